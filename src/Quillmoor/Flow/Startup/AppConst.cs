using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>The store links of the review and more-games buttons, by platform and channel.</summary>
public static class AppConst
{
    /// <summary>The app's own page in the store.</summary>
    public static string LikeUrl
    {
        get
        {
            if (!Foundation.Sdk.Platform.IsAndroid) return Foundation.Sdk.Platform.IsiOS ? GameLinks.AppStorePage : GameLinks.GooglePlayPage;
            return GamePorts.Platform.TalkingDataChannel switch
            {
                GameDataManager.HYKB => GameLinks.HykbPage,
                GameDataManager.M4399 => GameLinks.M4399Page,
                _ => GameLinks.TapTapPage,
            };
        }
    }

    /// <summary>The maker's developer page in the store, or "".</summary>
    public static string MoreGameUrl
    {
        get
        {
            if (!Foundation.Sdk.Platform.IsAndroid) return Foundation.Sdk.Platform.IsiOS ? GameLinks.AppStoreDeveloper : GameLinks.GooglePlayDeveloper;
            return GamePorts.Platform.TalkingDataChannel switch
            {
                GameDataManager.HYKB => GameLinks.HykbDeveloper,
                GameDataManager.M4399 => "",
                _ => GameLinks.TapTapDeveloper,
            };
        }
    }
}

/// <summary>The build's links and ids: the compliance pages, the store platform's login client and the store pages.</summary>
public static class GameLinks
{
    public static string PrivacyUrl { get; set; } = "https://quillmoor.example/privacy.html";
    public static string TermsUrl { get; set; } = "https://quillmoor.example/terms.html";
    /// <summary>The store platform's login client id (18 letters and digits).</summary>
    public static string TapTapClientId { get; set; } = "qm7s0d3kq2x8n4v1ab";

    public static string AppStorePage { get; set; } = "https://apps.apple.com/app/id0000000000";
    public static string AppStoreDeveloper { get; set; } = "https://apps.apple.com/developer/id0000000000";
    public static string GooglePlayPage { get; set; } = "https://play.google.com/store/apps/details?id=com.quillmoor.silverheron";
    public static string GooglePlayDeveloper { get; set; } = "https://play.google.com/store/apps/developer?id=Quillmoor";
    public static string HykbPage { get; set; } = "https://www.3839.com/a/000000.htm";
    public static string HykbDeveloper { get; set; } = "https://www.3839.com/";
    public static string M4399Page { get; set; } = "https://www.4399.cn/";
    public static string TapTapPage { get; set; } = "https://www.taptap.cn/app/000000";
    public static string TapTapDeveloper { get; set; } = "https://www.taptap.cn/developer/000000";
    /// <summary>The maker's page on the social network.</summary>
    public static string WeiboPage { get; set; } = "https://weibo.com/quillmoor";
}
