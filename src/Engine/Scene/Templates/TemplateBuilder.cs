/*
 * Builds the prototype tree in two passes. The first walks each file's entries, creates the nodes
 * and their components and queues each component's field mapping; the second sets the queued
 * fields, once the whole tree exists and a reference can point forward. Conversion of YAML to
 * field types is left to TemplateValueReader, which calls back into FindNode and Error here. Both
 * passes keep the current file name in one shared field, so it has to be set before anything is
 * read or reported. An instance gathers state as it goes and serves one Build.
 */
using System.Numerics;
using Quillmoor.Engine.Assets;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// Turns a parsed template into a detached prototype tree. Nodes and components come first (entries in file order,
/// the files in the order given, parents before children), then the fields, so references may point anywhere in the
/// template. The root entry opens the first file; the other files hold entries below it. A bad entry, type, field,
/// value or reference is reported with its file and line and skipped; the rest loads.
/// </summary>
sealed class TemplateBuilder
{
    readonly Action<TemplateError> report;
    /// <summary>
    /// Keyed by the full path as the entry spells it. The "name" field of an entry renames the node
    /// but not this key, so child entries go on using the path from the file.
    /// </summary>
    readonly Dictionary<string, Node> byKey = new(StringComparer.Ordinal);
    /// <summary>
    /// The field mappings wait here until all nodes exist. The file is stored beside them because
    /// errors found in the second pass must still name the file the component came from.
    /// </summary>
    readonly List<(Component component, YamlMappingNode fields, string key, string file)> pending = new();
    readonly TemplateValueReader values;
    readonly ITableKeyIndex keys;
    /// <summary>
    /// Null until the first valid entry; Entry uses that to tell whether the next entry must be the
    /// root or must lie below it.
    /// </summary>
    Node root;
    // The file whose entry is being read, for the errors found in it.
    string file;

    /// <summary>
    /// The reader gets this builder before any node exists, so it may only keep the reference now
    /// and look nodes up later.
    /// </summary>
    public TemplateBuilder(IAssetResolver assets, Action<TemplateError> report, ITableKeyIndex keys = null)
    {
        this.report = report;
        this.keys = keys;
        values = new TemplateValueReader(this, assets ?? DefaultResolver(), keys);
    }

    /// <summary>
    /// Null when no world is current; the reader then checks only the form of asset names and
    /// leaves those fields null.
    /// </summary>
    static IAssetResolver DefaultResolver()
    {
        var world = World.Current;
        return world != null ? BundleStore.For(world).Resolver : null;
    }

    public Node Root => root;

    public Node Build(IReadOnlyList<TemplatePart> parts)
    {
        // One file that did not parse stops the whole build, as its missing entries would make
        // false errors for children and references elsewhere.
        if (parts.Count == 0 || parts.Any(p => p.Document == null)) return null;
        foreach (var part in parts)
        {
            file = part.FileName;
            var document = part.Document;
            if (document.Documents.Count == 0)
            {
                Error(null, "the file holds no entries");
                // Without a root nothing in later files could be attached, so a bad first file
                // ends the build; a bad later file is only skipped.
                if (root == null) return null;
                continue;
            }
            if (document.Documents[0].RootNode is not YamlMappingNode entries)
            {
                Error(document.Documents[0].RootNode, "the file must map node paths to entries");
                if (root == null) return null;
                continue;
            }
            foreach (var kv in entries.Children) Entry(kv.Key, kv.Value);
            // Checked after each file, so the root has to come from the first one. A first file
            // with the single entry "Menu/Play" fails here.
            if (root == null)
            {
                Error(entries, "the file has no root entry");
                return null;
            }
        }
        foreach (var (component, fields, key, at) in pending)
        {
            file = at;
            SetFields(component, fields, key);
        }
        if (keys != null) SelfChecks();
        return root;
    }

    // Only the strict check with tables asks the components; every field is set by then.
    void SelfChecks()
    {
        foreach (var (component, fields, key, at) in pending)
        {
            if (component is not ITemplateChecked checkedComponent) continue;
            file = at;
            foreach (var problem in checkedComponent.TemplateProblems(keys))
                Error(fields, $"{key}: {component.GetType().Name}: {problem}");
        }
    }

