/*
 * Checks how the text of a play script becomes a list of steps, and how bad text is refused. Most
 * tests parse a string under a made-up file name, which then turns up in the error messages. The
 * include test needs real files, so it writes a small tree to a temporary folder and loads it from
 * there. Line numbers matter throughout, as they lead a reader from a failed step back to its
 * source.
 */
using Quillmoor.Engine.Host.Play;

namespace Quillmoor.Engine.Tests.Host;

public class PlayScriptTests
{
    [Fact]
    public void Every_step_parses_with_its_arguments()
    {
        var script = PlayScript.Parse("""
            # comment
            wait 1.5
            frames 3

            tap UIRoot/Mid/Button
            drag Knob "Drop Zone"
            until Window_Start
            until Window_Start 2.5
            expect-active Bg
            expect-text Title Hello   world
            expect-text Title "  spaced \"quoted\" "
            shot out/a.png
            quit
            """, "s.play");

        var s = script.Steps;
        Assert.Equal([2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13], s.Select(x => x.Line));
        Assert.Equal(1.5, s[0].Seconds);
        Assert.Equal(3, s[1].Frames);
        Assert.Equal("UIRoot/Mid/Button", s[2].Path);
        Assert.Equal(("Knob", "Drop Zone"), (s[3].Path, s[3].ToPath));
        Assert.Equal(PlayScript.DefaultUntilTimeout, s[4].Seconds);
        Assert.Equal(2.5, s[5].Seconds);
        Assert.Equal(PlayCommand.ExpectActive, s[6].Command);
        // Unquoted words are joined with single spaces, so the three spaces in the source become
        // one. The quoted text on the next line keeps its outer spaces and turns \" into a quote.
        Assert.Equal("Hello world", s[7].Text);
        Assert.Equal("  spaced \"quoted\" ", s[8].Text);
        Assert.Equal("out/a.png", s[9].Text);
        Assert.Equal(PlayCommand.Quit, s[10].Command);
        Assert.Empty(script.Options);
    }

    [Fact]
    public void Options_lines_before_the_first_step_are_gathered_for_the_driver()
    {
        var script = PlayScript.Parse("# header\noptions --scene ui\noptions --lang \"zh-Hans\"\nwait 1", "s.play");

        // The words of both lines are joined in order, with the quotes taken off. Neither line
        // becomes a step.
        Assert.Equal(["--scene", "ui", "--lang", "zh-Hans"], script.Options);
        Assert.Equal([4], script.Steps.Select(x => x.Line));
    }

    /// <summary>
    /// Zero is refused for until, whose message asks for a positive number, while wait asks for a
    /// non-negative one. After quit a comment may still follow, but a step may not; that error
    /// carries the line of the late step and names the line of quit in its text.
    /// </summary>
    [Theory]
    [InlineData("frames 1\nhop 3", 2, "unknown step \"hop\"")]
    [InlineData("wait", 1, "usage: wait SECONDS")]
    [InlineData("\n\nwait -1", 3, "non-negative number")]
    [InlineData("wait soon", 1, "not \"soon\"")]
    [InlineData("frames 2.5", 1, "whole number")]
    [InlineData("tap", 1, "usage: tap PATH")]
    [InlineData("tap A B", 1, "usage: tap PATH")]
    [InlineData("drag A", 1, "usage: drag PATH PATH")]
    [InlineData("until A 0", 1, "positive number")]
    [InlineData("expect-text A", 1, "usage: expect-text PATH TEXT")]
    [InlineData("shot a.jpg", 1, ".png")]
    [InlineData("tap \"A B", 1, "not closed")]
    [InlineData("quit\n# end\nframes 1", 3, "after quit on line 1")]
    [InlineData("wait 1\noptions --lang en", 2, "options come before the first step (line 1)")]
    public void A_bad_line_is_refused_with_its_file_and_line(string text, int line, string fragment)
    {
        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(text, "bad.play"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.play:{line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void An_include_splices_in_the_steps_of_the_file_beside_it_and_names_that_file_in_errors()
    {
        var dir = Directory.CreateTempSubdirectory("playscript-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "parts"));
            // The nested include is given relative to the parts folder where a.steps lies, not to
            // the folder of main.play.
            File.WriteAllText(Path.Combine(dir, "parts", "a.steps"), "tap A\ninclude b.steps\n");
            File.WriteAllText(Path.Combine(dir, "parts", "b.steps"), "\nwait 1\n");
            File.WriteAllText(Path.Combine(dir, "main.play"), "options --lang en\ntap Start\ninclude parts/a.steps\ntap End\n");
            var script = PlayScript.Load(Path.Combine(dir, "main.play"));
            Assert.Equal(["tap Start", "tap A", "wait 1", "tap End"], script.Steps.Select(x => x.Source));
            // Steps of the script that was loaded have a null File; included ones carry their own
            // path.
            Assert.Equal([null, "a.steps", "b.steps", null], script.Steps.Select(x => x.File == null ? null : Path.GetFileName(x.File)));
            Assert.Equal([2, 1, 2, 4], script.Steps.Select(x => x.Line));
            Assert.Equal(["--lang", "en"], script.Options);

            // Rewrites the innermost file and loads main.play again, so each error comes up
            // through two includes. It must still name b.steps, even where the file that cannot be
            // read is the one b.steps asks for.
            void Refused(string body, string expected)
            {
                File.WriteAllText(Path.Combine(dir, "parts", "b.steps"), body);
                var e = Assert.Throws<PlayScriptException>(() => PlayScript.Load(Path.Combine(dir, "main.play")));
                Assert.Contains(expected, e.Message);
                Assert.EndsWith("b.steps", e.File);
            }
            // a.steps is still being read when b.steps asks for it, which closes the loop.
            Refused("include a.steps", "includes itself");
            Refused("include missing.steps", "cannot be read");
            Refused("options --lang en", "no options");
            Refused("wait\n", "usage: wait");
        }
        finally { Directory.Delete(dir, true); }
    }
}
