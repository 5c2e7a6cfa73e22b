/*
 * Starts the built programs as real child processes and judges them by exit code, error output,
 * save files and screenshots. Start launches a program found by Built, gathers its output while an
 * optional callback acts on the running process, and returns the result once it has ended. Each
 * test makes a temporary folder, hands it over as the data home and deletes it at the end, so runs
 * share no saves. The helpers at the bottom read the screenshots pixel by pixel.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The built game and Playtest run as child processes, each with a window of its own (the framework opens one
/// window a process), on a data folder of their own.
/// </summary>
public class GameProcessTests
{
    /// <summary>
    /// Longest wait for a child to end by itself, counted from the moment the callback returns.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    /// <summary>A program built beside this test project, found under the repository's build output.</summary>
    static string Built(string project, string name)
    {
        // bin/<configuration>/net10.0/ of this project: the programs are built in the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
        var bin = Path.Combine(Root(), project, "bin", configuration);
        // The search goes through all subfolders, so the target framework's folder need not be
        // named. The programs have to be built before the tests run; the assertion names the
        // missing one.
        var file = Directory.EnumerateFiles(bin, name, SearchOption.AllDirectories).FirstOrDefault();
        Assert.True(file != null, $"{name} is not built under {bin}");
        return file;
    }

    sealed record Run(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs a program to its end. The callback runs on the test's thread while the child is alive
    /// and may read the error text so far, but only under a lock on that writer, because the output
    /// handlers write from other threads.
    /// </summary>
    static Run Start(string program, IEnumerable<string> args, string dataHome, Action<Process, StringWriter> whileRunning = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Sends the child's saves and preferences to the test's folder instead of the user's own
        // data folder.
        info.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(info)!;
        var output = new StringWriter();
        var errors = new StringWriter();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.WriteLine(e.Data); };
        // Both streams are read as they come. A child whose pipe fills up with nobody reading
        // would block and never exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            whileRunning?.Invoke(p, errors);
            Assert.True(p.WaitForExit(RunLimit), $"{Path.GetFileName(program)} did not end within {RunLimit.TotalSeconds} s");
            // The wait with a limit can return before the last output lines have been handled;
            // this one without a limit also waits for the end of both streams.
            p.WaitForExit();
        }
        finally
        {
            // Reached with a live process when the callback or the time limit failed. The whole
            // tree is killed so that no game window outlives the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        lock (errors) lock (output) return new Run(p.ExitCode, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_headless_playthrough_asks_only_the_local_time_services()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-headless-").FullName;
        try
        {
            var script = Path.Combine(Root(), "tests", "Playtest", "chapter.play");
            var run = Start(Built("tools/Playtest", "Playtest"), [script], dir);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            // This is the resolver's message for a host name that cannot be looked up, so finding
            // it would mean that the run tried to reach an outside host.
            Assert.DoesNotContain("Name or service not known", run.Errors);
            Assert.DoesNotContain("TovexWebRequest", run.Errors);
            // The clock took its SNTP sample from the loopback responder.
            Assert.Contains("NTPServer:[127.0.0.1:", run.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Walks up from the test's output folder to the first folder that holds the solution file.
    /// Past the file system's root the parent is null, and the assertion fails.
    /// </summary>
    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir.FullName;
    }

    /// <summary>
    /// Process.Kill ends a process outright on Unix, so the polite signal has to be sent through
    /// libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
    const int SIGTERM = 15;

    [WindowFact]
    public void SIGTERM_quits_the_running_game_and_its_saves_are_intact()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-signal-").FullName;
        try
        {
            var saves = Path.Combine(dir, "Quillmoor", "ombrix", "data", "quillmoor");
            // A player who agreed to the terms before: the start-up goes on under the real-name pop.
            Directory.CreateDirectory(Path.Combine(dir, "Quillmoor"));
            // Has to be in place before the start, since the game would otherwise begin without
            // the agreement.
            File.WriteAllText(Path.Combine(dir, "Quillmoor", "prefs.json"), """{"IsAgreement":{"t":"s","v":"1"}}""");
            TimeSpan took = default;
            // The callback waits for the setting store, sends the signal and times the exit. The
            // wait also stops when the game exits early, so that its error text is reported at
            // once and not after a minute.
            var run = Start(Built("src/Quillmoor.Desktop", "Quillmoor.Desktop"), [], dir, (p, errors) =>
            {
                // The title is up once the setting store has been written.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Path.Combine(saves, "Quillmoor_Setting")) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
                // The message is read under the lock the output handler writes under, and only when it is needed.
                if (p.HasExited)
                {
                    lock (errors) Assert.Fail("the game ended by itself: " + errors);
                }
                Thread.Sleep(1000);
                var sent = Stopwatch.StartNew();
                // kill returns 0 when the signal was sent.
                Assert.Equal(0, kill(p.Id, SIGTERM));
                // Bounded for a busy machine: only a game that ignores the signal runs this long.
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game still runs 30 s after SIGTERM");
                took = sent.Elapsed;
            });
            // A process that the signal ends by default reports 128 + 15 = 143, so 0 shows that
            // the game handled it and left by its normal way out.
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode} after {took}: {run.Errors}");
            Assert.Contains("SIGTERM: quitting.", run.Errors);
            // Every store was flushed by its atomic write: no half-written file is left, and each one has content.
            var files = Directory.GetFiles(saves);
            // Makes sure that the two checks below do not pass on an empty folder.
            Assert.Contains(Path.Combine(saves, "Quillmoor_Setting"), files);
            Assert.All(files, f => Assert.True(new FileInfo(f).Length > 0, f + " is empty"));
            Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void The_game_window_shows_the_logo_under_its_sweep_and_keeps_the_whole_canvas_with_bars_when_resized()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-sizes-").FullName;
        try
        {
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var script = Path.Combine(dir, "sizes.play");
            // The script drives one session through the title, the first room and a pop-up, taking
            // pictures on the way. The window is resized twice, and the taps after each resize
            // check that input still lands on the right nodes. The screenshot paths are filled in
            // from the test's folder.
            File.WriteAllText(script, $"""
                until LogoTransition(Clone)/Bg/Logo/Shine 8
                frames 20
                shot "{Shot("sweep")}"
                until Window_Start/Btn_Start 10
                wait 1
                resize 900 900
                wait 0.5
                expect-on-screen Window_Start/Btn_Start
                tap Window_Start/Btn_Start
                until Overlays/FilmSkip 20
                wait 1.5
                tap Overlays/FilmSkip
                wait 2.5
                until Overlays/FilmSkip 20
                wait 1.5
                tap Overlays/FilmSkip
                until Warehouse 30
                until Window_Chat/Area/Box 5
                wait 6
                tap Window_Chat/Layer
                wait 6
                tap Window_Chat/Layer
                wait 6
                tap Window_Chat/Layer
                wait 0.5
                tap BreakButton
                wait 0.6
                tap Window_CW/Body/YesNo/Yes
                wait 1.5
                # The room's name tip lies over the top bar in a narrow window; the bars are checked once it has gone.
                wait 3
                shot "{Shot("room-900")}"
                expect-on-screen Warehouse/Hatch
                tap Warehouse/Btn_Pop_CargoLabel
                until PopPanel/Pop_CargoLabel 3
                wait 1
                resize 1136 900
                wait 0.5
                shot "{Shot("pop-1136x900")}"
                expect-on-screen PopScale/PopCloseButton
                tap PopScale/PopCloseButton
                wait 1
                expect-on-screen Warehouse/Hatch
                tap Warehouse/Porthole
                until TopTip 3
                quit
                """);
            // Without --window the same program runs headless, and there would be no real window
            // to resize.
            var run = Start(Built("tools/Playtest", "Playtest"), ["--window", "--data", Path.Combine(dir, "data"), script], dir);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);

            // The sweep: the backdrop and the logo beside the light band are drawn, not only the band.
            var sweep = Load(Shot("sweep"));
            // Two points near opposite corners, away from the logo and the band.
            AssertNear(Html("#14213D"), sweep.GetPixel(5, 5));
            AssertNear(Html("#14213D"), sweep.GetPixel(1130, 600));
            // Counts strong red, middling green and little blue. The lower limit on green leaves
            // out reds, and the limit on blue leaves out white light.
            Assert.True(Count(sweep, c => c.r > 0.85f && c.g > 0.6f && c.g < 0.8f && c.b < 0.35f) > 3000, "the logo's yellow letters are missing");

            // Narrow windows: the game area spans the full width between black bars above and below.
            foreach (var (name, w, h) in new[] { ("room-900", 900, 900), ("pop-1136x900", 1136, 900) })
            {
                var shot = Load(Shot(name));
                Assert.Equal((w, h), (shot.Width, shot.Height));
                // The 1136 x 640 canvas is scaled to the window's width. At 900 x 900 it is about
                // 507 high, which leaves bars of 196; at 1136 x 900 it is 640 high, with bars of
                // 130.
                var area = 640f * w / 1136;
                var bar = (int)((h - area) / 2);
                for (var x = 0; x < w; x += 50)
                {
                    // Pixel rows count from the bottom, so half a bar up is the middle of the
                    // lower bar. Sampling mid-bar keeps clear of the blended edge.
                    AssertNear(Color.Black, shot.GetPixel(x, bar / 2), $"{name}: bottom bar at x {x}");
                    AssertNear(Color.Black, shot.GetPixel(x, h - bar / 2), $"{name}: top bar at x {x}");
                }
                // Both edges and the middle must be lit, which rules out bars at the sides.
                foreach (var x in new[] { 2, w / 2, w - 3 })
                    Assert.True(Brightness(shot.GetPixel(x, h / 2)) > 0.02f, $"{name}: the game area is dark at x {x}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static Texture Load(string file) => Texture.Decode(File.ReadAllBytes(file));
    static Color Html(string hex) => Color.TryParseHtml(hex, out var c) ? c : throw new ArgumentException(hex);
    static float Brightness(Color c) => (c.r + c.g + c.b) / 3;

    static void AssertNear(Color expected, Color actual, string where = "")
    {
        // Allows 6 of 255 steps in each colour channel; alpha is not compared.
        const float tolerance = 6 / 255f;
        Assert.True(MathF.Abs(actual.r - expected.r) <= tolerance && MathF.Abs(actual.g - expected.g) <= tolerance
            && MathF.Abs(actual.b - expected.b) <= tolerance, $"{where} expected {expected}, got {actual}");
    }

    static int Count(Texture t, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }
}
