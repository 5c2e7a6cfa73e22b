using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// An add-on that offers a button beside its lock once its prerequisite keys are done. While enabled it waits, once
/// per frame, for the keys; disabling it (its object hidden) ends the wait and hides the button.
/// </summary>
public abstract class LockButtonAddOn : Component, ITemplateChecked
{
    public LockBase m_Lock;
    /// <summary>Comma-separated keys, no spaces.</summary>
    [NeedsKey(Separator = ",")] public string m_NeedPreOperation = "";

    bool waiting;

    /// <summary>The split keys, taken at each enabling.</summary>
    protected abstract string[] NeedName { get; set; }

    /// <summary>Every non-empty key is done, also temporarily; an empty text passes.</summary>
    protected bool PreDone() => NeedName.All(k => k.Length == 0 || DataMgr.IsAllDo(k));

    protected bool LockDone => m_Lock && m_Lock.m_Value;

    protected override void OnEnable() => Begin();

    /// <summary>The enable logic: split the keys, then show now, wait, or leave.</summary>
    protected void Begin()
    {
        waiting = false;
        if (!m_Lock) return;
        NeedName = (m_NeedPreOperation ?? "").Split(',');
        if (!PreDone())
        {
            waiting = true;
            return;
        }
        Ready();
    }

    /// <summary>The keys are done at enabling: a lock already done takes the add-on away, else the button shows.</summary>
    protected virtual void Ready()
    {
        if (LockDone) Enabled = false;
        else Show();
    }

    /// <summary>The keys became done during the wait: the button shows unless the lock is done.</summary>
    protected virtual void ReadyLater()
    {
        if (!LockDone) Show();
    }

    protected abstract void Show();

    protected override void Update()
    {
        if (!waiting || !PreDone()) return;
        waiting = false;
        ReadyLater();
    }

    protected override void OnDisable()
    {
        waiting = false;
        Hide();
    }

    protected abstract void Hide();

    public virtual IEnumerable<string> TemplateProblems(ITableKeyIndex tables)
    {
        if (m_Lock == null) yield return "m_Lock names no lock";
    }
}

/// <summary>A skip button that solves the lock for gold: the UI root's with a confirm (<c>isPop</c>), or the HUD's.</summary>
public sealed class ComponentSkip : LockButtonAddOn
{
    public int m_Num = 1;
    public bool isPop = true;
    public string[] m_NeedName = [];

    protected override string[] NeedName { get => m_NeedName; set => m_NeedName = value; }

    protected override void OnEnable() => ShowSkip();

    /// <summary>Runs the enable logic again.</summary>
    public void ShowSkip()
    {
        if (m_Lock)
        {
            var name = m_Lock.m_OpreationName;
            m_Num = SkipManager.Instance.GetSkipInfoByNameForGold(name);
            if (SkipManager.Instance.skipData?.skipConsume?.Any(r => r.lockName == name) != true)
                EngineLog.Warning("Lock " + m_Lock.Name + ": no skip price row for \"" + name + "\"; the skip costs 1");
        }
        Begin();
    }

    protected override void Show()
    {
        var target = m_Lock;
        if (isPop)
            UIRoot.Instance?.ShowSkipBtn(m_Num, () =>
            {
                Skip(target);
                UIRoot.Instance?.HideSkipBtn();
            });
        else GamePorts.Screens.ShowHudSkip(m_Num, () => Skip(target));
    }

    static void Skip(LockBase target)
    {
        if (!target) return;
        target.SetIsSkip(true);
        target.LockOpen();
    }

    protected override void Hide()
    {
        if (isPop) UIRoot.Instance?.HideSkipBtn();
        else GamePorts.Screens.HideHudSkip();
    }

    public override IEnumerable<string> TemplateProblems(ITableKeyIndex tables)
    {
        foreach (var p in base.TemplateProblems(tables)) yield return p;
        var name = m_Lock?.m_OpreationName;
        if (!string.IsNullOrEmpty(name) && !tables.Contains("SkipConsume", "lockName", name))
            yield return $"the lock \"{name}\" has no skip price row in SkipConsume";
    }
}

/// <summary>A reset button that puts the lock back to its start: the UI root's (<c>isPop</c>) or the HUD's.</summary>
public sealed class ComponentReset : LockButtonAddOn
{
    public bool isPop = true;
    public string[] m_NeedName = [];

    protected override string[] NeedName { get => m_NeedName; set => m_NeedName = value; }

