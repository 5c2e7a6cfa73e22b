using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The SDK layer's shared tools: the trusted clock's "now" and dates on it, hashes and ciphers, random values,
/// colours, the distribution channel, developer mode, and device and app services through the host bridge.
/// The caches are filled on first use and kept for the run.
/// </summary>
public static partial class Tools
{
    public const string DeviceIdKey = "ombrix_device";
    public const string DeviceFileName = "device";

    // Kept as the SDK layer has it; nothing reads or changes it.
    public static string channelStr = "";
    static readonly RunLocal<string> appVersion = new(), appVersionCode = new(), isDevStr = new(), permisions = new();
    static readonly RunLocal<string> iosAdfa = new();

    static AndroidJavaClassMgr Bridge => AndroidJavaClassMgr.Instance;

    public static string AppVersion { get => appVersion.Value; set => appVersion.Value = value; }
    public static string AppVersionCode { get => appVersionCode.Value; set => appVersionCode.Value = value; }
    /// <summary>The advertising id the iOS host reports; written by the SDK facade.</summary>
    public static string IOSADFA { get => iosAdfa.Value; set => iosAdfa.Value = value; }

    /// <summary>Developer mode: the build's debug flag, asked once a run. Safe on any thread.</summary>
    public static bool IsDev()
    {
        var cached = isDevStr.Value;
        if (cached != null) return cached == "1";
        var dev = Bridge.IsDev();
        isDevStr.Value = dev ? "1" : "0";
        return dev;
    }

    public static string GetAppVersion() => AppVersion ??= Bridge.GetAppVer();

    public static string GetAppVersionCode() => AppVersionCode ??= Bridge.GetAppVersionCode();

    public static string GetPermisions()
    {
        if (permisions.Value == null)
        {
            permisions.Value = Bridge.GetPermisions();
            Log.i("GetPermisions", permisions.Value);
        }
        return permisions.Value;
    }

    public static void RequestPermissions(string permissions)
    {
        if (string.IsNullOrEmpty(permissions)) return;
        Bridge.RequestPermissions(permissions);
    }

    public static bool IsNotificationOpen() => Bridge.IsMessageNotificationServiceOpen();
    public static void OpenNotificationSetting() => Bridge.OpenNotification();

    /// <summary>Shows the host's alert; the pressed button "1" or "2" runs the matching action.</summary>
    public static void ShowNativeAlert(string sTitle, string sMsg, string sOneBtn, string sTwoBtn = "", Action btnOneCall = null, Action btnTwoCall = null)
    {
        GamePorts.Platform.OnAlertCallBack = id =>
        {
            if (id == "1") btnOneCall?.Invoke();
            else if (id == "2") btnTwoCall?.Invoke();
        };
        Bridge.ShowAlert(sTitle, sMsg, sOneBtn, sTwoBtn);
    }

    public static string GetIdfa() => Bridge.GetUUID();

    /// <summary>The player key of cloud storage and verification; empty when the analytics device id is empty.</summary>
    public static string GetTkID()
    {
        var id = GamePorts.Platform.AnalyticsDeviceId;
        // An empty id would give every such player the same key.
        return string.IsNullOrEmpty(id) ? "" : md5(id);
    }

    /// <summary>The own device id, kept in the preference "ombrix_device" and the files "device" of the data folder and the internal path.</summary>
    public static string GetDeviceID()
    {
        var prefs = World.Current.Prefs;
        var pref = prefs.GetString(DeviceIdKey, "");
        var internalFile = InternalDeviceFile();
        var stored = FileUtil.ReadFile(DeviceFileName);
        if (string.IsNullOrEmpty(stored) && internalFile != null) stored = FileUtil.ReadFileByPath(internalFile);

        if (pref.Length == 0 || (!string.IsNullOrEmpty(stored) && stored != pref))
        {
            var id = md5(RandomString(24, true));
            WriteDeviceFiles(internalFile, id);
            prefs.SetString(DeviceIdKey, id);
            return id;
        }
        if (string.IsNullOrEmpty(stored)) WriteDeviceFiles(internalFile, pref);
        return pref;
    }

    // Without an internal path there is no second copy: never a "/device" at the file-system root.
    static string InternalDeviceFile()
    {
        var dir = Bridge.GetInternalPath();
        return string.IsNullOrEmpty(dir) ? null : dir + "/" + DeviceFileName;
    }

    static void WriteDeviceFiles(string internalFile, string id)
    {
        FileUtil.WriteFile(DeviceFileName, id);
        if (internalFile != null) FileUtil.WriteFileByPath(internalFile, id);
    }

    public static void CopyToClipboard(string input) => Bridge.CopyTextToClipboard(input);
    public static void InitSelfCrash() => Bridge.InitSelfCrash();
    public static void TestCrash() => Bridge.TestCrash();
    public static void ExitGame() => Bridge.ExitGame();
    public static void ReStart() => Bridge.ReStart();

    public static int GetDiskFreeSpace() => Bridge.GetFreeSpace().ToInt();

    public static bool isAppInstalled(string packageName)
    {
        var installed = Bridge.isAppInstalled(packageName);
        EngineLog.Info((installed ? "安装了" : "未安装") + packageName);
        return installed;
    }

    public static void OpenRater() { }

    public static string GetTovexBuildVersion() => "";

    /// <summary>Unzipping goes through the SDK facade's own unzip; this entry does nothing.</summary>
    public static void UnZip(string sourcePath, string destFolder) { }

    public static void DeleteDirectory(string directoryPath, bool isDeleteRoot = false) => FileUtil.DeleteDirectory(directoryPath, isDeleteRoot);
    public static void DeleteAllFile(string dir) => FileUtil.DeleteAllFile(dir, true);
    public static void CopyFolder(string sourcePath, string destPath, bool CopyChildFolder = true) => FileUtil.CopyFolder(sourcePath, destPath, CopyChildFolder);
}
