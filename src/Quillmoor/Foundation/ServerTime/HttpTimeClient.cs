using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// One time sample per call from the HTTP time sources, taken in a shuffled order fixed for the run; the result
/// reaches the callback on the main thread.
/// </summary>
public static partial class HttpTimeClient
{
    public const string ChineseSkipText = "==Chinese is not request google";

    static readonly RunLocal<string[]> sorted = new();
    static readonly RunLocal<int> next = new();

    /// <summary>The sources in the order of this run; none before the first request.</summary>
    public static string[] sortUrls => sorted.Value;

    /// <summary>The next entry of <see cref="sortUrls"/> to ask.</summary>
    public static int index => next.Value;

    /// <summary>Asks the next source of the shuffled list, whoever calls.</summary>
    public static void GetHttpTimeAsync(Action<ReqTimeResult> callback)
    {
        sorted.Value ??= Tools.RandomSort(TimeSourceSettings.Current.HttpSources.ToArray());
        var urls = sorted.Value;
        if (urls.Length == 0)
        {
            callback?.Invoke(new ReqTimeResult("==URL [  ] Request Error! no time source is set", ""));
            return;
        }
        var url = urls[next.Value % urls.Length];
        next.Value = (next.Value + 1) % urls.Length;
        RequestParseTime.RequestTimeAsync(url, callback);
    }

    /// <summary>One request to one source.</summary>
    public sealed partial class RequestParseTime
    {
        public long reqTimeStamp;
        public Action<ReqTimeResult> _action;
        /// <summary>The address actually asked, placeholder filled in.</summary>
        public string _url;

        public static void RequestTimeAsync(string url, Action<ReqTimeResult> callback) => new RequestParseTime().RequestTime(url, callback);

        void RequestTime(string url, Action<ReqTimeResult> callback)
        {
            _action = callback;
            _url = url ?? "";
            // A fresh number each time, so that no cache answers.
            if (_url.Contains("{0}")) _url = _url.Replace("{0}", (World.Current?.Random.Range(0, 10000) ?? Random.Shared.Next(10000)).ToString());
            if (TimeSourceSettings.Current.FormatOf(_url) == TimeFormat.Google && Tools.IsChinese())
            {
                _action?.Invoke(new ReqTimeResult(ChineseSkipText, _url));
                return;
            }
            HttpClient.Get(_url, OnReply);
        }

        void OnReply(HttpRet ret)
        {
            if (ret.code == 0)
            {
                reqTimeStamp = ParseText(_url, ret.text);
                if (reqTimeStamp > 0)
                {
                    _action?.Invoke(new ReqTimeResult(reqTimeStamp, _url));
                    return;
                }
            }
            _action?.Invoke(new ReqTimeResult("==URL [ " + _url + " ] Request Error! " + ret.msg, _url));
        }
    }
}
