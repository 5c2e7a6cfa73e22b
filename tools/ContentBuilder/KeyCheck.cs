using System.Reflection;
using System.Text.RegularExpressions;
using Quillmoor.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// The chapter-wide check of save keys: every key a template field marked <see cref="NeedsKeyAttribute"/> waits for
/// must be written by something: a field marked <see cref="WritesKeyAttribute"/> in any template (in each of its
/// forms), a bound call to a method so marked, a table column the game writes keys from (<see cref="TableWriters"/>),
/// a fixed key of <see cref="Model.ValueInfo"/> or of a game class marked <see cref="WritesKeysAttribute"/> (a key
/// with <c>{0}</c> there is made from the name of the component's object). The table columns the game waits on
/// (<see cref="TableNeeds"/>) need their keys written the same way, and so does a name of a kind (the guide's step ids)
/// that a field marked <see cref="NamesGivenAttribute"/> names: a field or game class marked
/// <see cref="GivesNameAttribute"/> must give it. A needed key or name that none of them gives is refused at its
/// value's line and column.
/// </summary>
public static partial class KeyCheck
{
    /// <summary>Table columns whose values the game writes as keys, in the form it writes them.</summary>
    public static readonly (string Table, string Column, string Form, string Separator)[] TableWriters =
    [
        ("ChatData", "ID", "{0}", null),             // a chat paragraph, once seen
        ("ClueData", "ID", "UnlockClue {0}", null),
        ("ClueData", "ID", "Used_{0}", null),
        ("ReportData", "ID", "UnlockReport {0}", null),
        ("TipConfig", "Condition", "{0}", ","),      // a closed tip's conditions, written when it is skipped
        ("BagItem", "Name", "Combine {0}", null),
        ("BagItem", "Name", "Combine_{0}", null),
        ("AnswerData", "RoleID", "SaveDeck{0}", null), // the role sent to the deck
        ("AnswerData", "ID", "{0}", null),            // an answer, once chosen
    ];

    /// <summary>Table columns whose values are keys the game waits on, with the separator of a listed value.</summary>
    public static readonly (string Table, string Column, string Separator)[] TableNeeds =
    [
        ("TipConfig", "Condition", ","),   // a hint counts as done
        ("TipConfig", "InScene", ","),     // a bought hint is current
        ("AnswerData", "CompleteAnswerID", null), // the deck chat of one sent ahead
        ("ShowAdData", "condition", null),
        ("StatisticsMission", "begin", ","),
        ("StatisticsMission", "finish", null),
        ("statisticsLevel", "condition", null),
        ("SkipConsume", "lockName", null),  // the price of skipping a lock, whose name is its key
    ];

    [GeneratedRegex(@"^@[^:]*:(\w+)\.(\w+)\((.*)\)$")]
    private static partial Regex BoundCall();

    private sealed record Need(string Key, string File, int Line, int Column, string Owner, string Kind = null);

    // A name of a kind (GivesName/NamesGiven) sits among the keys under its kind, apart from every save key.
    private static string NameKey(string kind, string name) => kind + "\0" + name;

