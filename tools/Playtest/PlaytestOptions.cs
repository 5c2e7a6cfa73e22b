using System.Globalization;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Playtest;

/// <summary>The command line: [--window] [--size WxH] [--data DIR] [--seed N] [--lang en|zh-Hans|zh-Hant] [--scene game|demo|ui] SCRIPT.</summary>
sealed class PlaytestOptions
{
    public const string Usage = "usage: Playtest [--window] [--size WxH] [--data DIR] [--seed N] [--lang en|zh-Hans|zh-Hant] [--scene game|demo|ui] SCRIPT";

    public bool Window { get; private set; }
    /// <summary>The screen (the window's first size) in pixels.</summary>
    public int Width { get; private set; } = 1136;
    public int Height { get; private set; } = 640;
    /// <summary>The persistent data folder; null for a new temporary one.</summary>
    public string DataFolder { get; private set; }
    public int? Seed { get; private set; }
    public SystemLanguage Language { get; private set; } = SystemLanguage.English;
    public string ScriptPath { get; private set; }
    /// <summary>What the script plays in: the engine demo, or the game's UI framework on its own.</summary>
    public string Scene { get; private set; } = "game";

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static PlaytestOptions Parse(string[] args, out string error)
    {
        var o = new PlaytestOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 < args.Length) return args[++i];
                throw new FormatException($"{a} needs a value");
            }
            try
            {
                switch (a)
                {
                    case "--window": o.Window = true; break;
                    case "--data": o.DataFolder = Value(); break;
                    case "--size":
                        var size = Value();
                        var parts = size.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new FormatException($"--size is WIDTHxHEIGHT in pixels, 64 to 8192 each, not \"{size}\"");
                        (o.Width, o.Height) = (w, h);
                        break;
                    case "--seed":
                        var s = Value();
                        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            throw new FormatException($"--seed needs a whole number, not \"{s}\"");
                        o.Seed = seed;
                        break;
                    case "--lang":
                        var l = Value();
                        o.Language = l switch
                        {
                            "en" => SystemLanguage.English,
                            "zh-Hans" => SystemLanguage.ChineseSimplified,
                            "zh-Hant" => SystemLanguage.ChineseTraditional,
                            _ => throw new FormatException($"--lang is en, zh-Hans or zh-Hant, not \"{l}\""),
                        };
                        break;
                    case "--scene":
                        var scene = Value();
                        if (scene is not ("game" or "demo" or "ui")) throw new FormatException($"--scene is game, demo or ui, not \"{scene}\"");
                        o.Scene = scene;
                        break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"unknown option {a}");
                        if (o.ScriptPath != null) throw new FormatException("one script at a time");
                        o.ScriptPath = a;
                        break;
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.ScriptPath == null) { error = "no script given"; return null; }
        return o;
    }
}
