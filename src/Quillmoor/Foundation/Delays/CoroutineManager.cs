using System.Collections;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>The game's routine host, a component on the game's root object.</summary>
public sealed class CoroutineManager : DelayHost
{
    static readonly RunLocal<CoroutineManager> m_Instance = new();
    static readonly RunLocal<Func<Node>> gameRoot = new();

    /// <summary>The game's root object (the node of the game manager); the game sets it at start-up, for its world only.</summary>
    public static Func<Node> GameRoot { get => gameRoot.Value; set => gameRoot.Value = value; }

    public static CoroutineManager Instance
    {
        get
        {
            if (m_Instance.Value == null)
            {
                var root = GameRoot?.Invoke();
                // Before the game has a root the host still needs a node that lives for the run.
                if (root == null) root = new Node("CoroutineManager") { Persistent = true };
                m_Instance.Value = root.AddComponent<CoroutineManager>();
            }
            return m_Instance.Value;
        }
    }

    public void DelayStart(float Time, Action action) => StartRoutine(Delay(Time, action));
    public IEnumerator Delay(float Time, Action action) => WaitThen(Time, action);
    public void DelayStart(Action action) => StartRoutine(Delay(action));
    public IEnumerator Delay(Action action) => NextFrameThen(action);
}
