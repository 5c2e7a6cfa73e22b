using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Compliance;

/// <summary>
/// The compliance flow behind the compliance port. The game's hosts install it before the scene, with the remote
/// verification settings fetch that runs right after the scene has been built.
/// </summary>
public sealed class GameCompliance : ICompliance
{
    public static void Install(World world)
    {
        GamePorts.Install<ICompliance>(world, new GameCompliance());
        AuthenticationAsset.InstallStartHook(world);
    }

    /// <summary>The cloud storage's settings are made by the cloud storage itself, behind the cloud port.</summary>
    public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) =>
        GamePorts.Cloud.CosInit(projectName, dataPath, regionType);
    public void Init(Node rootTrans) => Authentication_Flow.Init(rootTrans);

    public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID) =>
        Authentication_Flow.ShowPrivacyPop(cosUser, endCall, urlPrivacy, urlTerms, taptapClientID);

    public void ShowAuthenticationPop(Action endCall, bool showQuickService) => Authentication_Flow.ShowAuthenticationPop(endCall, showQuickService);
    public void SaveAuthentication(string name, string idNumber) => AuthData.SaveAuthentication(name, idNumber);
    public void OpenAgeTip(string str) => Authentication_Flow.OpenAgeTip(str);
}
