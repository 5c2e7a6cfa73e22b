using Quillmoor.Model;
using Quillmoor.Screens;
using Xunit.Abstractions;

namespace Quillmoor.Tests.Screens;

/// <summary>
/// The title's clear killed at random moments: a game that fills the stores (the game key, then the chapter key,
/// then the bag) and clears them again, over and over, until it is killed. The next start must find either a
/// state the filling can leave, or a finished clear; never a clear half done.
/// </summary>
public class ClearCrashTests : IDisposable
{
    const int Kills = 12;
    readonly string folder = Directory.CreateTempSubdirectory("qm-clearcrash-").FullName;
    readonly ITestOutputHelper output;

    public ClearCrashTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch { /* best effort */ }
    }

    [Fact]
    public void A_game_killed_while_clearing_never_starts_with_half_a_clear()
    {
        var rng = new Random(Environment.TickCount);
        var failures = new List<string>();
        var seen = new HashSet<string>();
        for (var k = 0; k < Kills; k++)
        {
            var failed = ChildWriter.RunThenKill(ClearCrashWriter.FolderVariable, folder, "clearing", rng.Next(0, 60));
            if (failed != null)
            {
                failures.Add(failed);
                break;
            }
            var state = ClearCrashWriter.StateAfterStart(folder);
            seen.Add(state);
            if (!ClearCrashWriter.FillStates.Contains(state)) failures.Add($"kill {k}: the next start found {state}");
        }
        output.WriteLine("states found: " + string.Join(", ", seen));
        Assert.Empty(failures);
    }
}

/// <summary>The child side of <see cref="ClearCrashTests"/>, started through the test assembly's start hook.</summary>
static class ClearCrashWriter
{
    public const string FolderVariable = "QUILLMOOR_CLEAR_CRASH_FOLDER";

    /// <summary>What filling can leave, as game key, chapter key, bag: nothing, then one store after another.</summary>
    public static readonly string[] FillStates = ["---", "g--", "gc-", "gcb"];

    public static void Run(string folder)
    {
        var w = new ScreensWorld(folder: folder);
        w.AddGameManager();
        var title = Window_Start.OpenWindow();
        var stop = DateTime.UtcNow.AddSeconds(30);
        var announced = false;
        for (var n = 1; DateTime.UtcNow < stop; n++)
        {
            DataMgr.SaveDoGame("CG_Start1");
            DataMgr.SaveString("v", n.ToString());
            GameDataManager.BagData.AddBagData("item" + n);
            if (!announced)
            {
                Console.Out.WriteLine("clearing");
                Console.Out.Flush();
                announced = true;
            }
            title.ClearAllData();
        }
        Environment.Exit(0);
    }

    /// <summary>The stores as the next start's title leaves them.</summary>
    public static string StateAfterStart(string folder)
    {
        using var w = new ScreensWorld(folder: folder);
        w.AddGameManager();
        Window_Start.OpenWindow();
        var game = DataMgr.IsDoGame("CG_Start1") ? "g" : "-";
        var chapter = DataMgr.GetString("v", "") != "" ? "c" : "-";
        var bag = GameDataManager.BagData.Count() > 0 ? "b" : "-";
        return game + chapter + bag;
    }
}
