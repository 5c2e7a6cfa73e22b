using Quillmoor.Foundation;
using Quillmoor.Platform;

namespace Quillmoor.Cloud;

/// <summary>The host's loading dialog during the steps of a cloud operation: "1" time, "2" token, "3" the request.</summary>
public sealed class CosTips : Singleton<CosTips>
{
    CosTips() { }

    public void ShowLoading(string step, bool show)
    {
        if (show) NativeLoadingDialog.ShowLoading("", step + ".连接服务器");
    }

    /// <summary>Hides the dialog, whether or not it was shown.</summary>
    public void HideLoading() => NativeLoadingDialog.HideLoading();
}

/// <summary>Cloud failures as the analytics event "cos_exc" {step: message}.</summary>
public static class CosAnalytics
{
    public const string EventName = "cos_exc";

    public static void CosExc(string key, string value) =>
        AnalyticsGA.OnEvent(EventName, new Dictionary<string, object> { [key] = value });
}
