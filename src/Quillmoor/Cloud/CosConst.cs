using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Cloud;

/// <summary>The staging folders of the cloud operations, under "cos_temp/" in the persistent data folder.</summary>
public static class CosConst
{
    static readonly RunLocal<string> root = new(() => (World.Current?.Device.PersistentDataPath ?? ".") + "/cos_temp/");

    public static string path => root.Value;
    public static string downlocalDir => path + "get";
    public const string localFileName = "cosdata.zip";
    public static string putdataPath => path + "put";
    public const string putdataFileName = "putdata.zip";
    public static string putlogPath => path + "putlog";
    public const string putlogFileName = "putlog.zip";

    /// <summary>The identity file: "ombrix.data" in the folder "ombrix" of the persistent data folder.</summary>
    public static string UserFilePath => (World.Current?.Device.PersistentDataPath ?? ".") + "/ombrix/ombrix.data";
}
