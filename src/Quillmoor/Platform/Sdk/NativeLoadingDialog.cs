/*
 * Shows and hides the host's progress dialog by choosing the bridge for the running platform. The
 * Android calls go to AndroidJavaClassMgr; the iOS calls go to DeviceInfo_IOS, whose methods have
 * empty bodies or fixed answers. On other platforms only the log line is written.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using SdkPlatform = Quillmoor.Foundation.Sdk.Platform;

namespace Quillmoor.Platform;

/// <summary>The host's progress dialog.</summary>
public static class NativeLoadingDialog
{
    public static void ShowLoading(string title, string msg)
    {
        EngineLog.Info("===========ShowLoading===============");
        // Null texts become empty ones for the Android bridge only; the iOS branch passes them
        // unchanged.
        if (SdkPlatform.IsAndroid) AndroidJavaClassMgr.Instance.ShowLoading(title ?? "", msg ?? "");
        else if (SdkPlatform.IsiOS) DeviceInfo_IOS.showLoading(title, msg);
    }

    /// <summary>
    /// No open state is kept, so the host is called whether or not ShowLoading ran before.
    /// </summary>
    public static void HideLoading()
    {
        EngineLog.Info("===========HideLoading===============");
        if (SdkPlatform.IsAndroid) AndroidJavaClassMgr.Instance.HideLoading();
        else if (SdkPlatform.IsiOS) DeviceInfo_IOS.hideLoading();
    }
}

/// <summary>The iOS host's entry points; this build is not for iOS, so each does nothing.</summary>
public static class DeviceInfo_IOS
{
    public const string IdfaPlaceholder = "00000000-0000-0000-0000-000000000000";

    public static void showLoading(string title, string msg) { }
    public static void hideLoading() { }
    public static void ShowPrivacy(string sTitle, string sContent, string sProtocol, string sBtnText) { }
    public static void ShowPrivacyWeb(string sUrl) { }
    /// <summary>
    /// A fixed answer: callers find notifications switched on, whatever the device's setting.
    /// </summary>
    public static bool IsMessageNotificationServiceOpen() => true;
    public static void OpenNotification() { }
    public static string GetBundleVersion_IOS() => "";
    public static string GetAppInfo() => "";
    public static void P_ShowAlert(string sTitle, string sMsg, string sOneBtn, string sTwoBtn) { }
    /// <summary>
    /// Unpacks nothing and reports no result, so callers must not wait for one.
    /// </summary>
    public static void P_UnZip(string sPath, string sDestination) { }
    public static string P_GetIdfa() => IdfaPlaceholder;
    public static void P_CopyTextToClipboard(string str) { }
    public static bool p_IsDev() => true;
    public static void p_CallCrash() { }
    public static void p_exit() { }
    public static void p_Rater() { }
}
