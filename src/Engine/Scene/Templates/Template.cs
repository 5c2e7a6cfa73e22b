using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.Engine.Scene;

/// <summary>One file of a template: its name as errors give it, and its parsed YAML or why it did not parse.</summary>
sealed record TemplatePart(string FileName, YamlStream Document, TemplateError ParseError);

/// <summary>
/// A node tree loaded from YAML (one entry per node, keyed by its path from the root, parents first). A template
/// may be one file or several read in order as one (a folder: the root file first, then the rest by name); each
/// problem names the file it is in. It is built on first use into a detached prototype tree that never gets hooks;
/// <see cref="Instantiate"/> deep-copies it into the world.
/// </summary>
public sealed class Template
{
    readonly IReadOnlyList<TemplatePart> parts;
    readonly IAssetResolver assets;
    readonly ITableKeyIndex keys;
    readonly bool logErrors;
    readonly List<TemplateError> errors = new();
    Node root;
    bool built, building;

    Template(IReadOnlyList<TemplatePart> parts, IAssetResolver assets, bool logErrors, ITableKeyIndex keys = null)
    {
        this.parts = parts;
        this.assets = assets;
        this.keys = keys;
        this.logErrors = logErrors;
        FileName = parts.Count > 0 ? parts[0].FileName : null;
        foreach (var part in parts)
        {
            if (part.ParseError == null) continue;
            errors.Add(part.ParseError);
            if (logErrors) EngineLog.Error(part.ParseError.ToString());
            built = true;
        }
        Name = (parts.Count > 0 ? FirstKey(parts[0].Document) : null) ?? Path.GetFileNameWithoutExtension(FileName ?? "");
    }

    /// <summary>The root node's name; a copy is named Name + "(Clone)".</summary>
    public string Name { get; }
    /// <summary>The file the template came from (its root file), as log lines name it.</summary>
    public string FileName { get; }

    /// <summary>The prototype root (built on first use); null when the file has no usable root entry. Never active.</summary>
    public Node Root
    {
        get { Build(); return root; }
    }

    /// <summary>Every problem found while loading; each was also logged unless the template was loaded to validate.</summary>
    public IReadOnlyList<TemplateError> Errors
    {
        get { Build(); return errors; }
    }

    public bool IsValid => Root != null;

    /// <summary>Parses YAML text; problems are logged with the file and line, and loading goes on past them.</summary>
    public static Template Parse(string yaml, string fileName, IAssetResolver assets = null) =>
        Parse([(fileName, yaml)], assets);

    /// <summary>Parses the files of one template, read in the order given, the root entry first.</summary>
    public static Template Parse(IReadOnlyList<(string FileName, string Yaml)> files, IAssetResolver assets = null) =>
        FromParts(PartsOf(files), assets, logErrors: true);

    /// <summary>Loads the template strictly: nothing is logged, and every problem is returned.</summary>
    public static IReadOnlyList<TemplateError> Validate(string yaml, string fileName, IAssetResolver assets = null) =>
        FromParts(PartsOf([(fileName, yaml)]), assets, logErrors: false).Errors;

    /// <summary>Checks the template strictly against an index of the assets it may name; fields that name assets stay empty.</summary>
    public static IReadOnlyList<TemplateError> Validate(string yaml, string fileName, IAssetIndex assets) =>
        Validate([(fileName, yaml)], assets);

    /// <summary>
    /// Checks the files of one template strictly, as <see cref="Validate(string, string, IAssetIndex)"/> does one;
    /// with <paramref name="keys"/>, every value marked <see cref="TableKeyAttribute"/> must name a row.
    /// </summary>
    public static IReadOnlyList<TemplateError> Validate(IReadOnlyList<(string FileName, string Yaml)> files, IAssetIndex assets,
        ITableKeyIndex keys = null) =>
        new Template(PartsOf(files), assets != null ? new IndexOnlyResolver(assets) : null, logErrors: false, keys).Errors;

    internal static Template FromParsed(YamlStream document, string fileName, TemplateError parseError, IAssetResolver assets, bool logErrors = true) =>
        new([new TemplatePart(fileName, document, parseError)], assets, logErrors);

    internal static Template FromParts(IReadOnlyList<TemplatePart> parts, IAssetResolver assets, bool logErrors = true) =>
        new(parts, assets, logErrors);

    static List<TemplatePart> PartsOf(IReadOnlyList<(string FileName, string Yaml)> files) =>
        files.Select(f => new TemplatePart(f.FileName, ParseDocument(f.Yaml, f.FileName, out var error), error)).ToList();

    /// <summary>Parses YAML into a document (safe on any thread); null with the error when it does not parse.</summary>
    internal static YamlStream ParseDocument(string yaml, string fileName, out TemplateError error)
    {
        error = YamlLimits.Check(yaml, fileName);
        if (error != null) return null;
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml ?? ""));
            return stream;
        }
        catch (YamlException e)
        {
            error = new TemplateError(fileName, (int)e.Start.Line, (int)e.Start.Column, "YAML does not parse: " + e.Message);
        }
        catch (Exception e)
        {
            error = new TemplateError(fileName, 0, 0, "YAML does not parse: " + e.Message);
        }
        return null;
    }

    /// <summary>A copy of the tree under <paramref name="parent"/> (a root when null), keeping its local layout; the active parts are created and enabled before this returns.</summary>
    public Node Instantiate(Node parent = null)
    {
        var r = Root;
        if (r == null)
        {
            EngineLog.Error($"Template {FileName} has no root to instantiate.");
            return null;
        }
        return Instantiator.Copy(r, parent, Name + "(Clone)", parent?.World ?? World.Current);
    }

    /// <summary>Instantiates and returns the copy root's component of that type.</summary>
    public T Instantiate<T>(Node parent = null) where T : class => Instantiate(parent)?.GetComponent<T>();

    void Build()
    {
        if (built || building) return;
        building = true;
        try
        {
            root = new TemplateBuilder(assets, AddError, keys).Build(parts);
        }
        catch (Exception e)
        {
            AddError(new TemplateError(FileName, 0, 0, "cannot be loaded: " + e));
        }
        finally
        {
            building = false;
            built = true;
        }
    }

    void AddError(TemplateError e)
    {
        errors.Add(e);
        if (logErrors) EngineLog.Error(e.ToString());
    }

    static string FirstKey(YamlStream doc)
    {
        if (doc == null || doc.Documents.Count == 0 || doc.Documents[0].RootNode is not YamlMappingNode map) return null;
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode s && !string.IsNullOrEmpty(s.Value)) return s.Value.Split('/')[0];
        return null;
    }

    public override string ToString() => $"Template {Name} ({FileName})";
}
