using System.Text.Json.Serialization;
using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>The inventory record, {"data": [item names]}, in the order the items were added; names may repeat.</summary>
public class Save_BagData : DataBase
{
    /// <summary>The item names in pick-up order; read it, change it through the record's operations.</summary>
    [JsonInclude]
    [JsonPropertyName("data")]
    public List<string> data;

    public static Save_BagData Create(string fileName)
    {
        var record = FileManager.OpenRecord(fileName, json => Readable(JsonUtil.FromJson<Save_BagData>(json, fileName))) ?? new Save_BagData();
        record.m_DataFileName = fileName;
        record.data ??= new List<string>();
        return record;
    }

    // A record without its list is no record.
    static Save_BagData Readable(Save_BagData record) => record?.data == null || record.data.Contains(null) ? null : record;

    public int Count() => data.Count;
    public bool HaveBagData(string ItemName) => data.Contains(ItemName);
    public List<string> GetBagItems() => data;

    public void AddBagData(string BagName)
    {
        data.Add(BagName);
        SaveData();
    }

    public bool RemoveBagData(string BagName)
    {
        data.Remove(BagName);
        return SaveData();
    }

    public void ClearData()
    {
        data.Clear();
        SaveData();
    }

    public bool SaveData() => FileManager.SaveFile(m_DataFileName, this);
}
