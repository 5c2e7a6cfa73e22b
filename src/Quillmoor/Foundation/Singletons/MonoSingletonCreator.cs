/*
 * Finds or builds the component behind a scene-object singleton. CreateMonoSingleton first
 * searches the world for a T, then tries the path on the class's attribute, then the default root
 * plus the class name, and runs the init hook on the result. FindOrBuild walks the path and makes
 * the missing nodes. Nothing is cached here, so the caller keeps the result; a call that adopts an
 * existing component runs its init hook again.
 */
using System.Reflection;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>Builds scene-object singletons: adopts one already in the scene, else places a new one by path.</summary>
public static class MonoSingletonCreator
{
    public const string DefaultRoot = "[MonoSingelton]/";

    static readonly RunLocal<bool> unitTestMode = new();

    /// <summary>Builds even when the world is not playing, and keeps nothing across scene loads; for the run.</summary>
    public static bool IsUnitTestMode
    {
        get => unitTestMode.Value;
        set => unitTestMode.Value = value;
    }

    internal static bool IsPlaying => World.Current != null && World.Current.App.IsPlaying;

    public static T CreateMonoSingleton<T>() where T : Component, ISingleton
    {
        if (!IsUnitTestMode && !IsPlaying) return null;
        var world = World.Current;
        if (world == null) return null;

        var existing = world.FindComponent<T>();
        if (existing != null)
        {
            existing.OnSingletonInit();
            return existing;
        }

        T instance = null;
        var placement = typeof(T).GetCustomAttributes(true).OfType<MonoSingletonAttribute>().FirstOrDefault();
        if (placement != null) instance = CreateComponentOnPath<T>(placement.PathInHierarchy, placement.DontDestroy);
        // Reached when the class has no attribute: a class named TimeMgr goes to
        // "[MonoSingelton]/TimeMgr".
        instance ??= CreateComponentOnPath<T>(DefaultRoot + typeof(T).Name, true);
        instance.OnSingletonInit();
        return instance;
    }

    static T CreateComponentOnPath<T>(string path, bool keep) where T : Component
    {
        var node = FindOrBuild(path, true, keep);
        // As build is true here, null comes back only for a null or empty path, so an attribute
        // with such a path still gets a node.
        if (node == null)
        {
            node = new Node("Singleton of " + typeof(T).Name);
            if (keep && !IsUnitTestMode) node.Persistent = true;
        }
        return (T)node.AddComponent(typeof(T));
    }

    /// <summary>The node at a "/"-separated path: the first part by a scene-wide search, the rest as direct children.</summary>
    internal static Node FindOrBuild(string path, bool build, bool keep)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/');
        if (parts.Length == 0) return null;
        Node current = null;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // For "O_SDK/TimeMgr", TimeMgr is looked up only under O_SDK. Persistent is set just
            // on a first node made here; one that was found keeps its own setting.
            var found = i == 0 ? World.Current.FindActive(part) : FindChild(current, part);
            if (found == null && build)
            {
                found = new Node(part);
                if (current != null) found.SetParent(current, false);
                else if (keep && !IsUnitTestMode) found.Persistent = true;
            }
            if (found == null) return null;
            current = found;
        }
        return current;
    }

    static Node FindChild(Node parent, string name)
    {
        foreach (var c in parent.Children)
            if (c && c.Name == name) return c;
        return null;
    }
}
