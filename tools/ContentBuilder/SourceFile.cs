namespace Quillmoor.ContentBuilder;

/// <summary>A content file that becomes one asset; <see cref="Key"/> is what must be unique in its unit.</summary>
public sealed record SourceFile(string FullPath, string RelativePath, string Type, string Ending)
{
    /// <summary>For a part of a folder template (see <see cref="TemplateFolders"/>), its root file; null otherwise.</summary>
    public SourceFile PartOf { get; init; }

    /// <summary>Before a picture's ending, marks a picture whose pixels the game reads ("star.readable.svg").</summary>
    public const string ReadableMark = ".readable";

    /// <summary>A picture the game reads pixels of (alpha hit tests, pixel edits): its decoded copy is kept.</summary>
    public bool Readable =>
        Type == AssetKinds.Sprite && RelativePath[..^Ending.Length].EndsWith(ReadableMark, StringComparison.OrdinalIgnoreCase);

    /// <summary>The relative path without the asset ending (and a picture's readable mark), with forward slashes.</summary>
    public string PathWithoutEnding => RelativePath[..^(Ending.Length + (Readable ? ReadableMark.Length : 0))];

    /// <summary>The file name without the asset ending, lower-cased as lookups do.</summary>
    public string AssetName => Path.GetFileName(PathWithoutEnding).ToLowerInvariant();

    /// <summary>Where the built file goes inside its unit: SVGs become PNGs and sound recipes WAVs beside where they were.</summary>
    public string OutputPath =>
        Ending.Equals(".svg", StringComparison.OrdinalIgnoreCase) ? PathWithoutEnding + ".png"
        : Ending.Equals(AssetKinds.SoundRecipeEnding, StringComparison.OrdinalIgnoreCase) ? PathWithoutEnding + ".wav"
        : PathWithoutEnding + Ending;
}
