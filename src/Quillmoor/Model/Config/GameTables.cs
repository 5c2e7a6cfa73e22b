namespace Quillmoor.Model;

/// <summary>
/// The class each table of "hv_gamedatas" is read as, and by which of the two JSON mappings; the loaders read
/// through it and the content builder checks every table against it.
/// </summary>
public static class GameTables
{
    public const string Bundle = "hv_gamedatas";

    /// <summary>The object mapping (names read ignoring case) of the start-up tables, else the engine's exact one.</summary>
    /// <summary><paramref name="Index"/>, when set, indexes the read table as its loader does, raising on a repeated key.</summary>
    internal sealed record Entry(Type Type, bool ObjectMapping, Action<object> Index = null);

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
        ["ShowAdData"] = new(typeof(ShowAdData), false, t => ((ShowAdData)t).Init()),
        ["AchievementData"] = new(typeof(AchievementData), false),
        ["AchievementWord"] = new(typeof(AchievementWordData), false),
        ["ClueData"] = new(typeof(ClueData), false),
        ["ClueWord"] = new(typeof(Clueword), false),
        ["ReportData"] = new(typeof(ReportData), false),
        ["ReportWord"] = new(typeof(Reportword), false),
        [LuckyPrizeData.TableName] = new(typeof(LuckyPrizeData), false, t => ((LuckyPrizeData)t).Check()),
    };

    public static bool Knows(string table) => table != null && tables.ContainsKey(table);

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
    /// Reads every listed table once on a worker and drops what it read, so that the readers' type maps and code
    /// are built before the start-up reads the tables on the main thread. The texts are fetched on the caller's
    /// thread; faults are left for the start-up's own reading to report.
    /// </summary>
    internal static Task Warm()
    {
        var texts = new List<(string Table, Entry Entry, string Text)>();
        foreach (var (table, entry) in tables)
        {
            var text = ConfigLoading.Text(table);
            if (!string.IsNullOrEmpty(text)) texts.Add((table, entry, text));
        }
        return Task.Run(() =>
        {
            foreach (var (table, entry, text) in texts)
            {
                try { ConfigLoading.Parse(entry.Type, text, table, entry.ObjectMapping); }
                catch (Exception) { }
            }
        });
    }

    /// <summary>A loader that reads a known table as another class than the one listed is a mistake of the code.</summary>
    internal static void Expect(string table, Type type, bool objectMapping)
    {
        if (table != null && tables.TryGetValue(table, out var entry) && (entry.Type != type || entry.ObjectMapping != objectMapping))
            throw new InvalidOperationException($"the table {table} is listed as {entry.Type.Name}, but read as {type.Name}");
    }
}
