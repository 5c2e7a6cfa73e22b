using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Playtest;

/// <summary>How a resumed run went: where the kill left the saves, where the script went on, how it ended.</summary>
public sealed record ResumeOutcome(bool Passed, string Killed, string Resumed, string Ended, string Failure)
{
    public override string ToString() => Passed
        ? $"saved in {Killed}; resumed at {Resumed}; {Ended}"
        : $"saved in {Killed}; resumed at {Resumed}; FAILED: {Failure}";
}

/// <summary>
/// A script played on a data folder with its trace (<see cref="Play"/>), and, once that run was killed, the game
/// started again on the folder and the script played on to its end (<see cref="Resume"/>): the title tapped as a
/// player does (through the dossier's guide when it shows), the views the next step expects opened again, then the
/// script's remaining steps, every one of which must hold.
/// </summary>
public static class KillResume
{
    const string EndingPanel = "Deck_Ending";

    /// <summary>The script played headless on <paramref name="data"/>, traced into the folder.</summary>
    public static PlayResult Play(string data, string scriptPath, out string error, int? killAtStep = null)
    {
        var options = PlaytestOptions.Parse(["--data", data, scriptPath], out error);
        var script = options == null ? null : PlaytestRun.Load(options, out error);
        if (script == null) return null;
        using var trace = new PlayTrace(data) { KillAtStep = killAtStep };
        return PlaytestRun.Run(script, options, TextWriter.Null, new RunHooks { Trace = trace });
    }

    /// <summary>
    /// The game started again on <paramref name="data"/>, whose run of the script was killed, and the script played
    /// on. <paramref name="reference"/> is the trace of a whole run of the script (the views the steps after the kill
    /// find); null when the killed run's trace is all there is.
    /// </summary>
    public static ResumeOutcome Resume(string data, string scriptPath, string reference = null, TextWriter notes = null)
    {
        var options = PlaytestOptions.Parse(["--data", data, scriptPath], out var error);
        var script = options == null ? null : PlaytestRun.Load(options, out error);
        if (script == null) return new ResumeOutcome(false, "?", "?", "", error);
        var steps = script.Steps;
        var log = TraceLog.Read(data);
        if (reference != null) log.AddViews(TraceLog.Parse(File.ReadAllLines(reference)));
        var saved = log.StepOfDisk(f => TraceLog.DiskHash(data, f));
        var cut = saved == null;
        // A write whose trace line the kill cut was made in the last step that began.
        saved ??= log.Steps.Count > 0 ? log.Steps[^1].Index : -1;
        var killed = saved < 0 ? "nothing saved by the script yet" : PlayTrace.Where(steps[saved.Value]) + (cut ? " (its last write untraced)" : "");
        var target = ResumePlan.Expected(steps, log, saved.Value);

        ResumePlan plan = null;
        var started = -1;
        string chatNote = null, skipped = null;
        var collapse = false;
        var ending = false;
        string awaited = null;
        var passedCounts = new List<string>();
        string shown = null;

        string Before(HeadlessHost host, ref PlayScript s)
        {
            var why = StartGame(host, target, out var dossier);
            if (why != null) return why;
            // A restart in the novice guide starts the chapter afresh.
            var fresh = target != null && !ResumePlan.OnTitle(target) && GameDataManager.GetGameData("NoviceGuide", "") == "";
            var now = ViewState.Read(host.World);
            if (now.Chat && target is { Chat: false } && !fresh && !ChatComing(steps, log, ResumePlan.StartAfter(steps, saved.Value)))
            {
                if ((why = TapThroughChat(host)) != null) return why;
                now = ViewState.Read(host.World);
            }
            plan = ResumePlan.Make(steps, log, saved.Value, now, fresh);
            if (plan.Rebuild.Count > 0 && (why = Play(host, PlayScript.Of("rebuild", plan.Rebuild))) != null) return "opening the views again: " + why;
            var start = plan.Start;
            if (!fresh)
            {
                var shows = host.World.FindActive("Window_Chat/Area/Box") != null;
                var from = ResumePlan.ChatFrom(steps, log, start, shows);
                if (from != start) chatNote = (shows ? "the dialogue shown again, from " : "the dialogue begun again by ") + PlayTrace.Where(steps[from]);
                else if (shows && target is { Chat: false } && !ChatComing(steps, log, start) && (why = TapThroughChat(host)) != null) return why;
                start = from;
            }
            started = start;
            collapse = Quillmoor.Model.TemporaryData.IsCountDown;
            var views = log.Steps.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().View);
            var rest = new List<PlayStep>();
            for (var i = start; i < steps.Count; i++)
            {
                var v = views.GetValueOrDefault(i);
                // After a restart in the collapse its count began again (at four): the game may end on its timer.
                if (collapse && awaited == null && steps[i].Command == PlayCommand.Until && views.GetValueOrDefault(i + 1)?.Panel == EndingPanel && v?.Panel != EndingPanel)
                {
                    awaited = PlayTrace.Where(steps[i]);
                    rest.Add(new PlayStep { File = steps[i].File, Line = steps[i].Line, Source = "await-ending (the collapse's timer)", Command = PlayCommand.Extension, Word = AwaitEnding });
                }
                // The dossier's guide, tapped through at the title of the resume, does not show again: the
                // script's pass through it opens the dossier by its button.
                if (dossier && v != null && ResumePlan.OnTitle(v) && GuideStep(steps[i]))
                {
                    var end = i;
                    while (end < steps.Count && views.GetValueOrDefault(end) is { } e && !(e.Windows.Contains("Window_Report") && !e.Windows.Contains("Window_ReportGuide") && views.GetValueOrDefault(end - 1)?.Windows.Contains("Window_ReportGuide") == true)) end++;
                    if (end < steps.Count)
                    {
                        skipped = $"{PlayTrace.Where(steps[i])} to {PlayTrace.Where(steps[end - 1])} (the dossier's guide, read at the resume) by the dossier's button";
                        rest.AddRange(ByReportButton(steps[i]));
                        dossier = false;
                        i = end - 1;
                        continue;
                    }
                }
                rest.Add(steps[i]);
            }
            s = PlayScript.Of(s.Name, rest, s.Options);
            return null;
        }

