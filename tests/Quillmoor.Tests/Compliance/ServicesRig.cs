using Quillmoor.Compliance;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Compliance;

namespace Quillmoor.Tests.Compliance;

/// <summary>
/// A compliance world whose services are the loopback stand-ins: the verification proxy, the settings service and
/// the holiday calendar, all on one host, with the proxy's clock and the game's trusted clock at the same instant.
/// The settings resource carries <see cref="App"/>'s credentials.
/// </summary>
public sealed class ServicesRig : IDisposable
{
    public static readonly DateTimeOffset Instant = new(2026, 3, 6, 12, 30, 0, TimeSpan.Zero);
    public static readonly ProxyApp App = new("0f1e2d3c4b5a69788796a5b4c3d2e1f0", "00112233445566778899aabbccddeeff", "1234567890");
    public static readonly ProxyApp Remote = new("aa11bb22cc33dd44ee55ff6677889900", "ffeeddccbbaa99887766554433221100", "0987654321");
    public static readonly ProxyApp Testing = new("abababababababababababababababab", "cdcdcdcdcdcdcdcdcdcdcdcdcdcdcdcd", "5555555555");

    public ComplianceWorld W { get; }
    public Tests.Foundation.FoundationWorld T => W.T;
    public ServiceClock Clock { get; } = ServiceClock.Fixed(Instant);
    public VerificationProxy Proxy { get; }
    public SettingsService Settings { get; } = new();
    public HolidayService Holidays { get; } = new();
    public LocalServiceHost Host { get; }
    public RigHost Device { get; }

    public ServicesRig(bool isTest = false, string asset = null, string settings = ComplianceWorld.Settings)
    {
        Flow.ChapterFixture.Register();
        W = new ComplianceWorld(settings).WithTemplates();
        W.WriteResource("AuthenticationAsset.json", asset ?? Asset(isTest));
        Proxy = new VerificationProxy(Clock, App, Remote, Testing);
        Device = new RigHost(T.World);
        AndroidJavaClassMgr.Install(T.World, Device);
        Host = new LocalServiceHost(Proxy, Settings, Holidays);
        Host.StartAsync().GetAwaiter().GetResult();
        GetServerTime.NTPServerTime = Instant.ToUnixTimeSeconds();
        var origin = Host.BaseUrl.ToString().TrimEnd('/');
        ComplianceEndpoints.Current = new ComplianceEndpoints
        {
            CheckUrl = origin, QueryUrl = origin, TestUrl = origin, SettingsUrl = origin, HolidayUrl = origin,
        };
    }

    public static string Asset(bool isTest, int netCfg = 99) => $$"""
        {"netCfg":{{netCfg}},"appID":"{{App.AppId}}","secretKey":"{{App.SecretKey}}","bizId":"{{App.BizId}}","isOmbrixUrl":true,
         "termsUrl_Ombrix":"https://quillmoor.example/terms.html","privacyUrl_Ombrix":"https://quillmoor.example/privacy.html",
         "termsUrl_Corvane":"https://corvane.example/terms.html","privacyUrl_Corvane":"https://corvane.example/privacy.html",
         "isTest":{{(isTest ? "true" : "false")}},"appID_test":"{{Testing.AppId}}","secretKey_test":"{{Testing.SecretKey}}","bizId_test":"{{Testing.BizId}}"}
        """;

    /// <summary>Moves the proxy's clock and the game's trusted clock to <paramref name="instant"/>.</summary>
    public void SetTime(DateTimeOffset instant)
    {
        Clock.Offset = instant - Instant;
        GetServerTime.NTPServerTime = instant.ToUnixTimeSeconds() - GetServerTime.ElapsedWholeSeconds;
    }

    /// <summary>Steps frames until the condition holds (the stand-ins answer on their own threads).</summary>
    public void Until(Func<bool> done, double seconds = 30) => T.StepUntil(done, seconds);

    public void Dispose()
    {
        Host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        W.Dispose();
    }
}

/// <summary>The host class of the rig's device: the permissions it declares, and what the game asked of it.</summary>
public sealed class RigHost(Quillmoor.Engine.Scene.World world) : OffAndroidAppUtils
{
    public string Declared = "android.permission.READ_PHONE_STATE,android.permission.WRITE_EXTERNAL_STORAGE,android.permission.READ_EXTERNAL_STORAGE";
    public readonly List<string> Requested = new();
    public readonly List<string> Pages = new();

    public override string getPermisions() => Declared;
    public override void requestPermissions(string permissions) => Requested.Add(permissions);
    public override void ShowWeb(string url) => Pages.Add(url);
    public override void exitGame() => world.App.Quit();
}
