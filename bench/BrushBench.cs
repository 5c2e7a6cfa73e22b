/*
 * Times single brush dabs and reports how many texture rows each one marks as changed. For each
 * shape, Run repeats the measurement on a new operation built by Picture, drops dabs at seeded
 * random points and reduces each run to its median. The slowest run's median is held against the
 * budget, and a miss in either shape makes the exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;

namespace Quillmoor.Bench;

/// <summary>
/// One brush dab of the draw/erase operation on a 1,024 x 1,024 picture (the largest close-up): the pixel writes
/// and the marking of the changed rows, for the cargo hold's circle of 48 and the default square of 40; and how many
/// rows a dab leaves the renderer to upload.
/// </summary>
static class BrushBench
{
    const int Size = 1024;
    const double BudgetMicros = 500;

    public static int Run(string[] args)
    {
        var dabs = BenchArgs.Int(args, "--dabs", 20000);
        var runs = BenchArgs.Int(args, "--runs", 7);
        _ = new World(new DeviceInfo(), new ManualClock());
        var met = true;
        foreach (var (shape, brush) in new[] { (UIDETB.DrawShape.Circle, 48), (UIDETB.DrawShape.Diamond, 40) })
        {
            var medians = new double[runs];
            var rows = 0;
            for (var r = 0; r < runs; r++)
            {
                var op = Picture(shape, brush);
                // Seeding with the run's index repeats the same dab positions for both shapes and
                // on every launch.
                var random = new Random(r);
                var micros = new double[dabs];
                for (var i = 0; i < dabs; i++)
                {
                    var at = new Vector2(random.Next(-Size / 2, Size / 2), random.Next(-Size / 2, Size / 2));
                    // Empties the marks before the clock starts, so the count taken after the dab
                    // covers that dab alone and neither call is timed.
                    op.m_nowTex.TakeChangedRows();
                    var t = Stopwatch.GetTimestamp();
                    op.m_DrawShapeMethod(at);
                    micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                    rows = Math.Max(rows, op.m_nowTex.TakeChangedRows().count);
                }
                medians[r] = BenchArgs.Median(micros);
            }
            var worst = medians.Max();
            // No early exit: the second shape is still measured and printed after the first
            // misses.
            met &= worst <= BudgetMicros;
            Console.WriteLine(FormattableString.Invariant(
                $"{shape} brush {brush} on {Size}x{Size}, {runs} runs of {dabs} dabs: median per dab min {medians.Min():0.00} µs, median {BenchArgs.Median(medians):0.00} µs, max {worst:0.00} µs (budget {BudgetMicros:0} µs: {(worst <= BudgetMicros ? "met" : "MISSED")})"));
            // A row is 1,024 pixels of 4 bytes, or 4 KiB, so 48 rows would print as 192 of 4096
            // KiB.
            Console.WriteLine(FormattableString.Invariant(
                $"  rows marked changed by one dab: at most {rows} of {Size} ({rows * Size * 4 / 1024} KiB of {Size * Size * 4 / 1024} KiB)"));
        }
        return met ? 0 : 1;
    }

    /// <summary>
    /// Makes a new texture and node on each call, so no run starts from pixels an earlier one
    /// changed.
    /// </summary>
    static UIDETB Picture(UIDETB.DrawShape shape, int brush)
    {
        var tex = new Texture(Size, Size);
        Array.Fill(tex.Pixels, (byte)255);
        var node = new Node("Soot");
        node.Rect.SetSize(new Vector2(Size, Size));
        node.AddComponent<Image>().Sprite = new Sprite(tex);
        var op = node.AddComponent<UIDETB>();
        op.m_OperationName = "Bench";
        op.m_DrawShape = shape;
        op.m_BrushScale = brush;
        op.SetUp();
        return op;
    }
}
