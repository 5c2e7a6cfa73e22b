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

    /// <summary>
    /// Every file under the source folder, hidden ones left out, in a stable order. Symbolic links are neither
    /// listed nor followed (see <see cref="EnumerateLinks"/>).
    /// </summary>
    public IEnumerable<string> EnumerateFiles() =>
        Walk().Where(e => !e.IsLink).Select(e => e.Path).OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>The symbolic links in the source folder, the folder itself included; content is never read through one.</summary>
    public IEnumerable<string> EnumerateLinks() =>
        Walk().Where(e => e.IsLink).Select(e => e.Path).OrderBy(f => f, StringComparer.Ordinal);

    private IEnumerable<(string Path, bool IsLink)> Walk()
    {
        var top = new DirectoryInfo(SourceDir);
        if (top.LinkTarget != null)
        {
            yield return (SourceDir, true);
            yield break;
        }

        if (!top.Exists)
        {
            yield break;
        }

        var folders = new Stack<DirectoryInfo>();
        folders.Push(top);
        while (folders.Count > 0)
        {
            foreach (var entry in folders.Pop().EnumerateFileSystemInfos())
            {
                if (AssetKinds.IsIgnored(entry.Name))
                {
                    continue;
                }

                if (entry.LinkTarget != null)
                {
                    yield return (entry.FullName, true);
                }
                else if (entry is DirectoryInfo folder)
                {
                    folders.Push(folder);
                }
                else
                {
                    yield return (entry.FullName, false);
                }
            }
        }
    }

    public string RelativePath(string fullPath) =>
        Path.GetRelativePath(SourceDir, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    protected static string TempPathBeside(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
}
