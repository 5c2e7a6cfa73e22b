using Quillmoor.Engine.Host.Play;

namespace Quillmoor.Playtest;

/// <summary>
/// How a script goes on after its run was killed and the game started again on the same data folder: the steps
/// that open again the views the next step expects (<see cref="Rebuild"/>), then the script strictly from
/// <see cref="Start"/>. Worked out from the killed run's trace, the step whose write the saves hold, and the view the
/// game shows once it has started again.
/// </summary>
public sealed class ResumePlan
{
    /// <summary>The step during which the write the saves hold was made; -1 before any.</summary>
    public int Saved { get; init; }
    /// <summary>The first step played strictly.</summary>
    public int Start { get; init; }
    public IReadOnlyList<PlayStep> Rebuild { get; init; } = [];
    /// <summary>What was opened again, for the report.</summary>
    public string Note { get; init; } = "";

    /// <summary>The wait that ends each view's steps in <see cref="Rebuild"/>.</summary>
    public const string Settling = "wait 1 (settling)";

    /// <summary>The rebuild's step that drags a wide room to a scroll position (X Y in hundredths).</summary>
    public const string ScrollWord = "scroll-room";

    public static bool IsChatStep(PlayStep s) => (s.Path ?? "").StartsWith("Window_Chat", StringComparison.Ordinal) || s.Args.Any(a => a.StartsWith("Window_Chat", StringComparison.Ordinal));

    /// <summary>Steps that only wait or look: played again they change nothing.</summary>
    public static bool Idle(PlayStep s) => s.Command is PlayCommand.Wait or PlayCommand.Frames or PlayCommand.Until
        or PlayCommand.ExpectActive or PlayCommand.ExpectText or PlayCommand.Shot
        || s.Command == PlayCommand.Extension && s.Word.StartsWith("expect-", StringComparison.Ordinal);

    /// <summary>A look at the passing tip at the top, which a restart does not show again.</summary>
    public static bool LooksAtTip(PlayStep s) => Idle(s)
        && ((s.Path ?? "").StartsWith("TopTip/", StringComparison.Ordinal) || s.Word == "expect-text-in" && s.Args.Count > 1 && s.Args[1].StartsWith("TopTip/", StringComparison.Ordinal));

    /// <summary>Steps of many frames that look at the game as they go, and so finish from wherever they were cut.</summary>
    static bool Resumable(PlayStep s) => s.Command == PlayCommand.Extension && s.Word is "tap-cabinet" or "roll-barrels";

    /// <summary>The title shows (or nothing yet, before the game's first frame).</summary>
    public static bool OnTitle(ViewState v) => v.Windows.Contains("Window_Start") || v.Panel.Length == 0 && v.Windows.Count == 0 && v.Pops.Count == 0;

    public static int StartAfter(IReadOnlyList<PlayStep> steps, int saved) => saved < 0 ? 0 : saved < steps.Count && Resumable(steps[saved]) ? saved : saved + 1;

    static Dictionary<int, ViewState> Views(TraceLog log)
    {
        var views = new Dictionary<int, ViewState>();
        foreach (var s in log.Steps) views.TryAdd(s.Index, s.View);
        return views;
    }

    /// <summary>
    /// Where the script goes on when the step at <paramref name="start"/> is inside a dialogue, or only waits for one:
    /// from the dialogue's first step when the game, its views opened again, shows it again (<paramref name="shows"/>),
    /// else from the step that began it; <paramref name="start"/> itself when no dialogue is about.
    /// <paramref name="end"/> is the first step after the dialogue (the script past it).
    /// </summary>
    public static int ChatFrom(IReadOnlyList<PlayStep> steps, TraceLog log, int start, bool shows, out int end)
    {
        var views = Views(log);
        bool Chat(int i) => views.TryGetValue(i, out var v) && v.Chat;
        end = start;
        if (start >= steps.Count) return start;
        var c = start;
        if (!Chat(c) && !(!views.ContainsKey(c) && Chat(c - 1)))
        {
            while (c < steps.Count && !Chat(c) && Idle(steps[c]) && views.ContainsKey(c)) c++;
            if (c >= steps.Count || !Chat(c)) return start;
        }
        // One dialogue's views are in one room: a dialogue the game begins as it goes on to another room (the deck's
        // talk, then the lounge's back in the lounge) is another dialogue.
        var room = views.GetValueOrDefault(c)?.Panel ?? views.GetValueOrDefault(c - 1)?.Panel;
        bool Same(int i) => !views.TryGetValue(i, out var v) || v.Panel == room;
        end = c;
        while (end < steps.Count && (Chat(end) || IsChatStep(steps[end])) && Same(end)) end++;
        var k = c - 1;
        while (k >= 0 && Chat(k) && Same(k)) k--;
        if (k < 0) return start;
        if (shows) return c > start ? start : Idle(steps[k]) && !Chat(k) ? k : k + 1;
        // The steps that only waited for the dialogue go back to the one that acted.
        while (k > 0 && Idle(steps[k]) && !Chat(k - 1)) k--;
        return k;
    }

