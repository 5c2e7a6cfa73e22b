using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Net;

public enum WebMethod { Get, Head, Post }

/// <summary>How a request failed: the server answered with a status of 400 or more, or no usable answer came.</summary>
public enum WebError
{
    None,
    Http,
    /// <summary>No connection, name not found, time-out, a reply cut off or not readable as its text.</summary>
    Network,
}

/// <summary>
/// One HTTP request. It runs off the main thread and completes in the frame loop: <see cref="IsDone"/>, the results and
/// <see cref="Completed"/> all appear in the dispatcher phase of a frame. Certificates are checked as usual. The whole
/// request, reply body included, ends within <see cref="TimeoutSeconds"/>, and a reply body larger than
/// <see cref="MaxReplyBytes"/> (counted after decompression) is refused as a network error.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    public const int DefaultTimeoutSeconds = 30;
    /// <summary>The reply cap unless a request sets its own: enough for any text or JSON answer.</summary>
    public const long DefaultMaxReplyBytes = 256 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    static WebRequest() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    readonly List<KeyValuePair<string, string>> headers = new();
    readonly CancellationTokenSource abort = new();
    Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    volatile float progress;
    bool sent;

    public string Url { get; }
    public WebMethod Method { get; }
    public byte[] Body { get; }
    /// <summary>Whole seconds; 0 or less uses <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>The largest reply body taken, in bytes after decompression; 0 or less uses <see cref="DefaultMaxReplyBytes"/>.</summary>
    public long MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    public bool IsDone { get; private set; }
    /// <summary>Share of the reply received, 0..1 (0 while its size is unknown).</summary>
    public float Progress => IsDone ? 1f : progress;
    /// <summary>The HTTP status, 0 when none came.</summary>
    public int StatusCode { get; private set; }
    public WebError Error { get; private set; }
    public bool IsHttpError => Error == WebError.Http;
    public bool IsNetworkError => Error == WebError.Network;
    public bool TimedOut { get; private set; }
    public bool Succeeded => IsDone && Error == WebError.None;
    /// <summary>What went wrong, null on success.</summary>
    public string ErrorText { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The body as text (the charset of its Content-Type, else UTF-8); null when it could not be read.</summary>
    public string Text { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Runs on the main thread when the request is done.</summary>
    public event Action<WebRequest> Completed;

    WebRequest(string url, WebMethod method, byte[] body, string contentType)
    {
        Url = url;
        Method = method;
        Body = body;
        if (contentType != null) headers.Add(new("Content-Type", contentType));
    }

    public static WebRequest Get(string url) => new(url, WebMethod.Get, null, null);
    public static WebRequest Head(string url) => new(url, WebMethod.Head, null, null);
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, WebMethod.Post, body ?? Array.Empty<byte>(), contentType);
    public static WebRequest Post(string url, string body, string contentType) => Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A form post: the fields URL-encoded in order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", (fields ?? []).Select(f => Uri.EscapeDataString(f.Key ?? "") + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return Post(url, Encoding.ASCII.GetBytes(body), "application/x-www-form-urlencoded");
    }

    /// <summary>Adds a header; headers go out in the order they were set. A GET may carry a Content-Type.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || sent) return this;
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value ?? ""));
        return this;
    }

    public WebRequest SetTimeout(int seconds) { TimeoutSeconds = seconds; return this; }

    public WebRequest SetMaxReplyBytes(long bytes) { MaxReplyBytes = bytes; return this; }

    /// <summary>Starts the request; its end is delivered through the current world's dispatcher.</summary>
    public WebRequest Send()
    {
        if (sent) return this;
        sent = true;
        var world = World.Current;
        var dispatcher = world?.Dispatcher;
        var seconds = TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds;
        // The time limit starts with the send.
        var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), world?.Timeouts ?? TimeProvider.System);
        _ = Task.Run(async () =>
        {
            var r = await Run(timeout, seconds).ConfigureAwait(false);
            if (dispatcher != null) dispatcher.Enqueue(() => Finish(r));
            else Finish(r);
        });
        return this;
    }

    /// <summary>Stops a running request; it ends as a network error.</summary>
    public void Abort()
    {
        if (!IsDone) abort.Cancel();
    }

    sealed class Outcome
    {
        public int Status;
        public WebError Error;
        public bool TimedOut;
        public string ErrorText;
        public byte[] Bytes = Array.Empty<byte>();
        public string Text;
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    }

    static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
        "Content-Range", "Content-Disposition", "Expires", "Last-Modified", "Allow",
    };

    HttpRequestMessage Build()
    {
        var method = Method switch { WebMethod.Head => HttpMethod.Head, WebMethod.Post => HttpMethod.Post, _ => HttpMethod.Get };
        var msg = new HttpRequestMessage(method, Url);
        if (Body != null) msg.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in headers)
        {
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            if (ContentHeaders.Contains(name))
            {
                // A GET with a Content-Type needs an empty body to carry it.
                msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.Remove(name);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else msg.Headers.TryAddWithoutValidation(name, value);
        }
        return msg;
    }

    async Task<Outcome> Run(CancellationTokenSource timeoutSource, int seconds)
    {
        var o = new Outcome();
        using var timeout = timeoutSource;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
        try
        {
            using var msg = Build();
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            o.Status = (int)resp.StatusCode;
            foreach (var h in resp.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) o.Headers[h.Key] = string.Join(", ", h.Value);
            o.Bytes = await ReadBody(resp, linked.Token).ConfigureAwait(false);
            if (o.Status >= 400)
            {
                o.Error = WebError.Http;
                o.ErrorText = $"HTTP/{resp.Version} {o.Status} {resp.ReasonPhrase}";
            }
            var (text, bad) = Decode(o.Bytes, resp.Content.Headers.ContentType);
            o.Text = text;
            if (bad != null && o.Error == WebError.None)
            {
                o.Error = WebError.Network;
                o.ErrorText = bad;
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail(o, $"Request timed out after {seconds} s.");
            o.TimedOut = true;
        }
        catch (OperationCanceledException)
        {
            Fail(o, "Request aborted.");
        }
        catch (Exception e)
        {
            Fail(o, e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message);
        }
        return o;
    }

    static void Fail(Outcome o, string text)
    {
        o.Error = WebError.Network;
        o.ErrorText = text;
        o.Status = 0;
        o.Bytes = Array.Empty<byte>();
        o.Text = null;
    }

    sealed class ReplyTooLargeException(long cap) : IOException($"The reply is larger than {cap} bytes.");

    async Task<byte[]> ReadBody(HttpResponseMessage resp, CancellationToken token)
    {
        var cap = MaxReplyBytes > 0 ? MaxReplyBytes : DefaultMaxReplyBytes;
        var length = resp.Content.Headers.ContentLength;
        if (length > cap) throw new ReplyTooLargeException(cap);
        await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The announced length only sizes the first buffer, and never past 1 MiB: a peer cannot make us reserve more than it sends.
        using var ms = length is > 0 ? new MemoryStream((int)Math.Min(length.Value, 1 << 20)) : new MemoryStream();
        var buffer = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n <= 0) break;
            total += n;
            if (total > cap) throw new ReplyTooLargeException(cap);
            ms.Write(buffer, 0, n);
            if (length is > 0) progress = Math.Min(1f, total / (float)length.Value);
        }
        if (length is { } expected && total < expected)
            throw new IOException($"The reply was cut off after {total} of {expected} bytes.");
        return ms.ToArray();
    }

    static bool IsTextual(string mediaType)
    {
        if (string.IsNullOrEmpty(mediaType)) return true;
        var m = mediaType.ToLowerInvariant();
        return m.StartsWith("text/") || m.Contains("json") || m.Contains("xml") || m.Contains("javascript") || m == "application/x-www-form-urlencoded";
    }

    /// <summary>The body as text; a text body that is not valid in its charset gives the reason as the second value.</summary>
    static (string text, string bad) Decode(byte[] bytes, MediaTypeHeaderValue type)
    {
        if (bytes.Length == 0) return ("", null);
        var charset = type?.CharSet?.Trim('"', ' ');
        Encoding strict;
        try
        {
            strict = string.IsNullOrEmpty(charset)
                ? new UTF8Encoding(false, true)
                : Encoding.GetEncoding(charset, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        catch (ArgumentException)
        {
            EngineLog.Warning($"Web reply in unknown charset \"{charset}\"; read as UTF-8.");
            strict = new UTF8Encoding(false, true);
        }
        var span = bytes.AsSpan();
        if (strict is UTF8Encoding && span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        try { return (strict.GetString(span), null); }
        catch (DecoderFallbackException)
        {
            var lenient = Encoding.GetEncoding(strict.WebName).GetString(span);
            return IsTextual(type?.MediaType) ? (lenient, $"The reply is not valid {strict.WebName} text.") : (lenient, null);
        }
    }

    void Finish(Outcome o)
    {
        StatusCode = o.Status;
        Error = o.Error;
        TimedOut = o.TimedOut;
        ErrorText = o.ErrorText;
        Bytes = o.Bytes;
        Text = o.Text;
        responseHeaders = o.Headers;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"Web request {WithoutQuery(Url)} completion: {e}"); }
    }

    public string GetResponseHeader(string name) => name != null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => $"{Method} {WithoutQuery(Url)}";

    /// <summary>The address without its query and fragment, which may carry secrets; for logs.</summary>
    public static string WithoutQuery(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}

/// <summary>The plain text download: is-done, text, error and progress.</summary>
public sealed class TextDownload : IAsyncOperation
{
    readonly WebRequest request;

    TextDownload(WebRequest request) { this.request = request; }

    public static TextDownload Start(string url, int timeoutSeconds = WebRequest.DefaultTimeoutSeconds) =>
        new(WebRequest.Get(url).SetTimeout(timeoutSeconds).Send());

    public bool IsDone => request.IsDone;
    public float Progress => request.Progress;
    /// <summary>The text, empty until done or on an error.</summary>
    public string Text => request.Succeeded ? request.Text ?? "" : "";
    /// <summary>Null on success.</summary>
    public string Error => request.IsDone ? request.ErrorText : null;
    public WebRequest Request => request;
}
