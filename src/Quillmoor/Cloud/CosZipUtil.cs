using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using FileUtil = Quillmoor.Foundation.FileUtil;

namespace Quillmoor.Cloud;

/// <summary>
/// The save archive: packed from the data folder and the files of the persistent data folder, tested by
/// unpacking, and restored over the local data. Unpacking goes through the foundation's zip helper in its strict
/// form, so an archive with an entry that leaves its folder is refused whole; the local data is touched only after
/// the archive has unpacked completely into the staging folder "temp" (whose files are not flushed one by one: they
/// are copied on).
/// </summary>
public static class CosZipUtil
{
    /// <summary>The largest save archive that is uploaded.</summary>
    public const long MaxArchiveBytes = 1_024_000;

    static string Persistent => World.Current.Device.PersistentDataPath;

    static void L(string message) => Log.i("==[CosZipUtil]:" + message);

    /// <summary>Packs the save (or, with <paramref name="isLog"/>, the crash logs) into the staging archive and tests it.</summary>
    public static void ZipData(Action<bool> onUnZipCallBack, bool isLog)
    {
        var folder = isLog ? CosConst.putlogPath : CosConst.putdataPath;
        var staging = folder + "/waitzipfolder";
        var config = CosMgr.Instance.cosArgsConfig;
        if (config == null) return;
        try
        {
            // The saves of this frame so far are packed too.
            World.Current?.Files.Commit();
            // A staging folder left by an interrupted run would be packed with the save.
            FileUtil.DeleteDirectory(staging, true);
            Directory.CreateDirectory(staging);
            var source = isLog ? Path.Combine(Persistent, "ombrix", "CrashLog") : config.dataPath;
            if (Directory.Exists(source)) FileUtil.CopyFolder(source, staging, true);
            FileUtil.CopyFolder(Persistent, staging, false);
            var archive = folder + "/" + (isLog ? CosConst.putlogFileName : CosConst.putdataFileName);
            ZipHelper.AsyncZip(staging, archive, ok =>
            {
                try
                {
                    FileUtil.DeleteDirectory(staging, true);
                    if (!ok)
                    {
                        L("== 压缩失败");
                        onUnZipCallBack?.Invoke(false);
                        return;
                    }
                    L("== 压缩成功");
                    if (new FileInfo(archive).Length > MaxArchiveBytes)
                    {
                        onUnZipCallBack?.Invoke(false);
                        return;
                    }
                    TestZipFile(archive, onUnZipCallBack);
                }
                catch (Exception e)
                {
                    Fail(staging, e, onUnZipCallBack);
                }
            });
        }
        catch (Exception e)
        {
            Fail(staging, e, onUnZipCallBack);
        }
    }

    static void Fail(string staging, Exception e, Action<bool> callBack)
    {
        L("== " + e.Message);
        try { FileUtil.DeleteDirectory(staging, true); } catch { /* best effort */ }
        callBack?.Invoke(false);
    }

    /// <summary>Unpacks the archive into "testzip" of the staging root and deletes it again; the callback gets whether it unpacked.</summary>
    public static void TestZipFile(string zipPath, Action<bool> CallBack)
    {
        L("== 开始测试解压");
        var test = CosConst.path + "testzip";
        ZipHelper.AsyncUnZip(zipPath, test, (ok, _) =>
        {
            if (ok) L("==测试解压完成!:" + zipPath);
            try { FileUtil.DeleteDirectory(test, true); } catch { /* best effort */ }
            CallBack?.Invoke(ok);
        }, "", ZipHelper.UnZipMode.Strict | ZipHelper.UnZipMode.Staging);
    }

    /// <summary>
    /// Unpacks the downloaded archive into "temp" of the download folder; with <paramref name="moveData"/> it then
    /// replaces the data and database folders, the files of the persistent data folder and the backups with the
    /// archive's content.
    /// </summary>
    public static void UnZipData(Action<bool> onUnZipCallBack, bool moveData)
    {
        var archive = CosConst.downlocalDir + "/" + CosConst.localFileName;
        var temp = CosConst.downlocalDir + "/temp";
        try
        {
            // What an earlier, failed restore left there must not be copied with this archive.
            FileUtil.DeleteDirectory(temp, true);
        }
        catch (Exception e)
        {
            L("== " + e.Message);
            onUnZipCallBack?.Invoke(false);
            return;
        }
        ZipHelper.AsyncUnZip(archive, temp, (ok, error) =>
        {
            if (!ok)
            {
                if (!string.IsNullOrEmpty(error)) CosAnalytics.CosExc("UnZipData", error);
                try { FileUtil.DeleteDirectory(temp, true); } catch { /* best effort */ }
                onUnZipCallBack?.Invoke(false);
                return;
            }
            L("==解压完成!:" + archive);
            if (moveData)
            {
                try { MoveIntoPlace(temp); }
                catch (Exception e)
                {
                    L("== " + e.Message);
                    onUnZipCallBack?.Invoke(false);
                    return;
                }
            }
            onUnZipCallBack?.Invoke(true);
        }, "", ZipHelper.UnZipMode.Strict | ZipHelper.UnZipMode.Staging);
    }

    static void MoveIntoPlace(string temp)
    {
        // Saves made before the restore must not land over it at the frame's end.
        World.Current?.Files.Commit();
        var persistent = Persistent;
        var ombrix = Path.Combine(persistent, "ombrix");
        foreach (var name in new[] { "data", "db" })
        {
            var from = Path.Combine(temp, name);
            if (!Directory.Exists(from)) continue;
            var to = Path.Combine(ombrix, name);
            FileUtil.DeleteDirectory(to, false);
            FileUtil.CopyFolder(from, to, true);
        }
        foreach (var file in Directory.GetFiles(persistent)) File.Delete(file);
        FileUtil.DeleteDirectory(Path.Combine(persistent, "Backup"), false);
        FileUtil.CopyFolder(temp, persistent, true);
        FileUtil.DeleteDirectory(temp, true);
    }
}
