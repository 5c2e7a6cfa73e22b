using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The subtitle line of a film, its skip button and what runs when the film ends or is skipped.</summary>
public sealed class FilmSubtitle : Component
{
    public Label m_TransitionText;
    public Node m_BtnSkipTransition;
    /// <summary>Set by the film player; runs when the film ends or is skipped.</summary>
    public Action m_TransitionCallback;
    /// <summary>Set by the film player; runs when the skip button ends a film, before the callback.</summary>
    public Action m_TransitionSkipped;

    /// <summary>The film skip button is shown.</summary>
    public bool m_CanSkipTransition
    {
        get => m_BtnSkipTransition != null && m_BtnSkipTransition.ActiveSelf;
        set => m_BtnSkipTransition?.SetActive(value);
    }

    /// <summary>The subtitle of a text id fades in over 1 s; then the callback.</summary>
    public void ShowSubtitleText(string text, Action callback = null)
    {
        var line = m_TransitionText;
        line.Text = LanguageManager.GetText(text);
        Tweens.Complete(line, false);
        Tweens.To(() => line.Alpha, v => line.Alpha = v, 1f, 1f).SetTarget(line).OnComplete(() => callback?.Invoke());
    }

    public void HideSubtitleText(Action callback = null)
    {
        var line = m_TransitionText;
        Tweens.Complete(line, false);
        Tweens.To(() => line.Alpha, v => line.Alpha = v, 0f, 1f).SetTarget(line).OnComplete(() =>
        {
            line.Text = "";
            callback?.Invoke();
        });
    }

    public void SetSubtitleTextAnchor(TextAnchor textAnchor) => m_TransitionText.Alignment = textAnchor;

    public void ClearSubtitleText()
    {
        var line = m_TransitionText;
        if (line == null) return;
        Tweens.Kill(line);
        line.Alpha = 0;
        line.Text = "";
    }
}
