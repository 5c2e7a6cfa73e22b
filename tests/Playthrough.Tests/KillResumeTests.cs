using Quillmoor.Engine.Host.Play;
using Quillmoor.Playtest;

namespace Quillmoor.Playthrough.Tests;

/// <summary>A killed run's trace read back against the saves on disk, and a script played on after a kill.</summary>
public class KillResumeTests
{
    // Four files' writes, one a step: A twice over with the same bytes, B written and then deleted.
    static readonly string[] Trace =
    [
        "S\t0\ta.steps:1\tRoom\t\t\t-\t\t",
        "W\t0\tA\ta1",
        "S\t1\ta.steps:2\tRoom\tPop\t\t-\t\t",
        "W\t1\tA\ta2",
        "S\t2\ta.steps:3\tRoom\tPop\t\tchat\t\t",
        "W\t2\tB\tb1",
        "S\t3\ta.steps:4\tRoom\t\t\t-\t\t",
        "W\t3\tA\ta1",
        "S\t4\ta.steps:5\tRoom\t\t\t-\t\t",
        "W\t4\tB\t-",
        // A kill cut the last line short.
        "W\t4\tA",
    ];

    /// <summary>The step a disk state belongs to: the last moment after which every traced file holds what the disk holds.</summary>
    [Theory]
    [InlineData(null, null, -1)]
    [InlineData("a1", null, 4)]
    [InlineData("a2", null, 1)]
    [InlineData("a2", "b1", 2)]
    [InlineData("a1", "b1", 3)]
    [InlineData("a3", null, null)]
    [InlineData(null, "b1", null)]
    public void A_disk_state_belongs_to_the_step_of_its_last_write(string a, string b, int? step)
    {
        var log = TraceLog.Parse(Trace);
        Assert.Equal(5, log.Steps.Count);
        Assert.Equal(5, log.Writes.Count);
        Assert.Equal(step, log.StepOfDisk(f => f == "A" ? a : b));
    }

    /// <summary>The files left between two writes of one frame are told from those left between frames.</summary>
    [Theory]
    [InlineData("a1", null, true)]
    [InlineData("a1", "b1", false)]
    [InlineData("a2", "b1", false)]
    [InlineData(null, null, false)]
    public void A_disk_state_inside_a_frames_writes_is_told(string a, string b, bool inside)
    {
        var log = TraceLog.Parse(["S\t0\ta:1\tRoom\t\t\t-\t\t", "W\t0\tA\ta1\t5", "W\t0\tB\tb1\t5", "S\t1\ta:2\tRoom\t\t\t-\t\t", "W\t1\tA\ta2\t9"]);
        Assert.Equal(inside, log.InsideFrame(f => f == "A" ? a : b));
        // Killed after the frame's first write: the whole run's trace tells a second came in that frame.
        var cut = TraceLog.Parse(["S\t0\ta:1\tRoom\t\t\t-\t\t", "W\t0\tA\ta1\t5"]);
        Assert.Equal(a == "a1", cut.InsideFrame(f => f == "A" ? a : b, log));
        Assert.Equal(a == null ? -1 : b == null ? 0 : a == "a1" ? 0 : 1, log.StepOfDisk(f => f == "A" ? a : b));
    }

    /// <summary>A file gone with its backup left (removed outside the game) is read as the game reads it: the backup.</summary>
    [Fact]
    public void A_file_left_as_its_backup_is_hashed_from_the_backup()
    {
        var folder = Directory.CreateTempSubdirectory("quillmoor-trace-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "A.bak"), "old");
            Assert.Equal(PlayTrace.Hash("old"u8), TraceLog.DiskHash(folder, "A"));
            File.WriteAllText(Path.Combine(folder, "A"), "new");
            Assert.Equal(PlayTrace.Hash("new"u8), TraceLog.DiskHash(folder, "A"));
            Assert.Null(TraceLog.DiskHash(folder, "B"));
        }
        finally { Directory.Delete(folder, true); }
    }

