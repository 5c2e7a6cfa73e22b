using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Host.Play;

/// <summary>How a play script ended.</summary>
public sealed class PlayResult
{
    public bool Passed => FailedStep == null;
    public PlayStep FailedStep { get; init; }
    public string Reason { get; init; }
    public string ScriptName { get; init; }
    public int StepsRun { get; init; }
    /// <summary>Seconds of the game's real time the script took.</summary>
    public double Seconds { get; init; }

    /// <summary>"file:line: step: reason" for a failure, "passed" otherwise.</summary>
    public override string ToString() =>
        Passed ? $"{ScriptName}: passed ({StepsRun} steps, {Seconds:0} s)" : $"{FailedStep.File ?? ScriptName}:{FailedStep.Line}: {FailedStep.Source}: {Reason}";
}

/// <summary>
/// Runs a play script one frame at a time. The driver calls <see cref="Advance"/> before each frame: it feeds that
/// frame's input and answers whether a frame should run; false means the script has ended (see <see cref="Result"/>).
/// </summary>
public sealed class PlayRunner
{
    const double Epsilon = 1e-9;

    readonly PlayScript script;
    IPlaySurface surface;
    readonly IEnumerator<bool> frames;
    PlayStep current;
    int stepsRun;

    /// <summary>Where relative screenshot paths are resolved; the working folder by default.</summary>
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;
    /// <summary>Receives notes such as a skipped screenshot; may be null.</summary>
    public TextWriter Notes { get; set; }
    public PlayResult Result { get; private set; }
    public bool Finished => Result != null;
    /// <summary>Runs a step the game defines; answers null when it holds, else why it failed.</summary>
    public Func<PlayStep, World, string> ExtensionStep { get; set; }
    /// <summary>
    /// The pointer frames a game step feeds once it held, one array a frame (an empty one lets a frame pass); read
    /// lazily, so each frame may look at the world as the frames before left it. Null, or null for a step: none.
    /// </summary>
    public Func<PlayStep, World, IEnumerable<PointerSample[]>> ExtensionPointer { get; set; }
    /// <summary>
    /// Called once a frame before the script's input; while it answers true the script waits before its next step
    /// (the world runs on), as a slower player would. The script's end waits for it too.
    /// </summary>
    public Func<IPlaySurface, bool> Watch { get; set; }
    /// <summary>Called as each step begins, with its index in the script's steps; may be null.</summary>
    public Action<int, PlayStep> StepStarting { get; set; }
    bool holding, started;
    double startedAt, secondsBefore;
    /// <summary>A restart step waits for the driver: it ends the run, starts a new one and calls <see cref="Restarted"/>.</summary>
    public bool WantsRestart { get; private set; }

    /// <summary>The driver has started the run again; the script goes on against <paramref name="newSurface"/>.</summary>
    public void Restarted(IPlaySurface newSurface)
    {
        secondsBefore = Elapsed;
        surface = newSurface ?? throw new ArgumentNullException(nameof(newSurface));
        startedAt = World.Time.RealTime;
        WantsRestart = false;
    }

    World World => surface.World;

    public PlayRunner(PlayScript script, IPlaySurface surface)
    {
        this.script = script ?? throw new ArgumentNullException(nameof(script));
        this.surface = surface ?? throw new ArgumentNullException(nameof(surface));
        frames = Run().GetEnumerator();
    }

    /// <summary>Feeds the next frame's input; true when a frame should run now.</summary>
    public bool Advance()
    {
        if (Finished) return false;
        if (!started)
        {
            started = true;
            startedAt = World.Time.RealTime;
        }
        try
        {
            holding = Watch?.Invoke(surface) == true;
            if (frames.MoveNext()) return true;
        }
        catch (Exception e)
        {
            Fail($"the step threw {e.GetType().Name}: {e.Message}");
        }
        Result ??= new PlayResult { ScriptName = script.Name, StepsRun = stepsRun, Seconds = Elapsed };
        return false;
    }

    /// <summary>Ends a running script as failed at its current step.</summary>
    public void Abort(string reason)
    {
        if (Finished) return;
        current ??= new PlayStep { Line = 0, Source = "(before the first step)" };
        Fail(reason);
    }

    void Fail(string reason) =>
        Result = new PlayResult { ScriptName = script.Name, StepsRun = stepsRun, Seconds = Elapsed, FailedStep = current, Reason = reason };

    // The clocks of the runs before a restart are added up.
    double Elapsed => secondsBefore + (started ? World.Time.RealTime - startedAt : 0);

