using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Ports;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// A close-up that opens above the current panel, through <see cref="PopMgr"/>, or through <see cref="BagPopMgr"/>
/// when it is a bag pop. On close it returns to the parent it had at initialisation.
/// </summary>
public class PopBase : GameBase
{
    /// <summary>Show the frame and its close button while this pop is open.</summary>
    public bool m_ShowFg = true;
    /// <summary>Clip the pop layer while this pop is open.</summary>
    public bool m_IsMask = true;
    [NeedsKey]
    public List<string> m_Precondition = new();
    /// <summary>Chapter keys marked done each time the pop shows.</summary>
    [WritesKey]
    public List<string> m_OpenOperation = new();
    [ChatId]
    public List<string> m_OpenChatID = new();
    [ChatId]
    public List<string> m_CloseChatID = new();
    public Node m_InitTransform;
    PopComponent m_PopComponent;
    bool m_PopComponentLooked;
    /// <summary>Set once the pop was opened by its own button; from then on it closes silently.</summary>
    public bool m_IsBall;
    public bool m_IsBagPop;
    public bool m_IsMoveScene = true;
    /// <summary>The chapter hides the pop when it initialises it.</summary>
    public bool m_IsHide = true;
    /// <summary>A bag pop replays its own scale and mask animations when shown.</summary>
    public bool IsOpenAmin;
    public Node m_PopScaleTrans;
    public Image m_Mask2dImage;
    public CompleteMPopBase m_CompletePopBase = new();
    /// <summary>Fired when the opening chat ends.</summary>
    public EventTrigger m_EndChatCall;
    public int chat_index;

    public Tween m_PopScaleTweener, m_MaskTweener;

    public PopComponent m_PopComponentRef => GetPopComponent();

