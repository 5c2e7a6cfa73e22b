using System.Reflection;

namespace Quillmoor.Foundation;

public static class SingletonCreator
{
    /// <summary>Builds a T through its parameterless constructor, public or not, and runs its init hook.</summary>
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var ctors = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var ctor = ctors.OrderBy(c => c.MetadataToken).FirstOrDefault(c => c.GetParameters().Length == 0);
        if (ctor == null) throw new Exception("缺少构造函数   " + typeof(T).FullName);
        var instance = (T)ctor.Invoke(null);
        instance.OnSingletonInit();
        return instance;
    }
}
