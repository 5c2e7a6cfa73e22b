using System.Diagnostics;
using System.Numerics;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Desktop.Rendering;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Bench.Window;

/// <summary>
/// The game in its real window host, each run a child of this program and a bare framework window beside it:
/// bytes allocated per steady frame on the main thread (the mouse moving over the title, then over the chapter's
/// first room), the draw walk's cost per node at the title, process CPU over idle frames against the bare window,
/// and peak memory at the title and in the chapter against the bare window and the decoded bytes of the textures
/// the renderer holds.
/// </summary>
static class WindowBench
{
    public static int Run(string[] args)
    {
        if (!StartupBench.HasDisplay("window")) return 2;
        var runs = BenchArgs.Int(args, "--runs", 7);
        var figures = new Dictionary<string, List<double>>();
        Console.WriteLine($"window host, {runs} runs, {Closing.Load()}");
        void Add(string key, double v) { if (!figures.TryGetValue(key, out var l)) figures[key] = l = new(); l.Add(v); }
        for (var i = 0; i < runs; i++)
        {
            var g = Children.Run("probe", 240);
            var b = Children.Run("bare-probe");
            var reference = FrameBench.DrawMicrosPerNode();
            const double MiB = 1024 * 1024;
            var bare = b["PEAK"];
            Add("title bytes", g["TITLE_BYTES"]);
            Add("chapter bytes", g["CHAPTER_BYTES"]);
            Add("title draw per node", g["TITLE_DRAW_US"] / g["TITLE_DRAW_NODES"]);
            Add("chapter draw per node", g["CHAPTER_DRAW_US"] / g["CHAPTER_DRAW_NODES"]);
            Add("frame bench draw per node", reference);
            Add("title draw against frame bench", g["TITLE_DRAW_US"] / g["TITLE_DRAW_NODES"] / reference);
            Add("chapter draw against frame bench", g["CHAPTER_DRAW_US"] / g["CHAPTER_DRAW_NODES"] / reference);
            Add("title gc live", g["TITLE_GC_LIVE"] / MiB);
            Add("chapter gc live", g["CHAPTER_GC_LIVE"] / MiB);
            Add("title gc committed", g["TITLE_GC_COMMITTED"] / MiB);
            Add("chapter gc committed", g["CHAPTER_GC_COMMITTED"] / MiB);
            Add("idle ratio", g["IDLE_CPU"] / b["IDLE_CPU"]);
            Add("title peak", g["TITLE_PEAK"] / MiB);
            Add("chapter peak", g["CHAPTER_PEAK"] / MiB);
            Add("bare peak", bare / MiB);
            Add("title ratio", g["TITLE_PEAK"] / bare);
            Add("chapter ratio", g["CHAPTER_PEAK"] / bare);
            Add("title textures", g["TITLE_TEXTURES"] / MiB);
            Add("chapter textures", g["CHAPTER_TEXTURES"] / MiB);
            Add("title over textures", (g["TITLE_PEAK"] - bare) / g["TITLE_TEXTURES"]);
            Add("chapter over textures", (g["CHAPTER_PEAK"] - bare) / g["CHAPTER_TEXTURES"]);
            Console.WriteLine(FormattableString.Invariant(
                $"run {i + 1}: {g["TITLE_BYTES"]:0.#} / {g["CHAPTER_BYTES"]:0.#} B a frame (title / chapter), draw {g["TITLE_DRAW_US"] / g["TITLE_DRAW_NODES"]:0.000} / {g["CHAPTER_DRAW_US"] / g["CHAPTER_DRAW_NODES"]:0.000} µs a node ({g["TITLE_DRAW_NODES"]:0} / {g["CHAPTER_DRAW_NODES"]:0} nodes), idle CPU {g["IDLE_CPU"]:0.000} against {b["IDLE_CPU"]:0.000} cores, peak {g["TITLE_PEAK"] / MiB:0} / {g["CHAPTER_PEAK"] / MiB:0} MiB against {bare / MiB:0} MiB, textures {g["TITLE_TEXTURES"] / MiB:0.0} / {g["CHAPTER_TEXTURES"] / MiB:0.0} MiB"));
        }
        string S(string key, string format) => Children.Spread(figures[key], format);
        Console.WriteLine($"window host, {runs} runs (min, median, max):");
        Closing.Figure($"bytes per steady frame in the window host: title {S("title bytes", "0.#")} B, chapter {S("chapter bytes", "0.#")} B (goal: 0)");
        Closing.Figure($"draw cost per node (thread CPU): title {S("title draw per node", "0.000")} µs, chapter {S("chapter draw per node", "0.000")} µs; the frame bench's {S("frame bench draw per node", "0.000")} µs");
        Closing.Figure($"draw cost per node against the frame bench's: title {S("title draw against frame bench", "0.00")}x, chapter {S("chapter draw against frame bench", "0.00")}x (goal: at most 2.00x)");
        Closing.Figure($"idle CPU ratio (game / bare window): {S("idle ratio", "0.00")} (goal: at most 1.00)");
        Closing.Figure($"peak memory: bare window {S("bare peak", "0")} MiB; title {S("title peak", "0")} MiB, chapter {S("chapter peak", "0")} MiB");
        Closing.Figure($"managed heap live / committed: title {S("title gc live", "0.0")} / {S("title gc committed", "0.0")} MiB, chapter {S("chapter gc live", "0.0")} / {S("chapter gc committed", "0.0")} MiB");
        Closing.Figure($"memory ratio against the bare window: title {S("title ratio", "0.00")}, chapter {S("chapter ratio", "0.00")}");
        Closing.Figure($"decoded bytes of the textures held: title {S("title textures", "0.0")} MiB, chapter {S("chapter textures", "0.0")} MiB");
        Closing.Figure($"memory ratio (peak - bare window) / textures held: title {S("title over textures", "0.00")}, chapter {S("chapter over textures", "0.00")} (goal: chapter at most 1.25)");
        return 0;
    }

    public static int RunProbeChild()
    {
        MonoGameRenderer renderer = null;
        GameChild.Run(
            (host, world) => world.AddSystem(FramePhase.LateUpdate, new Probe(host, () => renderer)),
            adjust: o => o.RendererFactory = d => renderer = new MonoGameRenderer(d));
        return 0;
    }

    public static int RunBareProbeChild()
    {
        long cpuStart = 0, wallStart = 0;
        using var bare = new BareWindow((w, frame) =>
        {
            // The same stretch of frames as the game's idle measure, after the same settling.
            if (frame == Probe.SettleFrames) { cpuStart = Cpu(); wallStart = Stopwatch.GetTimestamp(); }
            if (frame != Probe.SettleFrames + Probe.IdleFrames) return;
            Children.Print("IDLE_CPU", Cores(cpuStart, wallStart));
            Children.Print("PEAK", Memory.Peak);
            w.Exit();
        });
        bare.Run();
        return 0;
    }

    internal static long Cpu() => Process.GetCurrentProcess().TotalProcessorTime.Ticks;

    /// <summary>Process CPU time over wall time since the two marks, in cores.</summary>
    internal static double Cores(long cpuStart, long wallStart) =>
        (Cpu() - cpuStart) / (double)TimeSpan.TicksPerSecond / Stopwatch.GetElapsedTime(wallStart).TotalSeconds;

    /// <summary>
    /// Walks the game to the title, then into the chapter, measuring at each. Runs late in every frame, so a
    /// measured stretch of frames holds whole frames: input, update, drawing and the framework's loop.
    /// </summary>
    sealed class Probe(Func<DesktopHost> host, Func<MonoGameRenderer> renderer) : IFrameSystem
    {
        public const int SettleFrames = 120, MeasureFrames = 600, IdleFrames = 300;
        const int DrawRepeats = 300;

        int stage, frames;
        long bytesStart, cpuStart, wallStart;
        double timeout;

        public void Tick(World world)
        {
            frames++;
            switch (stage)
            {
                case 0:
                    if (!GameChild.TitleTakesTap(world)) return;
                    Next();
                    break;
                case 1:
                    // Moving already, so what the first hover allocates once is not counted.
                    MoveMouse(world);
                    if (frames < SettleFrames) return;
                    bytesStart = GC.GetAllocatedBytesForCurrentThread();
                    Next();
                    break;
                case 2:
                    MoveMouse(world);
                    if (frames < MeasureFrames) return;
                    Children.Print("TITLE_BYTES", (GC.GetAllocatedBytesForCurrentThread() - bytesStart) / (double)frames);
                    Next();
                    break;
                case 3 when frames == 30:
                    cpuStart = Cpu();
                    wallStart = Stopwatch.GetTimestamp();
                    Next();
                    break;
                case 4 when frames == IdleFrames:
                    Children.Print("IDLE_CPU", Cores(cpuStart, wallStart));
                    MeasureDraw(world, "TITLE");
                    PrintMemory("TITLE");
                    TapStart(world);
                    timeout = world.Time.RealTime + 150;
                    Next();
                    break;
                case 5:
                    if (world.FindActive("Warehouse") == null)
                    {
                        if (world.Time.RealTime > timeout) throw new InvalidOperationException("the chapter did not open");
                        return;
                    }
                    Next();
                    break;
                case 6:
                    if (frames > SettleFrames) MoveMouse(world);
                    if (frames < SettleFrames * 2) return;
                    bytesStart = GC.GetAllocatedBytesForCurrentThread();
                    Next();
                    break;
                case 7:
                    MoveMouse(world);
                    if (frames < MeasureFrames) return;
                    Children.Print("CHAPTER_BYTES", (GC.GetAllocatedBytesForCurrentThread() - bytesStart) / (double)frames);
                    MeasureDraw(world, "CHAPTER");
                    PrintMemory("CHAPTER");
                    Next();
                    host().Exit();
                    break;
            }
        }

        void Next()
        {
            stage++;
            frames = 0;
        }

        /// <summary>The real mouse, warped along a line across the window and back, every frame.</summary>
        void MoveMouse(World world)
        {
            var t = frames % 240 / 120f;
            var x = (int)(world.Screen.Width * (0.1f + 0.8f * (t <= 1 ? t : 2 - t)));
            Sdl.WarpMouse(host().Window.Handle, x, world.Screen.Height / 2 + 40);
        }

        static void MeasureDraw(World world, string at)
        {
            var list = new DrawList();
            for (var i = 0; i < 30; i++) world.Render(list);
            // Thread CPU time, as the frame bench's reference is measured: other processes on the machine do not count.
            var start = ThreadCpu.Now();
            for (var i = 0; i < DrawRepeats; i++) world.Render(list);
            Children.Print(at + "_DRAW_US", (ThreadCpu.Now() - start) / 1000.0 / DrawRepeats);
            Children.Print(at + "_DRAW_NODES", DrawnNodes(world));
        }

        /// <summary>The active nodes under the active canvases: what the draw walk visits.</summary>
        static int DrawnNodes(World world)
        {
            var n = 0;
            foreach (var canvas in CanvasRegistry.Of(world).Canvases)
                if (canvas.IsActiveAndEnabled && canvas.IsLayer) n += Count(canvas.Node, canvas);
            return n;

            static int Count(Node node, UiCanvas layer)
            {
                if (!node.ActiveSelf) return 0;
                var c = node.GetComponent<UiCanvas>();
                if (c != null && c != layer && c.OverrideSorting) return 0;
                var total = 1;
                foreach (var child in node.Children) total += Count(child, layer);
                return total;
            }
        }

        void PrintMemory(string at)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Children.Print(at + "_PEAK", Memory.Peak);
            Children.Print(at + "_TEXTURES", renderer().ResidentBytes);
            var heap = GC.GetGCMemoryInfo();
            Children.Print(at + "_GC_LIVE", heap.HeapSizeBytes);
            Children.Print(at + "_GC_COMMITTED", heap.TotalCommittedBytes);
        }

        static void TapStart(World world)
        {
            var at = UiGeometry.ScreenCenter(world.FindActive(GameChild.StartButton));
            world.Input.PushPointer(new PointerSample(PointerAction.Down, at));
            world.Input.PushPointer(new PointerSample(PointerAction.Up, at));
        }
    }

    static class Sdl
    {
        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        delegate void Warp(IntPtr window, int x, int y);

        static Warp warp;

        public static void WarpMouse(IntPtr window, int x, int y)
        {
            if (warp == null)
            {
                var lib = System.Runtime.InteropServices.NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
                warp = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<Warp>(
                    System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_WarpMouseInWindow"));
            }
            warp(window, x, y);
        }
    }
}

/// <summary>The process's peak resident memory, as the kernel counts it.</summary>
static class Memory
{
    public static double Peak => Field("VmHWM:");

    static double Field(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return double.Parse(line[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return double.NaN;
    }
}
