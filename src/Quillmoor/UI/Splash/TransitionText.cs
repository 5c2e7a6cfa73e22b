using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.UI;

/// <summary>
/// The subtitles of a film template, one entry per frame (child) by index: empty, one text id, or several text
/// ids separated by ",". The film player reads <see cref="m_LanguageID"/>; <see cref="ShowText"/> plays an entry.
/// </summary>
public sealed class TransitionText : Component
{
    [Model.TextId(Separator = ",")]
    public string[] m_LanguageID = [];
    /// <summary>Runs after the last subtitle of an entry of several.</summary>
    public Action m_Callback;

    /// <summary>
    /// Plays the subtitles of a frame: a single one stays on the line; several follow one another (1 s in, 5 s
    /// shown, 1 s out each) and then the callback runs.
    /// </summary>
    public void ShowText(int CGindex, Action callback)
    {
        var entry = m_LanguageID[CGindex];
        if (string.IsNullOrEmpty(entry)) return;
        var parts = entry.Split(',');
        if (parts.Length < 2)
        {
            UIRoot.Instance.ShowSubtitleText(entry, null);
            return;
        }
        ShowLanguages(parts, 0, parts.Length);
        m_Callback = callback;
    }

    public void ShowLanguages(string[] strs, int languageindex, int len)
    {
        if (languageindex >= len)
        {
            m_Callback?.Invoke();
            return;
        }
        var root = UIRoot.Instance;
        root.ShowSubtitleText(strs[languageindex], () =>
            CoroutineManager.Instance.DelayStart(5f, () =>
                root.HideSubtitleText(() => ShowLanguages(strs, languageindex + 1, len))));
    }
}
