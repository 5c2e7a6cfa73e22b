using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

public enum PlayEndType { None = 0, Disable = 1, Destroy = 2 }

/// <summary>
/// Frames on a UI image at a number of frames per second, forward or backward, for a number of passes. Each frame
/// is shown at the rectangle's size at creation.
/// </summary>
public class UISpriteAnimation : Component
{
    public Image ImageSource;
    /// <summary>The image's rectangle; its size is held fixed.</summary>
    public UiRect RectSource;
    public Sprite startSprite;
    public Vector2 m_startSize;
    public List<Sprite> SpriteFrames = new();
    public float FPS = 5;
    /// <summary>Passes to play; -1 for ever.</summary>
    public int LoopTime = 1;
    public bool AutoPlay;
    public PlayEndType m_EndType = PlayEndType.None;
    public bool IsPlaying;
    public bool Foward = true;
    public int mCurFrame;
    public float mDelta;
    /// <summary>Passes still to come after the current one.</summary>
    public int tempLoopTime = 1;
    /// <summary>Runs once when a finite play ends, then is dropped.</summary>
    public CallBack m_EndCallBack;

    public int FrameCount => SpriteFrames?.Count ?? 0;

    protected override void Awake()
    {
        if (!ImageSource) ImageSource = GetComponent<Image>();
        if (!ImageSource) return;
        RectSource = ImageSource.Rect;
        startSprite = ImageSource.Sprite;
        // The frames go to the device with the first: a first upload while a frame still renders waits for it.
        ImageSource.UpcomingSprites = SpriteFrames;
        m_startSize = RectSource.SizeDelta;
    }

    protected override void Start()
    {
        if (AutoPlay) Play();
    }

    public void Play()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = true;
        Foward = true;
        mDelta = 0;
        tempLoopTime = LoopTime - 1;
    }

    public void play() => Play();
    public void PlayWithFixedSize() => Play();

    /// <summary>Shows frame 0 now and plays after <paramref name="delayTime"/> seconds.</summary>
    public void playByDelayTime(float delayTime)
    {
        SetSprite(0);
        StartRoutine(PlayLater(delayTime));
    }

    System.Collections.IEnumerator PlayLater(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Play();
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
        mDelta = 0;
    }

    public void Pause() => IsPlaying = false;
    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        Play();
    }

    /// <summary>Shows frame <paramref name="idx"/> at the start size; an index outside the frames throws.</summary>
    public void SetSprite(int idx)
    {
        if (FrameCount == 0) return;
        var frame = SpriteFrames[idx];
        if (ImageSource) ImageSource.Sprite = frame;
        if (RectSource != null) RectSource.SizeDelta = m_startSize;
    }

    public void SetEndCallBack(CallBack eventTrigger) => m_EndCallBack = eventTrigger;

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += World.Time.DeltaTime;
        if (mDelta <= 1f / FPS) return;
        var n = FrameCount;
        var next = Foward ? mCurFrame + 1 : mCurFrame - 1;
        mCurFrame = next;
        // The remainder is dropped, so a frame lasts a little longer than 1 / FPS.
        mDelta = 0;
        if (next >= n) Wrap(0);
        else if (next < 0) Wrap(n - 1);
        else SetSprite(next);
    }

    void Wrap(int first)
    {
        if (LoopTime == -1 || tempLoopTime > 0)
        {
            if (LoopTime != -1) tempLoopTime--;
            mCurFrame = first;
            SetSprite(first);
            return;
        }
        Finish();
    }

    void Finish()
    {
        IsPlaying = false;
        var end = m_EndCallBack;
        m_EndCallBack = null;
        end?.Invoke();
        if (m_EndType == PlayEndType.Disable) Node.SetActive(false);
        else if (m_EndType == PlayEndType.Destroy) Node.Destroy(Node);
        // The last frame shown stays on screen.
        mCurFrame = 0;
    }
}

/// <summary>A frame animation that a tap plays for a random number of passes.</summary>
public class UISpriteClickAnimation : UISpriteAnimation, IPointerClickHandler
{
    public int m_Min;
    public int m_Max;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsPlaying) return;
        BeforePlay();
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = true;
        Foward = true;
        mDelta = 0;
        tempLoopTime = LoopTime - 1;
    }

    /// <summary>Draws a new pass count from <see cref="m_Min"/> to <see cref="m_Max"/>, both included.</summary>
    public void BeforePlay() => LoopTime = World.Random.RangeInclusive(m_Min, m_Max);
}
