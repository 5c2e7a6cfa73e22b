using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;
using Quillmoor.Tests.Fakes;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// Screens for the flow's tests: every call is recorded in one list; a screen answers only once its window was made
/// by the window manager, as the real screens do.
/// </summary>
public sealed class FlowWindowsStandIn : ScreensFake
{
    public readonly List<string> Calls = new();
    public readonly List<(string Id, Action Callback)> Chats = new();
    public Action GuideBreakYes { get; private set; }

    static bool Made(WindowName name) => WindowManager.Instance.FindWindow(name) != null;

    public override void InitBag()
    {
        if (Made(WindowName.Window_Bag)) Calls.Add("InitBag");
    }

    public override void HideBtnMap()
    {
        if (Made(WindowName.Window_Common)) Calls.Add("HideBtnMap");
    }

    public override IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat " + id);
        Chats.Add((id, callback));
        return null;
    }

    /// <summary>The deck's answers.</summary>
    public DeckPanelStandIn Deck { get; } = new();
    public override string GetBackPanelName() => Deck.GetBackPanelName();
    public override bool CanOpenCloseThirdMap() => Deck.CanOpenCloseThirdMap();
    public override void OpenCloseThirdMap() => Deck.OpenCloseThirdMap();
    public override bool ThirdCabinFlooding => Deck.Flooding;

    public override void ChatClose()
    {
        // A chat started here stands for the dialogue window.
        if (Chats.Count > 0 || Made(WindowName.Window_Chat)) Calls.Add("ChatClose");
    }

    /// <summary>Set, the map's water call throws, as a window whose root is destroyed does.</summary>
    public bool MapThrows { get; set; }

    public override void ShowMapWater(bool show)
    {
        if (MapThrows) throw new InvalidOperationException("Node GameManager is destroyed.");
        if (Made(WindowName.Window_Map)) Calls.Add("ShowWater " + show);
    }

    public override void ShowGuidBreak(Action yes)
    {
        Calls.Add("ShowGuidBreak");
        GuideBreakYes = yes;
    }
}

/// <summary>The deck for the flow's tests: the back panel from the chapter store and the third-cabin test the deck makes.</summary>
public sealed class DeckPanelStandIn
{
    public int ThirdMapOpens { get; private set; }

    public string GetBackPanelName() => DataMgr.GetString(ValueInfo.m_BackPanelKey, "");

    public bool CanOpenCloseThirdMap() =>
        GameManager.SaveFourPerson() && (PanelMgr.Instance.GetCurrentPanel()?.Name == "ThirdCabin" || GetBackPanelName() == "ThirdCabin");

    public void OpenCloseThirdMap() => ThirdMapOpens++;

    /// <summary>The deck's own end asked for the breach already.</summary>
    public bool Flooding { get; set; }
}

/// <summary>An SDK layer for the flow's tests: nothing to start, no interstitials, no settings record; links go to the log.</summary>
public sealed class FlowPlatformStandIn : PlatformFake
{
    public int OsdkInits { get; private set; }
    public readonly List<string> Ads = new();
    public readonly List<string> Urls = new();

    public override void OsdkInit(bool isDebug)
    {
        // It runs once per run.
        if (OsdkInits++ > 0) return;
        EngineLog.Info("OSDK.Init (desktop: no SDKs to start)");
    }

    public override void ShowAd(string key) => Ads.Add(key);

    public override void OpenURL(string url)
    {
        Urls.Add(url);
        EngineLog.Info("OpenURL " + url);
    }
}

/// <summary>
/// A compliance flow for the flow's tests: the call order it enforces (nothing before <c>Init</c>) and its end callbacks,
/// called at once as for a player who agreed and needs no check.
/// </summary>
public sealed class ComplianceStandIn : ICompliance
{
    public readonly List<string> Calls = new();
    bool isInit, cosInit;
    public string PrivacyUrl { get; private set; }
    public string TermsUrl { get; private set; }
    public string ClientId { get; private set; }

    public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType)
    {
        if (cosInit) return;
        cosInit = true;
        Calls.Add($"CosMgr.Init {projectName} {dataPath} {regionType}");
    }

    public void Init(Node rootTrans)
    {
        Calls.Add("Authentication_Flow.Init");
        isInit = true;
    }

    public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID)
    {
        PrivacyUrl = urlPrivacy;
        TermsUrl = urlTerms;
        ClientId = taptapClientID;
        if (!NotInit())
        {
            Calls.Add("ShowPrivacyPop " + cosUser);
            endCall?.Invoke();
        }
    }

    public void ShowAuthenticationPop(Action endCall, bool showQuickService)
    {
        if (NotInit()) return;
        Calls.Add("ShowAuthenticationPop " + showQuickService);
        endCall?.Invoke();
    }

    public void SaveAuthentication(string name, string idNumber) => Calls.Add("SaveAuthentication " + name);

    bool NotInit()
    {
        if (isInit) return false;
        Log.e("Authentication_Flow", " Authentication_Flow is Not Init");
        return true;
    }
}
