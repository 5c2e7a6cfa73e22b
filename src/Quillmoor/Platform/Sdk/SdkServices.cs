using Quillmoor.Engine.Scene;

namespace Quillmoor.Platform;

/// <summary>
/// The platform's SDKs as one world service: the ad mediation, the analytics services, the crash reporter and the
/// store platform's host class. A host installs the ones it has before the scene; a missing one is a service this
/// device does not carry: it is not started and what would go to it is dropped.
/// </summary>
public sealed class SdkServices
{
    public IMediationSdk Mediation { get; set; }
    /// <summary>The main analytics service.</summary>
    public IAnalyticsService Analytics { get; set; }
    /// <summary>The second event-analytics service.</summary>
    public IEventAnalyticsService Events { get; set; }
    public ICrashReporter Crashes { get; set; }
    /// <summary>The store platform's login and anti-addiction host class.</summary>
    public IStoreHost Store { get; set; }

    public static SdkServices For(World world) => world?.GetOrAddService(static () => new SdkServices()) ?? new SdkServices();
    public static SdkServices Current => For(World.Current);
}
