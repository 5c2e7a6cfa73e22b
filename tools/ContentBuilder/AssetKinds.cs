namespace Quillmoor.ContentBuilder;

/// <summary>
/// Maps a source file to its asset type by its ending: <c>.mat.json</c> material, <c>.json</c>/<c>.txt</c> text,
/// <c>.yaml</c> template, <c>.png</c>/<c>.svg</c> sprite (<c>.readable.png</c>/<c>.readable.svg</c>: one whose
/// pixels the game reads), <c>.wav</c>/<c>.ogg</c>/<c>.sound.yaml</c> (a recipe) sound.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Template = "template";
    public const string Sprite = "sprite";
    public const string Sound = "sound";
    public const string Material = "material";

    public const string SoundRecipeEnding = ".sound.yaml";

    // Longest ending first, so "x.mat.json" is a material and not a text.
    private static readonly (string Ending, string Type)[] Endings =
    {
        (SoundRecipeEnding, Sound),
        (".mat.json", Material),
        (".json", Text),
        (".txt", Text),
        (".yaml", Template),
        (".png", Sprite),
        (".svg", Sprite),
        (".wav", Sound),
        (".ogg", Sound),
    };

    public static string KnownEndings => string.Join(", ", Endings.Select(e => e.Ending));

    /// <summary>The asset type and the matched ending of a file name, or false when the ending is not known.</summary>
    public static bool TryClassify(string fileName, out string type, out string ending)
    {
        foreach (var (candidate, kind) in Endings)
        {
            if (fileName.Length > candidate.Length && fileName.EndsWith(candidate, StringComparison.OrdinalIgnoreCase))
            {
                type = kind;
                ending = fileName[^candidate.Length..];
                return true;
            }
        }

        type = null;
        ending = null;
        return false;
    }

    /// <summary>Hidden files (".gitkeep", editor droppings) are never content.</summary>
    public static bool IsIgnored(string fileName) => fileName.StartsWith('.');
}
