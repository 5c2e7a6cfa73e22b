namespace Quillmoor.Engine.Scene;

/// <summary>
/// Marks a template field (each item of a list field) that names save keys a component waits for: the content check
/// refuses a key that nothing in the content writes. An empty value is unset and passes.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NeedsKeyAttribute : Attribute
{
    /// <summary>Splits one value into several keys (such as ","); null when a value is one key.</summary>
    public string Separator { get; init; }
}

/// <summary>
/// Marks a template field (or a bound method's one argument) whose value the component writes as save keys, in each
/// of its forms: <c>{0}</c> is the value itself, <c>"Open{0}"</c> or <c>"{0}UseSkip"</c> a key the code makes from it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, Inherited = true)]
public sealed class WritesKeyAttribute(params string[] forms) : Attribute
{
    public IReadOnlyList<string> Forms { get; } = forms.Length == 0 ? ["{0}"] : forms;
    public string Separator { get; init; }
    /// <summary>An empty value stands for the name of the component's object.</summary>
    public bool OrNodeName { get; init; }
}

/// <summary>
/// Fixed save keys a component's code writes whenever it runs, whatever its template says; in a key with <c>{0}</c>
/// ("Enter{0}") that stands for the name of the component's object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class WritesKeysAttribute(params string[] keys) : Attribute
{
    public IReadOnlyList<string> Keys { get; } = keys;
}

/// <summary>
/// Marks a template field whose values (each item of a list) give names of a kind that other fields refer to, such
/// as the guide's step ids; on a class, the fixed names of that kind its code gives.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class GivesNameAttribute(string kind, params string[] names) : Attribute
{
    /// <summary>What such a name is called in messages: "guide step".</summary>
    public string Kind { get; } = kind;
    public IReadOnlyList<string> Names { get; } = names;
}

/// <summary>Marks a template field naming names of a kind (<see cref="GivesNameAttribute"/>): the content check refuses one nothing gives.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NamesGivenAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}
