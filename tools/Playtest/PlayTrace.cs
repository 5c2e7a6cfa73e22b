using System.Security.Cryptography;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Playtest;

/// <summary>
/// What a step found open when it began: the room (or screen), its pops and close-ups outermost first, the windows
/// other than the HUD, the bag bar and the dialogue, whether a dialogue shows, the bag's chosen item, and how far a
/// room wider than the screen is scrolled (its scroll view's normalized position in hundredths; "" for none).
/// </summary>
public sealed record ViewState(string Panel, IReadOnlyList<string> Pops, IReadOnlyList<string> Windows, bool Chat, string Selected, string Scroll = "")
{
    public static readonly ViewState Nothing = new("", [], [], false, "");

    /// <summary>The scroll view of the room on show, or null.</summary>
    public static Quillmoor.Engine.UI.ScrollView RoomScroll() =>
        PanelMgr.Instance?.GetCurrentPanel() is { } p && p.Node.ActiveInHierarchy ? p.GetComponent<Quillmoor.Engine.UI.ScrollView>() : null;

    /// <summary>A scroll position as the trace writes it: the normalized x and y in hundredths.</summary>
    public static string ScrollOf(System.Numerics.Vector2 normalized) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(normalized.X * 100)},{MathF.Round(normalized.Y * 100)}");

    public static ViewState Read(World world)
    {
        if (UIRoot.Instance is not { } root || root.World != world) return Nothing;
        var panel = PanelMgr.Instance.GetCurrentPanel()?.Name ?? "";
        var pops = PopMgr.Instance.m_OpenedPops.Where(p => p != null).Select(p => p.Name)
            .Concat(BagPopMgr.Instance.m_OpenedPops.Where(p => p != null).Select(p => p.Name)).ToList();
        var windows = WindowManager.Instance.m_WindowDic.Values
            .Where(w => w != null && w.IsOpen && w.Node.ActiveInHierarchy && w.m_WindowName is not (WindowName.Window_Bag or WindowName.Window_Chat or WindowName.Window_Common))
            .OrderBy(w => (w.m_Depth, w.Node.SiblingIndex)).Select(w => w.Node.Name).ToList();
        var chat = WindowManager.Instance.FindWindow(WindowName.Window_Chat) is { IsOpen: true } c && c.Node.ActiveInHierarchy;
        var selected = Window_Bag.GetWindow()?.m_SelectedItem?.ItemName ?? "";
        var scroll = RoomScroll() is { } sv ? ScrollOf(sv.NormalizedPosition) : "";
        return new ViewState(panel, pops, windows, chat, selected, scroll);
    }

    /// <summary>One line's fields: panel, pops, windows, chat, selected; names hold no tab.</summary>
    public string Format() => string.Join('\t', Panel, string.Join('>', Pops), string.Join(',', Windows), Chat ? "chat" : "-", Selected, Scroll);

    public static ViewState Parse(ReadOnlySpan<string> f) => f.Length < 6 ? null : new ViewState(f[0],
        f[1].Length == 0 ? [] : f[1].Split('>'), f[2].Length == 0 ? [] : f[2].Split(','), f[3] == "chat", f[4], f[5]);

    public override string ToString()
    {
        var parts = new List<string> { Panel.Length == 0 ? "no room" : Panel };
        parts.AddRange(Pops);
        parts.AddRange(Windows);
        if (Chat) parts.Add("a dialogue");
        if (Selected.Length > 0) parts.Add(Selected + " chosen");
        if (Scroll.Length > 0 && Scroll != "0,0") parts.Add("scrolled " + Scroll);
        return string.Join(" > ", parts);
    }
}

/// <summary>A step as it began: its index in the script's steps, where it is written, and the view it found.</summary>
public sealed record StepRecord(int Index, string Where, ViewState View);

/// <summary>A file written (or deleted: <see cref="Hash"/> null) during step <see cref="Step"/> (-1 before the first), in frame <see cref="Frame"/> (-1 unknown).</summary>
public sealed record WriteRecord(int Step, string File, string Hash, int Frame = -1);

/// <summary>
/// Writes a run's trace, one line a step ("S", index, file:line, the view it found: see <see cref="ViewState.Format"/>) and one a file written in the
/// data folder ("W", the step, the file relative to the folder, a hash of its bytes, "-" when deleted), each line
/// flushed as it is written: a killed run leaves every line but perhaps its last.
/// </summary>
public sealed class PlayTrace : IDisposable
{
    public const string FileName = "playtrace.txt";

