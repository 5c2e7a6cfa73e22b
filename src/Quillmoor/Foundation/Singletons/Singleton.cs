namespace Quillmoor.Foundation;

/// <summary>
/// A plain singleton, one per run (per world, see <see cref="RunLocal{T}"/>): built on first read from any thread,
/// once, under a lock of its own type; a new world builds a new one.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : class, ISingleton
{
    static readonly RunLocal<T> mInstance = new();
    protected static readonly object mLock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                var instance = mInstance.Value;
                if (instance == null) mInstance.Value = instance = SingletonCreator.CreateSingleton<T>();
                return instance;
            }
        }
    }

    /// <summary>Forgets the run's instance; the next read builds a new one.</summary>
    public virtual void Dispose()
    {
        lock (mLock) mInstance.Value = null;
    }

    public virtual void OnSingletonInit() { }
}