    /// <summary>
    /// Checks the template files (each its path and text) against each other, the tables and the game's code, and the
    /// table files (each its path and bytes) whose columns need keys.
    /// </summary>
    public static List<ContentError> Check(IEnumerable<(string Path, string Text)> templates, ContentTables tables,
        IEnumerable<(string Path, byte[] Json)> tableFiles = null)
    {
        _ = TemplateCheck.CodeIdentity;
        var writes = new HashSet<string>(StringComparer.Ordinal);
        var needs = new List<Need>();
        foreach (var (path, text) in templates)
        {
            Walk(path, text, writes, needs);
        }

        writes.UnionWith(CodeKeys.Value);
        // A column that is both waited on and written (a skipped hint writes its own conditions) does not count for itself.
        var columns = TableNeeds.Select(t => (t.Table, t.Column)).Append(("", "")).Distinct();
        var writesBut = columns.ToDictionary(c => c, _ => new HashSet<string>(writes, StringComparer.Ordinal));
        foreach (var (table, column, form, separator) in TableWriters)
        {
            foreach (var (tableColumn, set) in writesBut.Where(w => w.Key != (table, column)))
            {
                foreach (var value in tables.Values(table, column)) AddForms(set, value, [form], separator);
            }
        }

        var unwritten = needs.Where(n => !writesBut[("", "")].Contains(n.Key)).ToList();
        foreach (var (path, json) in tableFiles ?? [])
        {
            var name = Path.GetFileNameWithoutExtension(path);
            foreach (var (table, column, separator) in TableNeeds.Where(t => t.Table.Equals(name, StringComparison.OrdinalIgnoreCase)))
            {
                foreach (var (key, line, col) in TableRefCheck.ValuesOf(json, column, separator))
                {
                    if (!writesBut[(table, column)].Contains(key)) unwritten.Add(new Need(key, path, line, col, table + " " + column));
                }
            }
        }

        return unwritten.Select(n => new ContentError(n.File, n.Line, n.Column, n.Kind == null
                ? $"key \"{n.Key}\" needed by {n.Owner} is written by nothing in the content (no operation, lock, panel, pop, table or game code names it)"
                : $"{n.Kind} \"{n.Key[(n.Kind.Length + 1)..]}\" named by {n.Owner} is given by nothing in the content (no template or game code gives it)"))
            .ToList();
    }

