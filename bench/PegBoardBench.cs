/*
 * Builds a peg board from template text inside a headless host and times its frames in two runs:
 * one only drags the pointer, the other also switches a peg on and off in each frame. Run
 * instantiates the template, takes the toggles and their screen centres from the live board, and
 * hands them to Measure, which replays the same path both times. Along turns a growing step count
 * into a pointer position on that path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;

namespace Quillmoor.Bench;

/// <summary>
/// The Lounge's peg board, headless, with its six pegs, four markers and rim bars laid out as the room's: the CPU
/// cost of a frame while the pointer drags across the pegs, and of one where, besides, a peg is chosen (its
/// neighbour box, the landing rays and the markers) and let go again. Budget 1 ms a frame.
/// </summary>
static class PegBoardBench
{
    const double BudgetMicros = 1000;

    /// <summary>
    /// Returns 0 when the worse of the two medians is within the budget, 1 when it is over, and 2
    /// when the template has errors and nothing was measured. Medians of 400 and 1100 µs give 1.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 3000);
        TypeRegistry.RegisterAssembly(typeof(XXS_CheckersBoard).Assembly);
        using var host = new HeadlessHost();
        var root = new Node("UIRoot");
        root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var template = Template.Parse(Board(), "pegboard.yaml");
        if (template.Errors.Count > 0)
        {
            Console.Error.WriteLine(string.Join("\n", template.Errors));
            return 2;
        }
        var board = template.Instantiate(root).GetComponent<XXS_CheckersBoard>();
        // One frame runs before the pegs are read. Their centres are taken once, in child order,
        // so they hold only while the board stays where it is.
        host.Step();
        var pegs = Enumerable.Range(0, board.tf_checkers.ChildCount).Select(i => board.tf_checkers.GetChild(i).GetComponent<Toggle>()).ToArray();
        var path = pegs.Select(p => UiGeometry.ScreenCenter(p.Node)).ToArray();

        var drag = Measure(host, frames, path, null);
        var choose = Measure(host, frames, path, pegs);
        Console.WriteLine($"peg board, {pegs.Length} pegs, {frames} frames after warm-up, the pointer dragging across the pegs:");
        Print("drag", drag);
        Print("drag + a peg chosen", choose);
        var worst = Math.Max(BenchArgs.Median(drag.micros), BenchArgs.Median(choose.micros));
        Console.WriteLine(FormattableString.Invariant($"  budget {BudgetMicros:0} µs a frame: {(worst <= BudgetMicros ? "met" : "MISSED")}"));
        return worst <= BudgetMicros ? 0 : 1;
    }

    static void Print(string what, (double[] micros, double cpu, double bytes) r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"  {what,-20} median {BenchArgs.Median(r.micros):0.0} µs, p99 {BenchArgs.Percentile(r.micros, 0.99):0.0} µs, CPU {r.cpu:0.0} µs a frame, {r.bytes:0} bytes allocated a frame"));

    /// <summary>Frames of a drag that runs from peg to peg and back; with <paramref name="choose"/>, each frame also switches one peg on and off.</summary>
    static (double[] micros, double cpu, double bytes) Measure(HeadlessHost host, int frames, Vector2[] path, Toggle[] choose)
    {
        // Carries on from the warm-up into the measured frames, so the drag has no jump: the first
        // measured frame has step 300, which is t = 15 and, with six pegs, the centre of peg 3.
        var step = 0;
        void Frame()
        {
            var at = Along(path, step++ * 0.05f);
            host.PushPointer(new PointerSample(PointerAction.Move, at));
            if (choose != null)
            {
                // The Along call has already raised step, so the toggled index runs one ahead of
                // it: the frame that places the pointer for step 0 toggles peg 1.
                var peg = choose[step % choose.Length];
                peg.IsOn = true;
                peg.IsOn = false;
            }
            host.Step();
        }
        host.PushPointer(new PointerSample(PointerAction.Down, path[0]));
        for (var i = 0; i < 300; i++) Frame();
        var micros = new double[frames];
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Frame();
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        // Read before the process is queried again, so that query's allocations stay out. This
        // count covers the current thread only, while the CPU time covers the whole process.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds / frames;
        // Lifts the pointer and gives the host a frame to take that in, so the next Measure on the
        // same host begins with a fresh press.
        host.PushPointer(new PointerSample(PointerAction.Up, path[0]));
        host.Step();
        return (micros, cpu, bytes);
    }

    /// <summary>A point on the closed polyline through the pegs, <paramref name="t"/> segments along.</summary>
    static Vector2 Along(Vector2[] path, float t)
    {
        var n = path.Length;
        // t must not be negative, or the index would be too. The last peg joins the first: with n
        // = 6, t = 5.5 gives i = 5 and the point halfway from path[5] to path[0].
        var i = (int)MathF.Floor(t) % n;
        return Vector2.Lerp(path[i], path[(i + 1) % n], t - MathF.Floor(t));
    }

    /// <summary>
    /// The number must not follow the machine's culture: 76.5 written as 76,5 would read as two
    /// items in the pos list.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The board of the Lounge's template without its pictures.</summary>
    static string Board()
    {
        (int c, int r)[] pegs = [(2, 0), (3, 0), (2, 2), (3, 2), (2, 3), (3, 3)];
        var text = """
            Board:
              rect: { size: [800, 520] }
              components:
                Image: {}
                XXS_CheckersBoard:
                  m_OpreationName: LoungePegBoard
                  m_Triggers: ["@Board/Markers/M0:Image", "@Board/Markers/M1:Image", "@Board/Markers/M2:Image", "@Board/Markers/M3:Image"]
            Board/Pegs:
              rect: { scale: [2, 2, 1] }
              components:
                ToggleGroup: { allowSwitchOff: true }

            """;
        // The blank line that ends the literal above supplies the newline before the first peg. A
        // peg at (2, 0) lands at (-81 + 108, 76.5 - 0) = (27, 76.5), one at (3, 3) at (81, -76.5).
        for (var i = 0; i < pegs.Length; i++)
            text += $"Board/Pegs/P{i}:\n  rect: {{ pos: [{F(-81 + 54 * pegs[i].c)}, {F(76.5f - 51 * pegs[i].r)}], size: [40, 40] }}\n"
                  + "  components:\n    Image: {}\n    Toggle: { group: \"@Board/Pegs:ToggleGroup\" }\n    CircleCollider2D: { radius: 50 }\n    XXS_Checkers: {}\n";
        text += "Board/Markers:\n  rect: { scale: [2, 2, 1] }\n";
        for (var i = 0; i < 4; i++) text += $"Board/Markers/M{i}:\n  rect: {{ size: [40, 40] }}\n  components:\n    Image: {{}}\n    Button: {{}}\n";
        text += """
            Board/Rim:
              rect: { scale: [2, 2, 1] }
            Board/Rim/Left:
              rect: { pos: [-96, 0], size: [20, 200] }
              components: { BoxCollider2D: { size: [20, 200] } }
            Board/Rim/Right:
              rect: { pos: [96, 0], size: [20, 200] }
              components: { BoxCollider2D: { size: [20, 200] } }
            Board/Rim/Top:
              rect: { pos: [0, 91.5], size: [210, 20] }
              components: { BoxCollider2D: { size: [210, 20] } }
            Board/Rim/Bottom:
              rect: { pos: [0, -91.5], size: [210, 20] }
              components: { BoxCollider2D: { size: [210, 20] } }

            """;
        return text;
    }
}
