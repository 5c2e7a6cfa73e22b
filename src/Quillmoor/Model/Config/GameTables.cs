using Quillmoor.Engine.Scene;

namespace Quillmoor.Model;

/// <summary>
/// The class each table of "hv_gamedatas" is read as, and by which of the two JSON mappings; the loaders read
/// through it and the content builder checks every table against it.
/// </summary>
public static class GameTables
{
    public const string Bundle = "hv_gamedatas";

    /// <summary>The class and mapping a table is read with, and how its loader takes it.</summary>
    /// <param name="ObjectMapping">The object mapping (names read ignoring case) of the start-up tables, else the engine's exact one.</param>
    /// <param name="Index">When set, indexes the read table as its loader does, raising on a repeated key.</param>
    /// <param name="ReadLater">The start-up itself does not read the table.</param>
    internal sealed record Entry(Type Type, bool ObjectMapping, Action<object> Index = null, bool ReadLater = false);

    static readonly Dictionary<string, Entry> tables = new(StringComparer.OrdinalIgnoreCase)
    {
        ["AnswerData"] = new(typeof(Config_AnswerData), true),
        ["BagItem"] = new(typeof(Config_BagData), true),
        ["ChatData"] = new(typeof(Config_ChatData), true),
        ["ChatTexts"] = new(typeof(Config_ChatTextData), true),
        ["EndTexts"] = new(typeof(Config_EndTextData), true),
        ["LanguageText"] = new(typeof(Config_LanguageData), true),
        ["BagWord"] = new(typeof(BagWordData), false),
        ["SkipConsume"] = new(typeof(SkipData), false),
        ["TipConfig"] = new(typeof(TipData), false),
        ["Tipword"] = new(typeof(Tipsword), false),
        ["NeedSkipTip"] = new(typeof(NeedSkipTip), false),
        ["statisticsLevel"] = new(typeof(LevelData), false),
        ["StatisticsMission"] = new(typeof(TaskData), false),
        ["phoneChat"] = new(typeof(PhoneChatData), false),
        ["ShowAdData"] = new(typeof(ShowAdData), false, t => ((ShowAdData)t).Init(), ReadLater: true),
        ["AchievementData"] = new(typeof(AchievementData), false),
        ["AchievementWord"] = new(typeof(AchievementWordData), false),
        ["ClueData"] = new(typeof(ClueData), false),
        ["ClueWord"] = new(typeof(Clueword), false),
        ["ReportData"] = new(typeof(ReportData), false),
        ["ReportWord"] = new(typeof(Reportword), false),
        [LuckyPrizeData.TableName] = new(typeof(LuckyPrizeData), false, t => ((LuckyPrizeData)t).Check(), ReadLater: true),
    };

    public static bool Knows(string table) => table != null && tables.ContainsKey(table);

    /// <summary>Every listed table with its class and mapping.</summary>
    internal static IEnumerable<(string Table, Type Type, bool ObjectMapping)> Listed =>
        tables.Select(t => (t.Key, t.Value.Type, t.Value.ObjectMapping));

    /// <summary>
    /// Reads a table's text as the game does; a text that does not parse, or a value its row class cannot hold,
    /// raises <see cref="ConfigTableException"/> with the JSON path, line and column; so does a key repeated in a
    /// table whose loader stops on one. A table it does not know passes.
    /// </summary>
    public static void Check(string table, string text)
    {
        if (table == null || !tables.TryGetValue(table, out var entry)) return;
        var read = ConfigLoading.Parse(entry.Type, text, table, entry.ObjectMapping);
        entry.Index?.Invoke(read);
    }

    /// <summary>
    /// Reads every listed table on a worker ahead of the start-up, which then takes each read instead of parsing the
    /// text again (see <see cref="TakeWarm"/>); a table read later is read only to build its reader, and dropped.
    /// The texts are fetched on the caller's thread; a fault is kept for the start-up's own read to raise.
    /// </summary>
    internal static Task Warm()
    {
        var world = World.Current;
        if (world == null) return Task.CompletedTask;
        var reads = world.GetOrAddService(static () => new WarmTables()).Reads;
        var started = new List<WarmRead>();
        foreach (var (table, entry) in tables)
        {
            var text = ConfigLoading.Text(table);
            if (string.IsNullOrEmpty(text)) continue;
            var read = new WarmRead(table, entry, text);
            if (!entry.ReadLater) reads[table] = read;
            started.Add(read);
        }
        return Task.Run(() =>
        {
            foreach (var read in started)
            {
                try { _ = read.Value.Value; }
                catch (Exception) { }
            }
        });
    }

    /// <summary>
    /// The worker's read of <paramref name="text"/> as the table, handed over once: waits while the worker is still
    /// on it, and raises the fault it met. False when there is none for this text, type and mapping.
    /// </summary>
    internal static bool TakeWarm(string table, Type type, bool objectMapping, string text, out object value)
    {
        value = null;
        var reads = World.Current?.GetService<WarmTables>()?.Reads;
        if (table == null || reads == null || !reads.TryGetValue(table, out var read)) return false;
        if (read.Entry.Type != type || read.Entry.ObjectMapping != objectMapping || !string.Equals(read.Text, text, StringComparison.Ordinal)) return false;
        if (!reads.TryRemove(new KeyValuePair<string, WarmRead>(table, read))) return false;
        value = read.Value.Value;
        return true;
    }

    /// <summary>The warmed reads not taken yet, by table.</summary>
    internal static IReadOnlyCollection<string> WarmLeft() =>
        (IReadOnlyCollection<string>)World.Current?.GetService<WarmTables>()?.Reads.Keys ?? [];

    /// <summary>The reads a world's warm-up made, each taken once by whichever thread reads its table first.</summary>
    sealed class WarmTables
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, WarmRead> Reads = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>One table read once, by whichever comes first, the worker or the start-up; a fault is kept and raised to each.</summary>
    sealed class WarmRead(string table, Entry entry, string text)
    {
        public readonly Entry Entry = entry;
        public readonly string Text = text;
        public readonly Lazy<object> Value = new(() => ConfigLoading.ParseFresh(entry.Type, text, table, entry.ObjectMapping));
    }

    /// <summary>A loader that reads a known table as another class than the one listed is a mistake of the code.</summary>
    internal static void Expect(string table, Type type, bool objectMapping)
    {
        if (table != null && tables.TryGetValue(table, out var entry) && (entry.Type != type || entry.ObjectMapping != objectMapping))
            throw new InvalidOperationException($"the table {table} is listed as {entry.Type.Name}, but read as {type.Name}");
    }
}
