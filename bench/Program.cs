using Quillmoor.Bench;

// bench <name> [options]: each entry measures one thing and prints its result.
var benches = new SortedDictionary<string, (string about, Func<string[], int> run)>(StringComparer.Ordinal)
{
    ["startup"] = ("process start to first frame drawn, the engine's window against a bare window, as a ratio", StartupBench.Run),
    ["title"] = ("process start to the title screen usable (its start button takes a tap), against a bare window", StartupBench.RunTitle),
    ["frame"] = ("headless cost of one frame with 2,000 active nodes", FrameBench.Run),
    ["ui"] = ("CPU cost of the draw list for 500 images and 100 labels (budget 2 ms)", UiDrawBench.Run),
    ["savewrite"] = ("one chapter key write, whole and atomic, with 1,000 keys in the store (budget 1 ms median)", SaveWriteBench.Run),
    ["screens"] = ("bytes allocated a frame by a typing dialogue line and a dragged, coasting inventory column", ScreensFrameBench.Run),
    ["tweens"] = ("time and bytes allocated per tween start with a warm pool (BenchmarkDotNet)", Quillmoor.Bench.Tweening.TweenStartBench.Run),
};

if (args.Length > 0 && args[0] == StartupBench.ChildMode) return StartupBench.RunChild(args[1..]);

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine(args.Length == 0 ? "usage: bench <name> [options]" : $"unknown bench \"{args[0]}\"");
    foreach (var (name, (about, _)) in benches) Console.Error.WriteLine($"  {name,-10} {about}");
    return 2;
}
return bench.run(args[1..]);
