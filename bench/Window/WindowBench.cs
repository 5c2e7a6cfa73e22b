/*
 * Compares the running game with a bare window by spawning both as child processes and reading
 * back the keyed figures they print. In the game's child, Probe is ticked once a frame and moves
 * through numbered stages: title, idle, tap on the start button, chapter. The bare child takes
 * only the idle and peak figures, with the same settling and sampling. Run gathers each figure
 * over the runs under a text key and prints its spread. The keys printed by the children and those
 * read by Run must match, as must the keys Run adds and later formats.
 */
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
        // One list per figure, holding a value from each run. Add creates a list on first use,
        // while S indexes directly, so a key that was never added throws there.
        var figures = new Dictionary<string, List<double>>();
        Console.WriteLine($"window host, {runs} runs, {Closing.Load()}");
        void Add(string key, double v) { if (!figures.TryGetValue(key, out var l)) figures[key] = l = new(); l.Add(v); }
        for (var i = 0; i < runs; i++)
        {
            // The game and the bare window one after the other, so each run's figures share a stretch of the machine's load.
            var g = Children.Run("probe", 240);
            var b = Children.Run("bare-probe");
            const double MiB = 1024 * 1024;
            // The bare window's peak is both the divisor of the memory ratios and the base
            // subtracted before comparing with the textures, so it stays in bytes like the child's
            // figures.
            var bare = b["PEAK"];
            Add("title bytes", g["TITLE_BYTES"]);
            Add("chapter bytes", g["CHAPTER_BYTES"]);
            foreach (var (at, key) in new[] { ("title", "TITLE"), ("chapter", "CHAPTER") })
            {
                Add(at + " draw per node", g[key + "_DRAW_US"] / g[key + "_DRAW_NODES"]);
                Add(at + " draw per quad", g[key + "_DRAW_US"] / g[key + "_DRAW_QUADS"]);
                // Taken as the child computed it, from the median of paired ratios. Dividing the
                // two per-node medians here could give another number.
                Add(at + " draw against frame bench", g[key + "_DRAW_RATIO"]);
                Add(at + " frame bench draw per node", g[key + "_REFERENCE_US"]);
            }
            Add("title gc live", g["TITLE_GC_LIVE"] / MiB);
            Add("chapter gc live", g["CHAPTER_GC_LIVE"] / MiB);
            Add("title gc committed", g["TITLE_GC_COMMITTED"] / MiB);
            foreach (var (at, key) in new[] { ("title", "TITLE"), ("chapter", "CHAPTER") })
            {
                Add(at + " gc large", g[key + "_GC_LARGE"] / MiB);
                Add(at + " gc fragmented", g[key + "_GC_FRAGMENTED"] / MiB);
                Add(at + " decoded", g[key + "_DECODED"] / MiB);
                // The heap size reported by the runtime includes the free gaps between objects, so
                // they are subtracted to leave the objects alone.
                Add(at + " gc objects", (g[key + "_GC_LIVE"] - g[key + "_GC_FRAGMENTED"]) / MiB);
                Add(at + " resident", g[key + "_RESIDENT"] / MiB);
            }
            Add("chapter gc committed", g["CHAPTER_GC_COMMITTED"] / MiB);
            // Divides figures of the same run, so that load which slowed both children largely
            // cancels out before the spread is taken.
            Add("idle ratio", g["IDLE_CPU_MS"] / b["IDLE_CPU_MS"]);
            Add("idle game", g["IDLE_CPU_MS"]);
            Add("idle bare", b["IDLE_CPU_MS"]);
            Add("idle game main", g["IDLE_MAIN_MS"]);
            Add("idle bare main", b["IDLE_MAIN_MS"]);
            Add("idle drawn", g["IDLE_DRAWN"]);
            Add("title peak", g["TITLE_PEAK"] / MiB);
            Add("chapter peak", g["CHAPTER_PEAK"] / MiB);
            Add("bare peak", bare / MiB);
            Add("title ratio", g["TITLE_PEAK"] / bare);
            Add("chapter ratio", g["CHAPTER_PEAK"] / bare);
            Add("title textures", g["TITLE_TEXTURES"] / MiB);
            Add("chapter textures", g["CHAPTER_TEXTURES"] / MiB);
            // Memory beyond the bare window's, per byte of texture held. With a peak of 300 MiB, a
            // bare peak of 100 and textures of 160, this is 200 / 160 = 1.25.
            Add("title over textures", (g["TITLE_PEAK"] - bare) / g["TITLE_TEXTURES"]);
            Add("chapter over textures", (g["CHAPTER_PEAK"] - bare) / g["CHAPTER_TEXTURES"]);
            Console.WriteLine(FormattableString.Invariant(
                $"run {i + 1}: {g["TITLE_BYTES"]:0.#} / {g["CHAPTER_BYTES"]:0.#} B a frame (title / chapter); draw {g["TITLE_DRAW_US"]:0.0} / {g["CHAPTER_DRAW_US"]:0.0} µs over {g["TITLE_DRAW_NODES"]:0} / {g["CHAPTER_DRAW_NODES"]:0} nodes and {g["TITLE_DRAW_QUADS"]:0} / {g["CHAPTER_DRAW_QUADS"]:0} quads, {g["TITLE_DRAW_RATIO"]:0.00}x / {g["CHAPTER_DRAW_RATIO"]:0.00}x the frame bench's a node ({g["TITLE_REFERENCE_US"]:0.000} / {g["CHAPTER_REFERENCE_US"]:0.000} µs); idle CPU {g["IDLE_CPU_MS"]:0.000} ms a frame ({g["IDLE_MAIN_MS"]:0.000} on the main thread, {g["IDLE_FPS"]:0.0} fps, {g["IDLE_DRAWN"] * 100:0.0}% of frames drawn) against the bare window's {b["IDLE_CPU_MS"]:0.000} ({b["IDLE_MAIN_MS"]:0.000}, {b["IDLE_FPS"]:0.0} fps); peak {g["TITLE_PEAK"] / MiB:0} / {g["CHAPTER_PEAK"] / MiB:0} MiB against {bare / MiB:0} MiB, textures {g["TITLE_TEXTURES"] / MiB:0.0} / {g["CHAPTER_TEXTURES"] / MiB:0.0} MiB"));
        }
        string S(string key, string format) => Children.Spread(figures[key], format);
        Console.WriteLine($"window host, {runs} runs (min, median, max):");
        Closing.Figure($"bytes per steady frame in the window host: title {S("title bytes", "0.#")} B, chapter {S("chapter bytes", "0.#")} B (goal: 0)");
        Closing.Figure($"draw cost per node (thread CPU, median of {DrawBatches} batches): title {S("title draw per node", "0.000")} µs, chapter {S("chapter draw per node", "0.000")} µs; the frame bench's walk beside them {S("title frame bench draw per node", "0.000")} / {S("chapter frame bench draw per node", "0.000")} µs (one quad a node)");
        Closing.Figure($"draw cost per quad drawn (a label draws a quad a letter): title {S("title draw per quad", "0.000")} µs, chapter {S("chapter draw per quad", "0.000")} µs");
        Closing.Figure($"draw cost per node against the frame bench's (median of the batch pairs): title {S("title draw against frame bench", "0.00")}x, chapter {S("chapter draw against frame bench", "0.00")}x (goal: at most 2.00x)");
        Closing.Figure($"idle CPU a frame (every thread, median of {IdleCpu.Samples} samples of {IdleCpu.FramesPerSample} frames): game {S("idle game", "0.000")} ms ({S("idle game main", "0.000")} ms on the main thread, {S("idle drawn", "0.000")} of frames drawn), bare window {S("idle bare", "0.000")} ms ({S("idle bare main", "0.000")} ms on the main thread)");
        Closing.Figure($"idle CPU ratio (game / bare window): {S("idle ratio", "0.00")} (goal: at most 1.00)");
        Closing.Figure($"peak memory: bare window {S("bare peak", "0")} MiB; title {S("title peak", "0")} MiB, chapter {S("chapter peak", "0")} MiB");
        Closing.Figure($"managed heap live / committed: title {S("title gc live", "0.0")} / {S("title gc committed", "0.0")} MiB, chapter {S("chapter gc live", "0.0")} / {S("chapter gc committed", "0.0")} MiB");
        Closing.Figure($"of the live managed heap, large objects / free gaps: title {S("title gc large", "0.0")} / {S("title gc fragmented", "0.0")} MiB, chapter {S("chapter gc large", "0.0")} / {S("chapter gc fragmented", "0.0")} MiB");
        Closing.Figure($"managed objects alive (the heap less its free gaps): title {S("title gc objects", "0.0")} MiB, chapter {S("chapter gc objects", "0.0")} MiB");
        Closing.Figure($"resident memory now: title {S("title resident", "0")} MiB, chapter {S("chapter resident", "0")} MiB");
        Closing.Figure($"decoded copies of the bundles' pictures held in memory: title {S("title decoded", "0.0")} MiB, chapter {S("chapter decoded", "0.0")} MiB");
        Closing.Figure($"memory ratio against the bare window: title {S("title ratio", "0.00")}, chapter {S("chapter ratio", "0.00")}");
        Closing.Figure($"decoded bytes of the textures held: title {S("title textures", "0.0")} MiB, chapter {S("chapter textures", "0.0")} MiB");
        Closing.Figure($"memory ratio (peak - bare window) / textures held: title {S("title over textures", "0.00")}, chapter {S("chapter over textures", "0.00")} (goal: chapter at most 1.25)");
        // The goals are only printed beside the figures; missing one does not change the exit
        // code.
        return 0;
    }

    public const int DrawBatches = 15;
    /// <summary>
    /// Game walks per batch. PairedDraw divides each batch by its own repeat count, so this may
    /// differ from the reference's count without skewing the ratio.
    /// </summary>
    const int DrawBatchRepeats = 100;

    /// <summary>
    /// The thread CPU of one <paramref name="draw"/> and of one <paramref name="reference"/>, in µs, measured in
    /// alternate batches so that both meet the same load, and the median of the pairs' ratios (draw / reference): a
    /// burst of load on the machine moves medians less than means, and a pair's ratio less than either. Thread CPU,
    /// as other processes do not count. A second of drawing first lets the runtime compile the hot code at its top tier.
    /// </summary>
    public static (double draw, double reference, double ratio) PairedDraw(Action draw, int repeats, Action reference, int referenceRepeats)
    {
        // Stopwatch.Frequency is the number of ticks in a second, so the deadline is one second of
        // wall time ahead, unlike the batches below, which read thread CPU.
        for (var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
             System.Diagnostics.Stopwatch.GetTimestamp() < until;)
        {
            draw();
            reference();
        }
        var a = new double[DrawBatches];
        var r = new double[DrawBatches];
        var ratios = new double[DrawBatches];
        for (var b = 0; b < DrawBatches; b++)
        {
            // The two batches of a pair run back to back, since their ratio is only meaningful if
            // both met similar conditions.
            a[b] = Batch(draw, repeats);
            r[b] = Batch(reference, referenceRepeats);
            ratios[b] = a[b] / r[b];
        }
        // The third value need not equal the first divided by the second. Draws of 10, 30 and 12
        // against references of 5, 15 and 4 have medians 12 and 5, but the pair ratios 2, 2 and 3
        // have the median 2.
        return (BenchArgs.Median(a), BenchArgs.Median(r), BenchArgs.Median(ratios));

        static double Batch(Action act, int n)
        {
            var start = ThreadCpu.Now();
            for (var i = 0; i < n; i++) act();
            // Nanoseconds to µs, then per call: 4,000,000 ns over 100 calls is 40 µs. Work that
            // act hands to other threads is not in this clock.
            return (ThreadCpu.Now() - start) / 1000.0 / n;
        }
    }

    public static int RunProbeChild()
    {
        // Filled in by the factory below when the host asks for its renderer. Probe therefore gets
        // a function that reads the variable later, not the null it holds now.
        MonoGameRenderer renderer = null;
        GameChild.Run(
            (host, world) => world.AddSystem(FramePhase.LateUpdate, new Probe(host, () => renderer)),
            adjust: o => o.RendererFactory = d => renderer = new MonoGameRenderer(d));
        return 0;
    }

    public static int RunBareProbeChild()
    {
        // Needs 15 samples of 40 frames, so the window closes about 600 frames after settling.
        // Frame must be called once per frame, which the early return below keeps to.
        var idle = new IdleCpu();
        using var bare = new BareWindow((w, frame) =>
        {
            // The same samples as the game's idle measure, after the same settling.
            if (frame < Probe.SettleFrames || !idle.Frame()) return;
            idle.Print("IDLE");
            Children.Print("PEAK", Memory.Peak);
            w.Exit();
        });
        bare.Run();
        return 0;
    }

    /// <summary>
    /// Walks the game to the title, then into the chapter, measuring at each. Runs late in every frame, so a
    /// measured stretch of frames holds whole frames: input, update, drawing and the framework's loop.
    /// </summary>
    sealed class Probe(Func<DesktopHost> host, Func<MonoGameRenderer> renderer) : IFrameSystem
    {
        /// <summary>
        /// SettleFrames is shared with the bare window's child, so changing it moves both sides
        /// together.
        /// </summary>
        public const int SettleFrames = 120, MeasureFrames = 600;

        readonly IdleCpu idle = new();
        /// <summary>
        /// frames counts ticks since the current stage began. Tick raises it before the switch, so
        /// a stage first sees 1.
        /// </summary>
        int stage, frames;
        /// <summary>
        /// bytesStart serves the title and then the chapter, each time set on the last tick of
        /// settling. drawnMark is the host's drawn count when the idle stage begins.
        /// </summary>
        long bytesStart, drawnMark;
        double timeout;

        public void Tick(World world)
        {
            frames++;
            // Stages advance only through Next. A guarded case that does not match leaves the tick
            // without effect beyond the count, and stage 8, reached at the end, has no case, so
            // ticks that still arrive before the host exits do nothing.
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
                    // Marked at the same point of a tick as the later reading, so the stretch
                    // between them is exactly 600 whole frames.
                    bytesStart = GC.GetAllocatedBytesForCurrentThread();
                    Next();
                    break;
                case 2:
                    MoveMouse(world);
                    if (frames < MeasureFrames) return;
                    // The allocation count is read while the arguments are evaluated, before Print
                    // runs, so printing does not add to the figure.
                    Children.Print("TITLE_BYTES", (GC.GetAllocatedBytesForCurrentThread() - bytesStart) / (double)frames);
                    Next();
                    break;
                // The mouse is no longer moved from here on. These 30 frames let the effects of
                // the last move pass before idle frames are counted.
                case 3 when frames == 30:
                    drawnMark = host().Frames.Drawn;
                    Next();
                    break;
                // The guard does the work: idle.Frame() counts this frame and turns true only when
                // the last sample is taken. Calling it a second time in a tick would halve the
                // frames in a sample.
                case 4 when idle.Frame():
                    idle.Print("IDLE");
                    // The share of idle frames the host really drew: 6 drawn out of 600 gives
                    // 0.01.
                    Children.Print("IDLE_DRAWN", (host().Frames.Drawn - drawnMark) / (double)frames);
                    // Memory comes before the draw measurement, because that builds a second world
                    // whose objects would raise the title's figures.
                    PrintMemory(world, "TITLE");
                    MeasureDraw(world, "TITLE");
                    TapStart(world);
                    // Set together with the tap, as stage 5 compares it with the world's clock and
                    // throws once it has passed, rather than waiting without end.
                    timeout = world.Time.RealTime + 150;
                    Next();
                    break;
                case 5:
                    // An active node of this name is the sign that the chapter's room is open.
                    if (world.FindActive("Warehouse") == null)
                    {
                        if (world.Time.RealTime > timeout) throw new InvalidOperationException("the chapter did not open");
                        return;
                    }
                    Next();
                    break;
                case 6:
                    // The room is left alone for 120 frames, then the mouse moves for another 120
                    // before the mark, so what the first hovers allocate falls outside the
                    // measured stretch.
                    if (frames > SettleFrames) MoveMouse(world);
                    if (frames < SettleFrames * 2) return;
                    bytesStart = GC.GetAllocatedBytesForCurrentThread();
                    Next();
                    break;
                case 7:
                    MoveMouse(world);
                    if (frames < MeasureFrames) return;
                    Children.Print("CHAPTER_BYTES", (GC.GetAllocatedBytesForCurrentThread() - bytesStart) / (double)frames);
                    PrintMemory(world, "CHAPTER");
                    MeasureDraw(world, "CHAPTER");
                    Next();
                    host().Exit();
                    break;
            }
        }

        /// <summary>
        /// The two fields change together, because each stage's limits are counted from its own
        /// start.
        /// </summary>
        void Next()
        {
            stage++;
            frames = 0;
        }

        /// <summary>The real mouse, warped along a line across the window and back, every frame.</summary>
        void MoveMouse(World world)
        {
            // t runs from 0 up to 2 over 240 frames, and the second half is mirrored. Frame 60
            // gives t = 0.5 and half the width, frame 120 gives t = 1 and 0.9 of it, and frame 180
            // is back at half.
            var t = frames % 240 / 120f;
            var x = (int)(world.Screen.Width * (0.1f + 0.8f * (t <= 1 ? t : 2 - t)));
            Sdl.WarpMouse(host().Window.Handle, x, world.Screen.Height / 2 + 40);
        }

        /// <summary>The game's draw walk, paired with the frame bench's walk in a world of its own (made after the memory is read).</summary>
        static void MeasureDraw(World world, string at)
        {
            var reference = FrameBench.ReferenceScene();
            // Building the reference scene involves another world, so the game's is made current
            // again before it is drawn, and once more after the reference host is disposed.
            world.MakeCurrent();
            try
            {
                var list = new DrawList();
                var referenceList = new DrawList();
                var referenceWorld = reference.host.World;
                var (us, referenceUs, ratio) = PairedDraw(() => world.Render(list), DrawBatchRepeats, () => referenceWorld.Render(referenceList), 4);
                var nodes = DrawnNodes(world);
                Children.Print(at + "_DRAW_US", us);
                Children.Print(at + "_DRAW_NODES", nodes);
                // A quad is two triangles of three vertices each, so 1200 vertices are 200 quads.
                Children.Print(at + "_DRAW_QUADS", list.VertexCount / 6.0);
                Children.Print(at + "_REFERENCE_US", referenceUs / reference.nodes);
                // ratio compares whole walks, so it is rescaled by the node counts. A game walk at
                // 0.5 of the reference's time, with 250 nodes against 1000, costs 0.5 * 1000 / 250
                // = 2 times as much per node.
                Children.Print(at + "_DRAW_RATIO", ratio * reference.nodes / nodes);
            }
            finally
            {
                reference.host.Dispose();
                world.MakeCurrent();
            }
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
                // An inactive node drops its whole subtree from the count.
                if (!node.ActiveSelf) return 0;
                var c = node.GetComponent<UiCanvas>();
                // A nested canvas with its own sorting is left out with everything below it. The
                // test against layer lets the canvas being counted through, even if it overrides
                // sorting itself.
                if (c != null && c != layer && c.OverrideSorting) return 0;
                var total = 1;
                foreach (var child in node.Children) total += Count(child, layer);
                return total;
            }
        }

        void PrintMemory(World world, string at)
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees what they were holding. The heap figures below describe the
            // latest collection, so they must be read after this.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // A high-water mark since the process started, so the collections above cannot lower
            // it.
            Children.Print(at + "_PEAK", Memory.Peak);
            Children.Print(at + "_RESIDENT", Memory.Resident);
            Children.Print(at + "_TEXTURES", renderer().ResidentBytes);
            var heap = GC.GetGCMemoryInfo();
            Children.Print(at + "_GC_LIVE", heap.HeapSizeBytes);
            Children.Print(at + "_GC_COMMITTED", heap.TotalCommittedBytes);
            // Index 3 is the large object heap; 0 to 2 are the ordinary generations.
            Children.Print(at + "_GC_LARGE", heap.GenerationInfo[3].SizeAfterBytes);
            Children.Print(at + "_GC_FRAGMENTED", heap.FragmentedBytes);
            Children.Print(at + "_DECODED", DecodedBytes(world));
        }

        /// <summary>The decoded pixels the loaded bundles' pictures hold in memory (read after the heap's figures).</summary>
        static long DecodedBytes(World world)
        {
            var store = Engine.Assets.BundleStore.For(world);
            // A texture can be reachable under more than one asset name, and the set makes it
            // count once.
            var seen = new HashSet<Texture>();
            long total = 0;
            foreach (var name in store.GetLoadedBundleNames())
                foreach (var asset in store.GetLoaded(name)?.GetAllAssetNames() ?? [])
                    if (store.GetLoaded(name).LoadAsset<Texture>(asset) is { IsDecoded: true } t && seen.Add(t)) total += t.DecodedBytes;
            return total;
        }

        /// <summary>
        /// Pushes press and release at the same point straight into the world's input, without the
        /// real mouse. The start button must be active, which stage 0 has waited for.
        /// </summary>
        static void TapStart(World world)
        {
            var at = UiGeometry.ScreenCenter(world.FindActive(GameChild.StartButton));
            world.Input.PushPointer(new PointerSample(PointerAction.Down, at));
            world.Input.PushPointer(new PointerSample(PointerAction.Up, at));
        }
    }

    static class Sdl
    {
        /// <summary>
        /// The calling convention and parameter types must match the native function, as nothing
        /// checks them at run time.
        /// </summary>
        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        delegate void Warp(IntPtr window, int x, int y);

        static Warp warp;

        public static void WarpMouse(IntPtr window, int x, int y)
        {
            // Looked up once and kept. The first call falls in the title's settling stage, so the
            // lookup's allocations stay out of the measured bytes.
            if (warp == null)
            {
                // Resolved on behalf of the framework's assembly, because the window handle passed
                // in belongs to the SDL library that the framework uses.
                var lib = System.Runtime.InteropServices.NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
                warp = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<Warp>(
                    System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_WarpMouseInWindow"));
            }
            warp(window, x, y);
        }
    }
}

/// <summary>The process's peak and present resident memory, as the kernel counts them.</summary>
static class Memory
{
    public static double Peak => Field("VmHWM:");
    public static double Resident => Field("VmRSS:");

    static double Field(string name)
    {
        // Lines look like "VmRSS:  204800 kB": the name is cut off, the first word of the rest is
        // parsed, and 204800 * 1024 gives 209715200 bytes.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return double.Parse(line[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        // Without a matching line the result is NaN, which carries through the later sums and
        // ratios instead of passing for a real zero.
        return double.NaN;
    }
}
