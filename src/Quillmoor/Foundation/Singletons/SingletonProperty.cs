namespace Quillmoor.Foundation;

/// <summary>Singleton access for a class that cannot derive from <see cref="Singleton{T}"/>; one per run, like it.</summary>
public static class SingletonProperty<T> where T : class, ISingleton
{
    static readonly RunLocal<T> mInstance = new();
    static readonly object mLock = new();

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

    public static void Dispose()
    {
        lock (mLock) mInstance.Value = null;
    }
}
