/*
 * Picks one benchmark by name from the command line and returns its result as the process exit
 * code. Two tables map names to methods: benches holds what a user may run, children what a bench
 * starts in a process of its own. The child form is tried first, then the bench table, and a name
 * found in neither ends in the usage list with code 2.
 */
using Quillmoor.Bench;

// bench <name> [options]: each entry measures one thing and prints its result.
var benches = new SortedDictionary<string, (string about, Func<string[], int> run)>(StringComparer.Ordinal)
{
    // Names match by exact case, so "Title" is not found. The table sorts itself in ordinal order,
    // so the usage list starts with brush wherever that entry is written here.
    ["startup"] = ("process start to the game's first frame drawn, against a bare window, as a ratio", StartupBench.Run),
    ["title"] = ("process start to the title taking a tap: the splash's specified sequence and what start-up adds", StartupBench.RunTitle),
    ["window"] = ("the game in its window: bytes per steady frame, draw cost per node, idle CPU and peak memory against a bare window", Quillmoor.Bench.Window.WindowBench.Run),
    ["frame"] = ("headless cost of one frame with 2,000 active nodes", FrameBench.Run),
    ["ui"] = ("CPU cost of the draw list for 500 images and 100 labels (budget 2 ms)", UiDrawBench.Run),
    ["killresume"] = ("the longest play script killed at a random moment, 30 times, and resumed on the same data folder: every save readable, the rest of the script played from the saves to the ending (--runs, --lanes, --seed, --script)", KillResumeBench.Run),
    ["savewrite"] = ("one chapter key write, whole and atomic, with 1,000 keys in the store (budget 1 ms median); then one frame that writes as a rescue's last tap does", SaveWriteBench.Run),
    ["pegboard"] = ("CPU cost of a frame of the Lounge's peg board while the pointer drags across its six pegs (budget 1 ms)", PegBoardBench.Run),
    ["cloudrestore"] = ("the restore of a 5 MB downloaded save archive over the data folder (budget 0.5 s median)", CloudRestoreBench.Run),
    ["brush"] = ("one draw/erase dab on a 1,024 x 1,024 picture and the rows it leaves to upload (budget 0.5 ms)", BrushBench.Run),
    ["rooms"] = ("CPU time and bytes allocated a steady frame of the Promenade scrolled with the bag open and of the Kitchen's pipes (budget 2 ms, 0 B)", BusyRoomBench.Run),
    ["screens"] = ("bytes allocated a frame by a typing dialogue line and a dragged, coasting inventory column", ScreensFrameBench.Run),
    ["snake"] = ("CPU a frame, headless, of the eel toy moving among its pearl triggers (budget 1 ms)", SnakeBench.Run),
    ["summary"] = ("startup, title, window and rooms in turn, then every figure they close with and its goal (--runs, 7 unless told)", Closing.RunSummary),
    ["tweens"] = ("time and bytes allocated per tween start with a warm pool (BenchmarkDotNet)", Quillmoor.Bench.Tweening.TweenStartBench.Run),
};

// The children the window benches spawn: each opens one window.
var children = new Dictionary<string, Func<int>>(StringComparer.Ordinal)
{
    ["first-frame"] = StartupBench.RunFirstFrameChild,
    ["bare-first-frame"] = StartupBench.RunBareFirstFrameChild,
    ["title"] = StartupBench.RunTitleChild,
    ["probe"] = Quillmoor.Bench.Window.WindowBench.RunProbeChild,
    ["bare-probe"] = Quillmoor.Bench.Window.WindowBench.RunBareProbeChild,
    ["play"] = () => KillResumeBench.RunPlayChild(args[2..]),
    ["resume"] = () => KillResumeBench.RunResumeChild(args[2..]),
};
// A child call carries the mode word, the child's name and then its own arguments, which is why
// play and resume take args[2..]. The length is tested first because args[1] is read here. An
// unknown child name drops through to the bench lookup.
if (args.Length > 1 && args[0] == Children.Mode && children.TryGetValue(args[1], out var child)) return child();

// The empty case is tested first so that args[0] is not read from an empty array.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine(args.Length == 0 ? "usage: bench <name> [options]" : $"unknown bench \"{args[0]}\"");
    foreach (var (name, (about, _)) in benches) Console.Error.WriteLine($"  {name,-10} {about}");
    return 2;
}
// Drops the bench's own name: "savewrite --writes 500" hands over "--writes" and "500".
return bench.run(args[1..]);
