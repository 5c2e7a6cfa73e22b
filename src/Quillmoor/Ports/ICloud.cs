namespace Quillmoor.Ports;

/// <summary>What start-up asks of the cloud storage: its per-install settings (<c>CosMgr.Init</c>).</summary>
public interface ICloud
{
    void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType);
}
