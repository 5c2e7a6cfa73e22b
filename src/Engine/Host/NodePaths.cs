using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host;

/// <summary>
/// Node paths as scripts write them: "UIRoot/Mid/Window_Start" from a root, or a bare name meaning the first
/// active node of that name.
/// </summary>
public static class NodePaths
{
    /// <summary>The active node at <paramref name="path"/>, or null.</summary>
    public static Node FindActive(World world, string path) => world.FindActive(path);

    /// <summary>The node at <paramref name="path"/> whether active or not, or null; for messages on why a look-up failed.</summary>
    public static Node FindAny(World world, string path)
    {
        var active = world.FindActive(path);
        if (active != null) return active;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in world.Roots)
        {
            foreach (var n in root.GetDescendants())
            {
                if (n.Name != parts[0]) continue;
                var found = parts.Length == 1 ? n : n.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Why <paramref name="path"/> gives no active node: inactive, or missing.</summary>
    public static string WhyNotActive(World world, string path) =>
        FindAny(world, path) != null ? $"{path} is not active" : $"no node {path}";
}
