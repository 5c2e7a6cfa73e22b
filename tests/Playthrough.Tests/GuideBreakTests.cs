namespace Quillmoor.Playthrough.Tests;

/// <summary>
/// The hold's only way out is its hatch, so a player who leaves the novice guide at any step must still get there.
/// Each case plays the guided hold of 01-cargohold.steps up to a step, takes the break button there, then plays the
/// rest of that script on its own: without the guide's checks, the three lines under each "# Guide:" line (its own
/// paragraphs, a tap it swallows) and its hole (the close-up is shut by its close button instead), out through the
/// hatch onto the ship map.
/// </summary>
public class GuideBreakTests
{
    static readonly string Hold = Path.Combine(PlayScriptsTests.Tests, "Playtest", "walkthrough", "01-cargohold.steps");

    static readonly string[] Break =
    [
        "tap BreakButton", "wait 0.6", "tap Window_CW/Body/YesNo/Yes", "wait 1",
        "expect-key game NoviceGuide 1", "expect-inactive Guide", "expect-inactive BreakButton",
    ];

    /// <summary>A step line to leave the guide before, or the start of a "# Guide:" line: while its paragraph shows.</summary>
    [Theory]
    [InlineData("# Guide: Nell's first thought")]
    [InlineData("tap Window_Bag/Area/Result/Close")]
    [InlineData("# Guide: a pause step")]
    [InlineData("tap 保险柜密码/Door/Key1")]
    [InlineData("tap Window_Tips/Body/Close")]
    [InlineData("tap-hole")]
    [InlineData("# Guide: the pause before the crate")]
    [InlineData("tap Warehouse/Padlock")]
    public void A_player_who_leaves_the_guide_still_gets_out_through_the_hatch(string at)
    {
        var lines = File.ReadAllLines(Hold);
        var guided = Array.IndexOf(lines, "expect-active Guide");
        Assert.True(guided > 0, "the hold's script shows no guide");
        int upTo, from;
        if (at.StartsWith("# Guide:", StringComparison.Ordinal))
        {
            var marker = Array.FindIndex(lines, line => line.StartsWith(at, StringComparison.Ordinal));
            Assert.True(marker >= 0 && lines[marker + 1] == "until Window_Chat/Area/Box 5", $"no paragraph under \"{at}\"");
            // The paragraph is shown (its until and wait); the break closes it in place of the tap.
            upTo = marker + 3;
            from = marker + 4;
        }
        else
        {
            upTo = from = Array.IndexOf(lines, at, guided);
            Assert.True(upTo > 0, $"no line \"{at}\" after the guide shows");
        }

        var script = Path.Combine(Directory.CreateTempSubdirectory("quillmoor-guide-break-").FullName, "hold.play");
        try
        {
            File.WriteAllLines(script, ["options --lang en", .. lines[..upTo], .. Break, .. Alone(lines[from..])]);
            PlayScriptsTests.Passes([script]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(script)!, true); }
    }

    static IEnumerable<string> Alone(string[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith("# Guide:", StringComparison.Ordinal)) i += 3;
            else if (line == "tap-hole") yield return "tap PopScale/PopCloseButton";
            else if (line.StartsWith("expect-key game Guide_", StringComparison.Ordinal) || line == "expect-active Guide"
                     || line.Contains(" Guide/Title ", StringComparison.Ordinal)) continue;
            else yield return line;
        }
    }
}
