using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// A window on a layer of the UI root: the shared opening animation (the body scales in, the mask darkens), an
/// optional two-page switch. Windows are never destroyed: closing hides them with their state.
/// </summary>
public class WindowBase : GameBase
{
    public Depth m_Depth = Depth.Down;
    public bool IsOpen;
    /// <summary>The body that scales in when the window opens.</summary>
    public Node m_PopScaleTrans;
    /// <summary>The dimming mask behind the body.</summary>
    public Image m_MaskImage;
    public Image m_Page1, m_Page2;
    public Image[] m_page1Raycasts = [], m_page2Raycasts = [];
    /// <summary>0 while page 1 is current, 1 for page 2.</summary>
    public int pageIndex;

    Tween m_ScaleTween, m_MaskTween;

    public WindowName m_WindowName { get; private set; }

    /// <summary>Keeps the name and builds the paused opening animations.</summary>
    public virtual void Init(WindowName Name)
    {
        m_WindowName = Name;
        if (m_PopScaleTrans != null)
            m_ScaleTween = m_PopScaleTrans.Rect.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetAutoKill(false).Pause();
        if (m_MaskImage != null)
        {
            var mask = m_MaskImage;
            // Only the body overshoots; the mask darkens on the default curve.
            m_MaskTween = Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0.8f, 0.5f).SetTarget(mask)
                .SetAutoKill(false).Pause();
        }
    }

    /// <summary>Shows the window above the others of its layer and plays the opening again.</summary>
    public virtual void Open()
    {
        if (!Node.ActiveInHierarchy) Node.SetActive(true);
        Node.SetAsLastSibling();
        IsOpen = true;
        m_ScaleTween.Restart();
        m_MaskTween.Restart();
    }

    public virtual void Close()
    {
        m_ScaleTween.Rewind();
        m_MaskTween.Rewind();
        if (Node.ActiveSelf) Node.SetActive(false);
        IsOpen = false;
        if (m_Page1 != null && m_Page2 != null) VisiblePage1();
    }

    public void Btn_CloseWindow()
    {
        Close();
        PlayTouchButton();
    }

    public void PlayTouchButton() => SoundManager.Instance?.PlayEffect(SoundName.TouchButton);

    /// <summary>The touch sound, then the page in the browser (the host opens only web addresses).</summary>
    protected void OpenPage(string url)
    {
        PlayTouchButton();
        Ports.GamePorts.Platform.OpenURL(url);
    }

    // ---- pages ----

    public void VisiblePage1() => SetPages(current: 0);

    public void VisiblePage2() => SetPages(current: 1);

    void SetPages(int current)
    {
        SetPageAlpha(m_Page1, current == 0 ? 1f : 0f);
        SetPageAlpha(m_Page2, current == 1 ? 1f : 0f);
        SetRaycasts(m_page1Raycasts, current == 0);
        SetRaycasts(m_page2Raycasts, current == 1);
        pageIndex = current;
    }

    public void ShowPage1(Action hideAction = null, Action showAction = null)
    {
        if (pageIndex == 0) return;
        SwitchPage(m_Page2, m_page2Raycasts, m_Page1, m_page1Raycasts, 0, hideAction, showAction);
    }

    public void ShowPage2(Action hideAction = null, Action showAction = null)
    {
        if (pageIndex == 1) return;
        SwitchPage(m_Page1, m_page1Raycasts, m_Page2, m_page2Raycasts, 1, hideAction, showAction);
    }

    void SwitchPage(Image leaving, Image[] leavingTargets, Image coming, Image[] comingTargets, int index, Action hideAction, Action showAction)
    {
        SetRaycasts(leavingTargets, false);
        // Each switch runs its own fades to the end: a second switch started meanwhile does not cut the first.
        FadePage(leaving, 0f).OnComplete(() =>
        {
            FadePage(coming, 1f).OnComplete(() =>
            {
                SetRaycasts(comingTargets, true);
                showAction?.Invoke();
                pageIndex = index;
            });
            hideAction?.Invoke();
        });
    }

    static Tween FadePage(Image page, float to)
    {
        var group = page.GetComponent<GroupAlpha>();
        if (group != null) return Tweens.To(() => group.Alpha, v => group.Alpha = v, to, 0.5f).SetTarget(group);
        return Tweens.To(() => page.Alpha, v => page.Alpha = v, to, 0.5f).SetTarget(page);
    }

    static void SetPageAlpha(Image page, float alpha)
    {
        if (page == null) return;
        var group = page.GetComponent<GroupAlpha>();
        if (group != null)
        {
            Tweens.Complete(group, false);
            group.Alpha = alpha;
            return;
        }
        Tweens.Complete(page, false);
        page.Alpha = alpha;
    }

    static void SetRaycasts(Image[] images, bool on)
    {
        if (images == null) return;
        foreach (var image in images)
            if (image != null) image.RaycastTarget = on;
    }
}
