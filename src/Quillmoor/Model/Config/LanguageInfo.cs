
namespace Quillmoor.Model;

/// <summary>A localised text row: simplified Chinese, English, Japanese (never shown) and traditional Chinese.</summary>
public class LanguageInfo
{
    public string ID = "";
    public string Ch = "";
    public string En = "";
    public string Ja = "";
    public string Ch_TW = "";

    /// <summary>The column a language setting shows: 1 <c>Ch</c>, 3 <c>Ch_TW</c>, any other value <c>En</c>.</summary>
    public string Pick(int language) => language switch
    {
        1 => Ch,
        3 => Ch_TW,
        _ => En,
    };

    /// <summary>The text in the current language setting.</summary>
    public string PickNow() => Pick(GameDataManager.Language);
}

public class BagWordInfo : LanguageInfo { }
public class TipWord : LanguageInfo { }
public class ClueWord : LanguageInfo { }
public class ReportWord : LanguageInfo { }
/// <summary>The row type of the achievement word table.</summary>
public class TransformationWordInfo : LanguageInfo { }
public class AchievementWordInfo : LanguageInfo { }

/// <summary>The word lookup shared by the word tables: the first row with the id, its text even when empty; "" when none.</summary>
internal static class WordLookup
{
    public static string Find<T>(List<T> rows, string id) where T : LanguageInfo
    {
        if (rows == null) return "";
        foreach (var row in rows)
            if (row != null && string.Equals(row.ID, id, StringComparison.Ordinal)) return row.PickNow() ?? "";
        return "";
    }
}
