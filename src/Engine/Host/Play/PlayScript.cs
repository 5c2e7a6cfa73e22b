using System.Globalization;
using System.Text;

namespace Quillmoor.Engine.Host.Play;

public enum PlayCommand { Wait, Frames, Tap, Drag, Until, ExpectActive, ExpectText, Shot, Resize, Quit, Restart, Extension }

/// <summary>One line of a play script.</summary>
public sealed class PlayStep
{
    /// <summary>The file the step was read from when an include brought it in; null for the script's own lines.</summary>
    public string File { get; init; }
    public int Line { get; init; }
    /// <summary>The line as written, trimmed, for messages.</summary>
    public string Source { get; init; }
    public PlayCommand Command { get; init; }
    /// <summary>The node path of tap, until, expect-active, expect-text, and the start of a drag.</summary>
    public string Path { get; init; }
    /// <summary>The end of a drag.</summary>
    public string ToPath { get; init; }
    /// <summary>The expected text, or the screenshot file.</summary>
    public string Text { get; init; }
    /// <summary>Seconds to wait, or the time-out of until.</summary>
    public double Seconds { get; init; }
    public int Frames { get; init; }
    /// <summary>The new screen size of a resize.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The word and arguments of a step the host's game defines (see <see cref="PlayExtension"/>).</summary>
    public string Word { get; init; }
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();
}

/// <summary>A script step the running game adds: its word, how many arguments it takes and its usage line.</summary>
public sealed record PlayExtension(string Word, int MinArgs, int MaxArgs, string Usage);

/// <summary>A script line that does not parse, with its file and line.</summary>
public sealed class PlayScriptException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>
/// A play script: one step a line, "#" starts a comment line, tokens split at spaces, "double quotes" keep spaces.
/// Steps: wait SECONDS, frames N, tap PATH, drag PATH PATH, until PATH [TIMEOUT], expect-active PATH,
/// expect-text PATH TEXT, shot FILE.png, resize WIDTH HEIGHT (the window,
/// or the headless screen), restart (end the run and start it again on the same data folder), quit,
/// and the steps of the given <see cref="PlayExtension"/>s. "include FILE" splices in the steps of another file,
/// found beside the including one (an included file has no options lines). Lines "options ARG..." before the first step are no
/// steps: they say how the driver must start the run (its scene, its language), gathered in <see cref="Options"/>.
/// </summary>
public sealed class PlayScript
{
    public const double DefaultUntilTimeout = 10;

    public string Name { get; }
    public IReadOnlyList<PlayStep> Steps { get; }
    /// <summary>The arguments of the script's options lines, in order; the driver reads them.</summary>
    public IReadOnlyList<string> Options { get; }

    PlayScript(string name, List<PlayStep> steps, List<string> options) { Name = name; Steps = steps; Options = options; }

    /// <summary>A script of steps already read, such as a part of another script.</summary>
    public static PlayScript Of(string name, IEnumerable<PlayStep> steps, IEnumerable<string> options = null) =>
        new(name, steps.ToList(), (options ?? []).ToList());

    public static PlayScript Load(string path, IEnumerable<PlayExtension> extensions = null) => Parse(File.ReadAllText(path), path, extensions);

    public static PlayScript Parse(string text, string name = "script", IEnumerable<PlayExtension> extensions = null)
    {
        var extra = (extensions ?? []).ToDictionary(e => e.Word, StringComparer.Ordinal);
        var steps = new List<PlayStep>();
        var options = new List<string>();
        ParseInto(text, name, null, steps, options, extra, []);
        return new PlayScript(name, steps, options);
    }

