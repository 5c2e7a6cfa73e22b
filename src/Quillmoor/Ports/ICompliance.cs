using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>The cloud projects (<c>CosProjectName</c>).</summary>
public enum CosProjectName { other }

/// <summary>The cloud regions (<c>CosRegionType</c>).</summary>
public enum CosRegionType { CN }

/// <summary>What start-up asks of the compliance flow and the cloud storage (<c>CosMgr.Init</c> and <c>Authentication_Flow</c>).</summary>
public interface ICompliance
{
    void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType);
    void Init(Node rootTrans);
    void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID);
    void ShowAuthenticationPop(Action endCall, bool showQuickService);
    /// <summary><c>AuthData.SaveAuthentication</c>: stores a verified identity with the consent and verified flags.</summary>
    void SaveAuthentication(string name, string idNumber);
    /// <summary><c>Authentication_Flow.OpenAgeTip</c>: the age-rating tip (the title's age badge); a non-empty text replaces its own.</summary>
    void OpenAgeTip(string str) { }
}
