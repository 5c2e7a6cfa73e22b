using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Amazon.S3;
using Quillmoor.LocalServices.Cloud;

namespace Quillmoor.LocalServices.Tests.Cloud;

/// <summary>
/// The token service and the object store on one loopback host, each on its own clock, with an S3 client of the
/// real SDK that can be made to change its requests after signing them.
/// </summary>
internal sealed class CloudRig : IAsyncDisposable
{
    public const string Tag = "rig-tag";
    public const string Key = "Rig0Key1Rig2Key3";
    public const string Bucket = "rig-bucket";
    public const string Region = "ap-chengdu";

    public SessionKeys Keys { get; } = new();
    public ServiceClock TokenClock { get; } = new();
    public ServiceClock StoreClock { get; } = new();
    public TokenService Tokens { get; }
    public ObjectStore Store { get; }
    public LocalServiceHost Host { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("qm-store-").FullName;

    public CloudRig()
    {
        Tokens = new TokenService(Keys, Tag, Key, TokenClock);
        Store = new ObjectStore(Keys, Folder, Bucket, Region, StoreClock);
        Host = new LocalServiceHost(Tokens, Store);
    }

    public Task StartAsync() => Host.StartAsync();

    /// <summary>The credential text the game sends for a path at a time (now by default).</summary>
    public static string Credential(string path, long? time = null, string tag = Tag, string key = Key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var t = time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(tag + ":" + t + ":" + path), PaddingMode.PKCS7));
    }

    public static byte[] Body(string action, string credential) =>
        Encoding.UTF8.GetBytes(new JsonObject { ["action"] = action, ["credential"] = credential }.ToJsonString());

    /// <summary>Session credentials straight from the token service, for a path and "get" or "put".</summary>
    public SessionCredential Issue(string path, string action)
    {
        var reply = Tokens.Answer(Body(action, Credential(path)));
        Assert.Equal(0, (int)reply["err_code"]);
        return new SessionCredential((string)reply["secretid"], (string)reply["secretkey"], (string)reply["token"], (long)reply["expire_time"]);
    }

    /// <summary>A client of the real SDK signing with <paramref name="credential"/>; <paramref name="tamper"/> may change each request after signing.</summary>
    public AmazonS3Client Client(SessionCredential credential, Func<HttpRequestMessage, Task> tamper = null) =>
        new(new SessionAWSCredentials(credential.AccessKeyId, credential.SecretKey, credential.Token), new AmazonS3Config
        {
            ServiceURL = Host.BaseUrl.GetLeftPart(UriPartial.Authority),
            ForcePathStyle = true,
            AuthenticationRegion = Region,
            MaxErrorRetry = 0,
            Timeout = TimeSpan.FromSeconds(30),
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            HttpClientFactory = new TamperingFactory(tamper),
        });

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch { /* best effort */ }
    }

    private sealed class TamperingFactory(Func<HttpRequestMessage, Task> tamper) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) =>
            new(new Tamper(tamper) { InnerHandler = new SocketsHttpHandler { UseProxy = false } });

        public override bool UseSDKHttpClientCaching(IClientConfig clientConfig) => false;
        public override bool DisposeHttpClientsAfterUse(IClientConfig clientConfig) => true;
        public override string GetConfigUniqueString(IClientConfig clientConfig) => Guid.NewGuid().ToString();
    }

    private sealed class Tamper(Func<HttpRequestMessage, Task> tamper) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (tamper != null) await tamper(request);
            return await base.SendAsync(request, cancellationToken);
        }
    }

    public static async Task<HttpStatusCode> StatusOf(Func<Task> call)
    {
        try
        {
            await call();
            return HttpStatusCode.OK;
        }
        catch (AmazonS3Exception e)
        {
            return e.StatusCode;
        }
    }
}
