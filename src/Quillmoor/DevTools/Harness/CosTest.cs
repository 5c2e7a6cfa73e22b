using Quillmoor.Cloud;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.DevTools;

/// <summary>
/// A test-scene component for trying the cloud storage by hand: test for and download the save archive of the
/// placeholder id "xxxx" and unpack it over the local data. The game never makes one.
/// </summary>
public sealed class CosTest : Component
{
    public const string ArchiveId = "xxxx";

    protected override void Start() =>
        CosMgr.Instance.Init(CosMgr.CosProjectName.other, World.Device.PersistentDataPath + "/ombrix", CosMgr.CosRegionType.CN);

    public void Btn_HeadData() => CosMgr.Instance.HeadData(ArchiveId, ret =>
        EngineLog.Info(ret.Type == CosHeadRet.HeadRetType.HasData ? "有云存档" : "没有云存档"));

    public void Btn_GetData() => CosMgr.Instance.GetData(ArchiveId, ret =>
    {
        if (!ret.IsSuc())
        {
            EngineLog.Info("存档下载失败");
            return;
        }
        EngineLog.Info("存档下载成功");
        CosZipUtil.UnZipData(ok => EngineLog.Info(ok ? "成功" : "失败"), true);
    });

    public void Btn_Test() { }
    public void Btn_Google() { }
    public void Btn_Apple() { }
    public void Btn_PutData() { }
    public void Btn_PutLog() { }
}
