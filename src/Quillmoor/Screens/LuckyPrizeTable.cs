using System.Globalization;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Screens;

/// <summary>
/// The wheel's prizes. A share r of 0 to 100 picks the first prize whose running total of chances lies above r.
/// The table must add up to 100; one that does not, or that has a row the wheel cannot draw, is named in one
/// warning and the wheel keeps its own table, so a spin never pays from bad data.
/// </summary>
public static class LuckyPrizeTable
{
    public const string TableName = LuckyPrizeData.TableName;

    /// <summary>The wheel's own table: 10 gold below 0.1, 5 below 1, 2 below 15, nothing below 25, 1 above.</summary>
    public static IReadOnlyList<LuckyPrizeInfo> Builtin { get; } =
    [
        new() { ID = 1, Chance = 0.1, MinAngle = 331, MaxAngle = 390, Gold = 10 },
        new() { ID = 2, Chance = 0.9, MinAngle = 90, MaxAngle = 144, Gold = 5 },
        new() { ID = 4, Chance = 14, MinAngle = 275, MaxAngle = 324, Gold = 2 },
        new() { ID = 5, Chance = 10, MinAngle = 155, MaxAngle = 204, Gold = 0 },
        new() { ID = 6, Chance = 75, MinAngle = 35, MaxAngle = 84, Gold = 1 },
    ];

    /// <summary>The shipped table when it is sound, else the wheel's own.</summary>
    public static IReadOnlyList<LuckyPrizeInfo> Load()
    {
        var asset = AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, TableName);
        if (asset == null) return Builtin;
        List<LuckyPrizeInfo> rows;
        try { rows = ConfigLoading.ReadE<LuckyPrizeData>(asset.Text, TableName)?.luckyPrize; }
        catch (Exception e)
        {
            EngineLog.Warning("转盘奖励表无法读取: " + e.Message);
            return Builtin;
        }
        var problems = LuckyPrizeData.Problems(rows);
        if (problems.Count == 0) return rows;
        EngineLog.Warning("转盘奖励表有误，使用默认奖励: " + string.Join("; ", problems));
        return Builtin;
    }

    /// <summary>The prize of a share r from 0 to 100: the first whose running total lies above r, else the last.</summary>
    public static LuckyPrizeInfo Pick(IReadOnlyList<LuckyPrizeInfo> rows, double r)
    {
        var total = 0.0;
        foreach (var row in rows)
        {
            total += row.Chance;
            if (r < total) return row;
        }
        return rows[^1];
    }
}
