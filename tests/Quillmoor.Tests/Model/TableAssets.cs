/*
 * Loads the built configuration tables from their bundle into a FakeAssets, where a test can
 * replace or remove one without touching the bundle.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Tests.Model;

/// <summary>The built tables as in-memory assets, to be spoiled one at a time.</summary>
static class TableAssets
{
    public static readonly string[] Names =
    [
        "AnswerData", "BagItem", "BagWord", "ChatData", "ChatTexts", "EndTexts", "LanguageText", "TipConfig", "Tipword",
        "NeedSkipTip", "SkipConsume", "statisticsLevel", "StatisticsMission", "phoneChat", "ShowAdData", "AchievementData",
        "AchievementWord", "ClueData", "ClueWord", "ReportData", "ReportWord",
    ];

    public static FakeAssets Built(World world)
    {
        var bundle = BundleStore.For(world).Load("hv_gamedatas");
        var assets = new FakeAssets();
        foreach (var name in Names) assets.Text(name, bundle.LoadAsset<TextAsset>(name).Text);
        return assets;
    }

    /// <summary>The table's text with its first row given twice.</summary>
    public static string WithFirstRowTwice(string json)
    {
        var root = JsonNode.Parse(json).AsObject();
        // The rows are under the root's first property, whatever its name, so this works for
        // tables that keep their row array first.
        var rows = root.First().Value.AsArray();
        // A JsonNode can have only one parent, so adding the row itself would throw. The clone
        // goes to the end.
        rows.Add(rows[0].DeepClone());
        // The relaxed encoder keeps text outside ASCII readable instead of turning it into escape
        // sequences.
        return root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
