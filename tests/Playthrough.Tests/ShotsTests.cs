/*
 * Checks when ShotPolicy names a picture and what name it gives. The first two tests feed See
 * hand-made views at invented times, so settling and giving up are tested without real waiting;
 * Runs supplies the frame lists for the first of them. A policy remembers its count and the views
 * it has taken, so the frames of one run go to a single instance in time order. The last test
 * plays a whole script through PlaytestRun and reads the picture names back from the notes.
 */
using Quillmoor.Playtest;

namespace Quillmoor.Playthrough.Tests;

/// <summary>Which views of a run get a picture, and when: the policy on its own, then a real run headless.</summary>
public class ShotsTests
{
    /// <summary>One frame each: the time, the view's key (and name), whether it moves; then the file taken that frame.</summary>
    public static TheoryData<string, (double At, string Key, bool Moving, string Taken)[]> Runs() => new()
    {
        {
            "a view is taken once it has stood still long enough, not before",
            [(0, "Lounge", false, null), (0.5, "Lounge", false, null), (0.8, "Lounge", false, "001-Lounge.png"), (2, "Lounge", false, null)]
        },
        {
            "motion (a black fade) holds the picture back until it ends",
            [(0, "Lounge", true, null), (0.9, "Lounge", true, null), (1.0, "Lounge", false, null), (1.8, "Lounge", false, "001-Lounge.png")]
        },
        {
            "a view left before it settles is not taken; the next one counts from its own start",
            [(0, "Lounge", false, null), (0.5, "Lounge/Pop", false, null), (1.0, "Lounge/Pop", false, null), (1.3, "Lounge/Pop", false, "001-Lounge/Pop.png")]
        },
        {
            "a view seen before is not taken again, a new one is numbered next",
            [(0, "A", false, null), (1, "A", false, "001-A.png"), (2, "B", false, null), (3, "B", false, "002-B.png"), (4, "A", false, null), (5, "A", false, null)]
        },
        {
            "a view that never stops moving is taken after the give-up time",
            [(0, "Film", true, null), (4.9, "Film", true, null), (5, "Film", true, "001-Film.png")]
        },
        {
            "nothing to look at is never taken",
            [(0, null, false, null), (10, null, false, null)]
        },
    };

    /// <summary>
    /// The frame lists pin the limits: a still view is due at 0.8 s but not at 0.5 s, counted from
    /// when it appeared or stopped moving, and a moving one at 5 s but not at 4.9 s. So motion that
    /// ends at 1.0 gives a picture at 1.8, and a view entered at 0.5 gives one at 1.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_policy_takes_each_new_view_once_it_settles(string why, (double At, string Key, bool Moving, string Taken)[] frames)
    {
        var policy = new ShotPolicy();
        var done = new HashSet<string>();
        foreach (var (at, key, moving, expected) in frames)
        {
            var taken = policy.See(at, new View(key, key?.Replace('/', '-'), moving));
            // The expected "001-Lounge/Pop.png" is compared as "001-Lounge-Pop.png". A null must
            // match a null, so a picture taken too early fails just as a missing one does.
            Assert.True(expected?.Replace('/', '-') == taken, $"{why}: at {at} s took \"{taken}\", expected \"{expected}\"");
            // The key is added before the pending check, because the frame that takes the picture
            // must already release the script.
            if (taken != null) done.Add(key);
            // While a new view waits for its picture, the script is held.
            Assert.True(policy.Pending == (key != null && !done.Contains(key)), $"{why}: at {at} s pending is {policy.Pending}");
        }
    }

    [Fact]
    public void File_names_keep_the_node_names_and_lose_what_a_file_name_cannot_hold()
    {
        var policy = new ShotPolicy();
        policy.See(0, new View("k", "Lounge-大书柜", false));
        Assert.Equal("001-Lounge-大书柜.png", policy.See(1, new View("k", "Lounge-大书柜", false)));
        // The same policy goes on counting, hence 002. Slash, space and colon turn into one
        // underscore each, while the hyphen and the Chinese letters above are kept.
        policy.See(2, new View("j", "a/b c:d", false));
        Assert.Equal("002-a_b_c_d.png", policy.See(3, new View("j", "a/b c:d", false)));
    }

    /// <summary>
    /// The cargo hold played headless with --shots: each room, close-up, big view and window it opens is named once,
    /// the script still passes with its pauses, and no file is written without a window.
    /// </summary>
    [Fact]
    public void A_run_names_each_room_close_up_big_view_and_window_it_opens_once()
    {
        // Only a path is made here, not the folder, so its absence at the end shows that the run
        // did not create it.
        var folder = Path.Combine(Path.GetTempPath(), "quillmoor-shots-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(PlayScriptsTests.Tests, "Playtest/cargohold.play");
        var options = PlaytestOptions.Parse(["--shots", folder, script], out var error);
        Assert.True(options != null, error);
        Assert.Equal(folder, options.ShotsFolder);
        var play = PlaytestRun.Load(options, out error);
        Assert.True(play != null, error);
        var notes = new StringWriter();

        var result = PlaytestRun.Run(play, options, notes);

        Assert.True(result.Passed, $"{result}\n{notes}");
        // The file name is what stands between "shots: " and the next space.
        var names = notes.ToString().Split('\n').Where(l => l.StartsWith("shots: ", StringComparison.Ordinal))
            .Select(l => l["shots: ".Length..].Split(' ')[0]).ToList();
        // Cuts the four characters of "001-" and the four of ".png", so "001-MainPanel.png" leaves
        // "MainPanel".
        var views = names.Select(n => n[4..^4]).ToList();
        Assert.Equal(Enumerable.Range(1, names.Count).Select(i => $"{i:000}"), names.Select(n => n[..3]));
        Assert.Equal(views.Count, views.Distinct().Count());
        foreach (var view in new[] { "Window_Start", "Warehouse-保险柜密码", "Warehouse-big_m1nightmanifest", "Warehouse-Pop_ToolLocker", "Warehouse-Window_Map", "MainPanel", "MainPanel-Pop_DeckPlan" })
            Assert.Contains(view, views);
        Assert.DoesNotContain(views, v => v.Contains("Window_Chat") || v.Contains("Window_Bag") || v.Contains("Window_Common"));
        Assert.False(Directory.Exists(folder));
    }
}
