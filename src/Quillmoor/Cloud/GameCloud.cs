using Quillmoor.Compliance;
using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Cloud;

/// <summary>
/// The cloud storage behind the cloud port (start-up's <c>CosInit</c> configures <see cref="CosMgr"/>) and behind
/// the compliance flow's identity cloud (the record's download and upload).
/// </summary>
public sealed class GameCloud : ICloud, IIdentityCloud
{
    /// <summary>Installs the cloud storage in <paramref name="world"/>.</summary>
    public static void Install(World world)
    {
        var cloud = new GameCloud();
        GamePorts.Install<ICloud>(world, cloud);
        IdentityCloud.Install(world, cloud);
    }

    public void CosInit(Ports.CosProjectName projectName, string dataPath, Ports.CosRegionType regionType) =>
        CosMgr.Instance.Init(Enum.Parse<CosMgr.CosProjectName>(projectName.ToString()),
            dataPath, Enum.Parse<CosMgr.CosRegionType>(regionType.ToString()));

    public void GetUser(Action<bool> done) => CosMgr.Instance.GetUser(r => done?.Invoke(r.IsSuc()));

    public void PutUser() => CosMgr.Instance.PutUser();
}
