using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Playtest;

/// <summary>
/// Watches the children of a node and notes, frame by frame, each one whose image lights up (goes from hidden to
/// shown), in the order a player sees them: a melody the game plays on its keys. A child already shown when the
/// watch starts is noted only when it lights again.
/// </summary>
public sealed class LitWatch : Component
{
    readonly List<Node> noted = new();
    readonly HashSet<Node> shown = new();
    int next;

    public int Count => noted.Count;

    /// <summary>Forgets what was noted; the children shown now count as seen.</summary>
    public void Restart()
    {
        noted.Clear();
        shown.Clear();
        next = 0;
        foreach (var child in Node.Children)
            if (Lit(child)) shown.Add(child);
    }

    /// <summary>The next noted child not yet taken, or null.</summary>
    public Node TakeNext() => next < noted.Count ? noted[next++] : null;

    protected override void Update()
    {
        foreach (var child in Node.Children)
        {
            if (!Lit(child)) shown.Remove(child);
            else if (shown.Add(child)) noted.Add(child);
        }
    }

    static bool Lit(Node child) =>
        child.ActiveInHierarchy && child.GetComponent<Image>() is { } image && image.Alpha > 0.5f;

    /// <summary>watch-lit PATH: starts, or starts again, noting what lights up under the node.</summary>
    public static string Watch(string path, World world)
    {
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        node.GetOrAddComponent<LitWatch>().Restart();
        return null;
    }

    /// <summary>tap-lit PATH: taps the next child noted under the node, press and release in one frame.</summary>
    public static string TapNext(string path, World world)
    {
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        var watch = node.GetComponent<LitWatch>();
        if (watch == null) return $"{path} is not watched (watch-lit first)";
        var key = watch.TakeNext();
        if (key == null) return $"nothing more lit up under {path} ({watch.Count} noted)";
        if (!key.ActiveInHierarchy) return $"{key.Name} is not active";
        var at = ScreenMapping.CentreOf(key);
        world.Input.PushPointer(new PointerSample(PointerAction.Down, at));
        world.Input.PushPointer(new PointerSample(PointerAction.Up, at));
        return null;
    }
}
