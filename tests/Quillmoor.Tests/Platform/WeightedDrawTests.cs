/*
 * Pins down how AdRandomCtr picks an ad network by weight, reads its weights from JSON and breaks
 * up streaks. Where a draw matters, the static AdRandomCtr.Random is replaced by Scripted, which
 * makes both the draw and the shuffle predictable. The config tests read the static lists that
 * InitRandomConfig fills, while the streak tests hand WeightedTarget a LookCount that it updates
 * from call to call.
 */
using Quillmoor.Platform;
using Quillmoor.Ports;
using Quillmoor.Tests.Foundation;

namespace Quillmoor.Tests.Platform;

public class WeightedDrawTests : IDisposable
{
    readonly FoundationWorld t = new();
    public void Dispose() => t.Dispose();

    /// <summary>Draws the given numbers in turn; a shuffle turns the list round.</summary>
    sealed class Scripted(params int[] draws) : IAdRandom
    {
        int next;
        /// <summary>
        /// The total is ignored, so the script must hold numbers that suit the weights; a draw past
        /// the end of the script throws.
        /// </summary>
        public int Next(int total) => draws[next++];
        /// <summary>
        /// Called through Enumerable because List's own Reverse works in place and returns nothing;
        /// this way the caller's list keeps its order.
        /// </summary>
        public List<T> Shuffle<T>(List<T> list) => Enumerable.Reverse(list).ToList();
    }

    static List<ItemRandomObject> Rows(params (ADTYPE type, int weight)[] rows) =>
        rows.Select((r, i) => new ItemRandomObject { adtype = r.type, name = r.type.ToString(), Weight = r.weight, item = i }).ToList();

    [Theory]
    // Weights 300 and 100: inside a range wins it; a range's start (0 included) wins nothing and the shuffled first does.
    [InlineData(150, ADTYPE.A_Auto)]
    [InlineData(1, ADTYPE.A_Auto)]
    [InlineData(299, ADTYPE.A_Auto)]
    [InlineData(301, ADTYPE.A_Config)]
    [InlineData(399, ADTYPE.A_Config)]
    [InlineData(300, ADTYPE.A_Config)]
    [InlineData(0, ADTYPE.A_Config)]
    public void The_draw_takes_the_range_strictly_inside_which_it_falls(int r, ADTYPE won)
    {
        // The reversed list begins with A_Config, so that is the fallback winner. Draw 0 shows it:
        // it touches only A_Auto's range, yet A_Config is returned.
        AdRandomCtr.Random = new Scripted(r);
        Assert.Equal(won, AdRandomCtr.GetItemRandom3(Rows((ADTYPE.A_Auto, 300), (ADTYPE.A_Config, 100))).adtype);
    }

    [Fact]
    public void Weights_load_times_a_hundred_and_a_bad_file_keeps_the_rows_read_so_far()
    {
        AdRandomCtr.InitRandomConfig("""{"cn":{"key":["A_Auto","A_Config"],"value":[3,1]},"other":{"key":["A_Auto","A_Nope"],"value":[1,1]}}""");
        Assert.Equal([300, 100], AdRandomCtr.cn.Select(r => r.Weight));
        // The unknown name A_Nope is the second row, so A_Auto, read before it, stays in the list.
        Assert.Equal([ADTYPE.A_Auto], AdRandomCtr.other.Select(r => r.adtype));
        Assert.Empty(AdRandomCtr.cnInterstitialAd);
        Assert.True(t.Logged(Engine.Runtime.LogLevel.Error, "A_Nope"));
    }

    [Fact]
    public void A_negative_weight_drops_its_row_with_one_warning_and_zero_weights_fall_to_the_shuffled_pick()
    {
        t.ClearLog();
        AdRandomCtr.InitRandomConfig("""{"cn":{"key":["A_Auto","A_Config"],"value":[-1,0]},"other":{"key":["A_Config","A_Auto"],"value":[0,0]}}""");
        // Weight -1 is dropped but weight 0 is kept, which is why one row remains here and both
        // remain in the other list.
        Assert.Equal([ADTYPE.A_Config], AdRandomCtr.cn.Select(r => r.adtype));
        Assert.Equal(2, AdRandomCtr.other.Count);
        Assert.Single(t.Lines(Engine.Runtime.LogLevel.Warning));
        Assert.Empty(t.Lines(Engine.Runtime.LogLevel.Error));
        // Weights 0 and 0: the draw is 0, on the first range's start, so the shuffled list's first wins.
        AdRandomCtr.Random = new Scripted(0);
        Assert.Equal(ADTYPE.A_Auto, AdRandomCtr.GetItemRandom3(AdRandomCtr.other).adtype);
    }

    [Fact]
    public void A_third_draw_in_a_row_goes_to_another_network_and_the_streak_starts_again()
    {
        // Every draw falls on A_Auto; the exclusion draw can only give A_Config.
        AdRandomCtr.Random = new Scripted(1, 1, 1, 1, 1, 1);
        var streak = new LookCount();
        var rows = Rows((ADTYPE.A_Auto, 100));
        var seen = new List<(ADTYPE target, ADTYPE type, int count)>();
        for (var i = 0; i < 4; i++)
        {
            // With a limit of 2, the first two rounds count up to 2. The third draws A_Auto again,
            // so the exclusion draw replaces it and the count returns to 0; the fourth counts from
            // 1.
            var target = AdRandomCtr.WeightedTarget(rows, 2, streak, _ => true,
                drawn => AdRandomCtr.ExclusionDraw(drawn, ty => ty == ADTYPE.A_Config), "", "");
            // The streak object is changed in place by each round, so its values are copied out
            // here.
            seen.Add((target, streak.type, streak.count));
        }
        Assert.Equal([
            (ADTYPE.A_Auto, ADTYPE.A_Auto, 1),
            (ADTYPE.A_Auto, ADTYPE.A_Auto, 2),
            (ADTYPE.A_Config, ADTYPE.A_Auto, 0),
            (ADTYPE.A_Auto, ADTYPE.A_Auto, 1)], seen);
    }

    [Fact]
    public void No_ready_candidate_asks_any_network()
    {
        var streak = new LookCount();
        Assert.Equal(ADTYPE.A_Auto, AdRandomCtr.WeightedTarget(Rows((ADTYPE.A_TTAd, 100)), 2, streak, _ => false, d => d, "", ""));
        Assert.Equal(0, streak.count);
    }
}