    /// <summary>The script, from <paramref name="start"/>, only waits until a dialogue shows: the game's dialogue is the one it waits for.</summary>
    public static bool ChatComing(IReadOnlyList<PlayStep> steps, TraceLog log, int start)
    {
        var views = Views(log);
        for (var i = start; i < steps.Count; i++)
        {
            if (views.GetValueOrDefault(i)?.Chat == true) return true;
            if (!ResumePlan.Idle(steps[i])) return false;
        }
        return false;
    }

    /// <summary>
    /// The step of the script, from <paramref name="start"/> through steps that only wait, that waits for a dialogue
    /// the trace shows coming; -1 when the script does something first. Begun before the kill, that dialogue may not
    /// come again.
    /// </summary>
    public static int AwaitedDialogue(IReadOnlyList<PlayStep> steps, TraceLog log, int start)
    {
        if (!ChatComing(steps, log, start)) return -1;
        for (var i = start; i < steps.Count && Idle(steps[i]); i++)
            if (steps[i].Command == PlayCommand.Until && IsChatStep(steps[i])) return i;
        return -1;
    }

    /// <summary>
    /// The game shows, in the room, the dialogue the script has inside a close-up (a solved lock's dialogue started
    /// again as the chapter loaded): the dialogue is to be played before the close-up is opened again.
    /// </summary>
    public static bool DialogueBeforeCloseUp(IReadOnlyList<PlayStep> steps, TraceLog log, int start, ViewState target, ViewState now) =>
        now.Chat && target != null && target.Panel == now.Panel && target.Pops.Except(now.Pops).Any() && (target.Chat || ChatComing(steps, log, start));

    /// <summary>
    /// The view the step after the saved one found (a step the kill cut before its line was written found what the
    /// step before left); null when the trace has neither, or the script is played out.
    /// </summary>
    public static ViewState Expected(IReadOnlyList<PlayStep> steps, TraceLog log, int saved, string shownRoom = null)
    {
        var start = StartAfter(steps, saved);
        if (start >= steps.Count) return null;
        var views = Views(log);
        // The game went on by itself to the room the script only waits to reach (the deck after a rescue's talk).
        if (shownRoom is { Length: > 0 })
            for (var i = start; i < steps.Count && views.TryGetValue(i, out var v); i++)
            {
                if (v.Panel == shownRoom) { if (i > start) return v; break; }
                if (!Idle(steps[i])) break;
            }
        // The saved step began a change its wait is for (a room or close-up opening), which the kill lost.
        if (saved >= 0 && saved == start - 1 && !Idle(steps[saved]) && steps[start].Command == PlayCommand.Until
            && views.TryGetValue(start, out var at) && views.TryGetValue(start + 1, out var after)
            && (after.Panel != at.Panel || !after.Pops.SequenceEqual(at.Pops)))
            return after;
        var view = views.GetValueOrDefault(start) ?? views.GetValueOrDefault(start - 1);
        // A close-up that closed by itself while the script only waited (a solved lock's) is not opened again.
        var next = start;
        while (next < steps.Count && Idle(steps[next])) next++;
        if (view != null && next < steps.Count && views.TryGetValue(next, out var acting) && acting.Panel == view.Panel)
        {
            // (Not when that step still acts on the close-up: its close button, a node inside it.)
            var into = (steps[next].Path ?? "").StartsWith("PopScale/", StringComparison.Ordinal) || view.Pops.Any(p => (steps[next].Path ?? "").StartsWith(p + "/", StringComparison.Ordinal));
            if (!into && acting.Pops.Count < view.Pops.Count && view.Pops.Take(acting.Pops.Count).SequenceEqual(acting.Pops)) return acting;
            // A room still gliding as the step began (a slide the game plays): scrolled as the next step that acts finds it.
            if (acting.Pops.SequenceEqual(view.Pops) && acting.Scroll != view.Scroll) return view with { Scroll = acting.Scroll };
        }
        return view;
    }

