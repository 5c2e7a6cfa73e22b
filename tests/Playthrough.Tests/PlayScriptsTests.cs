using Quillmoor.Playtest;

namespace Quillmoor.Playthrough.Tests;

/// <summary>Every .play script under tests/ runs headless through Playtest's runner, each in a world of its own.</summary>
public class PlayScriptsTests
{
    internal static readonly string Tests = FindTests();

    static string FindTests()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx"))) return Path.Combine(dir.FullName, "tests");
        throw new InvalidOperationException("Quillmoor.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Each script by its path under tests/, build output left out.</summary>
    static IEnumerable<string> ScriptPaths() =>
        Directory.EnumerateFiles(Tests, "*.play", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(Tests, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(relative => !relative.Split('/').Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    /// <summary>The walkthrough runs once a language, in <see cref="The_walkthrough_passes_in_each_language"/>.</summary>
    const string Walkthrough = "Playtest/walkthrough-a.play";

    public static TheoryData<string> Scripts() => new(ScriptPaths().Where(path => path != Walkthrough));

    [Fact]
    public void The_chapter_playthrough_is_among_the_scripts()
    {
        Assert.Contains("Playtest/chapter.play", ScriptPaths());
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_passes_headless(string script) => Passes([Path.Combine(Tests, script)]);

    /// <summary>
    /// The command line's language wins over the script's; its expect-text-in steps check that language's texts. A
    /// narrow and a wide window too: drags that move by screen pixels land elsewhere there.
    /// </summary>
    [Theory]
    [InlineData("en", null)]
    [InlineData("zh-Hans", null)]
    [InlineData("en", "900x900")]
    [InlineData("zh-Hans", "1600x640")]
    public void The_walkthrough_passes_in_each_language(string language, string size)
    {
        Assert.Contains(Walkthrough, ScriptPaths());
        string[] sized = size == null ? [] : ["--size", size];
        Passes([.. sized, "--lang", language, Path.Combine(Tests, Walkthrough)]);
    }

    internal static void Passes(string[] args)
    {
        var options = PlaytestOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        var play = PlaytestRun.Load(options, out error);
        Assert.True(play != null, error);

        var notes = new StringWriter();
        var result = PlaytestRun.Run(play, options, notes);

        Assert.True(result.Passed, $"{result}\n{notes}");
    }
}
