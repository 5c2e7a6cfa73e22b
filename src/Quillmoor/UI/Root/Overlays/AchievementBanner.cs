using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;

namespace Quillmoor.UI;

/// <summary>
/// The achievement banner: slides in with a title, stays 2 s and slides out. While one shows, a new one waits in
/// place of any other waiting.
/// </summary>
public sealed class AchievementBanner : Component
{
    /// <summary>Anchored x of the banner when shown and when hidden.</summary>
    public const float AchievementShownX = 0f, AchievementHiddenX = -280f;

    public Image m_Achievement;
    public Label m_AchieveText;
    /// <summary>A banner is on screen or sliding.</summary>
    public bool m_isShow;
    /// <summary>The one waiting banner.</summary>
    public Action m_HideCallback;

    Routine m_AchievementHide;

    public void ShowCompleteAchievement(string word)
    {
        if (m_isShow)
        {
            m_HideCallback = () => ShowCompleteAchievement(word);
            return;
        }
        if (string.IsNullOrEmpty(word)) return;
        m_isShow = true;
        m_AchieveText.Text = word;
        var banner = m_Achievement;
        banner.Rect.TweenAnchorPosX(AchievementShownX, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            banner.RaycastTarget = true;
            m_AchievementHide = CoroutineManager.Instance.StartRoutine(CoroutineManager.Instance.Delay(2f, HideCompleteAchievement));
        });
    }

    public void HideCompleteAchievement()
    {
        m_AchievementHide?.Stop();
        m_AchievementHide = null;
        var banner = m_Achievement;
        // A banner still sliding in stops where it is, so its arrival schedules no second hide.
        Tweens.Kill(banner.Rect);
        banner.Rect.TweenAnchorPosX(AchievementHiddenX, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            banner.RaycastTarget = false;
            m_AchieveText.Text = "";
            m_isShow = false;
            var waiting = m_HideCallback;
            m_HideCallback = null;
            waiting?.Invoke();
        });
    }
}
