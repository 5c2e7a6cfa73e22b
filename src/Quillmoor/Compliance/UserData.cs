using System.Security.Cryptography;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Tools = Quillmoor.Foundation.Sdk.Tools;
using FileUtil = Quillmoor.Foundation.FileUtil;

namespace Quillmoor.Compliance;

/// <summary>
/// The identity record, one loaded instance a run, kept in "ombrix/ombrix.data" of the persistent data folder: one
/// line of Base64 of AES-128-ECB (PKCS#7) over the compact JSON {"tkId","idName","idNumber","authID"} under the UTF-8
/// bytes of the record key. A file that starts with "{" is plain JSON and is read as it is; the next save writes it
/// encrypted. Without a record key nothing is written: the record never reaches the disk in the clear. The cloud
/// copy is this file byte for byte.
/// </summary>
public sealed class UserData
{
    public const string FolderName = "ombrix";
    public const string FileName = "ombrix.data";

    /// <summary>The player key of cloud storage.</summary>
    public string tkId;
    /// <summary>The verified name.</summary>
    public string idName;
    /// <summary>The verified identity number.</summary>
    public string idNumber;
    /// <summary>Written by nothing; stays null.</summary>
    public string authID;

    static readonly RunLocal<UserData> userData = new();

    /// <summary>The identity file of this run's persistent data folder.</summary>
    public static string FilePath => Path.Combine(World.Current.Device.PersistentDataPath, FolderName, FileName);

    /// <summary>The loaded record; read from the file first when none is loaded or <paramref name="reload"/> is set.</summary>
    public static UserData GetData(bool reload = false)
    {
        var known = userData.Value;
        if (known != null && !reload) return known;
        var text = FileUtil.ReadFileByPath(FilePath).Trim();
        if (text.Length > 0)
        {
            var json = text[0] == '{' ? text : Decrypt(text);
            // A file that cannot be opened keeps the record loaded before.
            if (json != null) userData.Value = Parse(json);
        }
        return userData.Value ??= new UserData();
    }

    /// <summary>Writes the record to the identity file; false (and a warning) when it cannot be written encrypted.</summary>
    public bool Save()
    {
        var key = ComplianceSettings.RecordKey;
        if (key == null)
        {
            EngineLog.Warning("Identity record not saved: the build has no record key");
            return false;
        }
        var path = FilePath;
        var folder = Path.GetDirectoryName(path);
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return FileUtil.WriteFileByPath(path, AesEncrypt_ECB(JsonUtil.ToJson(this), key));
    }

    public void SetTkId(string value)
    {
        tkId = value;
        Save();
    }

    public void SetIDName(string value)
    {
        idName = value;
        Save();
    }

    public void SetIDNumber(string value)
    {
        idNumber = value;
        Save();
    }

    /// <summary>AES-128-ECB with PKCS#7 under the UTF-8 bytes of <paramref name="key"/>, as Base64; null for an empty text.</summary>
    public static string AesEncrypt_ECB(string str, string key) => Tools.AesEncrypt(str, key);

    /// <summary>The reverse of <see cref="AesEncrypt_ECB"/>; a wrong key or damaged text throws.</summary>
    public static string AesDecrypt_ECB(string str, string key) => Tools.AesDecrypt(str, key);

    static string Decrypt(string text)
    {
        var key = ComplianceSettings.RecordKey;
        if (key == null)
        {
            EngineLog.Warning("Identity record not read: the build has no record key");
            return null;
        }
        try { return AesDecrypt_ECB(text, key); }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            // Another install's key or a cut-off file: nothing of it is shown, nothing of it is logged.
            EngineLog.Warning("Identity record not read: " + FileName + " cannot be decrypted");
            return null;
        }
    }

    static UserData Parse(string json)
    {
        try { return JsonUtil.ReadAs(typeof(UserData), json) as UserData; }
        catch (Exception)
        {
            EngineLog.Warning("Identity record not read: " + FileName + " holds no record");
            return null;
        }
    }
}