    /// <summary>
    /// The position comes from the YAML node and the file name from the shared field; without a
    /// node, line and column are 0.
    /// </summary>
    public void Error(YamlNode at, string message) =>
        report(new TemplateError(file, at != null ? (int)at.Start.Line : 0, at != null ? (int)at.Start.Column : 0, message));

    /// <summary>A node by its full entry key, else by a path below the root.</summary>
    public Node FindNode(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // The full key wins over the relative path: below a root "Menu", "Menu/Play" is found as a
        // key, while "Play" is searched for from the root.
        return byKey.TryGetValue(path, out var n) ? n : root?.Find(path);
    }

    /// <summary>
    /// Makes the node for one entry and reads its body. Entries that break the path rules are
    /// reported and make no node, so the entries below them fail too, for want of a parent.
    /// </summary>
    void Entry(YamlNode keyNode, YamlNode body)
    {
        if (keyNode is not YamlScalarNode keyScalar || string.IsNullOrEmpty(keyScalar.Value))
        {
            Error(keyNode, "an entry key must be a node path");
            return;
        }
        var key = keyScalar.Value;
        var parts = key.Split('/');
        // A leading, trailing or doubled slash gives an empty part: "Menu//Play" splits into
        // "Menu", "" and "Play".
        if (parts.Any(p => p.Length == 0))
        {
            Error(keyNode, $"entry \"{key}\" has an empty name in its path");
            return;
        }
        Node parent = null;
        if (root == null)
        {
            if (parts.Length != 1)
            {
                Error(keyNode, $"the first entry \"{key}\" must be the root: a single name");
                return;
            }
        }
        else
        {
            if (parts.Length == 1)
            {
                Error(keyNode, $"entry \"{key}\" is a second root; entries below the root start with \"{root.Name}/\"");
                return;
            }
            // All but the last name: for "Menu/Panel/Play" the parent key is "Menu/Panel", which
            // must already be in byKey. This is what forces parents before children.
            var parentKey = string.Join('/', parts, 0, parts.Length - 1);
            if (!byKey.TryGetValue(parentKey, out parent))
            {
                Error(keyNode, $"entry \"{key}\": its parent \"{parentKey}\" is not an entry above it");
                return;
            }
        }
        var node = new Node(parts[^1], null, prototype: true);
        if (parent != null) node.SetParent(parent, false);
        else root = node;
        // Registered before the body is read, so a node with a faulty body can still have children
        // and be referred to.
        byKey[key] = node;

        if (TemplateValueReader.IsNull(body)) return;
        if (body is not YamlMappingNode fields)
        {
            Error(body, $"entry \"{key}\" must be a mapping");
            return;
        }
        foreach (var kv in fields.Children)
        {
            var name = (kv.Key as YamlScalarNode)?.Value;
            switch (name)
            {
                case "active":
                    // Reading a bool fails on an empty value, so the cast never meets null; the
                    // same holds for the layer.
                    if (values.TryRead(kv.Value, typeof(bool), key + " active", out var active)) node.SetActive((bool)active);
                    break;
                case "tag":
                    // An empty tag reads successfully as null, which is why the fallback is needed
                    // here.
                    if (values.TryRead(kv.Value, typeof(string), key + " tag", out var tag)) node.Tag = (string)tag ?? "Untagged";
                    break;
                case "layer":
                    if (values.TryRead(kv.Value, typeof(int), key + " layer", out var layer)) node.Layer = (int)layer;
                    break;
                case "name":
                    if (values.TryRead(kv.Value, typeof(string), key + " name", out var n) && !string.IsNullOrEmpty((string)n)) node.Name = (string)n;
                    break;
                case "rect":
                    ReadRect(node, key, kv.Value);
                    break;
                case "components":
                    ReadComponents(node, key, kv.Value);
                    break;
                default:
                    Error(kv.Key, $"unknown entry field \"{name}\" in \"{key}\" (known: active, tag, layer, name, rect, components)");
                    break;
            }
        }
    }

