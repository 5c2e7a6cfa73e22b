using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>The CG sequences: full-screen frames from the last child to the first, with subtitles, once per game.</summary>
public sealed partial class GameManager
{
    /// <summary>One playing of a CG; skipping or leaving cancels it, and its callback runs at most once.</summary>
    sealed class CgSession
    {
        public Node Root;
        public bool Cancelled;
        /// <summary>The UI root's transition callback for this session: it ends the session and runs the callback once.</summary>
        public Action Once;
        Action callback;

        public CgSession(Action callback) { this.callback = callback; }

        /// <summary>Ends the session and runs the callback the first time only.</summary>
        public void Finish()
        {
            Cancelled = true;
            var c = callback;
            callback = null;
            c?.Invoke();
        }

        public void Drop()
        {
            Cancelled = true;
            callback = null;
        }

        public bool Gone => Cancelled || Root == null;
    }

    string m_SaveName;
    TransitionText m_TransitionText;
    float m_Duration;
    CgSession cg;

    /// <summary>Plays a CG once per game; a CG seen before runs its callback at once.</summary>
    public void LoadTransitionPrefab(string prefabName, string musicName, float duration, Action callback)
    {
        if (!string.IsNullOrEmpty(GameDataManager.GetGameData(prefabName, "")))
        {
            callback?.Invoke();
            return;
        }
        var ui = UIRoot.Instance;
        m_IsPlayingCG = true;
        ui.m_TransitionSkipped = () =>
        {
            m_IsPlayingCG = false;
            SaveDoTransition();
        };
        m_SaveName = prefabName;
        if (!string.IsNullOrEmpty(musicName)) SoundManager.Instance?.PlayBGM(musicName);
        var session = cg = new CgSession(callback);
        session.Once = () =>
        {
            if (ui.m_TransitionCallback == session.Once) ui.m_TransitionCallback = null;
            session.Finish();
        };
        ui.m_TransitionCallback = session.Once;
        ui.m_CanSkipTransition = true;
        m_Duration = duration;

        var template = AssetBundleManager.LoadAsset<Template>(AssetBundleLoad.GetPrefabName(0), prefabName);
        var root = template?.Instantiate(ui.m_WindowPanels[(int)Depth.Mid]);
        if (root == null || root.ChildCount == 0)
        {
            // Without its frames the CG ends at once rather than holding the flow behind it.
            if (root != null) Node.Destroy(root);
            EndSession(session, runCallback: true);
            return;
        }
        root.SetAsFirstSibling();
        session.Root = root;
        m_TransitionText = root.GetComponent<TransitionText>();
        PlayTransitionAnim(session, root.ChildCount - 1);
    }

    /// <summary>Marks the playing CG as seen in the game store.</summary>
    public void SaveDoTransition() => GameDataManager.SaveGame(m_SaveName, "1");

    void PlayTransitionAnim(CgSession s, int index)
    {
        if (s.Gone) return;
        var entries = m_TransitionText?.m_LanguageID;
        var entry = entries != null && index < entries.Length ? entries[index] ?? "" : "";
        var timer = s.Root.Rect.TweenLocalPosX(0.1f, m_Duration);
        if (entry.Length == 0)
        {
            timer.OnComplete(() => CgComplete(s, index));
            return;
        }
        var subtitles = entry.Split(',');
        timer.OnStart(() => ShowSubtitle(s, subtitles, 0, () => CgComplete(s, index)));
    }

    void ShowSubtitle(CgSession s, string[] subtitles, int startIndex, Action callback)
    {
        if (s.Gone) return;
        // An empty entry between separators is passed over.
        while (startIndex < subtitles.Length && subtitles[startIndex].Length == 0) startIndex++;
        if (startIndex >= subtitles.Length)
        {
            callback?.Invoke();
            return;
        }
        var ui = UIRoot.Instance;
        ui.ShowSubtitleText(subtitles[startIndex], () =>
            CoroutineManager.Instance.DelayStart(5f, () =>
            {
                if (s.Gone) return;
                ui.HideSubtitleText(() => ShowSubtitle(s, subtitles, startIndex + 1, callback));
            }));
    }

    void CgComplete(CgSession s, int index)
    {
        if (s.Gone) return;
        var ui = UIRoot.Instance;
        if (!IsStartMission)
        {
            ui.HideBlack(0f);
            EndSession(s, runCallback: false);
            return;
        }
        ui.ShowBlack(1f, () =>
        {
            if (s.Gone) return;
            var root = s.Root;
            var p = root.Rect.LocalPosition;
            root.Rect.LocalPosition = new System.Numerics.Vector3(0, p.Y, p.Z);
            root.GetChild(index).SetActive(false);
            ui.ClearSubtitleText();
            if (index > 0)
            {
                var next = root.GetChild(index - 1);
                next.SetActive(true);
                if (next.Name == "cg13") ui.SetSubtitleTextAnchor(TextAnchor.LowerCenter);
                else if (next.Name == "cg15") ui.SetSubtitleTextAnchor(TextAnchor.MiddleCenter);
                ui.HideBlack(1f, () => PlayTransitionAnim(s, index - 1));
                return;
            }
            SaveDoTransition();
            EndSession(s, runCallback: true);
            ui.HideBlack(1f);
        });
    }

    /// <summary>The CG skip: the CG counts as seen, its picture goes, and its callback runs once.</summary>
    public void SkipTransition()
    {
        var s = cg;
        if (s == null || s.Cancelled) return;
        var ui = UIRoot.Instance;
        ui.ShowBlack(1f, () =>
        {
            ui.HideBlack(1f);
            ui.ClearSubtitleText();
            if (s.Cancelled) return;
            SaveDoTransition();
            EndSession(s, runCallback: true);
        });
    }

    /// <summary>Leaving the chapter ends a playing CG without its callback.</summary>
    public void CancelTransition()
    {
        var s = cg;
        if (s == null || s.Cancelled) return;
        UIRoot.Instance?.ClearSubtitleText();
        EndSession(s, runCallback: false);
    }

    void EndSession(CgSession s, bool runCallback)
    {
        var ui = UIRoot.Instance;
        if (s.Root != null) Node.Destroy(s.Root);
        s.Root = null;
        if (ui != null) ui.m_CanSkipTransition = false;
        m_IsPlayingCG = false;
        if (cg == s) cg = null;
        if (runCallback)
        {
            s.Once?.Invoke();
            return;
        }
        if (ui != null && ui.m_TransitionCallback == s.Once) ui.m_TransitionCallback = null;
        s.Drop();
    }
}