    /// <summary>Parses <paramref name="text"/> into the lists; <paramref name="included"/> is the file's path when an include read it.</summary>
    static void ParseInto(string text, string name, string included, List<PlayStep> steps, List<string> options,
        Dictionary<string, PlayExtension> extra, List<string> including)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (steps.Count > 0 && steps[^1].Command == PlayCommand.Quit)
                throw new PlayScriptException(name, i + 1, $"step after quit on line {steps[^1].Line} never runs");
            if (line == "options" || line.StartsWith("options ", StringComparison.Ordinal))
            {
                if (included != null)
                    throw new PlayScriptException(name, i + 1, "an included file has no options; give them in the script that includes it");
                if (steps.Count > 0)
                    throw new PlayScriptException(name, i + 1, $"options come before the first step (line {steps[0].Line})");
                try { options.AddRange(Tokenize(line).Skip(1)); }
                catch (FormatException e) { throw new PlayScriptException(name, i + 1, e.Message); }
                continue;
            }
            if (line == "include" || line.StartsWith("include ", StringComparison.Ordinal))
            {
                List<string> t;
                try { t = Tokenize(line); }
                catch (FormatException e) { throw new PlayScriptException(name, i + 1, e.Message); }
                if (t.Count != 2) throw new PlayScriptException(name, i + 1, "usage: include FILE");
                var path = Path.GetFullPath(t[1], Path.GetDirectoryName(Path.GetFullPath(included ?? name)) ?? "");
                if (including.Contains(path, StringComparer.Ordinal))
                    throw new PlayScriptException(name, i + 1, $"{t[1]} includes itself");
                string body;
                try { body = System.IO.File.ReadAllText(path); }
                catch (IOException e) { throw new PlayScriptException(name, i + 1, $"{t[1]} cannot be read: {e.Message}"); }
                catch (UnauthorizedAccessException e) { throw new PlayScriptException(name, i + 1, $"{t[1]} cannot be read: {e.Message}"); }
                including.Add(path);
                ParseInto(body, path, path, steps, options, extra, including);
                including.RemoveAt(including.Count - 1);
                continue;
            }
            var step = ParseLine(line, name, i + 1, extra);
            steps.Add(included == null ? step : WithFile(step, included));
        }
    }

    static PlayStep WithFile(PlayStep s, string file) => new()
    {
        File = file, Line = s.Line, Source = s.Source, Command = s.Command, Path = s.Path, ToPath = s.ToPath, Text = s.Text,
        Seconds = s.Seconds, Frames = s.Frames, Width = s.Width, Height = s.Height, Word = s.Word, Args = s.Args,
    };

    static PlayStep ParseLine(string line, string file, int number, Dictionary<string, PlayExtension> extra)
    {
        List<string> t;
        try { t = Tokenize(line); }
        catch (FormatException e) { throw new PlayScriptException(file, number, e.Message); }
        var word = t[0];
        var args = t.Count - 1;
        void Need(int min, int max, string usage)
        {
            if (args < min || args > max) throw new PlayScriptException(file, number, $"usage: {usage}");
        }
        double Seconds(string s, string what, bool positive)
        {
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v)
                || double.IsInfinity(v) || v < 0 || (positive && v == 0))
                throw new PlayScriptException(file, number, $"{what} must be a {(positive ? "positive" : "non-negative")} number of seconds, not \"{s}\"");
            return v;
        }

        switch (word)
        {
            case "wait":
                Need(1, 1, "wait SECONDS");
                return Step(PlayCommand.Wait, seconds: Seconds(t[1], "wait", false));
            case "frames":
                Need(1, 1, "frames N");
                if (!int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    throw new PlayScriptException(file, number, $"frames must be a whole number, not \"{t[1]}\"");
                return Step(PlayCommand.Frames, frames: n);
            case "tap":
                Need(1, 1, "tap PATH");
                return Step(PlayCommand.Tap, path: t[1]);
            case "drag":
                Need(2, 2, "drag PATH PATH");
                return Step(PlayCommand.Drag, path: t[1], to: t[2]);
            case "until":
                Need(1, 2, "until PATH [TIMEOUT]");
                return Step(PlayCommand.Until, path: t[1], seconds: args == 2 ? Seconds(t[2], "the time-out", true) : DefaultUntilTimeout);
            case "expect-active":
                Need(1, 1, "expect-active PATH");
                return Step(PlayCommand.ExpectActive, path: t[1]);
            case "expect-text":
                if (args < 2) throw new PlayScriptException(file, number, "usage: expect-text PATH TEXT");
                return Step(PlayCommand.ExpectText, path: t[1], text: string.Join(' ', t.Skip(2)));
            case "shot":
                Need(1, 1, "shot FILE.png");
                if (!t[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new PlayScriptException(file, number, $"shot needs a .png file, not \"{t[1]}\"");
                return Step(PlayCommand.Shot, text: t[1]);
            case "resize":
            {
                Need(2, 2, "resize WIDTH HEIGHT");
                int Pixels(string v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var px) && px >= 64 && px <= 8192
                    ? px : throw new PlayScriptException(file, number, $"resize takes pixels from 64 to 8192, not \"{v}\"");
                return new PlayStep { Line = number, Source = line, Command = PlayCommand.Resize, Width = Pixels(t[1]), Height = Pixels(t[2]) };
            }
            case "quit":
                Need(0, 0, "quit");
                return Step(PlayCommand.Quit);
            case "restart":
                Need(0, 0, "restart");
                return Step(PlayCommand.Restart);
            case var w when extra.TryGetValue(w, out var ext):
                Need(ext.MinArgs, ext.MaxArgs, ext.Usage);
                return new PlayStep { Line = number, Source = line, Command = PlayCommand.Extension, Word = w, Args = t.Skip(1).ToArray() };
            default:
                throw new PlayScriptException(file, number, $"unknown step \"{word}\"");
        }

        PlayStep Step(PlayCommand c, string path = null, string to = null, string text = null, double seconds = 0, int frames = 0) =>
            new() { Line = number, Source = line, Command = c, Path = path, ToPath = to, Text = text, Seconds = seconds, Frames = frames };
    }

    /// <summary>Splits at spaces; a double-quoted token keeps its spaces, with \" and \\ inside it.</summary>
    internal static List<string> Tokenize(string line)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            var sb = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var ch = line[i++];
                    if (ch == '"') { closed = true; break; }
                    if (ch == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) ch = line[i++];
                    sb.Append(ch);
                }
                if (!closed) throw new FormatException("a quoted text is not closed");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}