    IEnumerable<bool> Run()
    {
        foreach (var step in script.Steps)
        {
            while (holding) yield return true;
            current = step;
            StepStarting?.Invoke(stepsRun, step);
            stepsRun++;
            if (World.App.HasQuit && step.Command != PlayCommand.Quit) { Fail("the game has quit"); yield break; }
            switch (step.Command)
            {
                case PlayCommand.Wait:
                {
                    var end = World.Time.RealTime + step.Seconds;
                    while (World.Time.RealTime < end - Epsilon)
                    {
                        yield return true;
                        if (World.App.HasQuit) { Fail("the game quit while waiting"); yield break; }
                    }
                    break;
                }
                case PlayCommand.Frames:
                    for (var i = 0; i < step.Frames; i++) yield return true;
                    break;
                case PlayCommand.Tap:
                case PlayCommand.Drag:
                {
                    var from = NodePaths.FindActive(World, step.Path);
                    if (from == null) { Fail(NodePaths.WhyNotActive(World, step.Path)); yield break; }
                    PointerSample[][] gesture;
                    if (step.Command == PlayCommand.Tap) gesture = PointerGesture.Tap(ScreenMapping.CentreOf(from));
                    else
                    {
                        var to = NodePaths.FindActive(World, step.ToPath);
                        if (to == null) { Fail(NodePaths.WhyNotActive(World, step.ToPath)); yield break; }
                        gesture = PointerGesture.Drag(ScreenMapping.CentreOf(from), ScreenMapping.CentreOf(to));
                    }
                    foreach (var frame in gesture)
                    {
                        foreach (var s in frame) World.Input.PushPointer(s);
                        yield return true;
                    }
                    break;
                }
                case PlayCommand.Until:
                {
                    var end = World.Time.RealTime + step.Seconds;
                    while (NodePaths.FindActive(World, step.Path) == null)
                    {
                        if (World.App.HasQuit) { Fail("the game has quit"); yield break; }
                        if (World.Time.RealTime >= end - Epsilon)
                        {
                            Fail($"{NodePaths.WhyNotActive(World, step.Path)} after {step.Seconds:0.###} s");
                            yield break;
                        }
                        yield return true;
                    }
                    break;
                }
                case PlayCommand.ExpectActive:
                    if (NodePaths.FindActive(World, step.Path) == null) { Fail(NodePaths.WhyNotActive(World, step.Path)); yield break; }
                    break;
                case PlayCommand.ExpectText:
                {
                    var node = NodePaths.FindActive(World, step.Path);
                    if (node == null) { Fail(NodePaths.WhyNotActive(World, step.Path)); yield break; }
                    var source = node.GetComponent<ITextSource>();
                    if (source == null) { Fail($"{step.Path} shows no text"); yield break; }
                    var shown = source.Text ?? "";
                    if (!string.Equals(shown, step.Text, StringComparison.Ordinal))
                    {
                        Fail($"the text is \"{shown}\", expected \"{step.Text}\"");
                        yield break;
                    }
                    break;
                }
                case PlayCommand.Shot:
                {
                    var path = Path.GetFullPath(step.Text, BaseDirectory);
                    if (!surface.CanTakeScreenshots)
                    {
                        Notes?.WriteLine($"{step.File ?? script.Name}:{step.Line}: shot skipped: no window");
                        break;
                    }
                    var request = surface.RequestScreenshot(path);
                    while (!request.Done) yield return true;
                    if (request.Error != null) { Fail(request.Error); yield break; }
                    Notes?.WriteLine($"{step.File ?? script.Name}:{step.Line}: wrote {path}");
                    break;
                }
                case PlayCommand.Resize:
                {
                    surface.RequestResize(step.Width, step.Height);
                    // The window manager may take a few frames; a size it refuses fails the step.
                    for (var i = 0; i < 120 && (World.Screen.Width, World.Screen.Height) != (step.Width, step.Height); i++) yield return true;
                    if ((World.Screen.Width, World.Screen.Height) != (step.Width, step.Height))
                    {
                        Fail($"the screen is {World.Screen.Width}x{World.Screen.Height}, not the {step.Width}x{step.Height} asked for");
                        yield break;
                    }
                    break;
                }
                case PlayCommand.Restart:
                    WantsRestart = true;
                    yield return true;
                    if (WantsRestart) { WantsRestart = false; Fail("this host cannot restart the game"); yield break; }
                    break;
                case PlayCommand.Extension:
                {
                    var why = ExtensionStep == null ? $"no handler for \"{step.Word}\"" : ExtensionStep(step, World);
                    if (why != null) { Fail(why); yield break; }
                    if (ExtensionPointer?.Invoke(step, World) is { } pointer)
                    {
                        foreach (var frame in pointer)
                        {
                            foreach (var s in frame) World.Input.PushPointer(s);
                            yield return true;
                            if (World.App.HasQuit) { Fail("the game has quit"); yield break; }
                        }
                    }
                    break;
                }
                case PlayCommand.Quit:
                    if (!World.App.IsQuitting) World.App.Quit();
                    // One more frame lets the loop finish the quit.
                    if (!World.App.HasQuit) yield return true;
                    yield break;
            }
        }
        while (holding && !World.App.HasQuit) yield return true;
    }
}