    /// <summary>
    /// The first step inside the close-up the saved step was played in (the innermost pop of its view), back from it
    /// to where that close-up opened or a dialogue showed; -1 when the step was not in a close-up. A close-up keeps
    /// its state in memory, so reopened after a restart it stands as it opened.
    /// </summary>
    public static int CloseUpFrom(IReadOnlyList<PlayStep> steps, TraceLog log, int saved)
    {
        var views = Views(log);
        if (saved < 0 || !views.TryGetValue(saved, out var at) || at.Pops.Count == 0 || at.Chat) return -1;
        var pop = at.Pops[^1];
        var f = saved;
        while (f > 0 && views.TryGetValue(f - 1, out var v) && v.Pops.Count > 0 && v.Pops[^1] == pop && !v.Chat && !IsChatStep(steps[f - 1])) f--;
        return f;
    }

    /// <summary>The windows a player opens from the HUD, by its button.</summary>
    public static readonly IReadOnlyDictionary<string, string> HudButtons = new Dictionary<string, string>
    {
        ["Window_Map"] = "Window_Common/Area/Buttons/Map",
    };

    /// <summary>A window opened by its HUD button, as a player opens it.</summary>
    static IEnumerable<PlayStep> ByHudButton(string window, PlayStep at)
    {
        PlayStep Step(PlayCommand c, string source, string path = null, double seconds = 0) =>
            new() { File = at.File, Line = at.Line, Source = source, Command = c, Path = path, Seconds = seconds };
        var button = HudButtons[window];
        yield return Step(PlayCommand.Tap, $"tap {button}", button);
        yield return Step(PlayCommand.Until, $"until {window}/Body 3", window + "/Body", 3);
        yield return Step(PlayCommand.Wait, "wait 1.5", seconds: 1.5);
    }

