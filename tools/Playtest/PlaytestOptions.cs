using System.Globalization;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Playtest;

/// <summary>
/// The command line: [--window] [--size WxH] [--shots DIR] [--data DIR] [--seed N] [--lang en|zh-Hans|zh-Hant] [--scene game|demo|ui] SCRIPT.
/// A script's own options lines may give --seed, --lang and --scene; the command line wins over them. A script may
/// also ask for --compliance (the compliance flow from a first start; otherwise the data folder holds an agreed,
/// verified adult) and --server-time ISO-INSTANT (the time every local stand-in reports).
/// </summary>
public sealed class PlaytestOptions
{
    public const string Usage = "usage: Playtest [--window] [--size WxH] [--shots DIR] [--data DIR] [--seed N] [--lang en|zh-Hans|zh-Hant] [--scene game|demo|ui] SCRIPT";

    SystemLanguage? language;
    string scene;

    public bool Window { get; private set; }
    /// <summary>The screen (the window's first size) in pixels.</summary>
    public int Width { get; private set; } = 1136;
    public int Height { get; private set; } = 640;
    /// <summary>Where a picture of each new view goes (see <see cref="ShotWatcher"/>); null for none.</summary>
    public string ShotsFolder { get; private set; }
    /// <summary>The persistent data folder; null for a new temporary one.</summary>
    public string DataFolder { get; private set; }
    public int? Seed { get; private set; }
    public SystemLanguage Language => language ?? SystemLanguage.English;
    public string ScriptPath { get; private set; }
    /// <summary>What the script plays in: the game, the engine demo, or the game's UI framework on its own.</summary>
    public string Scene => scene ?? "game";
    /// <summary>The compliance flow runs as on a first start, consent and real-name entry included.</summary>
    public bool Compliance { get; private set; }
    /// <summary>The instant the local stand-ins report at the script's start; null for the real time.</summary>
    public DateTimeOffset? ServerTime { get; private set; }

    /// <summary>The language named en, zh-Hans or zh-Hant.</summary>
    public static bool TryLanguage(string name, out SystemLanguage language)
    {
        language = name switch
        {
            "en" => SystemLanguage.English,
            "zh-Hans" => SystemLanguage.ChineseSimplified,
            "zh-Hant" => SystemLanguage.ChineseTraditional,
            _ => SystemLanguage.Other,
        };
        return language != SystemLanguage.Other;
    }

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static PlaytestOptions Parse(string[] args, out string error)
    {
        var o = new PlaytestOptions();
        error = o.Read(args, true, false);
        if (error == null && o.ScriptPath == null) error = "no script given";
        return error == null ? o : null;
    }

    /// <summary>Takes the script's options where the command line gave none; null, or what is wrong with them.</summary>
    public string AddScriptOptions(IReadOnlyList<string> args)
    {
        var error = Read(args, false, true);
        return error == null ? null : $"{ScriptPath}: options: {error}";
    }

    string Read(IReadOnlyList<string> args, bool commandLine, bool keepGiven)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 < args.Count) return args[++i];
                throw new FormatException($"{a} needs a value");
            }
            try
            {
                switch (a)
                {
                    case "--window" when commandLine: Window = true; break;
                    case "--data" when commandLine: DataFolder = Value(); break;
                    case "--shots" when commandLine: ShotsFolder = Path.GetFullPath(Value()); break;
                    case "--size" when commandLine:
                        var size = Value();
                        var parts = size.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new FormatException($"--size is WIDTHxHEIGHT in pixels, 64 to 8192 each, not \"{size}\"");
                        (Width, Height) = (w, h);
                        break;
                    case "--seed":
                        var s = Value();
                        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            throw new FormatException($"--seed needs a whole number, not \"{s}\"");
                        if (!keepGiven || Seed == null) Seed = seed;
                        break;
                    case "--lang":
                        var l = Value();
                        if (!TryLanguage(l, out var lang)) throw new FormatException($"--lang is en, zh-Hans or zh-Hant, not \"{l}\"");
                        if (!keepGiven || language == null) language = lang;
                        break;
                    case "--scene":
                        var name = Value();
                        if (name is not ("game" or "demo" or "ui")) throw new FormatException($"--scene is game, demo or ui, not \"{name}\"");
                        if (!keepGiven || scene == null) scene = name;
                        break;
                    case "--compliance" when !commandLine: Compliance = true; break;
                    case "--server-time" when !commandLine:
                        var t = Value();
                        if (!DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.None, out var instant))
                            throw new FormatException($"--server-time needs an instant such as 2026-12-30T10:00:00+08:00, not \"{t}\"");
                        ServerTime = instant;
                        break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal))
                            throw new FormatException(commandLine ? $"unknown option {a}" : $"a script may give --seed, --lang, --scene, --compliance and --server-time, not {a}");
                        if (!commandLine) throw new FormatException($"unexpected \"{a}\"");
                        if (ScriptPath != null) throw new FormatException("one script at a time");
                        ScriptPath = a;
                        break;
                }
            }
            catch (FormatException e)
            {
                return e.Message;
            }
        }
        return null;
    }
}
