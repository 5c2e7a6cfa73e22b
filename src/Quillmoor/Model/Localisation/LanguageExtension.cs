using Quillmoor.Engine.UI;

namespace Quillmoor.Model;

/// <summary>Text ids turned into the current language's texts, as extension calls on ids and labels.</summary>
public static class LanguageExtension
{
    /// <summary>The id's text in the current language; the id itself when the table has none.</summary>
    public static string ToLanguage(this string id) => LanguageManager.GetText(id);

    /// <summary>Sets the label to the id's text in the current language.</summary>
    public static void SetText(this Label text, string id)
    {
        if (text != null) text.Text = LanguageManager.GetText(id);
    }
}
