using System.Diagnostics;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.UI;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Bench;

/// <summary>
/// The headless cost of one frame with 2,000 active nodes, each drawn as a quad, half of them moved by a frame hook.
/// Prints the frame time with and without filling the draw list, and the bytes allocated a frame.
/// </summary>
static class FrameBench
{
    public const int Nodes = 2000;

    sealed class Bob : Component
    {
        float phase;
        protected override void Update()
        {
            phase += Time.deltaTime;
            Rect.AnchoredY = MathF.Sin(phase) * 4;
        }
    }

    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 3000);
        using var host = new HeadlessHost();
        Build(host.World);
        var active = host.World.Roots.Sum(r => r.GetDescendants(false).Count);

        var full = Measure(host, frames, draw: true);
        var logic = Measure(host, frames, draw: false);
        Console.WriteLine($"frame, {active} active nodes, {frames} frames after warm-up:");
        Print("step + draw list", full);
        Print("step only", logic);
        return 0;
    }

    /// <summary>
    /// The bench's scene in a world of its own, stepped once, and its active nodes: the walk the window bench sets the
    /// game's against, drawn beside it in the same process. The world it makes current is the caller's to restore.
    /// </summary>
    public static (HeadlessHost host, int nodes) ReferenceScene()
    {
        var host = new HeadlessHost();
        Build(host.World);
        host.Step();
        return (host, host.World.Roots.Sum(r => r.GetDescendants(false).Count));
    }

    static void Print(string what, (double[] micros, double bytes) r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"  {what,-16} median {BenchArgs.Median(r.micros):0.0} µs, mean {r.micros.Average():0.0} µs, p99 {BenchArgs.Percentile(r.micros, 0.99):0.0} µs, {r.bytes:0} bytes allocated a frame"));

    static (double[] micros, double bytes) Measure(HeadlessHost host, int frames, bool draw)
    {
        host.RecordDrawing = draw;
        for (var i = 0; i < 300; i++) host.Step();
        var micros = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (micros, bytes);
    }

    /// <summary>One canvas, 40 panels of 49 images: 2,000 nodes in all (the root and panels included).</summary>
    static void Build(World world)
    {
        var root = new Node("UIRoot");
        root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var count = 1;
        for (var p = 0; count < Nodes; p++)
        {
            var panel = new Node($"Panel{p}", root);
            panel.Rect.SizeDelta = new Vector2(28, 640);
            panel.Rect.AnchoredPosition = new Vector2(p * 28 - 546, 0);
            panel.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
            count++;
            for (var i = 0; i < 49 && count < Nodes; i++, count++)
            {
                var item = new Node($"Item{i}", panel);
                item.Rect.SizeDelta = new Vector2(24, 10);
                item.Rect.AnchoredPosition = new Vector2(0, i * 12 - 300);
                item.AddComponent<Image>().Color = new Color(i / 49f, 0.5f, 1 - i / 49f);
                if (i % 2 == 0) item.AddComponent<Bob>();
            }
        }
    }
}
