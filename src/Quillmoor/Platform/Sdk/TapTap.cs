using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>
/// The store platform's login and anti-addiction host class: static calls; its answers come back as the messages
/// "AntiState" (a decimal state code) and "NativeLoginCallBack" to the object "TapTap".
/// </summary>
public interface IStoreHost
{
    void TapTapInit(string clientId);
    void TapTapAnti(string playerKey);
    void TapTapLogin();
    void GetAccessToken();
    void GetCurrentProfile();
    void leaveGame();
    void enterGame();
}

/// <summary>
/// The bridge to the store platform's anti-addiction service, on "O_SDK/TapTap". Without the store's host class
/// there is no handle: nothing is called and the end callback never runs, so the compliance flow keeps its own check.
/// </summary>
[MonoSingleton("O_SDK/TapTap", true)]
public sealed class TapTap : MonoSingleton<TapTap>
{
    public const string ReceiverName = "TapTap";
    public const string StoreRealName = "TapTap实名";
    /// <summary>The ID number stored with the store's real name: a fixed placeholder of 18 characters.</summary>
    public const string StoreIdNumber = "110101199001010000";
    public const int StatePlay = 500;
    public const int StateRetry = 9002;

    static readonly RunLocal<string> clientId = new(() => "");

    IStoreHost taptaAdpter;
    public bool isInit;
    public Action antiEndCall;

    /// <summary>The store client id the compliance flow hands over before it calls <see cref="TapTapInit"/>.</summary>
    public static string taptapClientID { get => clientId.Value; set => clientId.Value = value ?? ""; }

    public override void OnSingletonInit()
    {
        var router = World.Current?.HostRouter;
        router?.Register(ReceiverName, nameof(AntiState), AntiState);
        router?.Register(ReceiverName, nameof(NativeLoginCallBack), NativeLoginCallBack);
    }

    public bool TapTapInit()
    {
        var host = SdkServices.Current.Store;
        if (host == null) return isInit = false;
        try
        {
            taptaAdpter = host;
            if (string.IsNullOrEmpty(taptapClientID))
            {
                EngineLog.Warning("== TapTap ClientID is NULL");
                return isInit = false;
            }
            taptaAdpter.TapTapInit(taptapClientID);
            return isInit = true;
        }
        catch (Exception e)
        {
            EngineLog.Error("初始化TapTap失败: " + e.Message);
            return isInit = false;
        }
    }

    public void TapTapAnti(Action endCall)
    {
        antiEndCall = endCall;
        taptaAdpter?.TapTapAnti(Tools.GetTkID());
    }

    public void TapTapLogin() => taptaAdpter?.TapTapLogin();
    public void GetAccessToken() => taptaAdpter?.GetAccessToken();
    public void GetCurrentProfile() => taptaAdpter?.GetCurrentProfile();

    public void AntiState(string code)
    {
        EngineLog.Info("[NativeLog]" + code);
        if (!int.TryParse(code, out var state))
        {
            EngineLog.Warning("== TapTap AntiState: not a state code: \"" + code + "\"");
            return;
        }
        switch (state)
        {
            case StatePlay:
                antiEndCall?.Invoke();
                GamePorts.Compliance.SaveAuthentication(StoreRealName, StoreIdNumber);
                break;
            case StateRetry:
                TapTapAnti(antiEndCall);
                break;
        }
    }

    /// <summary>The login result carries the account's token: only its arrival is logged.</summary>
    public void NativeLoginCallBack(string result)
    {
        if (result == "LoginCancel" || result == "LoginError") return;
        EngineLog.Info("== TapTap Login Info: a login result arrived");
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) taptaAdpter?.leaveGame();
        else taptaAdpter?.enterGame();
    }
}
