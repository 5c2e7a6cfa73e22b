using System.Text.Json.Serialization;

namespace Quillmoor.Model;

/// <summary>Base of the save records and of the configuration tables.</summary>
public class DataBase
{
    /// <summary>The file the record belongs to; never part of its JSON.</summary>
    [JsonIgnore]
    protected string m_DataFileName;

    /// <summary>One stored value.</summary>
    public class ValueItem
    {
        public string Value = "";
    }

    public static string LoadSaveFile(string fileName) => FileManager.ReadFile(fileName);

    /// <summary>An asset of a start-up bundle (the configuration tables' text assets).</summary>
    public static T Load<T>(AssetBundleNames AssetBundleName, string AssetName) where T : class =>
        AssetBundleManager.LoadAsset<T>(AssetBundleName, AssetName);
}
