using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;
using Quillmoor.Tests.Fakes;
using Quillmoor.Flow;
using Quillmoor.Model;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// A UI root for the flow's tests: a plain canvas with the mission layer, six window layers, a subtitle line and a black
/// fade that blocks touches while it is up. Every call is recorded.
/// </summary>
public sealed class FlowUiRootStandIn : IFlowUiRoot
{
    public readonly List<string> Calls = new();
    Node root, mission, panelParent, guide;
    readonly Node[] layers = new Node[6];
    Image black, uiTouch;
    Label subtitle;

    public Node Root => root;
    public Node m_MissionPanel { get { Ensure(); return mission; } }
    public Node MidLayer { get { Ensure(); return layers[3]; } }
    public Vector2 m_FullScreenSize => new(1136, 640);
    public Action m_TransitionCallback { get; set; }
    public Action m_TransitionSkipped { get; set; }
    public bool m_CanSkipTransition { get; set; }
    public bool CanUITouch => uiTouch == null || !uiTouch.Node.ActiveSelf;
    public bool BlackBlocks => black != null && black.RaycastTarget;
    public string SubtitleText => subtitle?.Text ?? "";
    public int Shakes { get; private set; }
    public Action BreakAction { get; private set; }

    public void Init(Node gameRoot)
    {
        Calls.Add("Init");
        Build(gameRoot);
    }

    void Ensure()
    {
        if (root == null) Build(CoroutineManager.GameRoot?.Invoke());
    }

    void Build(Node parent)
    {
        root = new Node("UIRoot");
        if (parent != null) root.SetParent(parent, false);
        else root.Persistent = true;
        root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var area = Child(root, "GameArea");
        mission = Child(area, "MissionPanel");
        panelParent = Child(area, "PanelParent");
        var windows = Child(root, "Windows");
        string[] names = ["Star", "Down", "Negotiate", "Mid", "Chat", "Top"];
        for (var i = 0; i < layers.Length; i++) layers[i] = Child(windows, names[i]);
        guide = Child(root, "Guide");
        guide.SetActive(false);
        var line = Child(root, "Subtitle");
        line.Rect.AnchorMin = new Vector2(0.5f, 0);
        line.Rect.AnchorMax = new Vector2(0.5f, 0);
        line.Rect.AnchoredPosition = new Vector2(0, 60);
        line.Rect.SizeDelta = new Vector2(1000, 60);
        subtitle = line.AddComponent<Label>();
        subtitle.FontSize = 26;
        subtitle.Color = new Color(1, 1, 1, 0);
        subtitle.Alignment = TextAnchor.LowerCenter;
        subtitle.RaycastTarget = false;
        uiTouch = Child(root, "UITouch").AddComponent<Image>();
        uiTouch.Color = new Color(0, 0, 0, 0);
        uiTouch.Node.SetActive(false);
        black = Child(root, "Black").AddComponent<Image>();
        black.Color = new Color(0, 0, 0, 0);
        black.RaycastTarget = false;
    }

