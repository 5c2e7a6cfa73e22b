using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Cloud;

/// <summary>The cloud settings of this install, made once by <see cref="CosMgr.Init"/>.</summary>
public sealed class CosArgsConfig
{
    public string region = "";
    public string bucket = "";
    /// <summary>The token service's address.</summary>
    public string url = "";
    public string projectName = "";
    /// <summary>The local data folder a save archive packs.</summary>
    public string dataPath = "";
}

/// <summary>
/// The arguments of one cloud operation, and the shape the token reply is read into. Each operation makes its own
/// and the credentials in it serve that operation only.
/// </summary>
public sealed class CosArgs
{
    public enum Type { Data = 0, CrashLog = 1, User = 2 }

    public string secretid;
    public string secretkey;
    public string token;
    public int expire_time;
    public int start_time;
    public string region = "ap-chengdu";
    public string bucket = "";
    public string url = "";
    public string projectName = "";
    public Type type;
    public string cosPath;
    public string savePathDir;
    public string savedFileName;
    public string updateFilePath;
    public string unionID;
    public string otherStr;
    public string err_msg;
    public int err_code;
    public bool showLoading = true;

    public CosArgs() { }

    public CosArgs(CosArgsConfig cfg, Type cosType)
    {
        region = cfg.region;
        bucket = cfg.bucket;
        url = cfg.url;
        projectName = cfg.projectName;
        type = cosType;
        showLoading = true;
    }

    /// <summary>
    /// The path the credentials are asked for: "user/" + the player key for the identity record (only that
    /// player's record, never every player's), else project/kind/id; empty (with an error line) without an id.
    /// </summary>
    public string GetAccessPath()
    {
        if (string.IsNullOrEmpty(unionID))
        {
            Log.e("用户唯一标识为空");
            return "";
        }
        var kind = type.ToString().ToLowerInvariant();
        return type == Type.User ? kind + "/" + unionID : projectName + "/" + kind + "/" + unionID;
    }

    public byte[] GetCosBytes(long time) => COSPostData.GetBytes(time, GetAccessPath(), "get", false);

    public byte[] PutCosBytes(long time) => COSPostData.GetBytes(time, GetAccessPath(), "put", false);

    /// <summary>The object key and, for archives, the staging file to upload, once the credentials are in.</summary>
    internal void SetObjectKey()
    {
        var path = GetAccessPath();
        switch (type)
        {
            case Type.Data:
                cosPath = path + "/clouddata.zip";
                updateFilePath = CosConst.putdataPath + "/" + CosConst.putdataFileName;
                break;
            case Type.User:
                // Below the player's own path: "user/" + key + ".txt".
                cosPath = path + ".txt";
                break;
            case Type.CrashLog:
                cosPath = path + "/logdata" + Tools.GetStringTime("yyyyMMddHHmmss") + ".zip";
                updateFilePath = CosConst.putlogPath + "/" + CosConst.putlogFileName;
                break;
        }
    }
}
