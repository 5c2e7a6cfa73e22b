using System.Text;

namespace Quillmoor.Engine.Tweening;

/// <summary>Counts and cuts rich text by visible characters; tags such as &lt;color=#ff0000&gt; or &lt;/b&gt; take no room.</summary>
public static class RichText
{
    /// <summary>The length of the tag starting at <paramref name="i"/>, or 0 when there is none.</summary>
    public static int TagLength(string s, int i)
    {
        if (s[i] != '<') return 0;
        var j = i + 1;
        if (j < s.Length && s[j] == '/') j++;
        var nameStart = j;
        while (j < s.Length && char.IsAsciiLetter(s[j])) j++;
        if (j == nameStart) return 0;
        if (j < s.Length && s[j] == '=')
        {
            j++;
            while (j < s.Length && s[j] != '>' && s[j] != '<') j++;
        }
        return j < s.Length && s[j] == '>' ? j - i + 1 : 0;
    }

    public static int VisibleLength(string s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        var n = 0;
        for (var i = 0; i < s.Length;)
        {
            var tag = TagLength(s, i);
            if (tag > 0) { i += tag; continue; }
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            n++;
        }
        return n;
    }

    /// <summary>The index in <paramref name="s"/> where its <paramref name="visible"/>-th visible character starts; the length when it has fewer.</summary>
    public static int SourceIndex(string s, int visible)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        var n = 0;
        for (var i = 0; i < s.Length;)
        {
            var tag = TagLength(s, i);
            if (tag > 0) { i += tag; continue; }
            if (n >= visible) return i;
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            n++;
        }
        return s.Length;
    }

    /// <summary>The text up to its <paramref name="visible"/>-th visible character, with the tags met so far (and right after) whole.</summary>
    public static string Prefix(string s, int visible)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        var n = 0;
        for (var i = 0; i < s.Length;)
        {
            var tag = TagLength(s, i);
            if (tag > 0) { sb.Append(s, i, tag); i += tag; continue; }
            if (n >= visible) break;
            var w = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            sb.Append(s, i, w);
            i += w;
            n++;
        }
        return sb.ToString();
    }
}