    /// <summary>
    /// The plan for <paramref name="steps"/> when the saves hold the write of step <paramref name="saved"/> and the
    /// game, started again, shows <paramref name="now"/>. <paramref name="fresh"/>: the chapter starts afresh (its
    /// opening not yet seen), so the script goes on from the step that waits for the first room after the title.
    /// <paramref name="active"/> tells whether a node shows now (a HUD button); null: none does.
    /// </summary>
    public static ResumePlan Make(IReadOnlyList<PlayStep> steps, TraceLog log, int saved, ViewState now, bool fresh, string script = null, Func<string, bool> active = null)
    {
        var views = Views(log);
        ViewState View(int i) => views.TryGetValue(i, out var v) ? v : null;

        if (fresh)
        {
            // The step that waited for the first room after the title.
            var first = Enumerable.Range(1, Math.Max(0, steps.Count - 2)).FirstOrDefault(i => View(i) is { } v && View(i + 1) is { } n && OnTitle(v) && !OnTitle(n) && Idle(steps[i]), 0);
            return new ResumePlan { Saved = saved, Start = first, Note = "the chapter starts afresh" };
        }

        var start = StartAfter(steps, saved);
        if (start >= steps.Count) return new ResumePlan { Saved = saved, Start = steps.Count, Note = "nothing left to play" };
        var target = Expected(steps, log, saved, now.Panel) ?? now;

        // The step that made a view appear: the last before step `before` that found it missing, and before it the
        // steps that only waited for it, back to the one that acted.
        int LastMissing(Func<ViewState, bool> has, int before)
        {
            var k = before - 1;
            while (k >= 0 && View(k) is { } v && has(v)) k--;
            return k;
        }
        int Opened(Func<ViewState, bool> has, int before)
        {
            var a = LastMissing(has, before);
            if (a < 0) return -1;
            while (a > 0 && Idle(steps[a]) && View(a - 1) is { } b && !has(b)) a--;
            return a;
        }

        var ranges = new List<(int from, int to, string what, List<PlayStep> first)>();
        var note = new List<string>();
        void Need(Func<ViewState, bool> has, string what)
        {
            if (has(now)) return;
            var to = LastMissing(has, start);
            var from = Opened(has, start);
            if (from >= 0 && to >= from) ranges.Add((from, to, what, null));
        }
        // Another room than the game opened (the collapse begins again where it began): travelled to as before,
        // from the opening of the window its door was tapped in (the map), or by its HUD button when that shows.
        if (target.Panel.Length > 0 && target.Panel != now.Panel && !OnTitle(target))
        {
            bool InRoom(ViewState v) => v.Panel == target.Panel;
            var to = LastMissing(InRoom, start);
            var from = Opened(InRoom, start);
            var first = new List<PlayStep>();
            if (from >= 0 && View(from) is { } door)
                foreach (var w in door.Windows.Where(w => !target.Windows.Contains(w) && !now.Windows.Contains(w)))
                {
                    if (HudButtons.TryGetValue(w, out var button) && active?.Invoke(button) == true)
                    {
                        first.AddRange(ByHudButton(w, steps[from]));
                        note.Add($"{w} by its HUD button");
                        continue;
                    }
                    var opened = Opened(v => v.Windows.Contains(w), from + 1);
                    if (opened >= 0 && opened < from) from = opened;
                }
            if (from >= 0 && to >= from) ranges.Add((from, to, target.Panel, first));
        }
        // A wide room scrolled as before, by a drag across it, before anything opens over it.
        var scroll = new List<PlayStep>();
        if (target.Scroll.Length > 0 && !(target.Panel == now.Panel && target.Scroll == now.Scroll))
        {
            scroll.Add(new PlayStep { File = steps[start].File, Line = steps[start].Line, Source = "scroll-room " + target.Scroll, Command = PlayCommand.Extension, Word = ScrollWord, Args = target.Scroll.Split(',') });
            note.Add("the room scrolled to " + target.Scroll);
        }
        for (var i = 0; i < target.Pops.Count; i++)
        {
            var prefix = target.Pops.Take(i + 1).ToList();
            Need(v => v.Pops.Count > i && v.Pops.Take(i + 1).SequenceEqual(prefix), target.Pops[i]);
        }
        foreach (var w in target.Windows) Need(v => v.Windows.Contains(w), w);
        // The bag's item chosen again as a player chooses it, by its slot, unless the steps that chose it name it
        // (a split chooses what it gives: played again, it gives nothing).
        var choose = new List<PlayStep>();
        if (target.Selected.Length > 0 && now.Selected != target.Selected)
        {
            bool Chosen(ViewState v) => v.Selected == target.Selected;
            var to = LastMissing(Chosen, start);
            var from = Opened(Chosen, start);
            if (from >= 0 && to >= from && !steps.Skip(from).Take(to - from + 1).Any(s => s.Word is "tap-item" or "select-item" && s.Args[0] == target.Selected))
            {
                choose.Add(new PlayStep { File = steps[to].File, Line = steps[to].Line, Source = "tap-item " + target.Selected, Command = PlayCommand.Extension, Word = "tap-item", Args = [target.Selected] });
                choose.Add(new PlayStep { File = steps[to].File, Line = steps[to].Line, Source = Settling, Command = PlayCommand.Wait, Seconds = 1 });
            }
            else Need(Chosen, target.Selected + " chosen");
        }

        var rebuild = new List<PlayStep>();
        var last = -1;
        var sorted = ranges.OrderBy(r => r.from).ToList();
        // The room's own ranges (its door) come first; the scroll comes once the room is open.
        var roomRanges = sorted.Count(r => r.what == target.Panel);
        for (var n = 0; n < sorted.Count; n++)
        {
            if (n == roomRanges) { rebuild.AddRange(scroll); scroll.Clear(); }
            var (from, to, what, first) = sorted[n];
            if (first != null) rebuild.AddRange(first);
            // A dialogue on the way was had before the kill (it is saved, and the game does not show it again):
            // its steps, and those that waited for it, are left out.
            for (var i = Math.Max(from, last + 1); i <= to; i++)
                if (!(View(i) is { Chat: true } || Idle(steps[i]) && View(i + 1) is { Chat: true } && steps[i].Command != PlayCommand.Wait || IsChatStep(steps[i])))
                    rebuild.Add(steps[i]);
            if (to > last)
            {
                // Settles as the script did after it.
                rebuild.Add(new PlayStep { File = steps[to].File, Line = steps[to].Line, Source = Settling, Command = PlayCommand.Wait, Seconds = 1 });
                note.Add($"{what} by {PlayTrace.Where(steps[from], script)}");
            }
            last = Math.Max(last, to);
        }
        rebuild.AddRange(scroll);
        if (choose.Count > 0)
        {
            rebuild.AddRange(choose);
            note.Add(target.Selected + " chosen by its slot");
        }
        return new ResumePlan { Saved = saved, Start = start, Rebuild = rebuild, Note = note.Count == 0 ? "nothing to open again" : "opened again: " + string.Join(", ", note) };
    }
}
