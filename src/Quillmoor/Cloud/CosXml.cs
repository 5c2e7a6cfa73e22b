using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Cloud;

/// <summary>The storage client's settings (<c>cosXmlConfig</c>).</summary>
public sealed class CosXmlConfig
{
    /// <summary>The store's service address; https, except a loopback stand-in.</summary>
    public string endpoint = "";
    public string region = "";
    public bool isHttps = true;
    /// <summary>The client's request log; on only in developer mode, and it never shows a credential.</summary>
    public bool debugLog;
    public int timeoutSeconds = 15;
    public long maxObjectBytes = 16L << 20;
}

/// <summary>How one storage request ended.</summary>
public enum CosOutcome
{
    Success,
    /// <summary>An answer that is not a success and carries no error.</summary>
    Unsuccessful,
    /// <summary>The request did not complete on this side: no connection, time-out, a cut-off or refused body.</summary>
    ClientError,
    /// <summary>The store answered with an error.</summary>
    ServerError,
}

/// <summary>The result of one storage request, as the runners map it.</summary>
public sealed record CosXmlResult(CosOutcome Outcome, int HttpStatus = 0, string HttpMessage = "", int ErrorCode = 0,
    string ServiceErrorCode = "", string ErrorText = "", string Text = "");

/// <summary>
/// The shared storage client: S3, path-style, at the configured service address. Each operation signs with its
/// own session credentials (<see cref="With"/>); the connections are shared through the one configuration. Its
/// calls run off the main thread and return a <see cref="CosXmlResult"/>; they never throw.
/// </summary>
public sealed class CosXmlServer
{
    readonly AmazonS3Config config;
    readonly CosXmlConfig settings;

    public CosXmlServer(CosXmlConfig settings)
    {
        this.settings = settings;
        config = new AmazonS3Config
        {
            ServiceURL = settings.endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = settings.region,
            IgnoreConfiguredEndpointUrls = true,
            Timeout = TimeSpan.FromSeconds(Math.Max(1, settings.timeoutSeconds)),
            MaxErrorRetry = 1,
            DisableLogging = !settings.debugLog,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
    }

    public CosXmlConfig Settings => settings;

    /// <summary>A session of the client signing with one operation's credentials.</summary>
    public CosXmlSession With(CosArgs token) =>
        new(this, new AmazonS3Client(new SessionAWSCredentials(token.secretid, token.secretkey, token.token), config));

    internal TimeSpan Limit => TimeSpan.FromSeconds(Math.Max(1, settings.timeoutSeconds) * 3 + 5);

    internal void Debug(string tag, string text)
    {
        if (settings.debugLog) Log.i(tag, text);
    }
}

/// <summary>One operation's requests, signed with that operation's credentials only.</summary>
public sealed class CosXmlSession : IDisposable
{
    const int BufferSize = 81920;
    readonly CosXmlServer server;
    readonly AmazonS3Client client;

    internal CosXmlSession(CosXmlServer server, AmazonS3Client client)
    {
        this.server = server;
        this.client = client;
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// Downloads the object into a temporary file beside <paramref name="folder"/>/<paramref name="fileName"/> and
    /// moves it into place only once it is whole: a cut-off, an empty object or one past the size limit leaves the
    /// file that was there as it was.
    /// </summary>
    public Task<CosXmlResult> GetObject(string bucket, string key, string folder, string fileName, Action<long, long> progress) =>
        Run("CosGetData", "GET " + CosRedact.ObjectKey(key), async cancel =>
        {
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, fileName);
            var temp = Path.Combine(folder, "." + fileName + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
            try
            {
                using var response = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key }, cancel);
                if (!IsSuccess(response.HttpStatusCode)) return Unsuccessful(response.HttpStatusCode);
                // A store that announces no length is read up to the limit.
                var total = response.ContentLength;
                var max = server.Settings.maxObjectBytes;
                if (total == 0) return Refused("the object is empty");
                if (total > max) return Refused("the object is larger than " + max + " bytes");
                long done = 0;
                // Readable by the owner only, like every file the game writes (the identity record among them).
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                await using (var output = new FileStream(temp, options))
                {
                    var buffer = new byte[BufferSize];
                    int n;
                    while ((n = await response.ResponseStream.ReadAsync(buffer, cancel)) > 0)
                    {
                        done += n;
                        if (total > 0 && done > total) return Refused("the object is longer than announced");
                        if (done > max) return Refused("the object is larger than " + max + " bytes");
                        await output.WriteAsync(buffer.AsMemory(0, n), cancel);
                        progress?.Invoke(done, total);
                    }
                    if (done == 0) return Refused("the object is empty");
                    if (total > 0 && done != total) return Refused("the download ended after " + done + " of " + total + " bytes");
                    output.Flush(true);
                }
                File.Move(temp, target, true);
                return new CosXmlResult(CosOutcome.Success, (int)response.HttpStatusCode, Text: "GET " + CosRedact.ObjectKey(key) + " " + total + " bytes");
            }
            finally
            {
                if (File.Exists(temp)) TryDelete(temp);
            }
        });

