using System.Globalization;
using Quillmoor.Engine.Scene;
using Quillmoor.UI;

namespace Quillmoor.Bench;

/// <summary>
/// Start-up of the real program (the game with its local time services) against a bare framework window that only
/// clears, each spawned as a child of this program; the time runs from just before the spawn to a stamp the child
/// prints. The game's child is a player who agreed to the terms before: its first frame is the splash's first,
/// blank, which the window shows before the scene is built.
/// </summary>
static class StartupBench
{
    public static int Run(string[] args)
    {
        if (!HasDisplay("startup")) return 2;
        var runs = BenchArgs.Int(args, "--runs", 7);
        // One unmeasured pair first, so both start from warm file caches.
        Children.Run("first-frame"); Children.Run("bare-first-frame");

        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var scene = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Alternate the order so neither side always runs second.
            Children.Report g;
            double b;
            if (i % 2 == 0) { g = Children.Run("first-frame"); b = FirstFrame("bare-first-frame"); }
            else { b = FirstFrame("bare-first-frame"); g = Children.Run("first-frame"); }
            var first = g.SecondsTo("FIRST_DRAW");
            var drawn = g.SecondsTo("SCENE_FRAME");
            game.Add(first); bare.Add(b); ratios.Add(first / b); scene.Add(drawn);
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: game {first * 1000:0} ms, bare window {b * 1000:0} ms, ratio {first / b:0.00}x; the scene's first frame at {drawn * 1000:0} ms"));
        }
        Console.WriteLine($"first frame, {runs} runs, {Closing.Load()}:");
        Closing.Figure($"first frame: game {Children.Spread(Ms(game), "0")} ms; bare window {Children.Spread(Ms(bare), "0")} ms");
        Closing.Figure($"first frame ratio (game / bare window, same run): {Children.Spread(ratios, "0.00")} (goal: at most 1.30)");
        Closing.Figure($"the scene's first frame (the splash's first as the world draws it, after the blank one): {Children.Spread(Ms(scene), "0")} ms");
        return 0;
    }

    static double FirstFrame(string kind) => Children.Run(kind).SecondsTo("FIRST_DRAW");

    /// <summary>
    /// Process start to the title taking a tap, split into the splash's specified sequence and what start-up adds
    /// to it; the goal is a title usable within 0.45 s of the end of the sequence.
    /// </summary>
    public static int RunTitle(string[] args)
    {
        if (!HasDisplay("title")) return 2;
        var runs = BenchArgs.Int(args, "--runs", 7);
        Children.Run("title");
        List<double> usable = new(), sequence = new(), shown = new(), late = new(), added = new();
        for (var i = 0; i < runs; i++)
        {
            var r = Children.Run("title");
            var u = r.SecondsTo("TITLE_USABLE");
            var s = r.SecondsTo("SPLASH_SHOWN");
            var seq = r["SPLASH_SEQUENCE"];
            usable.Add(u); shown.Add(s); sequence.Add(seq);
            late.Add(u - s - seq);
            added.Add(u - seq);
            Console.WriteLine(FormattableString.Invariant(
                $"run {i + 1}: title usable {u * 1000:0} ms; splash shown at {s * 1000:0} ms, its sequence {seq * 1000:0} ms; usable {(u - s - seq) * 1000:0} ms after the sequence ended"));
        }
        Console.WriteLine($"title, {runs} runs, {Closing.Load()}:");
        Closing.Figure($"title usable from process start: {Children.Spread(Ms(usable), "0")} ms");
        Closing.Figure($"the splash's specified sequence: {Children.Spread(Ms(sequence), "0")} ms, shown from {Children.Spread(Ms(shown), "0")} ms");
        Closing.Figure($"start-up adds to the sequence: {Children.Spread(Ms(added), "0")} ms");
        Closing.Figure($"splash to title usable (after the sequence's end): {Children.Spread(Ms(late), "0")} ms (goal: at most 450 ms)");
        return 0;
    }

    static List<double> Ms(List<double> seconds) => seconds.Select(s => s * 1000).ToList();

    public static bool HasDisplay(string bench)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"bench {bench} opens windows: it needs an X display (try xvfb-run -a bench {bench}).");
        return false;
    }

    /// <summary>Stamps the window's first frame drawn and the scene's first frame shown, then closes the window.</summary>
    public static int RunFirstFrameChild()
    {
        GameChild.Run(
            (host, world) => world.App.FirstFrameShown += () => { Children.Stamp("SCENE_FRAME"); host().Exit(); },
            host => host.FirstFrameDrawn += () => Children.Stamp("FIRST_DRAW"));
        return 0;
    }

    public static int RunBareFirstFrameChild()
    {
        using var bare = new BareWindow((w, frame) => { Children.Stamp("FIRST_DRAW"); w.Exit(); });
        bare.Run();
        return 0;
    }

    public static int RunTitleChild()
    {
        // A player past the compliance flow: on an empty folder its consent pop would come before the splash.
        GameChild.Run((host, world) => world.AddSystem(FramePhase.LateUpdate, new TitleWatch(host)), adjust: options =>
        {
            var prepare = options.PrepareWorld;
            options.PrepareWorld = world =>
            {
                prepare?.Invoke(world);
                world.MakeCurrent();
                var settings = Compliance.ComplianceSettings.Current;
                Compliance.AuthData.SaveAgreement("1");
                Compliance.AuthData.SaveAuthentication(settings.adultTestName, settings.adultTestIdNumber);
                Compliance.AuthData.SavePi("bench");
            };
        });
        return 0;
    }

    /// <summary>Stamps the splash's first frame and the first frame the title takes a tap, then closes the window.</summary>
    sealed class TitleWatch(Func<Engine.Desktop.Hosting.DesktopHost> host) : IFrameSystem
    {
        bool shown, done;

        public void Tick(World world)
        {
            if (done) return;
            var splash = LogoTransition.m_LogoTransition;
            if (!shown && splash != null)
            {
                shown = true;
                Children.Stamp("SPLASH_SHOWN");
                Children.Print("SPLASH_SEQUENCE", splash.SequenceSeconds);
            }
            if (!GameChild.TitleTakesTap(world)) return;
            done = true;
            Children.Stamp("TITLE_USABLE");
            host().Exit();
        }
    }
}
