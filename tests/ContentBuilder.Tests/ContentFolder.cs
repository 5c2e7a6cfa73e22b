/*
 * Gives a test its own content and data folders under a uniquely named temporary root, runs real
 * builds over them and deletes the whole root on disposal.
 */
namespace Quillmoor.ContentBuilder.Tests;

/// <summary>A throw-away content folder and data folder for one test.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string RedBlockSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"120\">" +
        "<rect x=\"0\" y=\"0\" width=\"100\" height=\"120\" fill=\"#ff0000\"/></svg>";

    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Directory.CreateDirectory(Content);
    }

    public string Content => Path.Combine(root, "content");

    public string Data => Path.Combine(root, "out", "Data");

    /// <summary>
    /// Returns the full path, which tests compare with the file an error names. Missing parent
    /// folders are created and an existing file is overwritten.
    /// </summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Makes a new ContentBuild per call, so no instance state carries over between builds.
    /// </summary>
    public ContentBuildResult Build() => new ContentBuild(Content, Data).Run();

    public string BundlePath(string name) => Path.Combine(Data, "Desktop", name + ".bundle");

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
