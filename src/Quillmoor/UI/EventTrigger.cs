using Quillmoor.Engine.Scene;

namespace Quillmoor.UI;

/// <summary>A designer hook: one list of persisted calls, run in order.</summary>
public sealed class EventTrigger
{
    public BoundCallList m_CallBackEvent = new();
}

public static class EventTriggerExtensions
{
    /// <summary>Runs the hook's calls; an absent hook or list is skipped.</summary>
    public static void Fire(this EventTrigger trigger) => trigger?.m_CallBackEvent?.Invoke();
}

/// <summary>A callback without arguments.</summary>
public delegate void CallBack();
