namespace Quillmoor.Foundation;

/// <summary>The body of a reply: its bytes and its text.</summary>
public sealed class DownloadHandler
{
    public DownloadHandler(byte[] data, string text)
    {
        this.data = data ?? Array.Empty<byte>();
        this.text = text ?? "";
    }

    public byte[] data { get; }
    /// <summary>Decoded with the charset the reply's content type names, else UTF-8.</summary>
    public string text { get; }
}

/// <summary>The outcome of one <see cref="HttpClient"/> request; the receiver owns it.</summary>
public class HttpRet
{
    /// <summary>0 success, -1 failure.</summary>
    public int code;
    /// <summary>The error text of a failure; empty on success.</summary>
    public string msg = "";
    public string url;
    /// <summary>The reply's body on success; none on failure.</summary>
    public DownloadHandler downloadHandler;

    public HttpRet(string _url, int _code, string _msg)
    {
        url = _url;
        code = _code;
        msg = _msg ?? "";
    }

    public HttpRet(string _url, DownloadHandler _downloadHandler)
    {
        url = _url;
        code = 0;
        msg = "";
        downloadHandler = _downloadHandler;
    }

    public bool isOk => code == 0;

    public string text => downloadHandler == null ? "" : downloadHandler.text;
}
