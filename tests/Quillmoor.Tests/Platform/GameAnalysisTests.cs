/*
 * Checks which analytics events saved progress keys cause, by reading back the file the sink
 * writes. The constructor installs the platform and the sink before it opens the records and
 * starts the task, level and ad managers, so nothing is reported elsewhere. Tests save keys
 * through DataMgr and compare the file's lines, in order, as short text.
 */
using System.Text.Json;
using Quillmoor.Desktop.Sdk;
using Quillmoor.Model;
using Quillmoor.Platform;
using Quillmoor.Ports;
using Quillmoor.Tests.Model;

namespace Quillmoor.Tests.Platform;

public class GameAnalysisTests : IDisposable
{
    readonly GameWorld w = new();
    readonly AnalyticsFileSink sink;
    public void Dispose() => w.Dispose();

    public GameAnalysisTests()
    {
        GamePorts.Install<IPlatform>(w.World, new GamePlatform());
        sink = new AnalyticsFileSink(w.DataPath);
        // One sink serves both ports, so events sent through either end up in the same file, in
        // the order they were sent.
        SdkServices.For(w.World).Analytics = sink;
        SdkServices.For(w.World).Events = sink;
        w.OpenRecords();
        TaskManager.Instance.Init();
        LevelManager.Instance.Init();
        ShowAdManager.Instance.Init();
        GameDataManager.GetMissionDatas(0);
    }

    /// <summary>
    /// Turns each JSON line into the event name, followed by its parameters in braces if it has
    /// any, and checks on the way that the time can be parsed. No file yet means no events, so the
    /// list is empty.
    /// </summary>
    List<string> Lines() => File.Exists(sink.FilePath)
        ? File.ReadAllLines(sink.FilePath).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            var p = string.Join(",", e.GetProperty("parameters").EnumerateObject().Select(x => x.Name + "=" + x.Value));
            Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), out _));
            return e.GetProperty("event").GetString() + (p.Length > 0 ? " {" + p + "}" : "");
        }).ToList()
        : new();

    [Fact]
    public void Progress_keys_send_their_task_and_level_events_once_in_order()
    {
        DataMgr.SaveDo("BeginGame");
        // The repeated save must add nothing, so the four lines below all come from the first.
        DataMgr.SaveDo("BeginGame");
        Assert.Equal([
            "任务开始_Hold",
            "新手引导任务 {新手引导任务=开始任务:Hold}",
            "等级 {Level=1}",
            "任务开始_BeginGame"], Lines());

        DataMgr.SaveDo("LeaveWarehouse");
        // Level 2 comes after level 3: it is marked but sends nothing.
        DataMgr.SaveDo("WarehousePassword");
        DataMgr.SaveDo("NoSuchKey");
        // The first four lines were checked above and are skipped. Only LeaveWarehouse adds lines
        // here.
        Assert.Equal([
            "任务完成_Hold",
            "等级 {Level=3}",
            "任务完成_LeaveWarehouse"], Lines().Skip(4));
        // A known key is marked even when it sends nothing, while a key found in no table is left
        // unmarked.
        Assert.True(DataMgr.IsDoAnalysis("WarehousePassword"));
        Assert.False(DataMgr.IsDoAnalysis("NoSuchKey"));
    }

    [Fact]
    public void A_placement_key_with_no_interstitial_ready_counts_a_failure_each_save_and_marks_nothing()
    {
        DataMgr.SaveDo("LoungeBookShelf");
        DataMgr.SaveDo("LoungeBookShelf");
        Assert.Equal(2, Lines().Count(l => l == "Number_of_AD_failures"));
        // The placement's own key stays unset because no ad was shown, which is why the second
        // save tries, and counts, again.
        Assert.False(DataMgr.IsDo("LoungeBookShelf_AD"));
        // With ads bought, the placement is no longer attempted, so the count stays at 2.
        GameDataManager.SaveSetting("BuyAd", "True");
        DataMgr.SaveDo("LoungeBookShelf");
        Assert.Equal(2, Lines().Count(l => l == "Number_of_AD_failures"));
    }

    [Fact]
    public void The_file_is_set_aside_at_one_megabyte()
    {
        // Each x is one byte, so the file is exactly at the limit, and the next event must move it
        // aside before writing.
        File.WriteAllText(sink.FilePath, new string('x', (int)AnalyticsFileSink.RotateBytes));
        sink.OnEvent("抽奖", new Dictionary<string, object> { ["抽奖"] = "5金币" });
        Assert.Equal(["抽奖 {抽奖=5金币}"], Lines());
        // The full length shows that the old content was moved whole and that the new event went
        // only into the fresh file.
        Assert.Equal(AnalyticsFileSink.RotateBytes, new FileInfo(Path.Combine(w.DataPath, AnalyticsFileSink.RotatedName)).Length);
    }
}
