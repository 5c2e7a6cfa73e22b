/*
 * Plays a sprite list on an image through a coroutine, which enabling the component or calling
 * Play starts. Play settles the delay and image, refuses a list too short for the mode, then
 * records the routine in a shared list so that Stop, also run on disable, can cancel it. The
 * routine waits out the delay, steps through the frames and, when its repeat count reaches zero,
 * applies the end action and then the end callbacks. A play cancelled by Stop gets neither.
 */
using System.Collections;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

public enum PlayFrameType { Forward = 0, PingPong = 1 }

public enum PlayFrameEndType { None = 0, Disable = 1, Destroy = 2, Hide = 3, ShowLast = 4 }

/// <summary>Shows frames one after another on an image, a fixed number of seconds each, forward or back and forth.</summary>
public class PlayFrameBySprites : Component
{
    public Image m_MyImage;
    public List<Sprite> m_SpriteList = new();
    public PlayFrameType m_PlayType = PlayFrameType.Forward;
    public PlayFrameEndType m_EndType = PlayFrameEndType.None;
    /// <summary>Seconds per frame.</summary>
    public float m_PlaySpd = 0.24f;
    public bool m_PlayOnEnable = true;
    /// <summary>
    /// Seconds before the first frame; a random delay overwrites this value on each play.
    /// </summary>
    public float m_Delay;
    public bool m_IsRandomDelay;
    /// <summary>Passes (forward) or bounces (back and forth); -1 for ever.</summary>
    public int m_RepeatTime = -1;
    public BoundCallList m_BeginCallEvent = new();
    public BoundCallList m_EndCallEvent = new();
    public Action m_EndCall;
    readonly List<Routine> running = new();

    protected override void Awake()
    {
        if (!Playable) EngineLog.Warning($"PlayFrameBySprites on {Node.Name}: {NeedText}.");
    }

    protected override void OnEnable()
    {
        if (m_PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>
    /// Back and forth needs two frames because a bounce steps to the neighbouring index; with one
    /// frame that would be index -1.
    /// </summary>
    bool Playable => m_SpriteList != null && m_SpriteList.Count >= (m_PlayType == PlayFrameType.PingPong ? 2 : 1);

    string NeedText => m_PlayType == PlayFrameType.PingPong ? "back and forth needs two frames or more" : "no frames to play";

    public void Play()
    {
        if (m_IsRandomDelay) m_Delay = World.Random.Range(0.1f, 1.0f);
        if (!m_MyImage) m_MyImage = GetComponent<Image>();
        // Without enough frames the routine would never yield.
        if (!Playable)
        {
            EngineLog.Warning($"PlayFrameBySprites on {Node?.Name}: {NeedText}.");
            return;
        }
        // The begin event below fires as part of Play, so it does not wait for the delay.
        running.Add(StartRoutine(AnimStart()));
        m_BeginCallEvent?.Invoke();
    }

    /// <summary>Stops the frame routines; the current frame stays.</summary>
    public void Stop()
    {
        foreach (var r in running) StopRoutine(r);
        running.Clear();
    }

    IEnumerator AnimStart()
    {
        if (m_Delay > 0) yield return new WaitSeconds(m_Delay);
        // The frame count is read once, after the delay, so the list must not shrink while frames
        // play.
        var n = m_SpriteList.Count;
        var count = m_RepeatTime;
        // One wait for every frame of the play: an endless play allocates nothing once it runs.
        var frameWait = new WaitSeconds(m_PlaySpd);
        // A repeat count of 0 shows no frame and goes straight to the end action.
        if (count != 0)
        {
            if (m_PlayType == PlayFrameType.Forward)
            {
                while (true)
                {
                    for (var i = 0; i < n; i++)
                    {
                        Show(i);
                        yield return frameWait;
                    }
                    // Starting at 2, this stops after two passes; starting at -1, it moves to -2
                    // and onward, away from zero.
                    if (--count == 0) break;
                }
            }
            else
            {
                var index = 0;
                var direction = 1;
                while (true)
                {
                    Show(index);
                    var next = index + direction;
                    if (next < 0 || next >= n)
                    {
                        // Stepping back from the edge avoids showing the end frame twice: three
                        // frames and two bounces give 0, 1, 2, 1, 0.
                        next = index - direction;
                        direction = -direction;
                        count--;
                    }
                    index = next;
                    yield return frameWait;
                    // Tested after the wait, so the frame of the last bounce also gets its full
                    // time.
                    if (count == 0) break;
                }
            }
        }
        End();
    }

    void Show(int index)
    {
        if (m_MyImage) m_MyImage.Sprite = m_SpriteList[index];
    }

    void End()
    {
        switch (m_EndType)
        {
            case PlayFrameEndType.Disable: Node.SetActive(false); break;
            case PlayFrameEndType.Destroy: Node.Destroy(Node); break;
            case PlayFrameEndType.Hide: if (m_MyImage) m_MyImage.Hide(1); break;
            // Matters back and forth, where an even number of bounces ends on frame 0.
            case PlayFrameEndType.ShowLast: ShowLastImage(); break;
        }
        m_EndCallEvent?.Invoke();
        m_EndCall?.Invoke();
    }

    public void ShowLastImage()
    {
        if (m_MyImage && m_SpriteList is { Count: > 0 }) m_MyImage.Sprite = m_SpriteList[^1];
    }

    public void SetEnabled(bool enabled)
    {
        if (m_MyImage) m_MyImage.Enabled = enabled;
    }

    public void Show()
    {
        if (m_MyImage) m_MyImage.Show(1);
    }

    public void Hide()
    {
        if (m_MyImage) m_MyImage.Hide(1);
    }
}
