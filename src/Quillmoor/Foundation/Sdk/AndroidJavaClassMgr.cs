using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The app's host class: the device services the game asks of the host, one call each. The running host installs
/// its own as a world service; <see cref="OffAndroidAppUtils"/> gives the answers of a host without them.
/// </summary>
public interface IAppUtils
{
    string getPackageName();
    string appVer();
    string versionCode();
    void showProgressDialog(string title, string message);
    void hideProgressDialog();
    /// <summary>The pressed button comes back as the message "AlertCallBack" ("1" or "2") to "O_SDK".</summary>
    void ShowAlert(string title, string message, string oneButton, string twoButton);
    /// <summary>Agreement comes back as the message "PrivacyCall" to "O_SDK".</summary>
    void ShowPrivacyDialog(string title, string content, string protocol, string buttonText);
    void ShowWeb(string url);
    bool IsNotificationOpen();
    void OpenNotificationSetting();
    void requestPermissions(string permissions);
    string GetUUID();
    string GetInternalPath();
    void CopyTextToClipboard(string text);
    void InitSelfCrash();
    void TestCrash();
    string getPermisions();
    void exitGame();
    void reStart();
    string GetAPKPath();
    int GetPMID(string text);
    string getInternalFreeSpace();
    string getIMEI();
    string getAndroidID();
    bool isAppInstalled(string packageName);
}

/// <summary>
/// What a host that is not Android answers: nothing shown, nothing opened, the fixed fallbacks; and the two device
/// facts every host has: a stable id made once and kept in the preferences, and the app's data folder as the
/// internal path.
/// </summary>
public class OffAndroidAppUtils : IAppUtils
{
    public const string DeviceUuidKey = "desktop_uuid";

    public virtual string getPackageName() => "";
    public virtual string appVer() => "";
    public virtual string versionCode() => "";
    public virtual void showProgressDialog(string title, string message) { }
    public virtual void hideProgressDialog() { }
    public virtual void ShowAlert(string title, string message, string oneButton, string twoButton) { }
    public virtual void ShowPrivacyDialog(string title, string content, string protocol, string buttonText) { }
    public virtual void ShowWeb(string url) { }
    public virtual bool IsNotificationOpen() => true;
    public virtual void OpenNotificationSetting() { }
    public virtual void requestPermissions(string permissions) { }

    public virtual string GetUUID()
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

    public virtual string GetInternalPath() => (World.Current?.Device.PersistentDataPath ?? "").TrimEnd('/', '\\');
    public virtual void CopyTextToClipboard(string text) { }
    public virtual void InitSelfCrash() { }
    public virtual void TestCrash() { }
    public virtual string getPermisions() => "";
    public virtual void exitGame() { }
    public virtual void reStart() { }
    public virtual string GetAPKPath() => "";
    public virtual int GetPMID(string text) => -1;
    public virtual string getInternalFreeSpace() => "100";
    public virtual string getIMEI() => "";
    public virtual string getAndroidID() => "";
    public virtual bool isAppInstalled(string packageName) => false;
}

/// <summary>
/// The bridge to the app's host class: each device service is one call on the host the running world installed
/// (<see cref="IAppUtils"/>), or the answer of a host without it. Main thread only, except <see cref="IsDev"/>.
/// </summary>
public sealed class AndroidJavaClassMgr
{
    public const string DeviceUuidKey = OffAndroidAppUtils.DeviceUuidKey;

    static readonly RunLocal<AndroidJavaClassMgr> instance = new();
    static readonly OffAndroidAppUtils offAndroid = new();

    string internalPath = "";

    AndroidJavaClassMgr() { }

    public static AndroidJavaClassMgr Instance => instance.Value ??= new AndroidJavaClassMgr();

    static IAppUtils appUtils => World.Current?.GetService<IAppUtils>() ?? offAndroid;

    /// <summary>Installs the host's class in <paramref name="world"/>.</summary>
    public static void Install(World world, IAppUtils host) => world.SetService(host);

    public string GetPackageName() => appUtils.getPackageName() ?? "";
    public string GetAppVer() => appUtils.appVer() ?? "";
    public string GetAppVersionCode() => appUtils.versionCode() ?? "";
    public void ShowLoading(string title, string msg) => appUtils.showProgressDialog(title ?? "", msg ?? "");
    public void HideLoading() => appUtils.hideProgressDialog();
    public void ShowAlert(string sTitle, string sMsg, string sOneBtn, string sTwoBtn) => appUtils.ShowAlert(sTitle, sMsg, sOneBtn, sTwoBtn);
    public void ShowPrivacy(string sTitle, string sContent, string sProtocol, string sBtnText) => appUtils.ShowPrivacyDialog(sTitle, sContent, sProtocol, sBtnText);
    public void ShowPrivacyWeb(string sUrl) => appUtils.ShowWeb(sUrl);
    public bool IsMessageNotificationServiceOpen() => appUtils.IsNotificationOpen();
    public void OpenNotification() => appUtils.OpenNotificationSetting();
    public void RequestPermissions(string permissions) => appUtils.requestPermissions(permissions);
    public string GetUUID() => appUtils.GetUUID() ?? "";

    /// <summary>The host's internal storage folder, asked again while the answer is empty.</summary>
    public string GetInternalPath()
    {
        if (string.IsNullOrEmpty(internalPath)) internalPath = appUtils.GetInternalPath() ?? "";
        return internalPath;
    }

    public void CopyTextToClipboard(string str) => appUtils.CopyTextToClipboard(str);

    /// <summary>The build settings' debug flag; no host call, so any thread may ask.</summary>
    public bool IsDev() => BuildSetting.IsDB;

    public void InitSelfCrash() => appUtils.InitSelfCrash();
    public void TestCrash() => appUtils.TestCrash();
    public string GetPermisions() => appUtils.getPermisions() ?? "";
    public void ExitGame() => appUtils.exitGame();
    public void ReStart() => appUtils.reStart();
    public string GetAPKPath() => appUtils.GetAPKPath() ?? "";
    public int GetPMID(string str) => appUtils.GetPMID(str);
    public string GetFreeSpace() => appUtils.getInternalFreeSpace() ?? "100";
    public string GetIMEI() => appUtils.getIMEI() ?? "";

    public string GetAndroidID()
    {
        try { return appUtils.getAndroidID() ?? ""; }
        catch (Exception) { return ""; }
    }

    public bool isAppInstalled(string packageName) => !string.IsNullOrEmpty(packageName) && appUtils.isAppInstalled(packageName);
}
