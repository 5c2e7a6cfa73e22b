/*
 * Joins strings and lends out a builder, with separate StringBuilders for the two jobs so that a
 * Concat leaves text under construction in the shared one intact.
 */
using System.Text;

namespace Quillmoor.Foundation;

/// <summary>Two shared text builders; main thread only.</summary>
public static class StringUtil
{
    static readonly StringBuilder SharedStringBuilder = new();
    static readonly StringBuilder internalStringBuilder = new();

    /// <summary>The shared builder, emptied.</summary>
    public static StringBuilder GetShareStringBuilder()
    {
        // Callers all get the same object, so take the text with ToString before the next call
        // empties it.
        SharedStringBuilder.Clear();
        return SharedStringBuilder;
    }

    public static string Concat(string s1, string s2, string s3)
    {
        // A null part adds nothing: "a", null, "c" gives "ac".
        internalStringBuilder.Clear();
        internalStringBuilder.Append(s1).Append(s2).Append(s3);
        return internalStringBuilder.ToString();
    }

    public static string Concat(string s1, string s2, string s3, string s4)
    {
        internalStringBuilder.Clear();
        internalStringBuilder.Append(s1).Append(s2).Append(s3).Append(s4);
        return internalStringBuilder.ToString();
    }
}
