namespace Quillmoor.Foundation;

/// <summary>Singleton access for a class that cannot derive from <see cref="Singleton{T}"/>.</summary>
public static class SingletonProperty<T> where T : class, ISingleton
{
    static T mInstance;
    static readonly object mLock = new();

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

    public static void Dispose()
    {
        lock (mLock) mInstance = null;
    }
}
