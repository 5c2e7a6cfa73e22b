/*
 * Decodes the recipe bytes as UTF-8, reads them into a recipe, renders its samples and packs those
 * as WAV at the recipe's rate; a null render becomes a content error on the path.
 */
using System.Text;

namespace Quillmoor.ContentBuilder.Sound;

/// <summary>Synthesises a <c>.sound.yaml</c> recipe into the WAV file that ships.</summary>
public static class SoundClip
{
    public static byte[] Make(string path, byte[] recipeBytes)
    {
        var recipe = SoundRecipeReader.Read(path, Encoding.UTF8.GetString(recipeBytes));
        var samples = SoundSynth.Render(recipe)
                      ?? throw new ContentException(ContentError.InFile(path, "the recipe makes only silence (are all volumes 0?)"));
        return WavWriter.Write(samples, recipe.Rate);
    }
}