    /// <summary>Remembers the parent and builds the pop's own paused animations; the parameters are for subclasses.</summary>
    public virtual void Init(string[] paramters)
    {
        m_InitTransform = Node.Parent;
        if (m_PopScaleTrans != null)
            m_PopScaleTweener = m_PopScaleTrans.Rect.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetAutoKill(false).Pause();
        if (m_Mask2dImage != null)
        {
            var mask = m_Mask2dImage;
            m_MaskTweener = Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0.8f, 0.5f).SetTarget(mask)
                .SetEase(Ease.OutBack).SetAutoKill(false).Pause();
        }
    }

    /// <summary>The pop's button: the gate, then the manager of its kind.</summary>
    public virtual void Btn_Open()
    {
        m_IsBall = true;
        SoundManager.Instance?.PlayButtonEffect();
        if (AllDone(m_Precondition, k => DataMgr.IsDo(k) || TemporaryData.IsDo(k)))
        {
            ShowTopTip("B005");
            return;
        }
        if (m_IsBagPop) BagPopMgr.Instance.OpenBagPop(this);
        else PopMgr.Instance.OpenPop(this);
    }

    public virtual void Btn_Close()
    {
        if (!m_IsBagPop)
        {
            PopMgr.Instance.ClosePop();
            return;
        }
        if (IsOpenAmin)
        {
            m_PopScaleTweener.Rewind();
            m_MaskTweener.Rewind();
        }
        BagPopMgr.Instance.ClosePop();
    }

    /// <summary>The open gate: with every key of a non-empty list done, the tip "A535" shows in place of the pop.</summary>
    public virtual void Open()
    {
        if (AllDone(m_Precondition, DataMgr.IsDo))
        {
            ShowTopTip("A535");
            return;
        }
        ShowOpen();
    }

    static bool AllDone(List<string> keys, Func<string, bool> done) => keys is { Count: > 0 } && keys.All(done);

    public void ShowOpen()
    {
        if (m_IsBagPop && IsOpenAmin)
        {
            if (m_PopScaleTrans != null) m_PopScaleTweener.Restart();
            if (m_Mask2dImage != null) m_MaskTweener.Restart();
        }
        Node.SetAsLastSibling();
        Node.SetActive(true);
        foreach (var key in m_OpenOperation) DataMgr.SaveDo(key);
        GetPopComponent()?.Open();
        OpenStartChat();
        var screens = GamePorts.Screens;
        if (screens.HasHud) screens.PlayTipsAnimation();
        DoCompleteIncident();
    }

    public void OpenStartChat()
    {
        if (!Pending(m_OpenChatID)) return;
        DelayCallAction.Instance.DelayStart(0.3f, () =>
            GamePorts.Screens.StartChat(ChatAt(m_OpenChatID), () => m_EndChatCall.Fire(), false, true, false));
    }

    public void OpenCloseChat()
    {
        if (!Pending(m_CloseChatID)) return;
        DelayCallAction.Instance.DelayStart(0.3f, () =>
            GamePorts.Screens.StartChat1(ChatAt(m_CloseChatID), null, false, true, false));
    }

    static bool Pending(List<string> chats)
    {
        if (chats is not { Count: > 0 }) return false;
        var last = chats[^1];
        return !DataMgr.IsDo(last) && !TemporaryData.IsDo(last);
    }

    string ChatAt(List<string> chats) => chat_index >= 0 && chat_index < chats.Count ? chats[chat_index] : null;

    public void DoCompleteIncident()
    {
        var incident = m_CompletePopBase;
        if (incident == null) return;
        if (!MPanelBase.AllDone(incident.m_CompletesName, k => DataMgr.IsDo(k) || TemporaryData.IsDo(k))) return;
        if (!string.IsNullOrEmpty(incident.m_CompletesChatId))
            StartChat(incident.m_CompletesChatId, null, false, incident.m_CompletesChatIsSave);
        incident.m_CompletesCall.Fire();
    }

    public virtual void Close()
    {
        if (!m_IsBall) SoundManager.Instance?.PlayEffectNoSuccession(SoundName.TouchButton);
        Node.SetActive(false);
        Node.SetParent(m_InitTransform, true);
        Rect.LocalScale = System.Numerics.Vector3.One;
        Rect.LocalPosition = System.Numerics.Vector3.Zero;
        OpenCloseChat();
        GetPopComponent()?.Close();
    }

    /// <summary>The hook component on the pop's own object, looked up once.</summary>
    public PopComponent GetPopComponent()
    {
        if (!m_PopComponentLooked)
        {
            m_PopComponent = GetComponent<PopComponent>();
            m_PopComponentLooked = true;
        }
        return m_PopComponent;
    }

    [TextId]
    public void ShowTopTip(string str) => UIRoot.Instance.ShowTop(str);

    [ChatId]
    public new void ShowChat(string str) => GamePorts.Screens.StartChat(str, null, false, true, false);
    [ChatId]
    public new void ShowChatNoSave(string str) => GamePorts.Screens.StartChat(str, null, false, false, false);
    public void ShowChat(string str, Action action) => GamePorts.Screens.StartChat(str, action, false, true, false);
    [ChatId]
    public void ShowChatOnce(string str) => GamePorts.Screens.StartChat(str, null, false, true, false);
}

/// <summary>The completion incident of a pop: a chat and a hook once every listed key is done.</summary>
public sealed class CompleteMPopBase
{
    [NeedsKey(Separator = ",")]
    public string m_CompletesName = "";
    [ChatId]
    public string m_CompletesChatId = "";
    public bool m_CompletesChatIsSave = true;
    public EventTrigger m_CompletesCall;
}

/// <summary>An optional hook on a pop's object, told when the pop shows and when it closes.</summary>
public class PopComponent : Component
{
    public virtual void Open() { }
    public virtual void Close() { }
}

/// <summary>A pop whose button shows a localised text as the centred game text.</summary>
public class ShowTextPop : PopBase
{
    [TextId]
    public string m_LanguageKey = "";

    public void Btn_ShowText() => UIRoot.Instance.ShowGameText(LanguageManager.GetText(m_LanguageKey));
}
