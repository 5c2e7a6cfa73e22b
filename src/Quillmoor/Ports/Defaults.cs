using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>
/// No screens installed (a world without the game's screens, or the windows not built yet: the ship map and the
/// deck): nothing is shown and no callback runs.
/// </summary>
sealed class DefaultScreens : IScreens
{
    bool said;
    void Missing() => GamePorts.Missing(ref said, "No screens installed (or the ship map and the deck, not built yet): their calls do nothing");

    public bool HasHud => false;
    public void ShowBtnBack(bool show) => Missing();
    public void ShowMapButton() => Missing();
    public void HideBtnMap() { }
    public void PlayTipsAnimation() => Missing();
    public void RefreshGold() { }
    public void ShowHudSkip(int price, Action skip) => Missing();
    public void HideHudSkip() { }
    public void ShowHudReset(Action reset) => Missing();
    public void HideHudReset() { }
    public void ShowGamesArePlayed(string info) => Missing();
    public void HideGamesArePlayed() { }

    public IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Missing();
        return null;
    }

    public IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Missing();
        return null;
    }

    public void StartChatNoSave(string id) => Missing();
    public void ChatClose() { }

    public IBagWindow GetBag() => null;
    public void InitBag() { }
    public void ResetBagInfo() { }
    public bool DeleteBagItem(string itemName)
    {
        Missing();
        return false;
    }

    public bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint)
    {
        Missing();
        return false;
    }

    public bool BagIsSelect(string itemName) => false;
    public bool BagIsSelectItem() => false;
    public void BagCancelUnSelect() { }
    public void CloseBagPop(string itemName) => Missing();

    public void ShowBuySkipGame(int price, Action confirm) => Missing();
    public void ShowGuidBreak(Action yes) => Missing();

    public void OpenMapWithoutClose() => Missing();
    public void ShowMapWater(bool show) { }

    public string GetBackPanelName() => "";
    public bool CanOpenCloseThirdMap() => false;
    public void OpenCloseThirdMap() => Missing();
}

/// <summary>No SDK layer yet: the kept "O_SDK" object, no channel, no settings record, no ads; events and links are dropped.</summary>
sealed class DefaultPlatform : IPlatform
{
    bool saidSdk, saidEvents, saidAds, saidLinks;
    Node sdkObject;

    public Node SdkObject
    {
        get
        {
            if (sdkObject == null) sdkObject = World.Current?.FindActive("O_SDK") ?? new Node("O_SDK") { Persistent = true };
            return sdkObject;
        }
    }

    public string ChannelName => "";
    public string TalkingDataChannel => null;
    public void OsdkInit(bool isDebug) => GamePorts.Missing(ref saidSdk, "OSDK.Init (desktop: no SDKs to start)");
    public void OnEvent(string actionId, IDictionary<string, object> parameters) =>
        GamePorts.Missing(ref saidEvents, "No analytics yet: events are dropped");
    public void SaveData(string key) { }
    public void InitPlacementAds() { }
    public void ShowAd(string key) => GamePorts.Missing(ref saidAds, "No ads yet: nothing is shown");
    public Action OnAdClose { get; set; }
    public void OpenURL(string url) => GamePorts.Missing(ref saidLinks, "No host bridge yet: links are not opened");

    public bool IsRewardAdOk(ADTYPE type)
    {
        GamePorts.Missing(ref saidAds, "No ads yet: nothing is shown");
        return false;
    }

    public void ShowRewardAd(Action<bool> callback, ADTYPE type) => GamePorts.Missing(ref saidAds, "No ads yet: nothing is shown");
    public void Umeng_Event(string eventName) { }
}

/// <summary>
/// No compliance flow yet: the order it enforces (nothing before <c>Init</c>) and its end callbacks, called at once
/// as for a player who agreed and needs no check.
/// </summary>
sealed class DefaultCompliance : ICompliance
{
    bool isInit, said;

    public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) { }
    public void Init(Node rootTrans) => isInit = true;

    public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID)
    {
        if (NotInit()) return;
        GamePorts.Missing(ref said, "No compliance flow yet: consent and verification pass at once");
        endCall?.Invoke();
    }

    public void ShowAuthenticationPop(Action endCall, bool showQuickService)
    {
        if (NotInit()) return;
        endCall?.Invoke();
    }

    bool NotInit()
    {
        if (isInit) return false;
        EngineLog.Error("==[Authentication_Flow]==:   Authentication_Flow is Not Init");
        return true;
    }
}

/// <summary>No developer window yet: no cheat mode, no text test.</summary>
sealed class DefaultDevTools : IDevTools
{
    public bool CheatMode { get; set; }
    public void SetTextRed(Component text, string id) { }
}