    // A small walk, one step a line with the view it found: through a forced map to the deck, a close-up of two
    // levers (written at the second, its dialogue then showing) in a room that glides on as it opens, a talk whose end sends the game on to the boat by
    // itself, a bell whose dialogue shows a moment after it, a winch whose close-up closes by itself once turned, a
    // chest whose close-up the trace stops counting while the script still closes it.
    static readonly (string step, string view)[] Walk =
    [
        ("tap Hold/Hatch", "Hold|||-"),
        ("wait 1.5", "Hold||Window_Map|-"),
        ("tap Window_Map/Body/Rooms/Btn_Deck", "Hold||Window_Map|-"),
        ("until Deck 5", "Hold|||-"),
        ("wait 1", "Deck|||-"),
        ("tap Deck/Btn_Pop_Box", "Deck|||-|60,0"),
        ("until PopPanel/Pop_Box 3", "Deck|Pop_Box||-"),
        ("tap Pop_Box/Lever1", "Deck|Pop_Box||-"),
        ("tap Pop_Box/Lever2", "Deck|Pop_Box||-"),
        ("wait 0.3", "Deck|Pop_Box||chat"),
        ("expect-key chapter BoxOpen 1", "Deck|Pop_Box||chat"),
        ("tap PopScale/PopCloseButton", "Deck|Pop_Box||-"),
        ("tap Deck/Person", "Deck|||-"),
        ("tap Window_Chat/Layer", "Deck|||chat"),
        ("wait 1", "Deck|||-"),
        ("expect-key chapter t1 1", "Boat|||chat"),
        ("until Boat 5", "Boat|||chat"),
        ("tap Window_Chat/Layer", "Boat|||chat"),
        ("tap Boat/Bell", "Boat|||-"),
        ("wait 0.5", "Boat|||-"),
        ("until Window_Chat/Area/Box 5", "Boat|||chat"),
        ("tap Window_Chat/Layer", "Boat|||chat"),
        ("wait 1", "Boat|||-"),
        ("tap Boat/Btn_Pop_Winch", "Boat|||-"),
        ("until PopPanel/Pop_Winch 3", "Boat|Pop_Winch||-"),
        ("tap Pop_Winch/Crank", "Boat|Pop_Winch||-"),
        ("wait 2.5", "Boat|Pop_Winch||-"),
        ("expect-key chapter Winch 1", "Boat|||-"),
        ("tap Boat/Rope", "Boat|||-"),
        ("tap Boat/Btn_Pop_Chest", "Boat|||-"),
        ("until PopPanel/Pop_Chest 3", "Boat|Pop_Chest||-"),
        ("tap Pop_Chest/Lid", "Boat|Pop_Chest||-"),
        ("wait 2.5", "Boat|Pop_Chest||-"),
        ("tap PopScale/PopCloseButton", "Boat|||-"),
    ];
    static readonly int[] Writing = [2, 8, 13, 25, 31];

