namespace Quillmoor.ContentBuilder;

/// <summary>
/// Copies <c>content/resources/</c> to <c>&lt;data&gt;/Resources/</c>, keeping sub-folders, so a resource is found by
/// its path without the ending ("OSDK/OSDKSetting" is Resources/OSDK/OSDKSetting.json).
/// </summary>
public sealed class ResourcesUnit : ContentUnit
{
    public ResourcesUnit(string sourceDir, string dataDir)
        : base(sourceDir, Path.Combine(dataDir, ContentBuild.ResourcesFolder), ContentBuild.ResourcesFolder)
    {
    }

    public override bool OutputExists => Directory.Exists(OutputPath);

    // Lookups go by path without ending, so "a/b.json" and "a/B.txt" would be the same text.
    public override string ClashKey(SourceFile file) => file.Type + ":" + file.PathWithoutEnding.ToLowerInvariant();

    public override void Write(IReadOnlyList<(SourceFile Source, byte[] Bytes)> assets)
    {
        var temp = TempPathBeside(OutputPath);
        try
        {
            foreach (var (source, bytes) in assets)
            {
                var target = Path.Combine(temp, source.OutputPath.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.WriteAllBytes(target, bytes);
            }

            Directory.CreateDirectory(temp);
            DeleteOutput();
            Directory.Move(temp, OutputPath);
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    public override void DeleteOutput()
    {
        if (Directory.Exists(OutputPath))
        {
            Directory.Delete(OutputPath, recursive: true);
        }
    }
}