    readonly string folder;
    readonly StreamWriter writer;
    int step = -1;

    public PlayTrace(string dataFolder)
    {
        folder = Path.GetFullPath(dataFolder);
        writer = new StreamWriter(new FileStream(Path.Combine(folder, FileName), FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>Follows the writes of <paramref name="world"/> (each world of a run, restarts included).</summary>
    public void Watch(World world)
    {
        watched = world;
        world.FileWritten = Written;
    }

    World watched;

    /// <summary>The process ends, as a kill ends it, when this step begins (to replay a kill at a known step).</summary>
    public int? KillAtStep { get; init; }
    /// <summary>With <see cref="KillAtStep"/>: the kill comes once that step has written this many files, not as it begins.</summary>
    public int KillAfterWrites { get; init; }
    int writesInStep;
    /// <summary>The script's file, for the lines of its own.</summary>
    public string ScriptName { get; init; }

    /// <summary>
    /// The data folder, this trace included, copied into <see cref="CopyTo"/> when this step begins: the folder as a
    /// kill at that moment leaves it (every write is whole on disk before the step after it), for a test in-process.
    /// </summary>
    public int? CopyAtStep { get; init; }
    public string CopyTo { get; init; }

    public void Step(int index, PlayStep s, World world)
    {
        step = index;
        writesInStep = 0;
        Line($"S\t{index}\t{Where(s, ScriptName)}\t{ViewState.Read(world).Format()}");
        if (index == KillAtStep && KillAfterWrites == 0) System.Diagnostics.Process.GetCurrentProcess().Kill();
        if (index == CopyAtStep && CopyTo != null) lock (writer) Quillmoor.Foundation.FileUtil.CopyFolder(folder, CopyTo, true);
    }

    void Written(string path, byte[] bytes)
    {
        var relative = Path.GetRelativePath(folder, path);
        if (relative.StartsWith("..", StringComparison.Ordinal) || relative == FileName) return;
        Line($"W\t{step}\t{relative.Replace('\\', '/')}\t{(bytes == null ? "-" : Hash(bytes))}\t{watched?.Time.FrameCount ?? -1}");
        if (step == KillAtStep && ++writesInStep == KillAfterWrites) System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    void Line(string line)
    {
        lock (writer) writer.WriteLine(line);
    }

    /// <summary>"file:line" of a step; <paramref name="script"/> names the file of the script's own lines.</summary>
    public static string Where(PlayStep s, string script = null) => $"{Path.GetFileName(s.File ?? script ?? "script")}:{s.Line}";

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes), 0, 12);

    public void Dispose()
    {
        lock (writer) writer.Dispose();
    }
}

/// <summary>A trace read back; a line cut short by a kill is left out.</summary>
public sealed class TraceLog
{
    public List<StepRecord> Steps { get; } = new();
    public List<WriteRecord> Writes { get; } = new();

    /// <summary>Takes in the step records of <paramref name="other"/> for the steps this trace has none of.</summary>
    public void AddViews(TraceLog other)
    {
        var known = Steps.Select(s => s.Index).ToHashSet();
        Steps.AddRange(other.Steps.Where(s => known.Add(s.Index)));
        Steps.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    /// <summary>
    /// The trace in <paramref name="dataFolder"/>. A frame's commit the kill cut after its journal was whole is
    /// finished by the game's start-up: the journal's files not yet traced are taken as written in that frame, in the
    /// last step that began.
    /// </summary>
    public static TraceLog Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, PlayTrace.FileName);
        var log = Parse(File.Exists(path) ? File.ReadAllLines(path) : []);
        if (Engine.Runtime.FileBatch.ReadJournal(dataFolder) is not { } journal || log.Steps.Count == 0) return log;
        var step = log.Steps[^1].Index;
        var entries = journal.Select(e => new WriteRecord(step, e.name, e.bytes == null ? null : PlayTrace.Hash(e.bytes))).ToList();
        // The commit applies its entries in order: those applied are the trace's last writes.
        var applied = Enumerable.Range(0, Math.Min(entries.Count, log.Writes.Count) + 1).Last(k =>
            Enumerable.Range(0, k).All(i => log.Writes[log.Writes.Count - k + i] is var w && w.Step == step && w.File == entries[i].File && w.Hash == entries[i].Hash));
        var frame = applied > 0 ? log.Writes[^1].Frame : -1;
        log.Writes.AddRange(entries.Skip(applied).Select(e => e with { Frame = frame }));
        return log;
    }

    public static TraceLog Parse(IEnumerable<string> lines)
    {
        var log = new TraceLog();
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (f.Length < 2 || !int.TryParse(f[1], System.Globalization.CultureInfo.InvariantCulture, out var index)) continue;
            if (f[0] == "S" && f.Length == 9 && ViewState.Parse(f.AsSpan(3)) is { } view) log.Steps.Add(new StepRecord(index, f[2], view));
            else if (f[0] == "W" && f.Length is 4 or 5 && f[3].Length > 0)
                log.Writes.Add(new WriteRecord(index, f[2], f[3] == "-" ? null : f[3], f.Length == 5 && int.TryParse(f[4], System.Globalization.CultureInfo.InvariantCulture, out var frame) ? frame : -1));
        }
        return log;
    }