    static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.Rect.Stretch();
        return n;
    }

    public void ShowBlack(float t, Action FinishCallBack = null)
    {
        Ensure();
        Calls.Add("ShowBlack " + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        black.RaycastTarget = true;
        Fade(black, 1f, t, FinishCallBack);
    }

    public void HideBlack(float t, Action FinishCallBack = null)
    {
        Ensure();
        Calls.Add("HideBlack " + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Fade(black, 0f, t, () =>
        {
            black.RaycastTarget = false;
            FinishCallBack?.Invoke();
        });
    }

    static void Fade(Graphic g, float to, float t, Action done)
    {
        if (t <= 0)
        {
            g.Alpha = to;
            done?.Invoke();
            return;
        }
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, t).SetEase(Ease.Linear).SetTarget(g).OnComplete(() => done?.Invoke());
    }

    public void CloseBreakButton()
    {
        Calls.Add("CloseBreakButton");
        BreakAction = null;
    }

    public void ShowGuidBreak(Action breakAction)
    {
        Calls.Add("ShowGuidBreak");
        BreakAction = breakAction;
    }

    public void ShowSubtitleText(string text, Action callback = null)
    {
        Ensure();
        Calls.Add("ShowSubtitleText " + text);
        // Kill, not complete: this is often called from the end of the fade out itself.
        Tweens.Kill(subtitle);
        subtitle.Text = LanguageManager.GetText(text);
        Fade(subtitle, 1f, 1f, callback);
    }

    public void HideSubtitleText(Action callback = null)
    {
        Ensure();
        Calls.Add("HideSubtitleText");
        Tweens.Kill(subtitle);
        Fade(subtitle, 0f, 1f, () =>
        {
            subtitle.Text = "";
            callback?.Invoke();
        });
    }

    public void SetSubtitleLowerCentre(bool lower)
    {
        Ensure();
        Calls.Add(lower ? "SubtitleLowerCentre" : "SubtitleMiddleCentre");
        subtitle.Alignment = lower ? TextAnchor.LowerCenter : TextAnchor.MiddleCenter;
    }

    public void ClearSubtitleNow()
    {
        if (subtitle == null) return;
        Tweens.Kill(subtitle);
        subtitle.Alpha = 0;
        subtitle.Text = "";
    }

    public void DoCameraShake()
    {
        Calls.Add("DoCameraShake");
        Shakes++;
    }

    public void SetUITouch(bool canTouch)
    {
        Ensure();
        uiTouch.Node.SetActive(!canTouch);
    }

    public void HideGuide()
    {
        Calls.Add("HideGuide");
        guide?.SetActive(false);
    }

    public void ResetPanelParent()
    {
        if (panelParent == null) return;
        panelParent.Rect.LocalScale = Vector3.One;
        panelParent.Rect.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Panel managers for the flow's tests: panels by object name from the chapter's registry, one open at a time, and the
/// pop calls recorded.
/// </summary>
public sealed class FlowPanelsStandIn : IFlowPanels
{
    public readonly List<string> Calls = new();
    Node current;

    public string CurrentPanelName => current == null ? "" : current.Name;

    public void OpenPanelByNameNoAnim(string name)
    {
        Calls.Add("OpenPanelByNameNoAnim " + name);
        Open(name);
    }

    public void OpenPanelByName(string name)
    {
        Calls.Add("OpenPanelByName " + name);
        Open(name);
    }

    void Open(string name)
    {
        var panels = MissionManagerEx.Instance.m_PanelDic;
        IChapterPanel panel = null;
        if (string.IsNullOrEmpty(name) || !panels.TryGetValue(name, out panel)) panel = panels.Values.FirstOrDefault(p => p.Node != null);
        if (panel == null || panel.Node == null) return;
        if (current != null && current != panel.Node) current.SetActive(false);
        current = panel.Node;
        current.SetActive(true);
        // A panel of the first part is where a resumed game comes back to.
        DataMgr.ExitPanelName = current.Name;
    }

    public void CloseAllPanel()
    {
        Calls.Add("CloseAllPanel");
        foreach (var p in MissionManagerEx.Instance.m_PanelDic.Values)
            if (p.Node != null) p.Node.SetActive(false);
        current = null;
    }

    public void ClosePanel()
    {
        Calls.Add("ClosePanel");
        if (current != null) current.SetActive(false);
        current = null;
    }

    public void ClearAllPops() => Calls.Add("PopMgr.ClearAll");
    public void CloseAllPop() => Calls.Add("PopMgr.CloseAllPop");
    public void ClearAllBagPops() => Calls.Add("BagPopMgr.ClearAll");
}

/// <summary>
/// Windows and screens for the flow's tests: windows are only named, every call is recorded in one list;
/// "Window_Start" is a plain title with a start button that starts the chapter as the title screen does.
/// </summary>
public sealed class FlowWindowsStandIn : ScreensFake, IFlowWindows
{
    public readonly List<string> Calls = new();
    readonly HashSet<string> open = new(StringComparer.Ordinal);
    readonly HashSet<string> made = new(StringComparer.Ordinal);
    public readonly List<(string Id, Action Callback)> Chats = new();
    public Action GuideBreakYes { get; private set; }
    Node title;

    public void Init() => Calls.Add("WindowManager.Init");

    public void OpenWindow(string name)
    {
        Calls.Add("Open " + name);
        made.Add(name);
        open.Add(name);
        if (name == "Window_Start") ShowTitle(true);
    }

    public void CloseWindow(string name)
    {
        if (!made.Contains(name)) return;
        Calls.Add("Close " + name);
        open.Remove(name);
        if (name == "Window_Start") ShowTitle(false);
    }

    public bool HasWindow(string name) => made.Contains(name);
    public bool IsOpen(string name) => open.Contains(name);

    public override void InitBag()
    {
        if (made.Contains("Window_Bag")) Calls.Add("InitBag");
    }

    public override void HideBtnMap()
    {
        if (made.Contains("Window_Common")) Calls.Add("HideBtnMap");
    }

    public override IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat " + id);
        made.Add("Window_Chat");
        Chats.Add((id, callback));
        return null;
    }

    /// <summary>The deck's answers.</summary>
    public DeckPanelStandIn Deck { get; } = new();
    public override string GetBackPanelName() => Deck.GetBackPanelName();
    public override bool CanOpenCloseThirdMap() => Deck.CanOpenCloseThirdMap();
    public override void OpenCloseThirdMap() => Deck.OpenCloseThirdMap();

    public override void ChatClose()
    {
        if (made.Contains("Window_Chat")) Calls.Add("ChatClose");
    }

    public override void ShowMapWater(bool show)
    {
        if (made.Contains("Window_Map")) Calls.Add("ShowWater " + show);
    }

    public override void ShowGuidBreak(Action yes)
    {
        Calls.Add("ShowGuidBreak");
        GuideBreakYes = yes;
    }


    void ShowTitle(bool show)
    {
        if (title == null)
        {
            if (!show) return;
            title = TitleStandIn.Build(Quillmoor.Flow.FlowSeams.UiRoot.MidLayer?.Parent?.GetChild(0) ?? Quillmoor.Flow.FlowSeams.UiRoot.MidLayer);
        }
        if (title != null) title.SetActive(show);
    }
}

/// <summary>The plain title window: the game's name and a start button calling <c>GameManager.StartMission</c>.</summary>
public static class TitleStandIn
{
    public static Node Build(Node layer)
    {
        if (layer == null) return null;
        var window = new Node("Window_Start");
        window.SetParent(layer, false);
        window.Rect.Stretch();
        var bg = window.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.11f, 0.16f, 1);

        var name = new Node("Title");
        name.SetParent(window, false);
        name.Rect.AnchoredPosition = new Vector2(0, 140);
        name.Rect.SizeDelta = new Vector2(900, 90);
        var label = name.AddComponent<Label>();
        label.Text = "Quillmoor";
        label.FontSize = 64;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;

        var start = new Node("Btn_Start");
        start.SetParent(window, false);
        start.Rect.AnchoredPosition = new Vector2(0, -120);
        start.Rect.SizeDelta = new Vector2(280, 80);
        var face = start.AddComponent<Image>();
        face.Color = new Color(0.78f, 0.62f, 0.32f, 1);
        start.AddComponent<Button>().OnClick.AddListener(() => GameManager.Instance?.StartMission(MissionName.Mission0, null));
        var text = new Node("Text");
        text.SetParent(start, false);
        text.Rect.Stretch();
        var caption = text.AddComponent<Label>();
        caption.Text = "开始 · Start";
        caption.FontSize = 32;
        caption.Color = new Color(0.1f, 0.08f, 0.05f, 1);
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;
        return window;
    }
}

