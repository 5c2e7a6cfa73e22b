using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>Plays a node's default clip and receives its named events (end, shake, sounds).</summary>
public class AnimBase : Component
{
    /// <summary>The clip player; the one on this node when unset.</summary>
    public ClipPlayer m_anim;
    public CallBack m_callback;
    public EventTrigger m_CompleteCall;

    public ClipPlayer Player => m_anim ? m_anim : m_anim = GetComponent<ClipPlayer>();

    public void PlayAnim(CallBack callback)
    {
        m_callback = callback;
        Play();
    }

    /// <summary>Plays the default clip; the kept callback stays as it is.</summary>
    public void Play()
    {
        var player = Player;
        if (player) player.Play();
    }

    /// <summary>Clip event at the end: the kept callback (it stays kept), then the hook.</summary>
    public void AnimEnd()
    {
        m_callback?.Invoke();
        m_CompleteCall.Fire();
    }

    public void DoShake() => AnimEvents.DoShake();
    public void PlaySound(string name) => AnimEvents.PlaySound(name);
    public void PlayEffectNoSuccession(string name) => AnimEvents.PlayEffectNoSuccession(name);
}

/// <summary>Receives the named events of a state machine (which plays by itself).</summary>
public class AnimatorBase : Component
{
    public CallBack m_callback;
    public EventTrigger m_CompleteCall;
    public List<EventTrigger> m_PlayCall = new();

    /// <summary>Only keeps the callback.</summary>
    public void PlayAnim(CallBack callback) => m_callback = callback;

    public void AnimEnd()
    {
        m_callback?.Invoke();
        m_CompleteCall.Fire();
    }

    /// <summary>Fires the numbered hook; an index outside the list or an empty entry does nothing.</summary>
    public void AnimatormPlayCallback(int index)
    {
        if (m_PlayCall == null || index < 0 || index >= m_PlayCall.Count) return;
        m_PlayCall[index].Fire();
    }

    public void DoShake() => AnimEvents.DoShake();
    public void PlaySound(string name) => AnimEvents.PlaySound(name);
    public void PlayEffectNoSuccession(string name) => AnimEvents.PlayEffectNoSuccession(name);
}

static class AnimEvents
{
    public static void DoShake() => UIRoot.Instance?.DoShake(0.5f);
    public static void PlaySound(string name) => SoundManager.Instance?.PlayEffect(name);
    public static void PlayEffectNoSuccession(string name) => SoundManager.Instance?.PlayEffectNoSuccession(name);
}
