/*
 * Runs the cloud harness component through its buttons against a local object store and reads the
 * result from its log lines. The order matters: look for an archive while there is none, store
 * one, change the local file, then look again and download.
 */
using Quillmoor.Cloud;
using Quillmoor.DevTools;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Tests.Cloud;

namespace Quillmoor.Tests.DevTools;

/// <summary>The cloud harness against the local object store: no archive, then one put, found, got and unpacked.</summary>
public class CosTestTests
{
    sealed class Box<T>(T value) { public T Value = value; }

    static string Data(CloudWorld w, params string[] parts) => Path.Combine([w.T.DataPath, .. parts]);

    /// <summary>
    /// Compares whole lines, because "没有云存档" contains "有云存档" and "存档下载成功" contains "成功".
    /// </summary>
    static bool Said(CloudWorld w, string line) => w.T.Log.Any(e => e.Level == LogLevel.Info && e.Message == line);

    [Fact]
    public void The_harness_reports_no_archive_then_downloads_one_and_unpacks_it_over_the_data()
    {
        using var w = new CloudWorld(init: false);
        var test = new Node("CosTest").AddComponent<CosTest>();
        w.T.Frames(1);
        Assert.True(CosMgr.Instance.isInit);

        test.Btn_HeadData();
        w.T.WaitFor(() => Said(w, "没有云存档"), 60);

        var file = Data(w, "ombrix", "data", "chapter0.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllText(file, "saved");
        Assert.True(w.Await<Box<bool>>(done => CosZipUtil.ZipData(ok => done(new(ok)), false)).Value);
        Assert.True(w.Await<CosRet>(done => w.Cos.PutData(CosTest.ArchiveId, done)).IsSuc());
        // Changed after the upload, so finding "saved" again proves that the archive was unpacked
        // over the file.
        File.WriteAllText(file, "played on");

        test.Btn_HeadData();
        w.T.WaitFor(() => Said(w, "有云存档"), 60);
        test.Btn_GetData();
        // Waits for either outcome, so a failed download fails the assertions below instead of
        // running into the limit.
        w.T.WaitFor(() => Said(w, "成功") || Said(w, "失败"), 60);
        Assert.True(Said(w, "存档下载成功"));
        Assert.True(Said(w, "成功"));
        Assert.Equal("saved", File.ReadAllText(file));
    }
}