    /// <summary>The fixed keys the game's code writes.</summary>
    private static readonly Lazy<HashSet<string>> CodeKeys = new(() =>
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in typeof(Model.ValueInfo).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(string)))
        {
            if (field.GetValue(null) is string key) keys.Add(key);
        }

        var game = Assembly.Load(new AssemblyName(TemplateCheck.GameAssembly));
        foreach (var type in game.GetTypes())
        {
            foreach (var marked in type.GetCustomAttributes<WritesKeysAttribute>(false))
            {
                keys.UnionWith(marked.Keys.Where(k => !k.Contains("{0}", StringComparison.Ordinal)));
            }

            foreach (var given in type.GetCustomAttributes<GivesNameAttribute>(false)) keys.UnionWith(given.Names.Select(n => NameKey(given.Kind, n)));
        }

        return keys;
    });

    private static void Walk(string path, string text, HashSet<string> writes, List<Need> needs)
    {
        if (YamlLimits.Check(text, path) != null) return; // refused on its own, before its tree could overflow the stack
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlDotNet.Core.YamlException)
        {
            return; // refused on its own
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return;
        foreach (var (entryKey, entry) in root.Children)
        {
            var nodeName = entryKey is YamlScalarNode { Value: { } p } ? p[(p.LastIndexOf('/') + 1)..] : "";
            if (entry is not YamlMappingNode body) continue;
            if (body.Children.TryGetValue(new YamlScalarNode("components"), out var components) && components is YamlMappingNode list)
            {
                foreach (var (typeKey, fields) in list.Children)
                {
                    if (typeKey is not YamlScalarNode { Value: { } typeName } || TypeRegistry.FindComponentType(typeName) is not { } type) continue;
                    if (fields is YamlMappingNode map) Fields(path, type, typeName, map, nodeName, writes, needs);
                    OrNodeName(type, fields as YamlMappingNode, nodeName, writes);
                    foreach (var marked in type.GetCustomAttributes<WritesKeysAttribute>(true))
                    {
                        AddForms(writes, nodeName, marked.Keys.Where(k => k.Contains("{0}", StringComparison.Ordinal)).ToList(), null);
                    }
                }
            }

            Calls(body, writes);
        }
    }

    private static void Fields(string path, Type type, string owner, YamlMappingNode map, string nodeName, HashSet<string> writes, List<Need> needs)
    {
        foreach (var (nameNode, value) in map.Children)
        {
            if (nameNode is not YamlScalarNode { Value: { } name } || FieldOf(type, name) is not { } field) continue;
            var what = owner + "." + name;
            var need = field.GetCustomAttribute<NeedsKeyAttribute>(true);
            var write = field.GetCustomAttribute<WritesKeyAttribute>(true);
            var gives = field.GetCustomAttribute<GivesNameAttribute>(true);
            var names = field.GetCustomAttribute<NamesGivenAttribute>(true);
            foreach (var scalar in Scalars(value))
            {
                if (need != null) AddNeeds(needs, path, scalar, need.Separator, what);
                if (gives != null && scalar.Value.Length > 0) writes.Add(NameKey(gives.Kind, scalar.Value));
                if (names != null && scalar.Value.Length > 0)
                {
                    var column = (int)scalar.Start.Column + (scalar.Style is YamlDotNet.Core.ScalarStyle.Plain ? 0 : 1);
                    needs.Add(new Need(NameKey(names.Kind, scalar.Value), path, (int)scalar.Start.Line, column, what, names.Kind));
                }

                if (write != null) AddForms(writes, ReferencedName(scalar.Value), write.Forms, write.Separator);
            }

            var inner = ElementType(field.FieldType);
            if (inner.IsClass && inner != typeof(string) && !typeof(Component).IsAssignableFrom(inner))
            {
                foreach (var record in Records(value)) Fields(path, inner, what, record, nodeName, writes, needs);
            }
        }
    }

    // A field marked to stand for its object's name when empty writes that name when the template leaves it out.
    private static void OrNodeName(Type type, YamlMappingNode map, string nodeName, HashSet<string> writes)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<WritesKeyAttribute>(true) is not { OrNodeName: true } write) continue;
                var given = map != null && map.Children.TryGetValue(new YamlScalarNode(field.Name), out var v) && v is YamlScalarNode { Value.Length: > 0 };
                if (!given) AddForms(writes, nodeName, write.Forms, write.Separator);
            }
        }
    }

    // Bound calls anywhere in an entry: a marked method's argument is a key it writes.
    private static void Calls(YamlNode node, HashSet<string> writes)
    {
        foreach (var scalar in node.AllNodes.OfType<YamlScalarNode>())
        {
            if (scalar.Value == null || !scalar.Value.StartsWith('@')) continue;
            var match = BoundCall().Match(scalar.Value);
            if (!match.Success || TypeRegistry.FindComponentType(match.Groups[1].Value) is not { } type) continue;
            var argument = match.Groups[3].Value.Trim().Trim('"');
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == match.Groups[2].Value))
            {
                if (method.GetCustomAttribute<WritesKeyAttribute>(true) is { } write) AddForms(writes, argument, write.Forms, write.Separator);
            }
        }
    }

    // A reference "@path:Type" stands for the name of the object it points at; any other value for itself.
    private static string ReferencedName(string value)
    {
        if (value == null || !value.StartsWith('@')) return value;
        var path = value[1..].Split(':')[0];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    // Each part of a listed value is named at its own column.
    private static void AddNeeds(List<Need> needs, string path, YamlScalarNode scalar, string separator, string owner)
    {
        var start = (int)scalar.Start.Column + (scalar.Style is YamlDotNet.Core.ScalarStyle.Plain ? 0 : 1);
        var at = 0;
        foreach (var part in separator == null ? [scalar.Value] : scalar.Value.Split(separator))
        {
            if (part.Length > 0) needs.Add(new Need(part, path, (int)scalar.Start.Line, start + at, owner));
            at += part.Length + (separator?.Length ?? 0);
        }
    }

    private static FieldInfo FieldOf(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null) return field;
        }

        return null;
    }

    private static Type ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : type;

    private static IEnumerable<YamlScalarNode> Scalars(YamlNode value) => value switch
    {
        YamlScalarNode { Value: { } } s => [s],
        YamlSequenceNode seq => seq.Children.OfType<YamlScalarNode>().Where(s => s.Value != null),
        _ => [],
    };

    private static IEnumerable<YamlMappingNode> Records(YamlNode value) => value switch
    {
        YamlMappingNode m => [m],
        YamlSequenceNode seq => seq.Children.OfType<YamlMappingNode>(),
        _ => [],
    };

    private static IEnumerable<string> Split(string value, string separator) =>
        (separator == null ? [value] : value.Split(separator)).Where(k => k.Length > 0);

    private static void AddForms(HashSet<string> writes, string value, IReadOnlyList<string> forms, string separator)
    {
        foreach (var key in Split(value ?? "", separator))
        {
            foreach (var form in forms) writes.Add(form.Replace("{0}", key, StringComparison.Ordinal));
        }
    }
}
