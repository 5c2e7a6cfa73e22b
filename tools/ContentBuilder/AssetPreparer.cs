using System.Text;

namespace Quillmoor.ContentBuilder;

/// <summary>Reads a source file, checks that it parses and turns it into the bytes that ship.</summary>
public static class AssetPreparer
{
    public static byte[] Prepare(SourceFile source)
    {
        var bytes = File.ReadAllBytes(source.FullPath);
        switch (source.Ending.ToLowerInvariant())
        {
            case ".json":
            case ".mat.json":
                SourceValidator.CheckJson(source.FullPath, bytes);
                return bytes;
            case ".yaml":
                SourceValidator.CheckYaml(source.FullPath, Encoding.UTF8.GetString(bytes));
                return bytes;
            case ".svg":
                return SvgRasterizer.ToPng(source.FullPath, bytes);
            default:
                return bytes;
        }
    }

    /// <summary>Already compressed formats are stored as they are.</summary>
    public static bool IsCompressed(string outputPath) =>
        outputPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        || outputPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
}
