namespace Quillmoor.Foundation.Sdk;

public delegate void TimeTaskDelegate();

/// <summary>A frame-timer task of <see cref="TimeMgr"/>: fires after its delay, once or every period.</summary>
public class TimeTask
{
    float _timeDelay;
    readonly float _timeDelayOnly;
    bool _repeat;
    readonly TimeTaskDelegate _timeTaskCallBack;

    public TimeTask(float timeDelay, bool repeat, TimeTaskDelegate timeTaskCallBack)
    {
        _timeDelay = timeDelay;
        _timeDelayOnly = timeDelay;
        _repeat = repeat;
        _timeTaskCallBack = timeTaskCallBack;
    }

    public TimeTask(float timeDelay, TimeTaskDelegate timeTaskCallBack) : this(timeDelay, true, timeTaskCallBack) { }

    /// <summary>Seconds left until the next firing.</summary>
    public float timeDelay { get => _timeDelay; set => _timeDelay = value; }
    /// <summary>The period.</summary>
    public float timeDelayOnly => _timeDelayOnly;
    public bool repeat { get => _repeat; set => _repeat = value; }
    public TimeTaskDelegate timeTaskCallBack => _timeTaskCallBack;
}
