namespace Quillmoor.Foundation;

/// <summary>A plain singleton, built on first read from any thread (once, under a lock of its own type).</summary>
public abstract class Singleton<T> : ISingleton where T : class, ISingleton
{
    protected static T mInstance;
    protected static readonly object mLock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    /// <summary>Forgets the instance; the next read builds a new one.</summary>
    public virtual void Dispose()
    {
        lock (mLock) mInstance = null;
    }

    public virtual void OnSingletonInit() { }
}