/// <summary>The deck for the flow's tests: the back panel from the chapter store and the third-cabin test the deck makes.</summary>
public sealed class DeckPanelStandIn
{
    public int ThirdMapOpens { get; private set; }

    public string GetBackPanelName() => DataMgr.GetString(ValueInfo.m_BackPanelKey, "");

    public bool CanOpenCloseThirdMap() =>
        GameManager.SaveFourPerson() && (FlowSeams.Panels.CurrentPanelName == "ThirdCabin" || GetBackPanelName() == "ThirdCabin");

    public void OpenCloseThirdMap() => ThirdMapOpens++;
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

    bool NotInit()
    {
        if (isInit) return false;
        Log.e("Authentication_Flow", " Authentication_Flow is Not Init");
        return true;
    }
}

/// <summary>
/// A logo splash for the flow's tests: an empty full-screen node "LogoTransition" that ends its animation after
/// <see cref="Seconds"/> and goes on <c>RemoveLogo</c>.
/// </summary>
public sealed class LogoSplashStandIn : ILogoSplash
{
    public float Seconds { get; set; } = 0.1f;
    public int Shows { get; private set; }
    public int Removes { get; private set; }
    Node splash;

    public void ShowLogo(Action onAnimationEnd, Sprite logoSpr, bool TapTapShow)
    {
        Shows++;
        splash = new Node("LogoTransition") { Persistent = true };
        Quillmoor.Foundation.DelayCallAction.Instance.DelayStart(Seconds, () => onAnimationEnd?.Invoke());
    }

    public void RemoveLogo()
    {
        Removes++;
        if (splash != null) Node.Destroy(splash);
        splash = null;
    }
}

