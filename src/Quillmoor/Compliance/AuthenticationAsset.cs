using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Log = Quillmoor.Foundation.Sdk.Log;
using HttpClient = Quillmoor.Foundation.HttpClient;

namespace Quillmoor.Compliance;

/// <summary>
/// The verification settings resource "AuthenticationAsset": the default credentials, the policy pages and the test
/// credentials. It holds the only copy of the keys; the shipped values are the local stand-ins' test values.
/// </summary>
public sealed class AuthenticationAsset
{
    public const string ResourcePath = "AuthenticationAsset";
    /// <summary>Seconds between two rounds of the settings fetch.</summary>
    public const float RetrySeconds = 3.0f;

    /// <summary>The maker's products that share the settings service.</summary>
    public enum GameTag
    {
        Lumenra = 1,
        Carrowby = 2,
        Hollinet = 3,
        Pimbleton = 4,
        通用 = 99,
    }

    public GameTag netCfg = GameTag.通用;
    public string appID = "";
    public string secretKey = "";
    public string bizId = "";
    public bool isOmbrixUrl;
    public string termsUrl_Ombrix = "";
    public string privacyUrl_Ombrix = "";
    public string termsUrl_Corvane = "";
    public string privacyUrl_Corvane = "";
    public bool isTest;
    public string appID_test = "";
    public string secretKey_test = "";
    public string bizId_test = "";

    static readonly RunLocal<AuthenticationAsset> m_config = new();
    static readonly RunLocal<bool> isGet = new();

    /// <summary>The resource, loaded by the first call that finds it; null and a warning while it is missing.</summary>
    public static AuthenticationAsset GetConfig()
    {
        if (isGet.Value) return m_config.Value;
        var world = World.Current;
        var config = world == null ? null : BuildResources.For(world).LoadJson<AuthenticationAsset>(ResourcePath);
        if (config == null)
        {
            EngineLog.Warning("未发现实名认证配置文件");
            return null;
        }
        m_config.Value = config;
        isGet.Value = true;
        return config;
    }

    public string GetTermsUrl => isOmbrixUrl ? termsUrl_Ombrix : termsUrl_Corvane;
    public string GetPrivacyUrl => isOmbrixUrl ? privacyUrl_Ombrix : privacyUrl_Corvane;

    /// <summary>The lookup name of a tag's credential set; null for a value outside the table.</summary>
    public static string LookupName(GameTag tag) => tag switch
    {
        GameTag.Lumenra => "lu",
        GameTag.Carrowby => "cby",
        GameTag.Hollinet => "hlnt",
        GameTag.Pimbleton => "pmbt",
        GameTag.通用 => "universal",
        _ => null,
    };

    /// <summary>Registers the settings fetch to run once right after the first scene has been built.</summary>
    public static void InstallStartHook(World world) =>
        world.StartupHooks.Add(StartupPhase.AfterScene, nameof(AuthenticationAsset), OnAfterSceneLoadRuntimeMethod);

    /// <summary>
    /// The remote settings fetch: unless the player is verified, asks the settings service for this product's
    /// credentials; a failed fetch is asked once more, and after a second failure the whole fetch starts again 3 s
    /// later. Only an https address (or a loopback one, for the stand-ins) is asked; the reply's keys are never logged.
    /// </summary>
    public static void OnAfterSceneLoadRuntimeMethod()
    {
        var config = GetConfig();
        if (config == null) return;
        var prefs = World.Current.Prefs;
        if (prefs.HasKey(AuthData.SucKey) || prefs.GetString(AuthData.PiKey, "").Length > 0) return;
        ComplianceEndpoints.WhenReady(endpoints =>
        {
            var url = ComplianceEndpoints.Join(endpoints.SettingsUrl, "/api/get_authentication_setting.php");
            if (!IsTrustedAddress(url))
            {
                EngineLog.Warning("Verification settings not fetched: the settings address is not https");
                return;
            }
            HttpClient.Get(url, first =>
            {
                if (first.isOk) { Apply(config, first.text); return; }
                HttpClient.Get(url, second =>
                {
                    if (second.isOk) Apply(config, second.text);
                    else DelayCallAction.Instance.DelayStart(RetrySeconds, OnAfterSceneLoadRuntimeMethod);
                });
            });
        });
    }

    /// <summary>https, or http on a loopback address (the local stand-ins); anything else is refused.</summary>
    public static bool IsTrustedAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    static void Apply(AuthenticationAsset config, string reply)
    {
        var root = RootName.Read(reply);
        if (root?.data == null || root.data.Count == 0) return;
        var lookup = LookupName(config.netCfg);
        var item = lookup == null ? root.data[0] : root.GetByName(lookup);
        if (item == null)
        {
            Log.i("==get_authentication_setting: no item \"" + lookup + "\"; the defaults stay");
            return;
        }
        Authentication.SetCredentials(item.appID, item.secretKey, item.bizId);
        Log.i("==get_authentication_setting: applied item \"" + item.name + "\"");
    }
}

/// <summary>The settings service's reply: {"data": [items]}.</summary>
public sealed class RootName
{
    public List<DataItem> data;

    /// <summary>The first item of that exact name, or null.</summary>
    public DataItem GetByName(string name) => data?.FirstOrDefault(i => i != null && i.name == name);

    /// <summary>The reply read as a record; null for an empty or unreadable text.</summary>
    public static RootName Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonUtil.ReadAs(typeof(RootName), text) as RootName; }
        catch (Exception) { return null; }
    }
}

/// <summary>One product's credential set.</summary>
public sealed class DataItem
{
    public string name;
    public string appID;
    public string secretKey;
    public string bizId;
}
