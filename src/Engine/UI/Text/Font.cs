using System.Diagnostics;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A chain of faces: a character is drawn with the first face that has it, and with the first face's
/// missing-glyph box when none has it. Line metrics come from the first face.
/// </summary>
public sealed class Font
{
    static Font standard;
    static readonly object gate = new();

    readonly FontFace[] faces;
    readonly Dictionary<int, (int face, int glyph)> resolved = new();

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => faces;

    public Font(string name, params FontFace[] faces)
    {
        if (faces == null || faces.Length == 0) throw new ArgumentException("A font needs at least one face.");
        this.faces = faces;
        Name = name;
    }

    /// <summary>The game's font: DejaVu Sans, then Droid Sans Fallback for Chinese, found through fontconfig.</summary>
    public static Font Default
    {
        get
        {
            lock (gate) return standard ??= FontLocator.LoadChain("Default", "DejaVu Sans", "Droid Sans Fallback");
        }
    }

    /// <summary>The face index and glyph for a code point; fonts are shared by every world, so any thread may ask.</summary>
    public (int face, int glyph) Resolve(int codepoint)
    {
        lock (resolved)
        {
            if (resolved.TryGetValue(codepoint, out var r)) return r;
            r = (0, 0);
            for (var i = 0; i < faces.Length; i++)
            {
                var id = faces[i].GlyphId(codepoint);
                if (id != null) { r = (i, id.Value); break; }
            }
            resolved[codepoint] = r;
            return r;
        }
    }

    public FontFace Face(int index) => faces[index];
}

/// <summary>Finds font files by family name through fontconfig, with the Debian locations as a fallback.</summary>
public static class FontLocator
{
    static readonly Dictionary<string, string> known = new()
    {
        ["DejaVu Sans"] = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ["Droid Sans Fallback"] = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    /// <summary>The file of a family, or null when neither fontconfig nor the known places have it.</summary>
    public static string Find(string family)
    {
        var path = AskFontconfig(family);
        if (path != null && File.Exists(path) && MatchesFamily(path, family)) return path;
        if (known.TryGetValue(family, out var k) && File.Exists(k)) return k;
        return path != null && File.Exists(path) ? path : null;
    }

    static bool MatchesFamily(string path, string family) =>
        Path.GetFileNameWithoutExtension(path).Replace(" ", "").StartsWith(family.Replace(" ", ""), StringComparison.OrdinalIgnoreCase);

    static string AskFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return output.Length > 0 ? output : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A font of the families that are found, in order; logs each one that is missing.</summary>
    public static Font LoadChain(string name, params string[] families)
    {
        var faces = new List<FontFace>();
        foreach (var f in families)
        {
            var path = Find(f);
            if (path == null) { EngineLog.Error($"Font not found: {f}"); continue; }
            try { faces.Add(FontFace.FromFile(path)); }
            catch (Exception e) { EngineLog.Error($"Font {f} ({path}) could not be read: {e.Message}"); }
        }
        if (faces.Count == 0) throw new InvalidOperationException("No font of the chain was found: " + string.Join(", ", families));
        return new Font(name, faces.ToArray());
    }
}
