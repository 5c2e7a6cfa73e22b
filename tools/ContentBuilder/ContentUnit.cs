namespace Quillmoor.ContentBuilder;

/// <summary>
/// One thing the builder makes from one content folder: a bundle zip, or the build resources folder.
/// </summary>
public abstract class ContentUnit
{
    protected ContentUnit(string sourceDir, string outputPath, string stampKey)
    {
        SourceDir = sourceDir;
        OutputPath = outputPath;
        StampKey = stampKey;
    }

    public string SourceDir { get; }

    /// <summary>The bundle file or resources folder written.</summary>
    public string OutputPath { get; }

    /// <summary>The output's path relative to the data folder, with forward slashes.</summary>
    public string StampKey { get; }

    public abstract bool OutputExists { get; }

    /// <summary>The key two files of this unit must not share, or they could not be told apart on lookup.</summary>
    public abstract string ClashKey(SourceFile file);

    public abstract void Write(IReadOnlyList<(SourceFile Source, byte[] Bytes)> assets);

    public abstract void DeleteOutput();

    /// <summary>Every file under the source folder, hidden ones left out, in a stable order.</summary>
    public IEnumerable<string> EnumerateFiles()
    {
        if (!Directory.Exists(SourceDir))
        {
            return Array.Empty<string>();
        }

        return Directory.EnumerateFiles(SourceDir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(SourceDir, f).Split(Path.DirectorySeparatorChar).Any(AssetKinds.IsIgnored))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    public string RelativePath(string fullPath) =>
        Path.GetRelativePath(SourceDir, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    protected static string TempPathBeside(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
}