    static (List<Quillmoor.Engine.Host.Play.PlayStep> steps, TraceLog log) WalkTrace()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("quillmoor-walk-").FullName, "walk.play");
        File.WriteAllLines(file, Walk.Select(w => w.step));
        var steps = PlayScriptLoad(file);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
        var lines = new List<string>();
        for (var i = 0; i < Walk.Length; i++)
        {
            var v = Walk[i].view.Split('|');
            lines.Add($"S\t{i}\twalk.steps:{i + 1}\t{v[0]}\t{v[1]}\t{v[2]}\t{v[3]}\t\t{(v.Length > 4 ? v[4] : "")}");
            if (Writing.Contains(i)) lines.Add($"W\t{i}\tF\th{i}");
        }
        return (steps, TraceLog.Parse(lines));
    }

    /// <summary>
    /// What the resume opens again and where it goes on, by the step the saves hold and what the game shows: the
    /// room of a door tapped just before the kill (its map by the HUD button when that shows, else as it was
    /// opened), a close-up's levers played again from its opening, the room the game went on to by itself.
    /// </summary>
    [Theory]
    // The map's door tapped, the room not yet open: the map by the HUD's button, then the door again.
    [InlineData(2, "Hold", true, 3, "tap Window_Common/Area/Buttons/Map; until Window_Map/Body 3; wait 1.5; tap Window_Map/Body/Rooms/Btn_Deck; " + ResumePlan.Settling)]
    // No map button yet: the map opened as it was, by the hatch.
    [InlineData(2, "Hold", false, 3, "tap Hold/Hatch; wait 1.5; tap Window_Map/Body/Rooms/Btn_Deck; " + ResumePlan.Settling)]
    // The room open, still gliding as the step began: scrolled as the next step that acts found it.
    [InlineData(3, "Deck", true, 4, "scroll-room 60,0")]
    // The lever written: the close-up opened again; the script goes on after the write.
    [InlineData(8, "Deck", true, 9, "tap Deck/Btn_Pop_Box; " + ResumePlan.Settling)]
    // The talk's end took the game to the boat: no way back to the deck is rebuilt.
    [InlineData(13, "Boat", true, 14, "")]
    // The winch turned: its close-up closed by itself while the script waited, and is not opened again.
    [InlineData(25, "Boat", true, 26, "")]
    [InlineData(24, "Boat", true, 25, "tap Boat/Btn_Pop_Winch; " + ResumePlan.Settling)]
    // A chest the trace no longer counts as open while the script still closes it: opened again.
    [InlineData(31, "Boat", true, 32, "tap Boat/Btn_Pop_Chest; " + ResumePlan.Settling)]
    public void A_resume_opens_again_what_the_next_step_expects(int saved, string room, bool mapButton, int start, string rebuild)
    {
        var (steps, log) = WalkTrace();
        var now = new ViewState(room, [], [], room == "Boat", "");
        var plan = ResumePlan.Make(steps, log, saved, now, false, active: p => mapButton && p == ResumePlan.HudButtons["Window_Map"]);
        Assert.Equal(start, plan.Start);
        Assert.Equal(rebuild, string.Join("; ", plan.Rebuild.Select(s => s.Source)));
    }

    /// <summary>The view the next step expects: after a room's wait, the room; a room the game went on to by itself.</summary>
    [Theory]
    [InlineData(2, null, "Deck")]
    [InlineData(13, null, "Deck")]
    [InlineData(13, "Boat", "Boat")]
    [InlineData(13, "Hold", "Deck")]
    public void The_expected_view_looks_past_waits_for_what_the_saved_step_began(int saved, string shown, string panel)
    {
        var (steps, log) = WalkTrace();
        Assert.Equal(panel, ResumePlan.Expected(steps, log, saved, shown).Panel);
    }

    /// <summary>
    /// Where the steps to play again begin: the close-up a saved step was played in, from its opening (none outside
    /// one, or past a dialogue); the step that only waits for a dialogue begun before it (not past a step that acts).
    /// </summary>
    [Theory]
    [InlineData("close-up", 8, 6)]
    [InlineData("close-up", 7, 6)]
    [InlineData("close-up", 6, 6)]
    [InlineData("close-up", 13, -1)]
    [InlineData("close-up", 2, -1)]
    [InlineData("dialogue", 19, 20)]
    [InlineData("dialogue", 20, 20)]
    [InlineData("dialogue", 18, -1)]
    [InlineData("dialogue", 21, -1)]
    [InlineData("dialogue", 4, -1)]
    public void Where_a_close_up_or_an_awaited_dialogue_is_played_again_from(string what, int at, int from)
    {
        var (steps, log) = WalkTrace();
        Assert.Equal(from, what == "close-up" ? ResumePlan.CloseUpFrom(steps, log, at) : ResumePlan.AwaitedDialogue(steps, log, at));
    }

    /// <summary>A dialogue the game shows in the room while the script has it in a close-up is played first.</summary>
    [Theory]
    [InlineData("Deck", "", true, true)]
    [InlineData("Deck", "", false, false)]
    [InlineData("Deck", "Pop_Box", true, false)]
    [InlineData("Boat", "", true, false)]
    public void A_dialogue_shown_in_the_room_comes_before_its_close_up(string room, string pop, bool chat, bool first)
    {
        var (steps, log) = WalkTrace();
        var now = new ViewState(room, pop.Length > 0 ? [pop] : [], [], chat, "");
        Assert.Equal(first, ResumePlan.DialogueBeforeCloseUp(steps, log, 9, ResumePlan.Expected(steps, log, 8), now));
    }

    /// <summary>
    /// The Promenade left in the telescope's close-up, scrolled to its far end: the game opens the room at its left
    /// end, so the resume drags it back, opens the telescope through its button again, and the script ends there.
    /// </summary>
    [Fact]
    public void A_run_killed_in_a_close_up_of_a_scrolled_room_goes_on_from_the_close_up()
    {
        var script = Path.Combine(PlayScriptsTests.Tests, "Playtest", "promenade.play");
        var steps = PlayScriptLoad(script);
        // The script's own picture of the telescope's close-up (an included file may take pictures of its own).
        var shot = steps.FindIndex(s => s.File == null && s.Source.StartsWith("shot ", StringComparison.Ordinal));
        // The tap that opened the close-up made the last write before the kill.
        var tap = "promenade.play:" + steps[steps.FindLastIndex(shot, s => s.Command == Quillmoor.Engine.Host.Play.PlayCommand.Tap)].Line;
        var data = Directory.CreateTempSubdirectory("quillmoor-killed-").FullName;
        var killed = Directory.CreateTempSubdirectory("quillmoor-killed-").FullName;
        try
        {
            var played = KillResume.Play(data, script, out var error, copyAt: (shot, killed));
            Assert.True(played?.Passed == true, error ?? played?.ToString());

            var outcome = KillResume.Resume(killed, script, Path.Combine(data, PlayTrace.FileName));

            Assert.True(outcome.Passed, outcome.ToString());
            Assert.Contains(tap, outcome.Killed);
            Assert.Contains("the room scrolled to 100,", outcome.Resumed);
            Assert.Contains("Pop_Telescope by " + tap, outcome.Resumed);
            Assert.False(outcome.Ending);
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(killed, true);
        }
    }

    /// <summary>
    /// Walkthrough A killed just after a step whose effects do not outlast the program, and resumed. A close-up's
    /// lock solved, its dialogue not yet over: the game starts the dialogue in the room as the chapter loads, before
    /// the close-up is open again; the resume plays the script's dialogue there, then opens the close-up again, and
    /// nothing waits for the dialogue a second time. The tool roll split: the screwdriver it gave was chosen and its name shown at
    /// the top; the resume chooses it again by its slot, and the looks at the name are left out.
    /// </summary>
    [Theory]
    [InlineData("02-promenade.steps", "tap Pop_Telescope/Tube3", "the dialogue shown in the room played from")]
    [InlineData("09-elevator.steps", "tap Pop_CallPanel/FloorH", "the dialogue shown in the room played from")]
    // The keypad closed by itself as it opened the door, its interstitial over the dialogue; begun as the chapter
    // loads, the dialogue comes in the room without it.
    [InlineData("10-thirdcabin.steps", "tap Pop_Keypad/K2", "Pop_Keypad not open again")]
    [InlineData("05-crewroom.steps", "tap Window_Bag/Area/BigView/Icon", "M2Screwdriver chosen by its slot")]
    // The fuse combined, its remark cut: the result's close played again begins nothing, and the remark (it gives
    // nothing) is not waited for, nor its record.
    [InlineData("07-restaurant.steps", "tap Window_Bag/Area/Result/Close", "their records not looked for")]
    // The deck's talk over (its last tap, ":28" of the file), the game back in the lounge with the lounge's own
    // dialogue: that dialogue is the script's next one, not the escort's talk begun in the lounge before the deck.
    [InlineData("03-lounge-escort.steps", ":28", "03-lounge-escort.steps:29, nothing to open again")]
    // The cold store's door tapped: its achievement written, the door opened a frame later, after the kill. The
    // check of the door fails, so the tap is played again.
    [InlineData("06-kitchen.steps", ":111", "06-kitchen.steps:113 does not hold: 06-kitchen.steps:111 played again")]
    public void A_run_killed_just_after_a_step_goes_on_as_a_player_goes_on(string upTo, string last, string note)
    {
        // Walkthrough A to the end of the room's file.
        var playtest = Path.Combine(PlayScriptsTests.Tests, "Playtest");
        var includes = File.ReadAllLines(Path.Combine(playtest, "walkthrough-a.play")).Where(l => l.StartsWith("include ", StringComparison.Ordinal)).ToList();
        includes = includes.Take(includes.IndexOf("include walkthrough/" + upTo) + 1).ToList();
        var data = Directory.CreateTempSubdirectory("quillmoor-killed-").FullName;
        var killed = Directory.CreateTempSubdirectory("quillmoor-killed-").FullName;
        var script = Path.Combine(data, "upto.play");
        try
        {
            File.WriteAllLines(script, ["options --lang en", .. includes.Select(l => "include " + Path.Combine(playtest, l["include ".Length..]))]);
            var steps = PlayScriptLoad(script);
            // The step by its text, or by its line in the room's file (":N").
            var after = (last.StartsWith(':')
                ? steps.FindIndex(s => Path.GetFileName(s.File) == upTo && s.Line == int.Parse(last[1..], System.Globalization.CultureInfo.InvariantCulture))
                : steps.FindLastIndex(s => s.Source == last)) + 1;
            var played = KillResume.Play(data, script, out var error, copyAt: (after, killed));
            Assert.True(played?.Passed == true, error ?? played?.ToString());

            var outcome = KillResume.Resume(killed, script, Path.Combine(data, PlayTrace.FileName));

            Assert.True(outcome.Passed, outcome.ToString());
            Assert.True(outcome.Resumed.Contains(note, StringComparison.Ordinal), outcome.Resumed);
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(killed, true);
        }
    }

    /// <summary>
    /// The bag's chosen item is chosen again by the script's own step when that step names it, else by a tap on its
    /// slot: the step that chose it as a side effect (the split of another item) does nothing when played again.
    /// </summary>
    [Theory]
    [InlineData("tap-item Key", "tap-item Key|wait 1 (settling)", "Key chosen by a.steps:2")]
    [InlineData("tap Window_Bag/Area/BigView/Icon", "tap-item Key|wait 1 (settling)", "Key chosen by its slot")]
    public void A_chosen_item_is_chosen_again_as_a_player_chooses_it(string choosing, string rebuild, string note)
    {
        var script = PlayScript.Parse("tap Room/Door\n" + choosing + "\nwait 1\nwait 1\n", "a.steps", [new PlayExtension("tap-item", 1, 1, "tap-item NAME")]).Steps;
        var log = TraceLog.Parse([
            "S\t0\ta.steps:1\tRoom\t\t\t-\t\t",
            "S\t1\ta.steps:2\tRoom\t\t\t-\t\t",
            "S\t2\ta.steps:3\tRoom\t\t\t-\tKey\t",
            "S\t3\ta.steps:4\tRoom\t\t\t-\tKey\t",
        ]);
        var now = new ViewState("Room", [], [], false, "");

        var plan = ResumePlan.Make(script, log, 1, now, false, "a.steps");

        Assert.Equal(rebuild, string.Join('|', plan.Rebuild.Select(s => s.Source)));
        Assert.Equal("opened again: " + note, plan.Note);
    }

    static List<Quillmoor.Engine.Host.Play.PlayStep> PlayScriptLoad(string path)
    {
        var options = PlaytestOptions.Parse([path], out var error);
        Assert.True(options != null, error);
        return PlaytestRun.Load(options, out error)?.Steps.ToList() ?? throw new InvalidOperationException(error);
    }
}