        string Step(PlayStep step, World world)
        {
            if (step.Word == AwaitEnding) return null;
            var why = GameSteps.Run(step, world);
            // The count of the collapse's rescues went back to four at the restart.
            if (why != null && collapse && step.Word == "expect-key" && step.Args[1] == "m_SaveCountKey")
            {
                passedCounts.Add($"{PlayTrace.Where(step)} ({why})");
                return null;
            }
            return why;
        }

        IEnumerable<Quillmoor.Engine.Input.PointerSample[]> Pointer(PlayStep step, World world) =>
            step.Word == AwaitEnding ? AwaitTimer(world) : GameSteps.Pointer(step, world);

        var result = PlaytestRun.Run(script, options, notes ?? TextWriter.Null, new RunHooks
        {
            Before = Before,
            Step = Step,
            Pointer = Pointer,
            Frame = w => ending |= PanelMgr.Instance?.GetCurrentPanel() is MPanelEnding,
            Failed = host => shown = ViewState.Read(host.World).ToString(),
            After = host =>
            {
                // The script's end is the title of a cleared game.
                if (!Steps(host, () => host.World.FindActive(PaperStart) != null, 60)) ending = false;
            },
        });
        var resumed = plan == null || started < 0 ? "(not reached" + (plan != null ? ", " + plan.Note : "") + ")" : started < steps.Count ? PlayTrace.Where(steps[started]) + ", " + plan.Note : plan.Note;
        if (chatNote != null) resumed += "; " + chatNote;
        if (skipped != null) resumed += "; played " + skipped;
        if (collapse) resumed += "; in the collapse, its count back at four" + (passedCounts.Count > 0 ? ", count checks let pass: " + string.Join(", ", passedCounts) : "")
            + (awaited != null ? ", the timer's ending awaited before " + awaited : "");
        if (result == null || !result.Passed) return new ResumeOutcome(false, killed, resumed, "", (result?.ToString() ?? "no result") + (shown != null ? $" (the game shows {shown})" : ""));
        var cleared = GameDataManager.SettingData != null && DataMgr.GetSettingInt(ValueInfo.m_CurrentPanel, 0) == 0;
        if (started >= steps.Count || (target != null && ResumePlan.OnTitle(target) && !ending))
            return new ResumeOutcome(cleared, killed, resumed, "the ending came before the kill; the cleared title shows", cleared ? null : "the title is not a cleared game's");
        return ending && cleared
            ? new ResumeOutcome(true, killed, resumed, "the ending shown, then the cleared title", null)
            : new ResumeOutcome(false, killed, resumed, "", ending ? "the title after the ending is not a cleared game's" : "the ending never showed");
    }

    const string AwaitEnding = "await-ending";
    const string PaperStart = "Window_Start/Area/Paper/Btn_Start";
    const string ReportButton = "Window_Start/Area/Paper/Btn_Report";

    /// <summary>Frames at twenty times the game's pace until the ending opens (at most 60 s), then the normal pace.</summary>
    static IEnumerable<Quillmoor.Engine.Input.PointerSample[]> AwaitTimer(World world)
    {
        var end = world.Time.RealTime + 60;
        world.Time.TimeScale = 20;
        while (world.Time.RealTime < end && PanelMgr.Instance?.GetCurrentPanel() is not MPanelEnding) yield return [];
        world.Time.TimeScale = 1;
    }

    /// <summary>
    /// The title as a player meets it after a restart; then, unless the script goes on from the title itself, its
    /// start button tapped (through the dossier's guide when it points there) and the room the game opens, its
    /// first dialogue given time to show. Null when that went as it should, else what went wrong.
    /// </summary>
    static string StartGame(HeadlessHost host, ViewState target, out bool dossier)
    {
        dossier = false;
        Node button = null;
        if (!Steps(host, () => (button = host.World.FindActive(PaperStart) ?? host.World.FindActive("Window_Start/Btn_Start")) != null, 60))
            return "the title's start button did not show within 60 s";
        if (target == null || ResumePlan.OnTitle(target))
        {
            Steps(host, () => false, 1);
            return null;
        }
        // The splash fades over the title and takes the taps until it has gone. Once out of the hold, the title's
        // guide points at the dossier button until the player has tapped through it.
        static Quillmoor.Flow.Guide Guide() => Quillmoor.Flow.Guide.Instance is { } g && g.Node.ActiveInHierarchy ? g : null;
        if (!Steps(host, () => Guide() != null || TakesTap(host, button), 30))
        {
            var top = Raycaster.RaycastAll(host.World, UiGeometry.ScreenCenter(button)).Select(h => h.Node?.Path).FirstOrDefault();
            return $"the title's start button {button.Path} did not take a tap within 30 s; over it: {top ?? "nothing"}";
        }
        string why;
        if (Guide() != null)
        {
            if ((why = ThroughDossier(host, button)) != null) return why;
            dossier = true;
        }
        var saved = DataMgr.ExitPanelName;
        host.Tap(UiGeometry.ScreenCenter(button));
        string room = null;
        if (!Steps(host, () => (room = OpenRoom()) != null, 120))
            return "no room of the chapter opened within 120 s after the title's tap; open windows: "
                + string.Join(", ", WindowManager.Instance.m_WindowDic.Values.Where(w => w && w.Node.ActiveInHierarchy).Select(w => w.Node.Name))
                + $"; saved room \"{saved}\"";
        if (saved != "" && room != saved) return $"the game opened {room}, not {saved} where it was left";
        // A room's first dialogue shows a moment after the room.
        Steps(host, () => host.World.FindActive("Window_Chat/Area/Box") != null, 3);
        Steps(host, () => false, 1);
        return null;
    }

    /// <summary>The script, from <paramref name="start"/>, only waits until a dialogue shows: the game's dialogue is the one it waits for.</summary>
    static bool ChatComing(IReadOnlyList<PlayStep> steps, TraceLog log, int start)
    {
        var views = log.Steps.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().View);
        for (var i = start; i < steps.Count; i++)
        {
            if (views.GetValueOrDefault(i)?.Chat == true) return true;
            if (!ResumePlan.Idle(steps[i])) return false;
        }
        return false;
    }

    static bool GuideStep(PlayStep s) => s.Word == "tap-hole" || (s.Path ?? "").StartsWith("Guide", StringComparison.Ordinal)
        || s.Args.Any(a => a.StartsWith("Guide", StringComparison.Ordinal));

    /// <summary>The dossier opened from the title by its button, as a player does once its guide was read.</summary>
    static IEnumerable<PlayStep> ByReportButton(PlayStep at)
    {
        PlayStep Step(PlayCommand c, string source, string path = null, double seconds = 0) =>
            new() { File = at.File, Line = at.Line, Source = source, Command = c, Path = path, Seconds = seconds };
        yield return Step(PlayCommand.Until, $"until {ReportButton} 10", ReportButton, 10);
        yield return Step(PlayCommand.Wait, "wait 1.5", seconds: 1.5);
        yield return Step(PlayCommand.Tap, $"tap {ReportButton}", ReportButton);
        yield return Step(PlayCommand.Until, "until Window_Report/Sheet/Close 5", "Window_Report/Sheet/Close", 5);
        yield return Step(PlayCommand.Wait, "wait 1", seconds: 1);
    }

    /// <summary>Steps played on the host as the runner plays them; null when each held, else the failure.</summary>
    static string Play(HeadlessHost host, PlayScript script)
    {
        var runner = new PlayRunner(script, host)
        {
            ExtensionStep = RebuildStep,
            ExtensionPointer = (s, w) => s.Word == ResumePlan.ScrollWord ? ScrollRoom(w, s.Args) : GameSteps.Pointer(s, w),
        };
        while (runner.Advance())
        {
            LoadWait.StepWhileLoading(host);
            host.Step();
        }
        return runner.Result.Passed ? null : $"{runner.Result} (the game shows {ViewState.Read(host.World)})";
    }

    /// <summary>
    /// The game's steps, but for a tap at the title's guide hole once that guide has gone (it was read before the
    /// kill): the tap goes to the dossier's button the guide pointed at.
    /// </summary>
    static string RebuildStep(PlayStep step, World world)
    {
        if (step.Word == ResumePlan.ScrollWord) return ViewState.RoomScroll() == null ? "the room on show does not scroll" : null;
        if (step.Word == "tap-hole" && Quillmoor.Flow.Guide.Instance is not { Node.ActiveInHierarchy: true } && world.FindActive(ReportButton) is { } button)
        {
            var at = UiGeometry.ScreenCenter(button);
            world.Input.PushPointer(new Quillmoor.Engine.Input.PointerSample(Quillmoor.Engine.Input.PointerAction.Down, at));
            world.Input.PushPointer(new Quillmoor.Engine.Input.PointerSample(Quillmoor.Engine.Input.PointerAction.Up, at));
            return null;
        }
        return GameSteps.Run(step, world);
    }

    /// <summary>
    /// Drags across the room on show, as a player scrolls it, until its scroll view stands at the position given
    /// (hundredths of its normalized x and y, within two); strokes of at most 300 pixels from the screen's middle.
    /// </summary>
    static IEnumerable<Quillmoor.Engine.Input.PointerSample[]> ScrollRoom(World world, IReadOnlyList<string> args)
    {
        var want = new System.Numerics.Vector2(float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) / 100,
            float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) / 100);
        var middle = new System.Numerics.Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        for (var stroke = 0; stroke < 20; stroke++)
        {
            if (ViewState.RoomScroll() is not { } view) yield break;
            bool There() => (!view.Horizontal || MathF.Abs(want.X - view.NormalizedPosition.X) <= 0.02f)
                && (!view.Vertical || MathF.Abs(want.Y - view.NormalizedPosition.Y) <= 0.02f);
            if (There()) yield break;
            var at = middle;
            yield return [new(Quillmoor.Engine.Input.PointerAction.Down, at)];
            // The content follows the pointer: a larger x is reached by a drag to the left (and y the same way up).
            for (var i = 0; i < 30; i++)
            {
                if (There()) break;
                var off = want - view.NormalizedPosition;
                at -= new System.Numerics.Vector2(view.Horizontal ? MathF.Sign(off.X) * 10 : 0, view.Vertical ? MathF.Sign(off.Y) * 10 : 0);
                yield return [new(Quillmoor.Engine.Input.PointerAction.Move, at)];
            }
            // Held still before it is let go, so that the view does not glide on.
            for (var i = 0; i < 10; i++) yield return [new(Quillmoor.Engine.Input.PointerAction.Move, at)];
            yield return [new(Quillmoor.Engine.Input.PointerAction.Up, at)];
            for (var i = 0; i < 20; i++) yield return [];
        }
    }

    /// <summary>A dialogue the game showed again tapped through as a player does; null when it closed.</summary>
    static string TapThroughChat(HeadlessHost host)
    {
        for (var t = 0.0; t < 90 && host.World.FindActive("Window_Chat/Area/Box") != null; t += 1.5)
        {
            if (host.World.FindActive("Window_Chat/Area/Top/Answers") != null) return "a dialogue the script was not in shows, waiting for an answer";
            Steps(host, () => false, 1.5);
            if (host.World.FindActive("Window_Chat/Layer") is { } layer) host.Tap(UiGeometry.ScreenCenter(layer));
        }
        Steps(host, () => false, 1.5);
        return host.World.FindActive("Window_Chat/Area/Box") == null ? null : "a dialogue the game showed again did not close in 90 s";
    }

    /// <summary>Frames, loads waited for as the play tool waits, until the condition holds or the game time is out.</summary>
    public static bool Steps(HeadlessHost host, Func<bool> condition, double seconds)
    {
        for (var t = 0.0; t < seconds; t += host.FrameSeconds)
        {
            if (condition()) return true;
            LoadWait.StepWhileLoading(host);
            host.Step();
        }
        return condition();
    }

    /// <summary>
    /// The dossier guide tapped through as a player does: its hole (the dossier opens with its tutorial), the
    /// tutorial's pages to the last and its close button, the dossier's close button; then the start button must
    /// take taps again. Null when it did, else what went wrong.
    /// </summary>
    static string ThroughDossier(HeadlessHost host, Node button)
    {
        // The hole closes in before it takes a tap.
        Steps(host, () => false, 2);
        var guide = Quillmoor.Flow.Guide.Instance;
        host.Tap(UiGeometry.LocalToScreen(guide.Rect, guide.TargetPos));
        if (!Steps(host, () => host.World.FindActive("Window_Report/Sheet/Close") != null, 10))
            return "the title's guide showed over " + guide.TargetPos + ", and its hole did not open the dossier";
        Steps(host, () => false, 1);
        for (var page = 0; page < 10 && host.World.FindActive("Window_ReportGuide/Body/Next") is { } next; page++)
        {
            host.Tap(UiGeometry.ScreenCenter(next));
            Steps(host, () => false, 0.3);
        }
        foreach (var close in new[] { "Window_ReportGuide/Body/Close", "Window_Report/Sheet/Close" })
        {
            if (host.World.FindActive(close) is not { } node) continue;
            host.Tap(UiGeometry.ScreenCenter(node));
            Steps(host, () => false, 0.6);
        }
        return Steps(host, () => TakesTap(host, button), 10) ? null : "the title's start button took no tap after the dossier closed";
    }

    static bool TakesTap(HeadlessHost host, Node button)
    {
        var hits = Raycaster.RaycastAll(host.World, UiGeometry.ScreenCenter(button));
        return hits.Count > 0 && hits[0].Node != null && hits[0].Node.IsChildOf(button);
    }

    /// <summary>The room of the chapter the game shows, or null.</summary>
    static string OpenRoom() => PanelMgr.Instance?.GetCurrentPanel() is MPanelBase room ? room.Node.Name : null;
}
