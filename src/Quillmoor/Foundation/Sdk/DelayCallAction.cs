/*
 * Runs callbacks after a delay or on the next frame, as routines on one host object per run.
 * Reading Instance makes that host when needed, and the start methods hand it the routines built
 * by WaitThen and NextFrameThen.
 */
using System.Collections;

namespace Quillmoor.Foundation.Sdk;

/// <summary>The SDK layer's delayed-call host, on the kept node "[DelayCallAction]".</summary>
public sealed class DelayCallAction : DelayHost
{
    static readonly RunLocal<DelayCallAction> instance = new();

    public static DelayCallAction Instance
    {
        get
        {
            // Also true after the setter stored null, so the next read makes a new host.
            if (instance.Value == null) instance.Value = CreateHost<DelayCallAction>("[DelayCallAction]");
            return instance.Value;
        }
        set => instance.Value = value;
    }

    /// <summary>Makes sure the host exists.</summary>
    public static void Create() => _ = Instance;

    public void DelayStart(float Time, Action action) => StartRoutine(DelayFloat(Time, action));
    public void DelayAction(float Time, Action action) => StartRoutine(DelayFloat(Time, action));
    public IEnumerator DelayFloat(float Time, Action action) => WaitThen(Time, action);
    public void NextFrame(Action action) => StartRoutine(Delay(action));
    public IEnumerator Delay(Action action) => NextFrameThen(action);

    public void RemoveAllCoroutine()
    {
        foreach (var handle in m_Coroutines.Values)
            if (handle != null) StopRoutine(handle);
        // Cleared only after the loop, because the loop is still walking this collection's values.
        m_Coroutines.Clear();
    }
}