    public Task<CosXmlResult> PutObject(string bucket, string key, string filePath, Action<long, long> progress) =>
        Run("CosPutData", "PUT " + CosRedact.ObjectKey(key), async cancel =>
        {
            var info = new FileInfo(filePath ?? "");
            if (!info.Exists) return Refused("no file to upload");
            if (info.Length == 0) return Refused("the file to upload is empty");
            if (info.Length > server.Settings.maxObjectBytes) return Refused("the file to upload is larger than " + server.Settings.maxObjectBytes + " bytes");
            var request = new PutObjectRequest
            {
                BucketName = bucket,
                Key = key,
                FilePath = filePath,
                UseChunkEncoding = false,
                ContentType = "application/octet-stream",
            };
            if (progress != null) request.StreamTransferProgress = (_, e) => progress(e.TransferredBytes, e.TotalBytes);
            var response = await client.PutObjectAsync(request, cancel);
            return IsSuccess(response.HttpStatusCode)
                ? new CosXmlResult(CosOutcome.Success, (int)response.HttpStatusCode, Text: "PUT " + CosRedact.ObjectKey(key) + " " + info.Length + " bytes")
                : Unsuccessful(response.HttpStatusCode);
        });

    public Task<CosXmlResult> HeadObject(string bucket, string key) =>
        Run("CosHeadData", "HEAD " + CosRedact.ObjectKey(key), async cancel =>
        {
            var response = await client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = key }, cancel);
            return IsSuccess(response.HttpStatusCode)
                ? new CosXmlResult(CosOutcome.Success, (int)response.HttpStatusCode, Text: "HEAD " + CosRedact.ObjectKey(key) + " " + response.ContentLength + " bytes")
                : Unsuccessful(response.HttpStatusCode);
        });

    async Task<CosXmlResult> Run(string tag, string what, Func<CancellationToken, Task<CosXmlResult>> request)
    {
        using var limit = new CancellationTokenSource(server.Limit);
        CosXmlResult result;
        try
        {
            result = await request(limit.Token).ConfigureAwait(false);
        }
        catch (AmazonS3Exception e) when (e.StatusCode != 0)
        {
            result = new CosXmlResult(CosOutcome.ServerError, (int)e.StatusCode, e.StatusCode.ToString(), 0,
                e.ErrorCode ?? "", ServerText(e));
        }
        catch (Exception e)
        {
            result = new CosXmlResult(CosOutcome.ClientError, 0, "", -1, "", ClientText(e));
        }
        server.Debug(tag, what + " -> " + result.Outcome + " " + result.HttpStatus);
        return result;
    }

    static bool IsSuccess(HttpStatusCode status) => (int)status is >= 200 and < 300;

    static CosXmlResult Unsuccessful(HttpStatusCode status) =>
        new(CosOutcome.Unsuccessful, (int)status, status.ToString());

    static CosXmlResult Refused(string why) => new(CosOutcome.ClientError, 0, "", -1, "", why);

    // A HEAD error has no body: the status says what happened.
    static string ServerText(AmazonS3Exception e) =>
        string.IsNullOrEmpty(e.Message) ? e.StatusCode.ToString() : e.Message;

    static string ClientText(Exception e) => e switch
    {
        OperationCanceledException => "the store did not answer in time",
        _ => e.GetBaseException().Message,
    };

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort */ }
    }
}
