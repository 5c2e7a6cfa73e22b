using System.Text;
using Quillmoor.ContentBuilder.Sound;

namespace Quillmoor.ContentBuilder;

/// <summary>Reads a source file, checks that it parses and turns it into the bytes that ship.</summary>
public static class AssetPreparer
{
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <param name="sounds">Where clips synthesised before are kept; null synthesises every recipe.</param>
    public static byte[] Prepare(SourceFile source, SoundCache sounds = null)
    {
        var bytes = File.ReadAllBytes(source.FullPath);
        switch (source.Ending.ToLowerInvariant())
        {
            case AssetKinds.SoundRecipeEnding:
                bytes = WithoutBom(bytes);
                return sounds == null ? SoundClip.Make(source.FullPath, bytes) : sounds.GetOrMake(bytes, () => SoundClip.Make(source.FullPath, bytes));
            case ".json":
            case ".mat.json":
                bytes = WithoutBom(bytes);
                SourceValidator.CheckJson(source.FullPath, bytes);
                return bytes;
            case ".yaml":
                bytes = WithoutBom(bytes);
                SourceValidator.CheckYaml(source.FullPath, Encoding.UTF8.GetString(bytes));
                return bytes;
            case ".txt":
                return WithoutBom(bytes);
            case ".svg":
                return SvgRasterizer.ToPng(source.FullPath, bytes);
            default:
                return bytes;
        }
    }

    /// <summary>
    /// Stored as they are: formats already compressed, and sounds, which the game streams from where they lie in the
    /// bundle file as they play.
    /// </summary>
    public static bool IsStored(string outputPath) =>
        outputPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        || outputPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
        || outputPath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);

    // Editors may save a byte-order mark; byte-level JSON readers refuse it, so texts ship without.
    private static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
}
