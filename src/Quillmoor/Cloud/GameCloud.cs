using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Cloud;

/// <summary>The cloud storage behind the cloud port: start-up's <c>CosInit</c> configures <see cref="CosMgr"/>.</summary>
public sealed class GameCloud : ICloud
{
    /// <summary>Installs the cloud storage in <paramref name="world"/>.</summary>
    public static void Install(World world) => GamePorts.Install<ICloud>(world, new GameCloud());

    public void CosInit(Ports.CosProjectName projectName, string dataPath, Ports.CosRegionType regionType) =>
        CosMgr.Instance.Init(Enum.Parse<CosMgr.CosProjectName>(projectName.ToString()),
            dataPath, Enum.Parse<CosMgr.CosRegionType>(regionType.ToString()));
}