    protected override void Show()
    {
        var target = m_Lock;
        Action reset = () => { if (target) target.LockReset(); };
        if (isPop) UIRoot.Instance?.ShowResetBtn(reset);
        else GamePorts.Screens.ShowHudReset(reset);
    }

    protected override void Hide()
    {
        if (isPop) UIRoot.Instance?.HideReset();
        else GamePorts.Screens.HideHudReset();
    }
}

/// <summary>The HUD's how-to-play button, showing a text about the lock.</summary>
public sealed class ComponentGamesPlayed : LockButtonAddOn
{
    [TextId]
    public string m_infoStr = "";
    public string[] m_NeedName = [];

    protected override string[] NeedName { get => m_NeedName; set => m_NeedName = value; }

    protected override void Ready()
    {
        if (DataMgr.IsDo(m_Lock.m_OpreationName)) Enabled = false;
        else if (!string.IsNullOrEmpty(m_infoStr)) GamePorts.Screens.ShowGamesArePlayed(m_infoStr);
    }

    protected override void ReadyLater()
    {
        if (!m_Lock.m_LockOpend) GamePorts.Screens.ShowGamesArePlayed(m_infoStr);
    }

    protected override void Show() { }

    protected override void Hide()
    {
        var screens = GamePorts.Screens;
        if (screens.HasHud) screens.HideGamesArePlayed();
    }
}

/// <summary>
/// A chat that starts, once, as soon as its lock is open. A chat cut off before its end (the game closed in it) is
/// not recorded and starts again when the lock shows next: its clue and items come at its end.
/// </summary>
public sealed class ComponentLockChat : Component, ITemplateChecked
{
    public LockBase m_Lock;
    [ChatId]
    public string m_ParagraphId = "";

    protected override void OnEnable()
    {
        if (m_Lock && m_Lock.m_LockOpend && DataMgr.IsDo(m_ParagraphId)) Enabled = false;
    }

    /// <summary>
    /// The lock was found solved as the chapter loaded: a chat of it cut off before its end starts as soon as no
    /// other chat shows, in the room, for a solved lock's close-up may never open again.
    /// </summary>
    public void Restored()
    {
        if (string.IsNullOrEmpty(m_ParagraphId) || DataMgr.IsDo(m_ParagraphId) || CoroutineManager.Instance is not { } host) return;
        host.AddCoroutine("LockChat " + m_ParagraphId, StartWhenFree());
    }

    System.Collections.IEnumerator StartWhenFree()
    {
        while (IsAlive && Enabled && !DataMgr.IsDo(m_ParagraphId))
        {
            if (WindowManager.Instance.FindWindow(WindowName.Window_Chat) is not { IsOpen: true }
                && GamePorts.Screens.StartChat(m_ParagraphId, null, false, true, false) != null)
            {
                Enabled = false;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (!m_Lock || !m_Lock.m_LockOpend) return;
        // Refused outside play (the chapter still loading): tried again while the lock shows.
        if (GamePorts.Screens.StartChat(m_ParagraphId, null, false, true, false) == null && !DataMgr.IsDo(m_ParagraphId)) return;
        Enabled = false;
    }

    public IEnumerable<string> TemplateProblems(ITableKeyIndex tables)
    {
        if (m_Lock == null) yield return "m_Lock names no lock";
    }
}

/// <summary>A tap shows a tip; once every condition key is done the picture stops taking taps, for the rest of the run.</summary>
public sealed class ComponentTopTip : Component, IPointerClickHandler
{
    public bool isInit;
    [TextId]
    public string m_TopTextId = "";
    [NeedsKey]
    public string[] m_Conditions = [];

    protected override void OnEnable()
    {
        if (isInit || m_Conditions == null || m_Conditions.Length == 0) return;
        CoroutineManager.Instance.DelayStart(0.01f, () =>
        {
            if (!IsAlive || isInit || !m_Conditions.All(DataMgr.IsAllDo)) return;
            if (GetComponent<Image>() is { } image) image.RaycastTarget = false;
            isInit = true;
        });
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!string.IsNullOrEmpty(m_TopTextId)) UIRoot.Instance?.ShowTop(m_TopTextId);
    }
}

/// <summary>A tap shows a tip.</summary>
public sealed class ComponentFloatingText : Component, IPointerClickHandler
{
    [TextId]
    public string m_TextId = "";

    public void OnPointerClick(PointerEventData e) => UIRoot.Instance?.ShowTop(m_TextId);
}
