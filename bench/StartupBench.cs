using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;

namespace Quillmoor.Bench;

/// <summary>
/// Start-up: each run spawns this program twice, once opening the engine's window with the demo scene and once a
/// bare framework window that only clears. Each child prints the monotonic clock at its first draw; the time from
/// just before the spawn to that stamp is its start-up. Prints the median of the per-run ratios.
/// </summary>
static class StartupBench
{
    public const string ChildMode = "startup-child";
    const string Stamp = "FIRST_DRAW ";

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench startup opens windows: it needs an X display (try xvfb-run -a bench startup).");
            return 2;
        }
        var runs = BenchArgs.Int(args, "--runs", 7);
        // One unmeasured pair first, so both start from warm file caches.
        Measure("engine"); Measure("bare");

        var engine = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Alternate the order so neither side always runs second.
            double e, b;
            if (i % 2 == 0) { e = Measure("engine"); b = Measure("bare"); }
            else { b = Measure("bare"); e = Measure("engine"); }
            engine.Add(e); bare.Add(b); ratios.Add(e / b);
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: engine {e * 1000:0} ms, bare window {b * 1000:0} ms, ratio {e / b:0.00}x"));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"start-up, median of {runs}: engine {BenchArgs.Median(engine) * 1000:0} ms, bare window {BenchArgs.Median(bare) * 1000:0} ms"));
        Console.WriteLine(FormattableString.Invariant($"start-up ratio (engine / bare window): {BenchArgs.Median(ratios):0.00}x (goal: at most 1.30x)"));
        return 0;
    }

    /// <summary>Process start to the title screen usable, against the bare window, with the 1.0 s goal.</summary>
    public static int RunTitle(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench title opens windows: it needs an X display (try xvfb-run -a bench title).");
            return 2;
        }
        var runs = BenchArgs.Int(args, "--runs", 5);
        Measure("game"); Measure("bare");
        var game = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var g = Measure("game");
            var b = Measure("bare");
            game.Add(g); bare.Add(b);
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: title usable {g * 1000:0} ms, bare window {b * 1000:0} ms"));
        }
        var gm = BenchArgs.Median(game);
        Console.WriteLine(FormattableString.Invariant(
            $"title usable, median of {runs}: {gm * 1000:0} ms (goal: at most 1000 ms); bare window {BenchArgs.Median(bare) * 1000:0} ms, ratio {gm / BenchArgs.Median(bare):0.00}x"));
        return 0;
    }

    /// <summary>Seconds from spawning a child of <paramref name="kind"/> to its first drawn frame.</summary>
    static double Measure(string kind)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host when this program was started that way.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            info.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        info.ArgumentList.Add(ChildMode);
        info.ArgumentList.Add(kind);

        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        long? drawn = null;
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(Stamp, StringComparison.Ordinal))
                drawn = long.Parse(line.AsSpan(Stamp.Length), CultureInfo.InvariantCulture);
        }
        if (!p.WaitForExit(30_000)) p.Kill(true);
        if (drawn == null) throw new InvalidOperationException($"the {kind} window drew no frame (exit code {p.ExitCode})");
        // Stopwatch stamps come from the system's monotonic clock, the same in every process.
        return (drawn.Value - start) / (double)Stopwatch.Frequency;
    }

    public static int RunChild(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "";
        void Report() => Console.WriteLine(Stamp + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        switch (kind)
        {
            case "engine":
            {
                var data = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
                try
                {
                    using var host = new DesktopHost(new DesktopHostOptions
                    {
                        Device = new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = DeviceInfo.DefaultReadOnlyPath() },
                        BuildScene = w => DemoTemplate.Load(w),
                    });
                    host.FirstFrameDrawn += () => { Report(); host.Exit(); };
                    host.Run();
                }
                finally { Directory.Delete(data, true); }
                return 0;
            }
            case "game":
            {
                // The game from its first start on an empty folder, until the title's start button takes a tap.
                var data = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
                try
                {
                    TypeRegistry.RegisterAssembly(typeof(GameScene).Assembly);
                    DesktopHost host = null;
                    using (host = new DesktopHost(new DesktopHostOptions
                    {
                        Device = new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = DeviceInfo.DefaultReadOnlyPath() },
                        PrepareWorld = w =>
                        {
                            GameScene.InstallStartHooks(w);
                            Quillmoor.Platform.GamePlatform.Install(w);
                        },
                        BuildScene = w =>
                        {
                            GameScene.Build(w);
                            w.AddSystem(FramePhase.LateUpdate, new TitleUsable(() => { Report(); host.Exit(); }));
                        },
                    }))
                    {
                        host.Run();
                    }
                }
                finally { Directory.Delete(data, true); }
                return 0;
            }
            case "bare":
            {
                using var game = new BareWindow(Report);
                game.Run();
                return 0;
            }
            default:
                Console.Error.WriteLine($"{ChildMode}: engine, game or bare, not \"{kind}\"");
                return 2;
        }
    }

    /// <summary>Fires once when a tap at the centre of the title's start button would reach the button.</summary>
    sealed class TitleUsable(Action usable) : IFrameSystem
    {
        bool done;

        public void Tick(World world)
        {
            if (done) return;
            var button = world.FindActive("Window_Start/Btn_Start");
            if (button == null) return;
            var hits = Raycaster.RaycastAll(world, UiGeometry.ScreenCenter(button));
            if (hits.Count == 0 || hits[0].Node == null || !hits[0].Node.IsChildOf(button)) return;
            done = true;
            usable();
        }
    }

    /// <summary>The framework's window with nothing in it: the floor the engine's start-up is measured against.</summary>
    sealed class BareWindow : Microsoft.Xna.Framework.Game
    {
        readonly Action firstDraw;
        bool drawn;

        public BareWindow(Action firstDraw)
        {
            this.firstDraw = firstDraw;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1136, PreferredBackBufferHeight = 640 };
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
            if (drawn) return;
            drawn = true;
            firstDraw();
            Exit();
        }
    }
}
