using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using HttpClient = Quillmoor.Foundation.HttpClient;

namespace Quillmoor.Cloud;

/// <summary>
/// The time for one credential: one request to the region's time service, or overseas two (the store platform's
/// timestamp endpoint beside it); the first usable answer wins. An answer 10 s or more after the requests went out
/// starts them again once; the second late answer is taken. The callback gets Unix seconds, or 0 once both failed.
/// </summary>
public sealed class CosTime
{
    public const string OverseasRegion = "ap-hongkong";
    const double LateSeconds = 10;

    public int reqCount;
    public Action<int> callBackTime;
    public string m_region;
    public float startTime;
    public int reTryCount = 2;
    // Bumped on each start, so answers of a round that was started again count for nothing.
    int round;

    public void GetTime(string region, Action<int> callBack)
    {
        startTime = Time.realtimeSinceStartup;
        reqCount = 0;
        callBackTime = callBack;
        m_region = region;
        var thisRound = ++round;
        var setting = CosSetting.Current;
        if (region == OverseasRegion)
        {
            Send(setting.en.storeTimeUrl, true, thisRound);
            Send(setting.en.timeUrl, false, thisRound);
        }
        else
        {
            Send(RegionSetting(setting, region).timeUrl, false, thisRound);
        }
    }

    static CosRegionSetting RegionSetting(CosSetting setting, string region) => region == OverseasRegion ? setting.en : setting.cn;

    void Send(string url, bool plainMilliseconds, int thisRound)
    {
        reqCount++;
        HttpClient.Get(url, ret => OnAnswer(ret, plainMilliseconds, thisRound));
    }

    void OnAnswer(HttpRet ret, bool plainMilliseconds, int thisRound)
    {
        if (thisRound != round) return;
        reqCount--;
        var time = ret.isOk ? Parse(ret.text, plainMilliseconds) : 0;
        if (time > 0)
        {
            if (Time.realtimeSinceStartup - startTime >= LateSeconds)
            {
                reTryCount--;
                if (reTryCount > 0)
                {
                    GetTime(m_region, callBackTime);
                    return;
                }
            }
            var callback = callBackTime;
            callBackTime = null;
            callback?.Invoke(time);
            return;
        }
        if (reqCount > 0) return;
        Log.e("CosToken", "get time fail");
        if (!string.IsNullOrEmpty(ret.msg)) CosAnalytics.CosExc("CosTimeError", ret.msg);
        var failed = callBackTime;
        callBackTime = null;
        failed?.Invoke(0);
    }

    /// <summary>The first ten characters of the answer (plain) or of its member "time" (JSON) as seconds; 0 when unreadable.</summary>
    public static int Parse(string text, bool plainMilliseconds)
    {
        string value = text;
        if (!plainMilliseconds)
        {
            try
            {
                using var doc = JsonDocument.Parse(text ?? "");
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("time", out var member)) return 0;
                value = member.ValueKind == JsonValueKind.String ? member.GetString() : member.GetRawText();
            }
            catch (JsonException) { return 0; }
        }
        value = value?.Trim();
        if (value == null || value.Length < 10) return 0;
        return int.TryParse(value[..10], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
    }
}
