/*
 * Shows the achievement rows and lets the player reveal a hidden subtitle for gold. Init has to
 * run before Open, because it builds the one background tween that opening plays forward and
 * closing plays backward. AchievementInit clones the template for each AchievementInfo and hands
 * the clone its data. From then on a row works by itself: it asks Window_CW for the purchase and
 * redraws from the keys saved through DataMgr.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The achievements list over the title: its rows are built anew and sorted on every opening, the background
/// slides in 0.2 s after it opens, and closing slides it out and brings the title's paper back.
/// </summary>
public sealed class Window_Achievement : WindowBase
{
    public Node m_AchievementItem;
    public Node m_ItemParent;
    public ScrollView m_ScrollRect;
    public Node m_Bg;

    public Tween m_BgTweener;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        // Auto-kill is off because the same tween is replayed on later openings and closings; its
        // completion turns touch back on.
        if (m_Bg != null)
            m_BgTweener = m_Bg.Rect.TweenAnchorPosY(21f, 0.25f).SetEase(Ease.Linear).SetAutoKill(false)
                .OnComplete(() => CanUITouch = true).Pause();
    }

    public override void Open()
    {
        base.Open();
        AchievementInit();
        if (m_ScrollRect?.Content is { } content) content.AnchoredPosition = System.Numerics.Vector2.Zero;
        PlayForwardTween();
    }

    public override void Close()
    {
        base.Close();
        PlayBackTween();
    }

    /// <summary>One row per shown achievement, in the sorted order.</summary>
    public void AchievementInit()
    {
        var manager = AchievementManager.Instance;
        // Sorting comes before the rows are read, since they are created in the order the manager
        // returns them.
        manager?.AchievementStort();
        if (m_ItemParent == null || m_AchievementItem == null) return;
        // Iterates over a copy, so destroying a child cannot disturb the enumeration.
        foreach (var child in m_ItemParent.Children.ToArray()) Node.Destroy(child);
        var rows = manager?.GetachievementData();
        if (rows == null) return;
        foreach (var info in rows)
        {
            var row = Instantiator.Instantiate(m_AchievementItem, m_ItemParent);
            row.Rect.LocalScale = System.Numerics.Vector3.One;
            row.SetActive(true);
            row.GetComponent<AchievementItem>()?.Init(info, null);
        }
    }

    public void PlayForwardTween()
    {
        if (m_Bg == null) return;
        // The rewind precedes the placement so that -1000 is the last position written before the
        // slide. With the 0.2 s wait and the 0.25 s tween, the background settles at 21 after
        // about 0.45 s.
        m_BgTweener.Rewind();
        m_Bg.Rect.AnchoredY = -1000f;
        var tween = m_BgTweener;
        DelayStart(0.2f, () => tween.PlayForward());
    }

    public void PlayBackTween()
    {
        CanUITouch = false;
        m_BgTweener.PlayBackwards();
        Window_Start.FindWindow()?.PlayBackTween();
    }
}

/// <summary>One achievement's row: its title, and its subtitle once completed or revealed for gold; "???" with the reveal button before.</summary>
public sealed class AchievementItem : Component
{
    public Label m_TitleText;
    public Label m_SubtitleText;
    public Image m_BuyImage;
    public Image m_CompleteImage;
    public Label m_UseGoldText;

    public AchievementInfo m_info;
    public CallBack m_callback;

    public void Init(AchievementInfo info, CallBack callback)
    {
        m_callback = callback;
        UpdateAchievementInfo(info);
    }

    public void UpdateAchievementInfo(AchievementInfo info)
    {
        m_info = info;
        if (info == null) return;
        SetText(m_TitleText, Word(info.Title));
        // Title serves both as word id and as completion key. Completion is tested first, so a
        // completed achievement shows its subtitle without a purchase; otherwise the Unlock key
        // decides between the subtitle and "???".
        if (DataMgr.IsDoGame(info.Title))
        {
            SetText(m_SubtitleText, Word(info.Subtitlee));
            m_BuyImage?.Node.SetActive(false);
            m_CompleteImage?.Node.SetActive(true);
            return;
        }
        SetText(m_SubtitleText, "???");
        if (!DataMgr.IsDoGame(info.Unlock)) m_BuyImage?.Node.SetActive(true);
        else
        {
            SetText(m_SubtitleText, Word(info.Subtitlee));
            m_BuyImage?.Node.SetActive(false);
        }
    }

    public void OnClickBuy()
    {
        SoundManager.Instance?.PlayButtonEffect();
        var info = m_info;
        if (info == null) return;
        Window_CW.OpenWindow()?.ShowBuyAchievement(info.UseGold, () =>
        {
            // The key is saved before the redraw, which reads it to show the subtitle and hide the
            // buy image.
            DataMgr.SaveDoGame(info.Unlock);
            UpdateAchievementInfo(info);
        });
    }

    static string Word(string id) => AchievementManager.Instance?.GetAchievementWord(id) ?? "";

    static void SetText(Label label, string text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
