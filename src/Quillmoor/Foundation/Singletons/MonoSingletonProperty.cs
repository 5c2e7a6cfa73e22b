/*
 * Caches the component that MonoSingletonCreator finds or builds, and asks again on each read
 * while the cache is null, as when no world is playing outside unit-test mode.
 */
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>Scene-object singleton access for a component that cannot derive from <see cref="MonoSingleton{T}"/>.</summary>
public static class MonoSingletonProperty<T> where T : Component, ISingleton
{
    static readonly RunLocal<T> mInstance = new();

    public static T Instance
    {
        get
        {
            if (mInstance.Value == null) mInstance.Value = MonoSingletonCreator.CreateMonoSingleton<T>();
            return mInstance.Value;
        }
    }

    public static void Dispose()
    {
        var instance = mInstance.Value;
        if (instance != null)
        {
            if (MonoSingletonCreator.IsUnitTestMode) Node.DestroyImmediate(instance.Node);
            else Node.Destroy(instance.Node);
        }
        // Cleared in both modes, so the next read asks the creator again.
        mInstance.Value = null;
    }
}
