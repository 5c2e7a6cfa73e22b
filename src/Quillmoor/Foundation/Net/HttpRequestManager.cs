using System.Collections;
using System.Globalization;
using Quillmoor.Engine.Net;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>The kept node "HttpRequestManager": a text GET that stops waiting after 10 s, and a HEAD that reads the server's clock.</summary>
public sealed class HttpRequestManager : Component
{
    public const float WaitSeconds = 10f;
    public const int HeadTimeout = 10;
    public const string OverTime = "OverTime!";

    static readonly RunLocal<HttpRequestManager> instance = new();
    static readonly DateTime ChinaEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public static HttpRequestManager Instance
    {
        get
        {
            if (instance.Value == null) instance.Value = KeptHost.Create<HttpRequestManager>("HttpRequestManager");
            return instance.Value;
        }
    }

    /// <summary>
    /// Downloads the text of <paramref name="URL"/>. A failure, or no answer within 10 s, reaches
    /// <paramref name="FinishCallBack"/> as the error text only when <paramref name="FailedDefaultInit"/> is set.
    /// </summary>
    public void Request(string URL, Action<string> FinishCallBack, bool FailedDefaultInit = false, Action FailedRequest = null) =>
        StartRoutine(IRequest(URL, FinishCallBack, FailedDefaultInit));

    IEnumerator IRequest(string url, Action<string> finish, bool failedDefaultInit)
    {
        var timer = 0f;
        var download = TextDownload.Start(url);
        string error;
        while (true)
        {
            error = download.Error;
            timer += World.Time.DeltaTime;
            if (download.IsDone || !string.IsNullOrEmpty(error)) break;
            // Only the waiting stops; the download itself runs on.
            if (timer > WaitSeconds)
            {
                error = OverTime;
                break;
            }
            yield return null;
        }
        if (download.IsDone && string.IsNullOrEmpty(error))
        {
            finish?.Invoke(download.Text);
            yield break;
        }
        Log.i("Request Server Failled : " + error + " url:" + UrlText.ForLog(url));
        if (failedDefaultInit) finish?.Invoke(error);
    }

    /// <summary>The server's "Date" header as seconds since 1970-01-01 08:00 in the device's time; 0 when there is none.</summary>
    public void GetServerTime(string url, Action<long> FinishCallBack) => StartRoutine(IGetServerTime(url, FinishCallBack));

    IEnumerator IGetServerTime(string url, Action<long> finish)
    {
        var request = WebRequest.Head(url).SetTimeout(HeadTimeout).Send();
        yield return request;
        var date = request.GetResponseHeader("Date");
        if (request.IsDone && DateTime.TryParse(date, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
        {
            var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), World.DeviceClock.LocalZone);
            var result = (long)Math.Round((local - ChinaEpoch).TotalSeconds, MidpointRounding.ToEven);
            Log.w("----RequestServerTime-----:" + result);
            finish?.Invoke(result);
        }
        else finish?.Invoke(0);
    }
}

/// <summary>Makes the one component of a kept node, as the kept managers of this folder do.</summary>
internal static class KeptHost
{
    public static T Create<T>(string nodeName) where T : Component, new()
    {
        try
        {
            if (World.Current == null) throw new InvalidOperationException("no world is running");
            var node = new Node(nodeName) { Persistent = true };
            return node.AddComponent<T>();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning($"{typeof(T).Name}: its object could not be made ({e.Message}). It seems to be placed on an object of the scene by hand; remove it from the scene.");
            return null;
        }
    }
}