    void ReadRect(Node node, string key, YamlNode body)
    {
        if (TemplateValueReader.IsNull(body)) return;
        if (body is not YamlMappingNode map)
        {
            Error(body, $"rect of \"{key}\" must be a mapping");
            return;
        }
        // Gathered first and applied below in a fixed order, so the order of the fields in the
        // file does not change the result.
        var parts = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var kv in map.Children)
        {
            var name = (kv.Key as YamlScalarNode)?.Value;
            if (name is "anchors" or "anchorMin" or "anchorMax" or "pivot" or "pos" or "size" or "scale" or "rot" or "z")
                parts[name] = kv.Value;
            else
                Error(kv.Key, $"unknown rect field \"{name}\" in \"{key}\" (known: anchors, anchorMin, anchorMax, pivot, pos, size, scale, rot, z)");
        }
        var r = node.Rect;
        var what = key + " rect";
        if (parts.TryGetValue("anchors", out var anchors))
        {
            // Either the word "stretch" or four numbers: [0, 0, 1, 0.5] gives the minimum (0, 0)
            // and the maximum (1, 0.5).
            if (anchors is YamlScalarNode { Value: "stretch" }) r.Stretch();
            else if (values.TryRead(anchors, typeof(Vector4), what + " anchors (stretch or [minx, miny, maxx, maxy])", out var a))
            {
                var v = (Vector4)a;
                r.AnchorMin = new Vector2(v.X, v.Y);
                r.AnchorMax = new Vector2(v.Z, v.W);
            }
        }
        // Comes after "anchors", so a single corner given as well overrides that half of it.
        if (Read<Vector2>(parts, "anchorMin", what, out var amin)) r.AnchorMin = amin;
        if (Read<Vector2>(parts, "anchorMax", what, out var amax)) r.AnchorMax = amax;
        if (Read<Vector2>(parts, "pivot", what, out var pivot)) r.Pivot = pivot;
        if (Read<Vector2>(parts, "pos", what, out var pos)) r.AnchoredPosition = pos;
        if (Read<Vector2>(parts, "size", what, out var size)) r.SizeDelta = size;
        if (Read<float>(parts, "z", what, out var z))
        {
            // Depth is set through the local position; the anchored position is saved and put back
            // so that "z" leaves "pos" as it was.
            var anchored = r.AnchoredPosition;
            var lp = r.LocalPosition;
            r.LocalPosition = new Vector3(lp.X, lp.Y, z);
            r.AnchoredPosition = anchored;
        }
        // One number scales all three axes, so 2 gives (2, 2, 2). Two numbers have their own case
        // because a Vector3 read from two gets z = 0, which would flatten the node; here [2, 3]
        // gives (2, 3, 1).
        if (parts.TryGetValue("scale", out var scale))
        {
            if (scale is YamlScalarNode)
            {
                if (values.TryRead(scale, typeof(float), what + " scale", out var s)) r.LocalScale = new Vector3((float)s);
            }
            else if (scale is YamlSequenceNode { Children.Count: 2 })
            {
                if (values.TryRead(scale, typeof(Vector2), what + " scale", out var s2)) r.LocalScale = new Vector3((Vector2)s2, 1);
            }
            else if (values.TryRead(scale, typeof(Vector3), what + " scale", out var s3)) r.LocalScale = (Vector3)s3;
        }
        if (parts.TryGetValue("rot", out var rot))
        {
            // A single number turns about z only: 90 gives the angles (0, 0, 90).
            if (rot is YamlScalarNode)
            {
                if (values.TryRead(rot, typeof(float), what + " rot", out var rz)) r.LocalEulerAngles = new Vector3(0, 0, (float)rz);
            }
            else if (values.TryRead(rot, typeof(Vector3), what + " rot", out var e)) r.LocalEulerAngles = (Vector3)e;
        }
    }

    /// <summary>
    /// False both when the field is absent, which is silent, and when it cannot be read, which
    /// TryRead has reported; in both cases the caller leaves the rect's value alone. T must be a
    /// value type, for which an empty value fails before the cast.
    /// </summary>
    bool Read<T>(Dictionary<string, YamlNode> parts, string name, string what, out T value)
    {
        value = default;
        if (!parts.TryGetValue(name, out var node) || !values.TryRead(node, typeof(T), what + " " + name, out var v)) return false;
        value = (T)v;
        return true;
    }

    void ReadComponents(Node node, string key, YamlNode body)
    {
        if (TemplateValueReader.IsNull(body)) return;
        // Mapping keys are unique, so this form holds a type once; the list form lets a node carry
        // the same type twice.
        if (body is YamlMappingNode map)
        {
            foreach (var kv in map.Children) AddComponent(node, key, kv.Key, kv.Value);
        }
        else if (body is YamlSequenceNode list)
        {
            foreach (var item in list.Children)
            {
                if (item is YamlMappingNode { Children.Count: 1 } one)
                    foreach (var kv in one.Children) AddComponent(node, key, kv.Key, kv.Value);
                else
                    Error(item, $"each item of the components of \"{key}\" must be one \"Type: fields\" mapping");
            }
        }
        else Error(body, $"components of \"{key}\" must be a mapping of types to fields, or a list of such");
    }

    void AddComponent(Node node, string key, YamlNode typeNode, YamlNode body)
    {
        var name = (typeNode as YamlScalarNode)?.Value;
        var type = TypeRegistry.FindComponentType(name);
        if (type == null)
        {
            Error(typeNode, TypeRegistry.IsAmbiguous(name)
                ? $"component type \"{name}\" on \"{key}\" is ambiguous; use its full name"
                : $"unknown or unregistered component type \"{name}\" on \"{key}\"");
            return;
        }
        Component c;
        // One component that cannot be created is reported and the node keeps the others. The
        // inner exception is preferred because reflection wraps what a constructor throws.
        try { c = node.AddComponent(type); }
        catch (Exception e)
        {
            Error(typeNode, $"cannot create {name} on \"{key}\": {(e.InnerException ?? e).Message}");
            return;
        }
        // A type without fields keeps its constructor's values and is not queued.
        if (TemplateValueReader.IsNull(body)) return;
        if (body is not YamlMappingNode fields)
        {
            Error(body, $"the fields of {name} on \"{key}\" must be a mapping");
            return;
        }
        pending.Add((c, fields, key, file));
    }

    void SetFields(Component c, YamlMappingNode fields, string key)
    {
        var type = c.GetType();
        foreach (var kv in fields.Children)
        {
            var name = (kv.Key as YamlScalarNode)?.Value ?? "";
            var f = SerializedFields.Find(type, name);
            if (f == null)
            {
                // Reached only when the component has no settable field of this name, so a field
                // called "enabled" takes precedence over the property.
                if (name == "enabled")
                {
                    if (values.TryRead(kv.Value, typeof(bool), $"{key}: {type.Name}.enabled", out var on)) c.Enabled = (bool)on;
                    continue;
                }
                // Searched only to choose the message: a field that exists but cannot be set reads
                // differently from a misspelt one.
                var hidden = SerializedFields.FindUnsupported(type, name);
                Error(kv.Key, hidden != null
                    ? $"field {type.Name}.{name} on \"{key}\" cannot be set from a template (not public or [Serialized], read-only, or of an unsupported type)"
                    : $"unknown field \"{name}\" on {type.Name} of \"{key}\"");
                continue;
            }
            // On failure the field keeps the value its constructor gave it. An empty value for a
            // reference type succeeds with null and does overwrite it.
            if (values.TryRead(kv.Value, f.FieldType, $"{key}: {type.Name}.{name}", out var value, TemplateValueReader.KeyOf(f)))
            {
                try { f.SetValue(c, value); }
                catch (Exception e) { Error(kv.Value, $"cannot set {type.Name}.{name} on \"{key}\": {e.Message}"); }
            }
        }
    }
}
