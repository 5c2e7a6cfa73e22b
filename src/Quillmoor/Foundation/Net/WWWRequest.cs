using System.Collections;
using Quillmoor.Engine.Net;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>A plain text GET run as a routine on the caller's node, which it keeps for the rest of the run.</summary>
public sealed class WWWRequest : Component
{
    protected override void Start() => Node.Persistent = true;

    /// <summary>Hands the reply's text to <paramref name="onReadResult"/>, also after a failure (then usually empty).</summary>
    public IEnumerator IRequest(string url, Action<string> onReadResult)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var download = TextDownload.Start(url);
        yield return download;
        onReadResult?.Invoke(download.Text);
        if (!string.IsNullOrEmpty(download.Error))
            Log.w(string.Format("Version update request warning : www {0}", download.Error));
    }
}
