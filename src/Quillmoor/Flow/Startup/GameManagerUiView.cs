using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>The UI framework's view of the game flow: the root object and the film flags of <see cref="GameManager"/>.</summary>
public sealed class GameManagerUiView : IUiFlow
{
    Node ownRoot;

    public Node GameRoot
    {
        get
        {
            if (GameManager.Instance != null) return GameManager.Instance.Node;
            var root = CoroutineManager.GameRoot?.Invoke();
            return root ?? (ownRoot ??= new Node("GameManager") { Persistent = true });
        }
    }

    public bool IsPlayingCG
    {
        get => GameManager.Instance != null && GameManager.Instance.m_IsPlayingCG;
        set { if (GameManager.Instance != null) GameManager.Instance.m_IsPlayingCG = value; }
    }

    public void SaveDoTransition() => GameManager.Instance?.SaveDoTransition();
}
