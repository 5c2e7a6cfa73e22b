using Quillmoor.LocalServices.Time;

namespace Quillmoor.LocalServices.Cloud;

/// <summary>
/// The cloud's stand-ins on one loopback host: the token service, the object store (one bucket, its objects in
/// <paramref name="folder"/>) and the maker's time service ("/time/ombrix", and "/time/google" for the store
/// platform's plain timestamp), all on one clock.
/// </summary>
public sealed class CloudStandIns : IAsyncDisposable
{
    public CloudStandIns(string folder, string tag, string key, string bucket, string region, ServiceClock clock = null)
    {
        Clock = clock ?? new ServiceClock();
        var keys = new SessionKeys();
        Tokens = new TokenService(keys, tag, key, Clock);
        Store = new ObjectStore(keys, folder, bucket, region, Clock);
        Time = new TimeService(Clock);
        Host = new LocalServiceHost(Tokens, Store, Time);
    }

    public ServiceClock Clock { get; }
    public TokenService Tokens { get; }
    public ObjectStore Store { get; }
    public TimeService Time { get; }
    public LocalServiceHost Host { get; }

    public Task StartAsync(CancellationToken cancellationToken = default) => Host.StartAsync(cancellationToken);

    public string TokenUrl => Host.Url(TokenService.Path).ToString();
    public string TimeUrl => TimeSourcePaths.Url(Host.BaseUrl, TimeSourceKind.Ombrix);
    public string StoreTimeUrl => TimeSourcePaths.Url(Host.BaseUrl, TimeSourceKind.Google);
    /// <summary>The store's service address: the host itself, buckets as the first path segment.</summary>
    public string StoreUrl => Host.BaseUrl.GetLeftPart(UriPartial.Authority);

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
