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
