using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The host bridge of the desktop build. There is no Android host here, so every call answers what a
/// non-Android host answers, except the device facts the desktop has: a stable device id kept in the
/// preferences and the app's own data folder as the internal path.
/// </summary>
public sealed class AndroidJavaClassMgr
{
    public const string DeviceUuidKey = "desktop_uuid";

    static readonly RunLocal<AndroidJavaClassMgr> instance = new();

    string internalPath = "";

    AndroidJavaClassMgr() { }

    public static AndroidJavaClassMgr Instance => instance.Value ??= new AndroidJavaClassMgr();

    public string GetPackageName() => "";
    public string GetAppVer() => "";
    public string GetAppVersionCode() => "";
    public void ShowAlert(string sTitle, string sMsg, string sOneBtn, string sTwoBtn) { }
    public bool IsMessageNotificationServiceOpen() => true;
    public void OpenNotification() { }
    public void RequestPermissions(string permissions) { }

    /// <summary>A random id made on first request and kept in the preferences from then on.</summary>
    public string GetUUID()
    {
        var prefs = World.Current?.Prefs;
        if (prefs == null) return "";
        var id = prefs.GetString(DeviceUuidKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("D");
            prefs.SetString(DeviceUuidKey, id);
        }
        return id;
    }

    /// <summary>The app's data folder, asked again while the answer is empty.</summary>
    public string GetInternalPath()
    {
        if (string.IsNullOrEmpty(internalPath))
            internalPath = (World.Current?.Device.PersistentDataPath ?? "").TrimEnd('/', '\\');
        return internalPath;
    }

    public void CopyTextToClipboard(string str) { }

    /// <summary>The build settings' debug flag; no host call, so any thread may ask.</summary>
    public bool IsDev() => BuildSetting.IsDB;

    public void InitSelfCrash() { }
    public void TestCrash() { }
    public string GetPermisions() => "";
    public void ExitGame() { }
    public void ReStart() { }
    public string GetFreeSpace() => "100";
    public bool isAppInstalled(string packageName) => false;
}
