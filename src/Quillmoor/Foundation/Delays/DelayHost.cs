using System.Collections;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>What the delayed-call hosts share: named routines and the two waiting routines.</summary>
public abstract class DelayHost : Component
{
    protected readonly Dictionary<string, Routine> m_Coroutines = new();

    /// <summary>Starts <paramref name="routine"/> under <paramref name="name"/>, stopping its namesake first.</summary>
    public void AddCoroutine(string name, IEnumerator routine)
    {
        RemoveCoroutine(name);
        m_Coroutines[name] = StartRoutine(routine);
    }

    public void RemoveCoroutine(string name)
    {
        if (name == null || !m_Coroutines.TryGetValue(name, out var handle)) return;
        StopRoutine(handle);
        m_Coroutines.Remove(name);
    }

    protected static IEnumerator WaitThen(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action?.Invoke();
    }

    protected static IEnumerator NextFrameThen(Action action)
    {
        yield return null;
        action?.Invoke();
    }

    /// <summary>Makes the host on a new node that is kept across scene loads; none when no world runs.</summary>
    protected static T CreateHost<T>(string nodeName) where T : DelayHost, new()
    {
        try
        {
            var node = new Node(nodeName) { Persistent = true };
            return node.AddComponent<T>();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning($"{typeof(T).Name}: no host object could be made ({e.Message}). A {typeof(T).Name} placed in the scene by hand must be removed from it.");
            return null;
        }
    }
}
