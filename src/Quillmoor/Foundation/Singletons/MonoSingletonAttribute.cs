namespace Quillmoor.Foundation;

/// <summary>Where a scene-object singleton is built: a node path such as "O_SDK/TimeMgr".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class MonoSingletonAttribute : Attribute
{
    readonly string mPathInHierarchy;
    readonly bool mDontDestroy;

    public MonoSingletonAttribute(string path) : this(path, true) { }

    public MonoSingletonAttribute(string path, bool dontDestroy)
    {
        mPathInHierarchy = path;
        mDontDestroy = dontDestroy;
    }

    public string PathInHierarchy => mPathInHierarchy;
    /// <summary>The root of the path is kept across scene loads.</summary>
    public bool DontDestroy => mDontDestroy;
}
