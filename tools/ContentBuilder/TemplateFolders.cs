namespace Quillmoor.ContentBuilder;

/// <summary>
/// A folder <c>X/</c> of a bundle that holds <c>X/X.yaml</c> is one template named X: <c>X.yaml</c> is its root
/// file, read first, and the folder's other .yaml files are its parts, read after it by name (ordinal). Sound
/// recipes and files in deeper folders are not parts.
/// </summary>
public static class TemplateFolders
{
    /// <summary>Each part's relative path mapped to its root file's relative path.</summary>
    public static Dictionary<string, string> PartsToRoots(IEnumerable<string> relativePaths)
    {
        var templates = relativePaths.Where(IsTemplate).ToList();
        var roots = templates.Where(IsRoot).ToHashSet(StringComparer.Ordinal);
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in templates)
        {
            var root = RootBeside(path);
            if (root != null && root != path && roots.Contains(root)) parts[path] = root;
        }

        return parts;
    }

    private static bool IsTemplate(string relativePath) =>
        AssetKinds.TryClassify(Path.GetFileName(relativePath), out var type, out _) && type == AssetKinds.Template;

    private static bool IsRoot(string relativePath) => RootBeside(relativePath) == relativePath;

    /// <summary>"A/X/X.yaml" for a file in "A/X/"; null for a file at the top of the bundle.</summary>
    private static string RootBeside(string relativePath)
    {
        var cut = relativePath.LastIndexOf('/');
        if (cut < 0) return null;
        var folder = relativePath[..cut];
        return folder + "/" + folder[(folder.LastIndexOf('/') + 1)..] + ".yaml";
    }
}
