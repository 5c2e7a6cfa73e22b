namespace Quillmoor.Game;

/// <summary>Placeholder until the localisation lands.</summary>
public sealed class LanguageManager
{
    public static string GetText(string id) => id;
}
