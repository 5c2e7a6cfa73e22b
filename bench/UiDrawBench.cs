/*
 * Builds a fixed scene in a headless host and times the walk that turns it into draw commands,
 * with no window involved. Run has Build make the scene, steps the host once, renders 200 times
 * untimed, and then times each further render into the same draw list. The scene is not stepped
 * between those renders, so the figures cover Render alone. The exit code follows the median, so a
 * caller can use it as pass or fail.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Bench;

/// <summary>
/// The CPU cost of filling a frame's draw list with 500 images and 100 labels on one canvas (some rotated, some
/// clipped), the budget being 2 ms a frame. Prints the draw time and the bytes allocated a frame.
/// </summary>
static class UiDrawBench
{
    public const int Images = 500;
    public const int Labels = 100;

    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 2000);
        using var host = new HeadlessHost();
        Build(host.World);
        host.Step();
        var list = new DrawList();
        // These renders take first-use costs, such as compiling code and growing buffers, before
        // the timing and the allocation count start.
        for (var i = 0; i < 200; i++) host.World.Render(list);

        var micros = new double[frames];
        // Read after the array of timings is made, so that array does not count as allocated by a
        // frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.World.Render(list);
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var median = BenchArgs.Median(micros);
        Console.WriteLine($"ui draw, {Images} images and {Labels} labels, {list.Commands.Count} commands, {list.VertexCount} vertices, {frames} frames:");
        Console.WriteLine(FormattableString.Invariant(
            $"  draw list  median {median:0.0} µs, mean {micros.Average():0.0} µs, p99 {BenchArgs.Percentile(micros, 0.99):0.0} µs, {bytes:0} bytes allocated a frame"));
        Console.WriteLine(median <= 2000 ? "  within the 2 ms budget" : "  OVER the 2 ms budget");
        return median <= 2000 ? 0 : 1;
    }

    static void Build(World world)
    {
        world.MakeCurrent();
        var root = new Node("Canvas");
        root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var tex = new Texture(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f, 1));
        var sprite = new Sprite(tex);
        var panel = new Node("Panel", root);
        panel.Rect.Stretch();
        var clip = new Node("Clip", root);
        clip.Rect.SizeDelta = new Vector2(600, 400);
        clip.AddComponent<RectClip>();
        // The fixed seed repeats the same layout on each run. Adding or reordering Next calls
        // shifts the nodes placed after them.
        var random = new Random(7);
        for (var i = 0; i < Images; i++)
        {
            // Every fifth image, 100 of the 500, goes under the clip.
            var n = new Node($"Image{i}", i % 5 == 0 ? clip : panel);
            n.Rect.AnchoredPosition = new Vector2(random.Next(-560, 560), random.Next(-310, 310));
            n.Rect.SizeDelta = new Vector2(40 + i % 30, 40 + i % 20);
            // The modulus keeps the angle below 360: i = 126 gives 378 % 360 = 18.
            if (i % 7 == 0) n.Rect.LocalEulerAngles = new Vector3(0, 0, i * 3 % 360);
            var img = n.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = new Color(1, 1, 1, 0.9f);
        }
        for (var i = 0; i < Labels; i++)
        {
            var n = new Node($"Label{i}", panel);
            n.Rect.AnchoredPosition = new Vector2(random.Next(-450, 450), random.Next(-300, 300));
            n.Rect.SizeDelta = new Vector2(240, 30);
            var l = n.AddComponent<Label>();
            l.FontSize = 18;
            l.Text = i % 2 == 0 ? $"第 {i} 项 · Item {i}" : $"Score {i * 37} 分数";
        }
    }
}
