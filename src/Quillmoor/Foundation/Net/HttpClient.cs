/*
 * Sends a GET or POST and reports the outcome through a callback. The static methods go through
 * Create, which puts the call's data on a new node; Start then calls Run, which picks the routine
 * for the kind of request. All kinds end up in Attempt, which sends, waits, and either reports or
 * calls Run again. The fields hold everything a second attempt needs, and reRequest decides
 * whether there is one.
 */
using System.Collections;
using Quillmoor.Engine.Net;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>
/// One HTTP request on its own node "HttpClient": a GET (15 s) or a POST (30 s), retried once at once after a
/// failure, its one result handed to the callback on the main thread. The node goes away with the result.
/// </summary>
public sealed class HttpClient : Component
{
    public enum ReqType { Get = 0, Post = 1 }

    public const int GetTimeout = 15;
    public const int PostTimeout = 30;

    /// <summary>
    /// Kept because each attempt builds a new request from these fields. The headers and the body
    /// are held by reference, so a change the caller makes before a retry goes out with it.
    /// </summary>
    string m_url;
    Dictionary<string, string> m_headers;
    Action<HttpRet> m_callBack;
    ReqType m_reqType;
    byte[] m_postData;
    WebForm m_WWWForm;
    Routine m_routine;
    /// <summary>
    /// Counts failed attempts: 1 leads to the retry, 2 ends the request.
    /// </summary>
    int reRequest;

    public static void Get(string url, Action<HttpRet> callBack, Dictionary<string, string> headers = null) =>
        Create(url, callBack, headers, ReqType.Get, null, null);

    /// <summary>Posts the bytes as they are.</summary>
    public static void Post(string url, byte[] postData, Action<HttpRet> callBack, Dictionary<string, string> headers = null) =>
        Create(url, callBack, headers, ReqType.Post, postData, null);

    public static void Post(string url, WebForm form, Action<HttpRet> callBack, Dictionary<string, string> headers = null) =>
        Create(url, callBack, headers, ReqType.Post, null, form);

    static void Create(string url, Action<HttpRet> callBack, Dictionary<string, string> headers, ReqType kind, byte[] body, WebForm form)
    {
        // The fields are filled only after AddComponent returns, so this relies on Start running
        // later than that.
        var client = new Node("HttpClient").AddComponent<HttpClient>();
        client.m_url = url;
        client.m_headers = headers;
        client.m_callBack = callBack;
        client.m_reqType = kind;
        client.m_postData = body;
        client.m_WWWForm = form;
    }

    protected override void Start() => Run();

    /// <summary>Starts one attempt, stopping the one that runs.</summary>
    public void Run()
    {
        // On a retry the call comes from inside the old attempt, which ends itself right after Run
        // returns.
        if (m_routine != null && m_routine.IsRunning) StopRoutine(m_routine);
        // The form case must stand before the plain POST case, which would match it too.
        m_routine = m_reqType switch
        {
            ReqType.Post when m_WWWForm != null => StartRoutine(IPostForm()),
            ReqType.Post => StartRoutine(IPost()),
            ReqType.Get => StartRoutine(IGet()),
            _ => null,
        };
    }

    /// <summary>
    /// Not an iterator itself: the request is built as soon as this is called, but is sent only
    /// when the routine takes its first step in Attempt.
    /// </summary>
    IEnumerator IGet()
    {
        var request = WebRequest.Get(m_url).SetTimeout(GetTimeout);
        // The caller's headers replace the defaults and aren't merged with them: passing one
        // header of your own means neither default is set here.
        if (m_headers != null) AddHeaders(request, m_headers);
        else request.SetHeader("Content-Type", "application/json;charset=utf-8").SetHeader("Accept", "application/json");
        return Attempt(request);
    }

    /// <summary>
    /// A null body is sent as an empty one.
    /// </summary>
    IEnumerator IPost() => Attempt(WithPostHeaders(WebRequest.Post(m_url, m_postData ?? Array.Empty<byte>(), null)));

    IEnumerator IPostForm() => Attempt(WithPostHeaders(WebRequest.PostForm(m_url, m_WWWForm.Fields)));

    WebRequest WithPostHeaders(WebRequest request)
    {
        if (m_headers != null) AddHeaders(request, m_headers);
        else request.SetHeader("Content-Type", "application/json");
        return request.SetTimeout(PostTimeout);
    }

    static void AddHeaders(WebRequest request, Dictionary<string, string> headers)
    {
        foreach (var (name, value) in headers) request.SetHeader(name, value);
    }

    IEnumerator Attempt(WebRequest request)
    {
        request.Send();
        // Hands the request to the routine runner, and the code below reads its result once the
        // routine resumes.
        yield return request;

        if (request.Error == WebError.None)
        {
            // Comes before the callback, so an exception thrown there can't skip the removal of
            // the node.
            Node.Destroy(Node);
            m_callBack?.Invoke(new HttpRet(m_url, new DownloadHandler(request.Bytes, request.Text)));
            yield break;
        }

        var error = request.ErrorText ?? "";
        // A GET logs each failed attempt, so up to two lines; a POST logs only the last one,
        // further down.
        if (m_reqType == ReqType.Get) Log.w("==[TovexWebRequest IGet]==[" + UrlText.ForLog(m_url) + "] error:" + error);
        reRequest++;
        // After the first failure the count goes from 0 to 1 and Run starts again without a pause
        // or a callback. After the second it is 2, and the code falls through to the failure
        // report.
        if (reRequest == 1)
        {
            Run();
            yield break;
        }
        if (m_reqType == ReqType.Post) Log.w("==[TovexWebRequest IPost]==[" + UrlText.ForLog(m_url) + "] error:" + error);
        Node.Destroy(Node);
        // A failure reaches the callback too, with -1 and the error text of the last attempt.
        m_callBack?.Invoke(new HttpRet(m_url, -1, error));
    }
}
