using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Compliance;

/// <summary>
/// The compliance flow's own settings, the resource "Cfg/ComplianceSettings" inside the build: the record key of the
/// identity record (also the cloud token's key), the services' addresses, the market's time zone, the minors' notice page and the developer
/// buttons' synthetic identities. No key lives in code: a build for real services ships its own resource.
/// </summary>
public sealed class ComplianceSettings
{
    public const string ResourcePath = "Cfg/ComplianceSettings";

    /// <summary>16 ASCII letters and digits; its UTF-8 bytes are the AES-128 key of "ombrix.data".</summary>
    public string recordKey;
    /// <summary>The market's offset from UTC in minutes: the minors' gate reads hour, weekday and age in it.</summary>
    public int marketUtcOffsetMinutes = 8 * 60;
    /// <summary>The minors' notice page (<c>NonageRequest.m_Url1</c> when the template leaves it empty).</summary>
    public string nonageNoticeUrl = "";
    /// <summary>The fixed test device id of the behaviour report in test mode (32 lower-case letters and digits).</summary>
    public string testDeviceId = "";
    public string adultTestName = "", adultTestIdNumber = "", minorTestName = "", minorTestIdNumber = "";
    /// <summary>The services' addresses (origins such as "https://host"): the verification proxy's check, query
    /// and test endpoints, the settings service and the holiday service. A host with stand-ins replaces them.</summary>
    public string checkUrl = "", queryUrl = "", testUrl = "", settingsUrl = "", holidayUrl = "";

    static readonly RunLocal<ComplianceSettings> loaded = new();

    /// <summary>The settings of this run; a build without the resource gets empty ones (and no record key).</summary>
    public static ComplianceSettings Current
    {
        get
        {
            var value = loaded.Value;
            if (value != null) return value;
            var world = World.Current;
            value = (world == null ? null : BuildResources.For(world).LoadJson<ComplianceSettings>(ResourcePath)) ?? new ComplianceSettings();
            loaded.Value = value;
            return value;
        }
        set => loaded.Value = value;
    }

    /// <summary>The record key, or null when the build's key is missing or not 16 bytes.</summary>
    public static string RecordKey
    {
        get
        {
            var key = Current.recordKey;
            return key != null && System.Text.Encoding.UTF8.GetByteCount(key) == 16 ? key : null;
        }
    }

    public TimeSpan MarketOffset => TimeSpan.FromMinutes(marketUtcOffsetMinutes);
}
