namespace Quillmoor.Engine.Scene;

/// <summary>
/// Marks what names a row of one of the game's tables: a template field (each item of a list field) of text or of
/// whole numbers, or a method's one argument when a bound call passes it. The strict template check refuses a key that no row of the table has
/// in its column; an empty value is unset and passes. A table named <c>"@bundle"</c> stands for that bundle's assets.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, Inherited = true)]
public class TableKeyAttribute(string kind, string table, string column) : Attribute
{
    /// <summary>What such a key is called in messages: "text id", "item name".</summary>
    public string Kind { get; } = kind;
    public string Table { get; } = table;
    public string Column { get; } = column;
    /// <summary>Splits one value into several keys (such as ","); null when a value is one key.</summary>
    public string Separator { get; init; }
}

/// <summary>The rows of the game's tables, by table and column, for the strict template check.</summary>
public interface ITableKeyIndex
{
    bool Contains(string table, string column, string key);
}
