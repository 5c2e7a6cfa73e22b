/*
 * Converts YAML nodes to boxed values that fit a field's type. TryRead picks the conversion by
 * type and calls itself for list items and record fields, while single texts go through
 * TryConvertText, which the arguments of bound calls share. Failures are reported through the
 * builder at the YAML node concerned and returned as false, so the caller can leave out that one
 * value and go on. Node references and calls are looked up in the builder's tree, so they can be
 * read only after its nodes and components exist.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Quillmoor.Engine.Assets;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.Engine.Scene;

/// <summary>Reads one YAML value into a field's type: scalars, vectors, colours, lists, records, references, assets and bound calls.</summary>
sealed class TemplateValueReader
{
    /// <summary>
    /// Lists and records each add one level, but only records are tested, at depth 10 and beyond.
    /// It stops record types that contain themselves from recursing without end.
    /// </summary>
    const int MaxDepth = 10;

    static readonly Regex callPattern = new(
        @"^@(?<path>[^:]*?)(?::(?<type>[A-Za-z_][A-Za-z0-9_.]*?))?\.(?<method>[A-Za-z_][A-Za-z0-9_]*)\((?<arg>.*)\)$",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    readonly TemplateBuilder builder;
    /// <summary>
    /// Null when there is neither a resolver nor a running world. An IAssetIndex here can tell
    /// whether an asset exists but is not asked to load it.
    /// </summary>
    readonly IAssetResolver assets;
    /// <summary>
    /// Null outside the strict check with tables, which turns CheckKey off.
    /// </summary>
    readonly ITableKeyIndex keys;

    public TemplateValueReader(TemplateBuilder builder, IAssetResolver assets, ITableKeyIndex keys = null)
    {
        this.builder = builder;
        this.assets = assets;
        this.keys = keys;
    }

    /// <summary>The table a field's or method's value names, if it is marked.</summary>
    public static TableKeyAttribute KeyOf(MemberInfo member) => member.GetCustomAttribute<TableKeyAttribute>(true);

    /// <summary>
    /// Only plain scalars count as null: a quoted "" or "null" is real text. A missing node is
    /// treated like an empty value.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node == null || node is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; false (after reporting) when it cannot.</summary>
    /// <param name="key">The table that a text value (each item of a list) names; null for none.</param>
    public bool TryRead(YamlNode node, Type type, string what, out object value, TableKeyAttribute key = null) =>
        TryRead(node, type, what, 0, out value, key);

    bool TryRead(YamlNode node, Type type, string what, int depth, out object value, TableKeyAttribute key = null)
    {
        value = null;
        var element = SerializedFields.ElementType(type);
        // An empty value gives an empty list or call list rather than null, so components need no
        // null check for it. Strings, references and record classes become null; value types such
        // as int or a vector have no null and fail.
        if (IsNull(node))
        {
            if (element != null) { value = MakeList(type, element, new List<object>()); return true; }
            if (typeof(BoundCallListBase).IsAssignableFrom(type)) { value = SerializedFields.NewInstance(type); return true; }
            if (!type.IsValueType) return true;
            return Fail(node, $"{what} needs a value");
        }
        if (SerializedFields.IsScalar(type) || type == typeof(Node) || type == typeof(UiRect) || typeof(Component).IsAssignableFrom(type) || AssetTypes.IsAssetType(type))
        {
            if (node is not YamlScalarNode s) return Fail(node, $"{what} expects a single value, not a {Shape(node)}");
            var quoted = s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted;
            if (!TryConvertText(s.Value ?? "", quoted, type, node, what, report: true, out value)) return false;
            // The index is asked with text, so the number 12 is looked up as "12", written the
            // same way under any culture.
            if (value is string text) CheckKey(node, what, key, text);
            else if (value is int number) CheckKey(node, what, key, number.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            // A Vector3 may leave out z: [4, 5] becomes (4, 5, 0). The other vectors need their
            // full count.
            if (!TryFloats(node, what, n, type == typeof(Vector3) ? 2 : n, out var f)) return false;
            value = n switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0),
                _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
            };
            return true;
        }
        if (type == typeof(Color))
        {
            if (node is YamlScalarNode cs)
            {
                // The leading "#" is required, so colour names are refused whatever the parser
                // would accept.
                if ((cs.Value ?? "").StartsWith('#') && Color.TryParseHtml(cs.Value, out var c)) { value = c; return true; }
                return Fail(node, $"{what}: \"{cs.Value}\" is not a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
            }
            if (!TryFloats(node, what, 4, 3, out var f)) return false;
            // Alpha defaults to opaque: [1, 0, 0] reads as (1, 0, 0, 1).
            value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            return true;
        }
        if (type == typeof(Rect))
        {
            if (!TryFloats(node, what, 4, 4, out var f)) return false;
            value = new Rect(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(BoundCall))
        {
            if (node is not YamlScalarNode s) return Fail(node, $"{what} expects a call \"@path:Type.Method(arg)\"");
            // A lone call has no event value to pass on, hence the null value type; empty
            // parentheses then need a method without parameters.
            if (!TryParseCall(s.Value, node, null, what, out var call)) return false;
            value = call;
            return true;
        }
        if (typeof(BoundCallListBase).IsAssignableFrom(type)) return TryReadCalls(node, type, what, out value);
        // An item that cannot be read is reported and left out, and later ones move up: [1, x, 3]
        // read as whole numbers gives two items, 1 and 3. The error names the item by its place in
        // the file, here [1]. The table key applies to each item.
        if (element != null)
        {
            if (node is not YamlSequenceNode seq) return Fail(node, $"{what} expects a list, not a {Shape(node)}");
            var items = new List<object>();
            for (var i = 0; i < seq.Children.Count; i++)
                if (TryRead(seq.Children[i], element, $"{what}[{i}]", depth + 1, out var item, key)) items.Add(item);
            value = MakeList(type, element, items);
            return true;
        }
        if (SerializedFields.IsRecord(type))
        {
            // Tested after the null case, so an empty value at the limit still reads as null for a
            // class.
            if (depth >= MaxDepth) return Fail(node, $"{what} is nested too deeply");
            if (node is not YamlMappingNode map) return Fail(node, $"{what} expects a mapping of {type.Name} fields, not a {Shape(node)}");
            // Starts from the constructor's values, which fields missing in the file keep. It is
            // held as object so that for a struct SetValue writes into this one box and not into a
            // copy.
            var record = SerializedFields.NewInstance(type);
            foreach (var kv in map.Children)
            {
                var name = (kv.Key as YamlScalarNode)?.Value ?? "";
                var f = SerializedFields.Find(type, name);
                if (f == null)
                {
                    builder.Error(kv.Key, $"unknown field \"{name}\" of {type.Name} in {what}");
                    continue;
                }
                // A field that fails keeps its default, and the record is still returned with the
                // rest.
                if (TryRead(kv.Value, f.FieldType, $"{what}.{name}", depth + 1, out var v, KeyOf(f))) f.SetValue(record, v);
            }
            value = record;
            return true;
        }
        return Fail(node, $"{what}: the type {type.Name} cannot be set from a template");
    }

    /// <summary>
    /// The items have already been converted to the element type. An array needs its length up
    /// front, so they are gathered in a list first and copied over.
    /// </summary>
    static object MakeList(Type type, Type element, List<object> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)SerializedFields.NewInstance(type);
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Note the order of the limits: the maximum comes before the minimum. A wrong count is
    /// reported at the list, a bad number at that number, and reading stops there. The array may be
    /// partly filled when this returns false.
    /// </summary>
    bool TryFloats(YamlNode node, string what, int max, int min, out float[] values)
    {
        values = null;
        var expect = min == max ? $"{max} numbers" : $"{min} to {max} numbers";
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            return Fail(node, $"{what} expects a list of {expect}");
        values = new float[seq.Children.Count];
        for (var i = 0; i < values.Length; i++)
        {
            // Invariant culture makes "1.5" read the same on every machine.
            if (seq.Children[i] is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                return Fail(seq.Children[i], $"{what} expects a list of {expect}");
        }
        return true;
    }

    bool TryReadCalls(YamlNode node, Type type, string what, out object value)
    {
        value = null;
        var list = (BoundCallListBase)SerializedFields.NewInstance(type);
        // A single call may be written without a list around it and is treated as a list of one; a
        // mapping gives null and is refused.
        IList<YamlNode> items = node switch
        {
            YamlSequenceNode seq => seq.Children,
            YamlScalarNode s => [s],
            _ => null,
        };
        if (items == null) return Fail(node, $"{what} expects a list of calls \"@path:Type.Method(arg)\"");
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not YamlScalarNode s)
            {
                builder.Error(items[i], $"{what}[{i}] expects a call \"@path:Type.Method(arg)\"");
                continue;
            }
            // Bad calls are reported and left out while the others stay. The list's value type is
            // passed along so that empty parentheses can mean "pass the event's value".
            if (TryParseCall(s.Value, s, list.ValueType, $"{what}[{i}]", out var call)) list.AddCall(call);
        }
        value = list;
        return true;
    }

    /// <summary>
    /// Finds the target node, then the receiver, then an overload that the argument fits. On
    /// failure the call is handed back as null, never half filled.
    /// </summary>
    bool TryParseCall(string text, YamlNode at, Type valueType, string what, out BoundCall call)
    {
        call = null;
        var m = callPattern.Match(text ?? "");
        if (!m.Success) return Fail(at, $"{what}: \"{text}\" is not a call \"@path:Type.Method(arg)\" or \"@path.SetActive(bool)\"");
        var path = m.Groups["path"].Value;
        var target = builder.FindNode(path);
        if (target == null) return Fail(at, $"{what}: no node \"{path}\" in this template");
        Type componentType = null;
        // Without a type name the call goes to the node itself, limited to the members
        // TypeRegistry allows for Node.
        var receiver = typeof(Node);
        var typeName = m.Groups["type"].Success ? m.Groups["type"].Value : null;
        if (typeName != null)
        {
            componentType = TypeRegistry.FindComponentType(typeName);
            if (componentType == null) return Fail(at, $"{what}: unknown or unregistered component type \"{typeName}\"");
            // Checked while loading, so that a call to a component the node does not have is an
            // error of the file instead of one at the moment of the call.
            if (target.GetComponent(componentType) == null) return Fail(at, $"{what}: \"{path}\" has no {typeName}");
            receiver = componentType;
        }
        var method = m.Groups["method"].Value;
        var methods = TypeRegistry.GetBindableMethods(receiver, method);
        if (methods.Count == 0)
        {
            return Fail(at, componentType == null
                ? $"{what}: {method} is not a node member a call may name (SetActive, SetAsLastSibling, SetAsFirstSibling)"
                : $"{what}: {typeName}.{method} is not a public method of a registered type");
        }
        var argText = m.Groups["arg"].Value.Trim();
        call = new BoundCall { Target = target, ComponentType = componentType, Method = method };
        if (argText.Length == 0)
        {
            // With empty parentheses, an overload that takes the event's value wins over one
            // without parameters. For a bool event with both Show() and Show(bool), "Show()"
            // passes the bool.
            if (valueType != null && methods.Any(x => x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType.IsAssignableFrom(valueType)))
            {
                call.PassesValue = true;
                return true;
            }
            if (methods.Any(x => x.GetParameters().Length == 0)) return true;
            call = null;
            return Fail(at, $"{what}: {method} needs an argument");
        }
        // Both ends must carry the same quote, and the length test keeps a lone quote character
        // from counting as a pair. Quoted empty text is an argument, not the empty-parentheses
        // case above.
        var quoted = argText.Length >= 2 && (argText[0] == '"' && argText[^1] == '"' || argText[0] == '\'' && argText[^1] == '\'');
        if (quoted) argText = argText[1..^1];
        // Quoted text tries string overloads first, unquoted text tries them last. With Set(int)
        // and Set(string), Set(5) passes the number, Set("5") the text, and Set(five) falls
        // through to the string. The sort is stable, so other overloads keep their order.
        var candidates = methods.Where(x => x.GetParameters().Length == 1)
            .OrderBy(x => (x.GetParameters()[0].ParameterType == typeof(string)) != quoted ? 1 : 0);
        foreach (var candidate in candidates)
        {
            var p = candidate.GetParameters()[0].ParameterType;
            if (!SerializedFields.IsScalar(p) && p != typeof(Node) && !typeof(Component).IsAssignableFrom(p) && !AssetTypes.IsAssetType(p)) continue;
            // Silent, because a candidate that does not fit is no error while another may; only
            // the failure of all of them is reported below.
            if (!TryConvertText(argText, quoted, p, at, what, report: false, out var arg)) continue;
            // The table mark sits on the method here, not on a field, so it is read from the
            // overload chosen.
            if (arg is string key) CheckKey(at, what, KeyOf(candidate), key);
            call.Argument = arg;
            call.ArgumentKind = BoundCall.KindOf(p);
            return true;
        }
        call = null;
        return Fail(at, $"{what}: cannot pass ({argText}) to {method}");
    }

    /// <summary>Converts a text to a scalar, a node or component reference ("@path", "@path:Type") or an asset ("bundle:name").</summary>
    bool TryConvertText(string text, bool quoted, Type type, YamlNode at, string what, bool report, out object value)
    {
        value = null;
        // Failures are reported only on request; when overloads are being tried the result is a
        // quiet false.
        bool No(string message) => report ? Fail(at, message) : false;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(char))
        {
            if (text.Length != 1) return No($"{what}: \"{text}\" is not one character");
            value = text[0];
            return true;
        }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(text, out var b)) return No($"{what}: \"{text}\" is not true or false");
            value = b;
            return true;
        }
        if (type.IsEnum)
        {
            // Digits are taken as the underlying value, even when no name has it, before names are
            // tried.
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                value = Enum.ToObject(type, number);
                return true;
            }
            // The exact spelling is looked for first, so that names differing only in case can
            // each be reached; only then is case ignored.
            var name = Enum.GetNames(type).FirstOrDefault(n => n == text)
                       ?? Enum.GetNames(type).FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (name == null) return No($"{what}: \"{text}\" is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
            value = Enum.Parse(type, name);
            return true;
        }
        if (SerializedFields.IsScalar(type))
        {
            try
            {
                if (type == typeof(float) || type == typeof(double))
                {
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return No($"{what}: \"{text}\" is not a number");
                    // The cast to object matters: without it both branches would become double,
                    // and a boxed double cannot be set into a float field.
                    value = type == typeof(float) ? (object)(float)d : d;
                    return true;
                }
                // Whole numbers go through long. The second test is for ulong values above its
                // maximum: 18446744073709551615 is no long but is accepted for a ulong.
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)
                    && !(type == typeof(ulong) && ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                    return No($"{what}: \"{text}\" is not a whole number");
                // Both conversions throw OverflowException when the number does not fit, such as
                // 300 for a byte or -1 for a ulong, and the catch turns that into an error of the
                // file.
                value = type == typeof(ulong) ? ulong.Parse(text, CultureInfo.InvariantCulture) : Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return No($"{what}: {text} is out of range for {type.Name}");
            }
        }
        if (type == typeof(Node) || type == typeof(UiRect) || typeof(Component).IsAssignableFrom(type))
            return TryReference(text, type, at, what, report, out value);
        if (AssetTypes.IsAssetType(type))
            return TryAsset(text, type, at, what, report, out value);
        return No($"{what}: the type {type.Name} cannot be set from a template");
    }

    bool TryReference(string text, Type type, YamlNode at, string what, bool report, out object value)
    {
        value = null;
        bool No(string message) => report ? Fail(at, message) : false;
        // A rect is named by its node's path, like the node.
        var wantsNode = type == typeof(Node) || type == typeof(UiRect);
        if (!text.StartsWith('@'))
            return No($"{what}: \"{text}\" is not a reference (\"@path\"{(wantsNode ? "" : " or \"@path:Type\"")})");
        var path = text[1..];
        string typeName = null;
        // Only component references split off a type. For a node or a rect, a colon stays part of
        // the path.
        var colon = path.LastIndexOf(':');
        if (colon >= 0 && !wantsNode)
        {
            typeName = path[(colon + 1)..];
            path = path[..colon];
        }
        var node = builder.FindNode(path);
        if (node == null) return No($"{what}: no node \"{path}\" in this template");
        if (wantsNode)
        {
            value = type == typeof(UiRect) ? node.Rect : node;
            return true;
        }
        var lookFor = type;
        if (typeName != null)
        {
            lookFor = TypeRegistry.FindComponentType(typeName);
            if (lookFor == null) return No($"{what}: unknown or unregistered component type \"{typeName}\"");
            if (!type.IsAssignableFrom(lookFor)) return No($"{what}: a {typeName} is not a {type.Name}");
        }
        var c = node.GetComponent(lookFor);
        if (c == null) return No($"{what}: \"{path}\" has no {lookFor.Name}");
        value = c;
        return true;
    }

    bool TryAsset(string text, Type type, YamlNode at, string what, bool report, out object value)
    {
        value = null;
        var colon = text.IndexOf(':');
        // Both sides of the first colon must have text. Later colons belong to the name:
        // "ui:icons:play" is the asset "icons:play" in the bundle "ui".
        if (colon <= 0 || colon == text.Length - 1 || text.StartsWith('@'))
            return report ? Fail(at, $"{what}: \"{text}\" is not an asset \"bundle:name\"") : false;
        var bundle = text[..colon];
        var name = text[(colon + 1)..];
        // With no resolver and no running world only the form can be checked.
        if (assets == null) return true;
        if (assets is IAssetIndex index)
        {
            // Succeeds either way with a null value, as checking loads no asset. A missing one is
            // reported even when the caller asked for silence, and the text still counts as
            // converted.
            if (!index.Contains(bundle, name, type)) builder.Error(at, $"{what}: missing asset \"{name}\" ({type.Name}) in bundle \"{bundle}\"");
            return true;
        }
        object found;
        // A loading failure is reported and becomes null, like a missing asset, so one broken
        // asset does not end the load of the template.
        try { found = assets.Resolve(bundle, name, type); }
        catch (Exception e)
        {
            builder.Error(at, $"{what}: loading asset \"{bundle}:{name}\" failed: {e.Message}");
            return true;
        }
        if (found == null || !type.IsInstanceOfType(found))
        {
            // A missing asset is a null field and one line; the load goes on.
            builder.Error(at, $"{what}: missing asset \"{name}\" ({type.Name}) in bundle \"{bundle}\"");
            return true;
        }
        value = found;
        return true;
    }

    /// <summary>Reports each key of the value that no row of its table has; the value is kept.</summary>
    void CheckKey(YamlNode at, string what, TableKeyAttribute key, string value)
    {
        if (key == null || keys == null || string.IsNullOrEmpty(value)) return;
        // With the separator ",", the text "sword, shield,,bow" gives the three keys "sword",
        // "shield" and "bow": parts are trimmed and empty ones dropped.
        var parts = key.Separator != null ? value.Split(key.Separator) : [value];
        foreach (var part in parts.Select(p => p.Trim()).Where(p => p.Length > 0))
            if (!keys.Contains(key.Table, key.Column, part))
                builder.Error(at, key.Table.StartsWith('@')
                    ? $"{what}: {key.Kind} \"{part}\" is no {key.Column} of bundle \"{key.Table[1..]}\""
                    : $"{what}: {key.Kind} \"{part}\" is in no row of {key.Table} ({key.Column})");
    }

    /// <summary>
    /// Returns false so that a caller can report and give up in one statement.
    /// </summary>
    bool Fail(YamlNode at, string message)
    {
        builder.Error(at, message);
        return false;
    }

    static string Shape(YamlNode node) => node switch
    {
        YamlSequenceNode => "list",
        YamlMappingNode => "mapping",
        _ => "value",
    };
}
