using System.Reflection;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// The component types that data may create, and the methods bound calls may name. Nothing else is ever created or
/// called from data: a type or method named only by a template is refused.
/// </summary>
public static class TypeRegistry
{
    static readonly object gate = new();
    static readonly HashSet<Type> registered = new();
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);
    static readonly Dictionary<(Type, string), MethodInfo[]> methodCache = new();

    static readonly MethodInfo[] nodeMembers =
    [
        typeof(Node).GetMethod(nameof(Node.SetActive), [typeof(bool)]),
        typeof(Node).GetMethod(nameof(Node.SetAsLastSibling), Type.EmptyTypes),
        typeof(Node).GetMethod(nameof(Node.SetAsFirstSibling), Type.EmptyTypes),
    ];

    // The engine's own public components (widgets, canvas, layout, players, colliders, audio) are always known.
    static TypeRegistry()
    {
        foreach (var t in ComponentTypesOf(typeof(TypeRegistry).Assembly))
            if (t.IsVisible) Register(t);
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type} is not a concrete component type.");
        lock (gate)
        {
            if (!registered.Add(type)) return;
            byFullName[type.FullName ?? type.Name] = type;
            if (ambiguous.Contains(type.Name)) return;
            if (byName.TryGetValue(type.Name, out var other))
            {
                // Two types share a short name: data must then use the full name.
                byName.Remove(type.Name);
                ambiguous.Add(type.Name);
                EngineLog.Warning($"Component types {other.FullName} and {type.FullName} share the name {type.Name}; templates must use the full name.");
            }
            else byName[type.Name] = type;
        }
    }

    /// <summary>Registers every concrete component class of <paramref name="assembly"/>; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        var n = 0;
        foreach (var t in ComponentTypesOf(assembly))
        {
            Register(t);
            n++;
        }
        return n;
    }

    internal static IEnumerable<Type> ComponentTypesOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters);
    }

    public static bool IsRegistered(Type type)
    {
        lock (gate) return type != null && registered.Contains(type);
    }

    /// <summary>The registered component type with this short or full name; null when unknown or ambiguous.</summary>
    public static Type FindComponentType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var t)) return t;
            return byFullName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Whether <paramref name="name"/> is the short name of more than one registered type.</summary>
    public static bool IsAmbiguous(string name)
    {
        lock (gate) return ambiguous.Contains(name);
    }

    /// <summary>
    /// The methods called <paramref name="name"/> that a bound call may run on <paramref name="targetType"/>: for a
    /// registered component type, its public instance methods with at most one parameter declared on it or on its
    /// component base classes; for <see cref="Node"/>, SetActive(bool), SetAsLastSibling() and SetAsFirstSibling().
    /// </summary>
    public static IReadOnlyList<MethodInfo> GetBindableMethods(Type targetType, string name)
    {
        if (targetType == null || string.IsNullOrEmpty(name)) return Array.Empty<MethodInfo>();
        if (targetType == typeof(Node)) return nodeMembers.Where(m => m.Name == name).ToArray();
        if (!IsRegistered(targetType)) return Array.Empty<MethodInfo>();
        lock (gate)
        {
            if (methodCache.TryGetValue((targetType, name), out var cached)) return cached;
        }
        var found = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition
                        && m.GetParameters().Length <= 1 && m.GetParameters().All(p => !p.ParameterType.IsByRef)
                        && IsComponentSubclass(m.DeclaringType))
            .ToArray();
        lock (gate) methodCache[(targetType, name)] = found;
        return found;
    }

    // Methods of Component itself and of object are the engine's, never a designer's target.
    static bool IsComponentSubclass(Type t) => t != null && t != typeof(Component) && typeof(Component).IsAssignableFrom(t);
}
