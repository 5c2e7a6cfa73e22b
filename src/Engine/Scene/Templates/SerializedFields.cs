using System.Collections;
using System.Numerics;
using System.Reflection;
using Quillmoor.Engine.Assets;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// Which fields of a component or record templates set and copies carry: public instance fields that are not
/// read-only and not [NonSerialized], plus private ones marked [Serialized], base classes first, of a supported type.
/// </summary>
static class SerializedFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();
    static readonly Dictionary<Type, bool> recordCache = new();
    static readonly Assembly engineAssembly = typeof(SerializedFields).Assembly;

    public static FieldInfo[] Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var known)) return known;
        }
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (!IsSupported(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        var result = fields.ToArray();
        lock (cache) cache[type] = result;
        return result;
    }

    /// <summary>The field of that name; a field of a derived class hides one of its base.</summary>
    public static FieldInfo Find(Type type, string name)
    {
        var fields = Of(type);
        for (var i = fields.Length - 1; i >= 0; i--) if (fields[i].Name == name) return fields[i];
        return null;
    }

    /// <summary>Whether the field exists but has a type that is never set from data.</summary>
    public static FieldInfo FindUnsupported(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    public static bool IsSupported(Type t)
    {
        if (IsScalar(t) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
            || t == typeof(Color) || t == typeof(Rect)) return true;
        if (t == typeof(Node) || t == typeof(UiRect) || typeof(Component).IsAssignableFrom(t)) return true;
        if (AssetTypes.IsAssetType(t)) return true;
        if (typeof(BoundCallListBase).IsAssignableFrom(t) && !t.IsAbstract) return true;
        if (t == typeof(BoundCall)) return true;
        var element = ElementType(t);
        if (element != null) return ElementType(element) == null && IsSupported(element);
        return IsRecord(t);
    }

    public static bool IsScalar(Type t) =>
        t == typeof(string) || t == typeof(char) || t.IsEnum || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float)
        || t == typeof(double) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>The element type of a List&lt;T&gt; or a one-dimensional array; null for anything else.</summary>
    public static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// A plain record: a struct, or a class with a parameterless constructor, that is not a component, an asset, a
    /// collection or a delegate and comes from neither the platform nor (unless marked [Serializable]) the engine.
    /// </summary>
    public static bool IsRecord(Type t)
    {
        // Asset types may be added after a type was first seen, so this stays out of the cache.
        if (AssetTypes.IsAssetType(t)) return false;
        lock (recordCache)
        {
            if (recordCache.TryGetValue(t, out var known)) return known;
        }
#pragma warning disable SYSLIB0050 // the flag is read, never used to serialize
        var serializable = (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050
        var ok = !t.IsPrimitive && !t.IsEnum && !t.IsPointer && !t.IsInterface && !t.IsAbstract && !t.ContainsGenericParameters
                 && !t.IsArray && t != typeof(string)
                 && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
                 && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
                 && t != typeof(Node) && !typeof(Component).IsAssignableFrom(t)
                 && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                 && (t.Assembly != engineAssembly || serializable);
        lock (recordCache) recordCache[t] = ok;
        return ok;
    }

    public static object NewInstance(Type t) => Activator.CreateInstance(t, nonPublic: true);
}
