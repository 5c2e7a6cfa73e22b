using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Playtest;

/// <summary>How a resumed run went: where the kill left the saves, where the script went on, how it ended.</summary>
/// <summary><see cref="Passed"/>: every step held; <see cref="Ending"/>: the game reached its ending and the cleared title.</summary>
public sealed record ResumeOutcome(bool Passed, string Killed, string Resumed, string Ended, string Failure, bool Ending = false)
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

    /// <summary>
    /// The script played headless on <paramref name="data"/>, traced into the folder; <paramref name="killAtStep"/>
    /// ends the process as that step begins (once it has written <paramref name="killAfterWrites"/> files, when more
    /// than none), <paramref name="copyAt"/> copies the folder then (and plays on).
    /// </summary>
    public static PlayResult Play(string data, string scriptPath, out string error, int? killAtStep = null, (int step, string folder)? copyAt = null, int killAfterWrites = 0)
    {
        var options = PlaytestOptions.Parse(["--data", data, scriptPath], out error);
        var script = options == null ? null : PlaytestRun.Load(options, out error);
        if (script == null) return null;
        using var trace = new PlayTrace(data) { ScriptName = scriptPath, KillAtStep = killAtStep, KillAfterWrites = killAfterWrites, CopyAtStep = copyAt?.step, CopyTo = copyAt?.folder };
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
        string Where(PlayStep s) => PlayTrace.Where(s, scriptPath);
        var log = TraceLog.Read(data);
        // The last step the killed run began, before the whole run's views are taken in.
        var lastBegun = log.Steps.Count > 0 ? log.Steps[^1].Index : -1;
        var whole = reference != null ? TraceLog.Parse(File.ReadAllLines(reference)) : null;
        if (whole != null) log.AddViews(whole);
        var saved = log.StepOfDisk(f => TraceLog.DiskHash(data, f));
        var cut = saved == null;
        // A write whose trace line the kill cut was made in the last step that began.
        saved ??= lastBegun;
        var killed = saved < 0 ? "nothing saved by the script yet" : Where(steps[saved.Value]) + (cut ? " (its last write untraced)" : "")
            + (log.InsideFrame(f => TraceLog.DiskHash(data, f), whole) ? " (between the writes of one frame)" : "");
        var target = ResumePlan.Expected(steps, log, saved.Value);

        ResumePlan plan = null;
        var started = -1;
        string chatNote = null, skipped = null;
        var collapse = false;
        var ending = false;
        string awaited = null;
        var passedCounts = new List<string>();
        var chatRuns = new List<List<PlayStep>>();
        var skippedChats = new List<string>();
        var tips = new List<string>();
        var afterSkip = false;
        string nestedFailure = null;
        HeadlessHost running = null;
        var unopened = new List<string>();
        int adsClosed = 0, adsMissed = 0;
        var expectingAd = false;
        string shown = null;

        var quietChat = -1;
        var replayedTo = -1;

        string Before(HeadlessHost host, ref PlayScript s)
        {
            running = host;
            var why = StartGame(host, target, out var dossier, out var moved);
            if (why != null) return why;
            // A restart in the novice guide starts the chapter afresh.
            var fresh = target != null && !ResumePlan.OnTitle(target) && GameDataManager.GetGameData("NoviceGuide", "") == "";
            var now = ViewState.Read(host.World);
            target = ResumePlan.Expected(steps, log, saved.Value, now.Panel) ?? target;
            // A dialogue the game shows where the script is not (the breach, shown again with the map): tapped through.
            if (now.Chat && target != null && (!target.Chat || target.Panel != now.Panel || !target.Pops.SequenceEqual(now.Pops)) && !fresh
                && !(target.Panel == now.Panel && ResumePlan.ChatComing(steps, log, ResumePlan.StartAfter(steps, saved.Value))))
            {
                if ((why = TapThroughChat(host)) != null) return why;
                now = ViewState.Read(host.World);
            }
            plan = ResumePlan.Make(steps, log, saved.Value, now, fresh, scriptPath, p => NodePaths.FindActive(host.World, p) != null);
            // The game shows in the room the dialogue the script has in a close-up (a solved lock's, started as the
            // chapter loaded): the dialogue is played first, then the close-up opened again.
            var chatFirst = !fresh && plan.Rebuild.Count > 0 && ResumePlan.DialogueBeforeCloseUp(steps, log, plan.Start, target, now);
            var start = plan.Start;
            if (chatFirst)
            {
                // Its looks into the close-up wait for the close-up; the interstitial the lock's opening showed over
                // it does not come with the dialogue begun as the chapter loads.
                var missing = target.Pops.Except(now.Pops).Select(p => p + "/").ToList();
                var from = ResumePlan.ChatFrom(steps, log, start, true, out var end);
                var dialogue = steps.Skip(from).Take(end - from).Where(t => !IsAd(t) && !(ResumePlan.Idle(t) && missing.Any(m => (t.Path ?? "").StartsWith(m, StringComparison.Ordinal))));
                if ((why = Play(host, PlayScript.Of("dialogue", dialogue), read: false)) != null) return "the dialogue the game showed in the room: " + why;
                chatNote = $"the dialogue shown in the room played from {Where(steps[from])}, then the close-up opened again";
                start = end;
            }
            // Each view's steps on their own: a view that does not open again (a notice gone with the program) is
            // noted, and the script's steps inside it are left out below.
            var group = new List<PlayStep>();
            foreach (var step in plan.Rebuild)
            {
                group.Add(step);
                if (step.Source != ResumePlan.Settling && step.Word != ResumePlan.ScrollWord) continue;
                if ((why = Play(host, PlayScript.Of("rebuild", group))) != null) unopened.Add(why);
                group.Clear();
            }
            if (group.Count > 0 && (why = Play(host, PlayScript.Of("rebuild", group))) != null) unopened.Add(why);
            if (!fresh)
            {
                if (!chatFirst && (why = FromDialogue(ref start)) != null) return why;
                // A view the script is inside of that did not open again (its part was done before the kill): the
                // steps inside it are left out.
                var views0 = log.Steps.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().View);
                var shown = ViewState.Read(host.World);
                // Still not in the room the script was in: its steps there are left out, to where it comes back.
                if (moved != null && views0.GetValueOrDefault(start) is { } was && was.Panel != shown.Panel && !ResumePlan.OnTitle(was))
                {
                    var back = start;
                    while (back < steps.Count && views0.GetValueOrDefault(back) is { } v && v.Panel != shown.Panel) back++;
                    if (back < steps.Count)
                    {
                        chatNote = (chatNote == null ? "" : chatNote + "; ") + $"{moved}: the steps to {Where(steps[back - 1])} left out";
                        start = back;
                    }
                }
                if (views0.GetValueOrDefault(start) is { } expect)
                {
                    var gone = expect.Windows.Where(w => !shown.Windows.Contains(w)).Concat(expect.Pops.Where(p => !shown.Pops.Contains(p))).ToList();
                    if (gone.Count > 0)
                    {
                        var past = start;
                        while (past < steps.Count && views0.GetValueOrDefault(past) is { } v && gone.Any(g => v.Windows.Contains(g) || v.Pops.Contains(g))) past++;
                        chatNote = (chatNote == null ? "" : chatNote + "; ") + $"{string.Join(", ", gone)} not open again, its steps to {Where(steps[past - 1])} left out";
                        start = past;
                    }
                }
            }
            // The close-up the saved step was played in stands as it opened when the saves do not hold what that
            // step did (a check of the script right after it fails): its steps since it opened are played again.
            var inside = fresh ? -1 : ResumePlan.CloseUpFrom(steps, log, saved.Value);
            if (inside >= 0 && inside < start && ViewState.Read(host.World).Pops.LastOrDefault() == log.Steps.First(r => r.Index == saved.Value).View.Pops[^1]
                && FailingCheck(steps, ResumePlan.StartAfter(steps, saved.Value), host.World) is { } failing)
            {
                chatNote = (chatNote == null ? "" : chatNote + "; ") + $"{failing} does not hold: the close-up played again from {Where(steps[inside])}";
                start = inside;
                // Its checks of keys before the saved step looked at what the saves may now partly hold.
                replayedTo = saved.Value;
                quietChat = -1;
            }
            // A tap in the room whose effect the saves hold only in part (the achievement a door gives written a
            // frame before the door opens): the tap is played again, as a player taps the door again.
            else if (!fresh && inside < 0 && saved.Value >= 0 && start == saved.Value + 1 && steps[saved.Value].Command == PlayCommand.Tap
                && log.Steps.FirstOrDefault(r => r.Index == saved.Value)?.View is { Chat: false, Pops.Count: 0 } && CanAct(steps[saved.Value], host.World)
                && FailingCheck(steps, start, host.World) is { } missed)
            {
                chatNote = (chatNote == null ? "" : chatNote + "; ") + $"{missed} does not hold: {Where(steps[saved.Value])} played again";
                start = saved.Value;
                quietChat = -1;
            }
            started = start;
            collapse = Quillmoor.Model.TemporaryData.IsCountDown;
            var views = log.Steps.GroupBy(r => r.Index).ToDictionary(g => g.Key, g => g.First().View);
            var rest = new List<PlayStep>();
            var acted = false;
            for (var i = start; i < steps.Count; i++)
            {
                if (i <= replayedTo && steps[i].Word == "expect-key") continue;
                var v = views.GetValueOrDefault(i);
                // The tip a step before the kill showed (an item's name as it came) is gone with the program:
                // the looks at it before the script acts again are left out.
                acted |= !ResumePlan.Idle(steps[i]);
                if (!acted && ResumePlan.LooksAtTip(steps[i]))
                {
                    tips.Add(Where(steps[i]));
                    continue;
                }
                // After a restart in the collapse its count began again (at four): the game may end on its timer.
                if (collapse && awaited == null && steps[i].Command == PlayCommand.Until && views.GetValueOrDefault(i + 1)?.Panel == EndingPanel && v?.Panel != EndingPanel)
                {
                    awaited = Where(steps[i]);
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
                        skipped = $"{Where(steps[i])} to {Where(steps[end - 1])} (the dossier's guide, read at the resume) by the dossier's button";
                        rest.AddRange(ByReportButton(steps[i]));
                        dossier = false;
                        i = end - 1;
                        continue;
                    }
                }
                // In the collapse begun again its count is back at four, and the dialogues of the count (the map's
                // "one is left") may not come: each dialogue the script waits for is played if it shows.
                if ((collapse || i == quietChat) && steps[i].Command == PlayCommand.Until && (steps[i].Path ?? "").StartsWith("Window_Chat", StringComparison.Ordinal)
                    && views.GetValueOrDefault(i + 1)?.Chat == true)
                {
                    quietChat = -1;
                    var e = i + 1;
                    while (e < steps.Count && (views.GetValueOrDefault(e)?.Chat == true || ResumePlan.IsChatStep(steps[e]))) e++;
                    chatRuns.Add(steps.Skip(i).Take(e - i).ToList());
                    rest.Add(new PlayStep
                    {
                        File = steps[i].File, Line = steps[i].Line, Source = steps[i].Source + " (the dialogue, if it shows)", Command = PlayCommand.Extension,
                        Word = ChatIfShown, Args = [(chatRuns.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], Seconds = steps[i].Seconds,
                    });
                    i = e - 1;
                    continue;
                }
                // The interstitials' pace began again with the program: one the script waits for may not come
                // (and one may come where the script has none; the frame hook closes it).
                if (IsAd(steps[i]) && steps[i].Command is PlayCommand.Until or PlayCommand.Tap)
                {
                    rest.Add(new PlayStep
                    {
                        File = steps[i].File, Line = steps[i].Line, Source = steps[i].Source + " (if the interstitial shows)", Command = PlayCommand.Extension,
                        Word = steps[i].Command == PlayCommand.Until ? AdWait : AdTap, Args = [steps[i].Path], Seconds = steps[i].Seconds,
                    });
                    continue;
                }
                rest.Add(steps[i]);
            }
            s = PlayScript.Of(s.Name, rest, s.Options);
            return null;

            // Where the script goes on when it is at a dialogue: from its start when the game shows it again, past it
            // when the game does not; null, or what went wrong.
            string FromDialogue(ref int start)
            {
                var shows = host.World.FindActive("Window_Chat/Area/Box") != null;
                var from = ResumePlan.ChatFrom(steps, log, start, shows, out var end);
                string why;
                if (from != start && !shows && !CanAct(steps[from], host.World))
                {
                    // Recorded as it began (or its way in is gone): the game does not show it again.
                    chatNote = $"the dialogue at {Where(steps[start])} not shown again, its steps to {Where(steps[end - 1])} left out";
                    from = end;
                }
                else if (from != start)
                {
                    chatNote = (shows ? "the dialogue shown again, from " : "the dialogue begun again by ") + Where(steps[from]);
                    // The step played again may begin nothing (a combine's result closed in vain, gone with the
                    // program): the dialogue is played if it comes.
                    if (!shows) quietChat = ResumePlan.AwaitedDialogue(steps, log, from + 1);
                }
                else if (shows && !ResumePlan.ChatComing(steps, log, start) && (why = TapThroughChat(host)) != null) return why;
                // The script only waits for a dialogue that began before the kill, and the game does not show it:
                // it is played if it comes.
                else if (!shows) quietChat = ResumePlan.AwaitedDialogue(steps, log, start);
                start = from;
                return null;
            }
        }

        string Step(PlayStep step, World world)
        {
            if (step.Word is AwaitEnding or ChatIfShown) return null;
            if (step.Word == ResumePlan.ScrollWord) return RebuildStep(step, world);
            // From the wait for an interstitial to its close the script closes it itself (a rewarded one must run).
            if (step.Word == AdWait)
            {
                expectingAd = true;
                return null;
            }
            if (step.Word == AdTap)
            {
                expectingAd = false;
                if (world.FindActive(step.Args[0]) is { } close) Tap(world, close);
                else adsMissed++;
                return null;
            }
            var why = GameSteps.Run(step, world);
            // The count of the collapse's rescues went back to four at the restart; a dialogue of the count that
            // did not come is not recorded either.
            // Outside it, a dialogue that did not come is not recorded: its own record is not looked for.
            if (why != null && step.Word == "expect-key" && (collapse && (step.Args[1] == "m_SaveCountKey" || afterSkip && step.Args[0] == "chapter")
                || afterSkip && step.Args[0] == "chapter" && GameDataManager.ConfigChatData?.GetChatDataInfoById(step.Args[1]) != null))
            {
                passedCounts.Add($"{Where(step)} ({why})");
                return null;
            }
            return why;
        }

        IEnumerable<Quillmoor.Engine.Input.PointerSample[]> Pointer(PlayStep step, World world) => step.Word switch
        {
            AwaitEnding => AwaitTimer(world),
            ChatIfShown => PlayIfShown(world, step),
            AdWait => WaitFor(world, step.Args[0], step.Seconds),
            ResumePlan.ScrollWord => ScrollRoom(world, step.Args),
            _ => GameSteps.Pointer(step, world),
        };

        IEnumerable<Quillmoor.Engine.Input.PointerSample[]> PlayIfShown(World world, PlayStep step)
        {
            var end = world.Time.RealTime + step.Seconds;
            while (world.Time.RealTime < end && world.FindActive("Window_Chat/Area/Box") == null) yield return [];
            if (world.FindActive("Window_Chat/Area/Box") == null)
            {
                skippedChats.Add(Where(step));
                afterSkip = true;
                yield break;
            }
            var inner = new PlayRunner(PlayScript.Of("dialogue", chatRuns[int.Parse(step.Args[0], System.Globalization.CultureInfo.InvariantCulture)]), running)
            {
                ExtensionStep = Step,
                ExtensionPointer = GameSteps.Pointer,
            };
            while (inner.Advance()) yield return [];
            if (!inner.Result.Passed) nestedFailure ??= inner.Result.ToString();
        }

        // An interstitial the script does not wait for is closed once it has shown half a second, as a player closes it.
        var adSince = -1.0;
        void Frame(World w)
        {
            ending |= PanelMgr.Instance?.GetCurrentPanel() is MPanelEnding;
            var close = w.FindActive(AdClose);
            if (close == null) { adSince = -1; return; }
            if (adSince < 0) adSince = w.Time.RealTime;
            else if (w.Time.RealTime - adSince > 0.5 && !expectingAd)
            {
                Tap(w, close);
                adsClosed++;
                adSince = -1;
            }
        }

        var result = PlaytestRun.Run(script, options, notes ?? TextWriter.Null, new RunHooks
        {
            Before = Before,
            Step = Step,
            Pointer = Pointer,
            Frame = Frame,
            StepStarting = (_, s) => { if (!ResumePlan.Idle(s)) afterSkip = false; },
            Failed = host => shown = ViewState.Read(host.World) + (host.World.FindActive("Window_Chat/Area/Box") != null && Window_Chat.GetWindow() is { } chat ? $" ({chat.m_ParagraphId})" : ""),
            After = host =>
            {
                // After the ending the title of a cleared game comes.
                if (ending && !Steps(host, () => host.World.FindActive(PaperStart) != null, 60)) ending = false;
            },
        });
        var resumed = plan == null || started < 0 ? "(not reached" + (plan != null ? ", " + plan.Note : "") + ")" : started < steps.Count ? Where(steps[started]) + ", " + plan.Note : plan.Note;
        if (unopened.Count > 0) resumed += "; not opened again: " + string.Join("; ", unopened);
        if (chatNote != null) resumed += "; " + chatNote;
        if (skipped != null) resumed += "; played " + skipped;
        if (adsClosed + adsMissed > 0) resumed += $"; interstitials: {adsMissed} the script waited for did not come, {adsClosed} it did not wait for closed";
        if (collapse) resumed += "; in the collapse, its count back at four" + (passedCounts.Count > 0 ? ", count checks let pass: " + string.Join(", ", passedCounts) : "")
            + (awaited != null ? ", the timer's ending awaited before " + awaited : "");
        if (skippedChats.Count > 0) resumed += "; dialogues that did not come: " + string.Join(", ", skippedChats);
        if (!collapse && passedCounts.Count > 0) resumed += "; their records not looked for: " + string.Join(", ", passedCounts);
        if (tips.Count > 0) resumed += "; the tip shown before the kill not looked for: " + string.Join(", ", tips);
        if (nestedFailure != null && result is { Passed: true }) return new ResumeOutcome(false, killed, resumed, "", nestedFailure);
        if (result == null || !result.Passed) return new ResumeOutcome(false, killed, resumed, "", (result?.ToString() ?? "no result") + (shown != null ? $" (the game shows {shown})" : ""));
        var cleared = GameDataManager.SettingData != null && DataMgr.GetSettingInt(ValueInfo.m_CurrentPanel, 0) == 0;
        if (started >= steps.Count || (target != null && ResumePlan.OnTitle(target) && !ending))
            return new ResumeOutcome(true, killed, resumed, cleared ? "the ending came before the kill; the cleared title shows" : "the script played out", null, cleared);
        return new ResumeOutcome(true, killed, resumed, ending && cleared ? "the ending shown, then the cleared title" : ending ? "the ending shown, then a title not of a cleared game" : "the script played out, no ending", null, ending && cleared);
    }

    const string ChatIfShown = "dialogue-if-shown";
    const string AwaitEnding = "await-ending", AdWait = "await-interstitial", AdTap = "close-interstitial";
    const string AdClose = Quillmoor.Desktop.Sdk.DesktopAdNetwork.NodeName + "/Panel/Close";

    static bool IsAd(PlayStep s) => (s.Path ?? "").StartsWith(Quillmoor.Desktop.Sdk.DesktopAdNetwork.NodeName + "/", StringComparison.Ordinal);

    static void Tap(World world, Node node)
    {
        var at = UiGeometry.ScreenCenter(node);
        world.Input.PushPointer(new Quillmoor.Engine.Input.PointerSample(Quillmoor.Engine.Input.PointerAction.Down, at));
        world.Input.PushPointer(new Quillmoor.Engine.Input.PointerSample(Quillmoor.Engine.Input.PointerAction.Up, at));
    }

    /// <summary>Frames until the node shows or the time is out.</summary>
    static IEnumerable<Quillmoor.Engine.Input.PointerSample[]> WaitFor(World world, string path, double seconds)
    {
        var end = world.Time.RealTime + seconds;
        while (world.Time.RealTime < end && world.FindActive(path) == null) yield return [];
    }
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
    static string StartGame(HeadlessHost host, ViewState target, out bool dossier, out string moved)
    {
        dossier = false;
        moved = null;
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
        // The game may bring the player back from where the run was left (from the deck once its talk is over).
        moved = saved != "" && room != saved ? $"the game opened {room}, not {saved} where it was left" : null;
        // A film the restart plays (the collapse begins again) runs out; a room's first dialogue shows a moment
        // after the room.
        Steps(host, () => Quillmoor.Flow.GameManager.Instance is not { m_IsPlayingCG: true }, 60);
        Steps(host, () => host.World.FindActive("Window_Chat/Area/Box") != null, 3);
        Steps(host, () => false, 1.5);
        return null;
    }

    /// <summary>The first check of a key among the steps that only wait or look from <paramref name="from"/> that fails now ("file:line"), or null.</summary>
    static string FailingCheck(IReadOnlyList<PlayStep> steps, int from, World world)
    {
        for (var i = from; i < steps.Count && ResumePlan.Idle(steps[i]); i++)
            if (steps[i].Word == "expect-key" && GameSteps.Run(steps[i], world) != null) return PlayTrace.Where(steps[i]);
        return null;
    }

    /// <summary>Whether a step that acts has its node to act on (a step of no node, or a waiting one, can always run).</summary>
    static bool CanAct(PlayStep s, World world)
    {
        var path = s.Command is PlayCommand.Tap or PlayCommand.Drag ? s.Path
            : s.Command == PlayCommand.Extension && s.Word is "tap-free" ? s.Args[0] : null;
        return path == null || NodePaths.FindActive(world, path) != null;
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
    static string Play(HeadlessHost host, PlayScript script, bool read = true)
    {
        // A dialogue the game shows on the way (the breach, with every opening of the collapse's map) is tapped
        // through before the next step, as a player reads it.
        var since = -1.0;
        bool Reading(IPlaySurface surface)
        {
            var world = surface.World;
            if (world.FindActive("Window_Chat/Area/Box") == null || world.FindActive("Window_Chat/Area/Top/Answers") != null) { since = -1; return false; }
            if (since < 0) since = world.Time.RealTime;
            if (world.Time.RealTime - since >= 1.5 && world.FindActive("Window_Chat/Layer") is { } layer)
            {
                Tap(world, layer);
                since = world.Time.RealTime;
            }
            return true;
        }
        // An interstitial (their pace began again with the program) is closed once it has shown half a second.
        var adSince = -1.0;
        bool Ads(IPlaySurface surface)
        {
            var world = surface.World;
            if (world.FindActive(AdClose) is not { } close) { adSince = -1; return false; }
            if (adSince < 0) adSince = world.Time.RealTime;
            else if (world.Time.RealTime - adSince > 0.5)
            {
                Tap(world, close);
                adSince = -1;
            }
            return true;
        }
        var runner = new PlayRunner(script, host)
        {
            Watch = s => Ads(s) || read && Reading(s),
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
