using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// Remembers, per output, a fingerprint of the sources it was built from (paths, sizes, write times and the
/// builder itself), so an unchanged unit is skipped without reading a file.
/// </summary>
public sealed class BuildStamp
{
    public const string FileName = ".contentstamp.json";

    private readonly string path;
    private readonly Dictionary<string, string> fingerprints;

    private BuildStamp(string path, Dictionary<string, string> fingerprints)
    {
        this.path = path;
        this.fingerprints = fingerprints;
    }

    public static BuildStamp Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            return new BuildStamp(path, read ?? new Dictionary<string, string>());
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // No stamp or a damaged one: everything is built again.
            return new BuildStamp(path, new Dictionary<string, string>());
        }
    }

    public bool Matches(string key, string fingerprint) =>
        fingerprints.TryGetValue(key, out var known) && known == fingerprint;

    public void Set(string key, string fingerprint) => fingerprints[key] = fingerprint;

    public void Remove(string key) => fingerprints.Remove(key);

    public void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var sorted = new SortedDictionary<string, string>(fingerprints, StringComparer.Ordinal);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }

    /// <param name="checkedAgainst">What the unit's templates are checked against (the assets and tables of every bundle).</param>
    public static string Fingerprint(ContentUnit unit, IEnumerable<string> files, string checkedAgainst = "")
    {
        var text = new StringBuilder(BuilderIdentity);
        // What a template may name lives in the engine's and the game's code and in the other bundles, so a change
        // there rechecks templates.
        if (files.Any(f => AssetKinds.TryClassify(Path.GetFileName(f), out var type, out _) && type == AssetKinds.Template))
        {
            text.Append(';').Append(TemplateCheck.CodeIdentity).Append(';').Append(checkedAgainst);
        }

        foreach (var file in files)
        {
            var info = new FileInfo(file);
            text.Append('\n').Append(unit.RelativePath(file))
                .Append('|').Append(info.Length)
                .Append('|').Append(info.LastWriteTimeUtc.Ticks);
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // A rebuilt builder or another library version rebuilds everything.
    private static readonly string BuilderIdentity = string.Join(";",
        typeof(BuildStamp).Assembly.ManifestModule.ModuleVersionId,
        typeof(Svg.Skia.SKSvg).Assembly.GetName().Version,
        typeof(YamlDotNet.Core.Parser).Assembly.GetName().Version);
}