    /// <summary>
    /// The step whose write left the files as they stand: the last write after which every traced file holds what
    /// <paramref name="onDisk"/> answers (its hash, null when absent); -1 when the files stand as before any write.
    /// Null when no moment of the trace matches (a write whose line the kill cut).
    /// </summary>
    public int? StepOfDisk(Func<string, string> onDisk) => WriteOfDisk(onDisk) is { } w ? w < 0 ? -1 : Writes[w].Step : null;

    /// <summary>
    /// Whether the files stand between two writes of one frame (a kill inside a frame's saves); past this trace's
    /// last write, <paramref name="whole"/> (a whole run's trace) tells what came next. False when the traces do not
    /// know the frames.
    /// </summary>
    public bool InsideFrame(Func<string, string> onDisk, TraceLog whole = null)
    {
        if (WriteOfDisk(onDisk) is not { } w || w < 0) return false;
        if (w + 1 < Writes.Count) return Writes[w].Frame >= 0 && Writes[w + 1].Frame == Writes[w].Frame;
        if (whole == null) return false;
        var step = Writes[w].Step;
        var ordinal = Writes.Count(x => x.Step == step);
        var there = whole.Writes.Where(x => x.Step == step).Skip(ordinal - 1).Take(2).ToList();
        return there.Count == 2 && there[0].Frame >= 0 && there[1].Frame == there[0].Frame;
    }

    /// <summary>The index in <see cref="Writes"/> of the write that <see cref="StepOfDisk"/> finds; -1 before any.</summary>
    int? WriteOfDisk(Func<string, string> onDisk)
    {
        var files = Writes.Select(w => w.File).Distinct(StringComparer.Ordinal).ToList();
        var disk = files.ToDictionary(f => f, onDisk, StringComparer.Ordinal);
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        var differ = files.Count(f => disk[f] != null);
        int? found = differ == 0 ? -1 : null;
        for (var i = 0; i < Writes.Count; i++)
        {
            var w = Writes[i];
            state.TryGetValue(w.File, out var before);
            if (before == disk[w.File]) differ++;
            state[w.File] = w.Hash;
            if (w.Hash == disk[w.File]) differ--;
            if (differ == 0) found = i;
        }
        return found;
    }

    /// <summary>
    /// What the game reads of a traced file in <paramref name="dataFolder"/> after its start-up, hashed: the file as a
    /// whole write journal left there has it, else the file, or its backup when only that is left (the file removed
    /// outside the game); null when neither is there.
    /// </summary>
    public static string DiskHash(string dataFolder, string file)
    {
        if (Engine.Runtime.FileBatch.ReadJournal(dataFolder)?.FindLast(e => e.name == file) is { name: not null } entry)
            return entry.bytes == null ? null : PlayTrace.Hash(entry.bytes);
        var path = Path.Combine(dataFolder, file);
        if (!File.Exists(path)) path += Engine.Runtime.AtomicFile.BackupSuffix;
        try { return File.Exists(path) ? PlayTrace.Hash(File.ReadAllBytes(path)) : null; }
        catch (IOException) { return null; }
    }
}
