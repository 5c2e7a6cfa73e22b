/*
 * Tracks the open rich-text tags while a text is read from left to right. Reset sets the base size
 * and style and must run first, because Color and Size read the last entry of lists that it fills.
 * The reader then calls TryTag at a '<' and takes Color, Size and Style for the characters that
 * follow. Colours and sizes nest as stacks while bold and italic are only counted, so tags of
 * different kinds may close in any order.
 */
using System.Globalization;

namespace Quillmoor.Engine.UI;

/// <summary>Reads the tags b, i, color=#rrggbb[aa] (or a colour name) and size=n, with their closing forms. Anything else is text.</summary>
sealed class RichTextParser
{
    readonly List<Color> colors = new();
    readonly List<int> sizes = new();
    /// <summary>
    /// Counts of open tags, not flags: after two opening b tags and one closing one, the text is
    /// still bold.
    /// </summary>
    int bold, italic;
    FontStyle baseStyle;

    public Color Color => colors[^1];
    public bool Tagged => colors.Count > 1;
    public int Size => sizes[^1];
    public FontStyle Style => baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);

    public void Reset(int size, FontStyle style)
    {
        colors.Clear(); colors.Add(Color.White);
        sizes.Clear(); sizes.Add(size);
        bold = italic = 0;
        baseStyle = style;
    }

    /// <summary>Applies the tag starting at <paramref name="at"/>; false leaves it as text.</summary>
    public bool TryTag(string text, int at, out int end)
    {
        end = at;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        // The bottom entry comes from Reset and must stay, so a closing tag with nothing open is
        // refused and remains text.
        if (tag.SequenceEqual("/color")) { if (colors.Count < 2) return false; colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count < 2) return false; sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHtml(v, out var c) && !Named(v, out c)) return false;
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            // Caps the size, so 900 becomes 500; zero and negative numbers were already refused.
            sizes.Add(Math.Min(n, 500));
            return true;
        }
        return false;
    }

    static bool Named(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            case "orange": c = new Color(1, 0.647f, 0); return true;
            default: c = Color.White; return false;
        }
    }
}
