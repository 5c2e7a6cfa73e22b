/*
 * Downloads a file into memory and then writes it to disk in one go. Down records a DownModel per
 * address and starts the routine of the first one on the kept node. That routine copies the
 * request's progress into the model on each pass, and callers poll it through GetProcess. The
 * model's request field is the link between the running routine and StopDown.
 */
using System.Collections;
using Quillmoor.Engine.Net;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>One-file downloads on the kept node "[OSDK_DownRequest]"; only the first download ever runs.</summary>
public sealed class DownRequest : Component
{
    static readonly RunLocal<DownRequest> instance = new();

    public readonly Dictionary<string, DownModel> dic = new();
    public DownModel nowDowning;

    public static DownRequest Instance
    {
        get
        {
            // The node is made on first use, and later calls share it with its dictionary and
            // current download.
            if (instance.Value == null) instance.Value = KeptHost.Create<DownRequest>("[OSDK_DownRequest]");
            return instance.Value;
        }
    }

    /// <summary>Queues a download of <paramref name="URL"/> to <paramref name="savePath"/>; a known address is ignored.</summary>
    public void Down(string URL, string savePath, Action<bool> FinishCallBack = null)
    {
        // Nothing in this class removes entries, so an address stays known after its download has
        // ended, even when it failed.
        if (URL == null || dic.ContainsKey(URL)) return;
        var model = new DownModel { url = URL, savePath = savePath ?? "" };
        if (nowDowning == null)
        {
            nowDowning = model;
            StartRoutine(model.StartDown());
        }
        dic.Add(URL, model);
    }

    public float GetProcess() => nowDowning == null ? 0f : nowDowning.GetProcess();

    public void NextDown() { }
}

public sealed class DownModel
{
    public string url = "";
    public string savePath = "";
    /// <summary>0 to 1.</summary>
    public float process;
    public WebRequest request;

    /// <summary>The largest file a download takes.</summary>
    public const long MaxBytes = 64L << 20;

    public IEnumerator StartDown()
    {
        // The limit is 64 × 1,048,576 = 67,108,864 bytes.
        request = WebRequest.Get(url).SetMaxReplyBytes(MaxBytes).Send();
        // The null test matters because StopDown can clear the field while the routine waits at
        // the yield.
        while (request != null && !request.IsDone)
        {
            process = request.Progress;
            yield return null;
        }
        // Null here means the download was stopped, so nothing is saved and the progress stays at
        // 0.
        if (request == null) yield break;
        // Set before the result is checked, so 1 means the request has ended, not that a file was
        // saved.
        process = 1f;
        if (request.Error == WebError.None) Save(request.Bytes);
        else Log.w("==[DownRequest]==[" + UrlText.ForLog(url) + "] error:" + request.ErrorText);
        request = null;
    }

    // A failed download leaves an earlier file at the path as it was.
    void Save(byte[] bytes)
    {
        try
        {
            // The full path gives even a bare file name a folder. An empty path throws
            // ArgumentException, which is caught below and logged.
            var folder = Path.GetDirectoryName(Path.GetFullPath(savePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(savePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.e("==[DownRequest]== cannot write " + savePath + ": " + e.Message);
        }
    }

    public float GetProcess() => process;

    public void StopDown()
    {
        // Abort needs the request, so it comes before the field is cleared; the waiting routine
        // then finds null and leaves without writing.
        request?.Abort();
        request = null;
        process = 0f;
        url = "";
        savePath = "";
    }
}
