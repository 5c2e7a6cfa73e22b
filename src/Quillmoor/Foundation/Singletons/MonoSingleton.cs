using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// Base of scene-object managers, used on the main thread only. <see cref="Instance"/> adopts a component already
/// in the scene or builds one at the class's <see cref="MonoSingletonAttribute"/> path (default
/// "[MonoSingelton]/" + class name). Once its node has been destroyed the type is not built again in the run.
/// </summary>
public abstract class MonoSingleton<T> : Component, ISingleton where T : Component, ISingleton
{
    static readonly RunLocal<T> mInstance = new();
    static readonly RunLocal<bool> applicationIsQuitting = new();

    public static T Instance
    {
        get
        {
            if (applicationIsQuitting.Value) return mInstance.Value;
            if (mInstance.Value == null && MonoSingletonCreator.IsPlaying)
                mInstance.Value = MonoSingletonCreator.CreateMonoSingleton<T>();
            return mInstance.Value;
        }
    }

    public virtual void OnSingletonInit() { }

    /// <summary>Destroys the instance's node: at the end of the frame, or at once with its ancestors in unit-test mode.</summary>
    public virtual void Dispose()
    {
        if (MonoSingletonCreator.IsUnitTestMode)
        {
            var chain = new List<Node>();
            for (var n = Node; n != null; n = n.Parent) chain.Add(n);
            foreach (var n in chain) Node.DestroyImmediate(n);
            mInstance.Value = null;
        }
        else Node.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting.Value = true;
    }
}
