using Quillmoor.Engine.Animation;
using Quillmoor.Foundation;

namespace Quillmoor.UI;

/// <summary>Plays an operation's clip animation with UI input blocked, and unblocks it at the clip's end.</summary>
public class TovexAnimComponent : GameBase
{
    public AnimBase m_Anim;

    public void PlayAnim(Action callback)
    {
        CanUITouch = false;
        var ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            CanUITouch = true;
            callback?.Invoke();
        }

        if (!m_Anim)
        {
            End();
            return;
        }
        m_Anim.PlayAnim(End);
        // A clip that never sends its end event must not leave the UI blocked: its end serves instead.
        var player = m_Anim.Player;
        if (!player || !player.IsPlaying) { End(); return; }
        var clip = player.CurrentClip;
        if (clip.Loop)
        {
            CoroutineManager.Instance.DelayStart(clip.Length, End);
            return;
        }
        void Finished(ClipPlayer p, AnimationClip c)
        {
            p.Finished -= Finished;
            End();
        }
        player.Finished += Finished;
    }
}
