using System.Globalization;

namespace Quillmoor.Model;

/// <summary>One prize of the wheel: its share of the draw in percent, its sector of stop angles and its gold.</summary>
public sealed class LuckyPrizeInfo
{
    public int ID;
    public double Chance;
    /// <summary>The sector, whole degrees from <see cref="MinAngle"/> to <see cref="MaxAngle"/>, both included, taken mod 360.</summary>
    public int MinAngle;
    public int MaxAngle;
    public int Gold;
}

/// <summary>
/// The table "LuckyPrize" of "hv_gamedatas": the wheel's prizes, drawn in table order by their shares, which add
/// up to 100. The content build refuses a table with any of <see cref="Problems"/>.
/// </summary>
public sealed class LuckyPrizeData
{
    public const string TableName = "LuckyPrize";

    public List<LuckyPrizeInfo> luckyPrize;

    /// <summary>What keeps the rows from being the wheel's table, each naming its row.</summary>
    public static List<string> Problems(IReadOnlyList<LuckyPrizeInfo> rows)
    {
        var problems = new List<string>();
        if (rows == null || rows.Count == 0)
        {
            problems.Add("no rows");
            return problems;
        }
        var ids = new HashSet<int>();
        var total = 0.0;
        foreach (var row in rows)
        {
            if (row == null)
            {
                problems.Add("an empty row");
                continue;
            }
            var name = "row " + row.ID.ToString(CultureInfo.InvariantCulture);
            if (row.ID <= 0 || !ids.Add(row.ID)) problems.Add(name + ": its ID is not a new number above 0");
            if (!(row.Chance >= 0)) problems.Add(name + ": a negative chance");
            if (row.MinAngle > row.MaxAngle || row.MaxAngle - row.MinAngle >= 360) problems.Add(name + ": no sector from MinAngle to MaxAngle");
            if (row.Gold < 0) problems.Add(name + ": negative gold");
            total += row.Chance;
        }
        if (Math.Abs(total - 100.0) > 0.001)
            problems.Add("row " + rows[^1]?.ID.ToString(CultureInfo.InvariantCulture) + ": the chances add up to "
                + total.ToString("0.###", CultureInfo.InvariantCulture) + ", not 100");
        return problems;
    }

    /// <summary>Raises, naming the rows, when the table cannot be the wheel's.</summary>
    internal void Check()
    {
        var problems = Problems(luckyPrize);
        if (problems.Count > 0)
            throw new ConfigTableException(GameTables.Bundle + "/" + TableName + ": " + string.Join("; ", problems)) { Table = TableName };
    }
}

