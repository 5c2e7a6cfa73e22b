using System.Collections;

namespace Quillmoor.Foundation;

/// <summary>The game's delayed-call host, on the kept node "DelayCallAction".</summary>
public sealed class DelayCallAction : DelayHost
{
    static readonly RunLocal<DelayCallAction> instance = new();

    /// <summary>The host, made on first use in the run.</summary>
    public static DelayCallAction Instance
    {
        get
        {
            if (instance.Value == null) instance.Value = CreateHost<DelayCallAction>("DelayCallAction");
            return instance.Value;
        }
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="Time"/> seconds of scaled time.</summary>
    public void DelayStart(float Time, Action action) => StartRoutine(Delay(Time, action));
    public void DelayAction(float Time, Action action) => StartRoutine(Delay(Time, action));
    public IEnumerator Delay(float Time, Action action) => WaitThen(Time, action);

    /// <summary>Runs <paramref name="action"/> on the next frame, whatever <paramref name="Frame"/> says.</summary>
    public void DelayStart(int Frame, Action action) => StartRoutine(Delay(Frame, action));
    public IEnumerator Delay(int Frame, Action action) => NextFrameThen(action);
}
