using System.Collections;
using System.Globalization;
using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The trusted clock. It starts from the device's UTC time, then takes two HTTP samples and one SNTP sample and
/// accepts a time as soon as two of them agree within 100 s; a mismatch is reported and the sampling starts over.
/// "Now" is <see cref="NTPServerTime"/> plus the whole real seconds since start. An accepted sample is stored less
/// the seconds that had passed when it arrived, so now equals the sample at its arrival however long the clock
/// waited for the network. Main thread only.
/// </summary>
public static class GetServerTime
{
    public const string UtcOffsetKey = "utcOffset";
    public const string MismatchEvent = "服务器时间异常";
    public const string TriggerKey = "触发条件";
    public const string HttpMismatch = "HTTP时间对比异常";
    public const string HttpNtpMismatch = "HTTP_NTP时间对比异常";
    /// <summary>Two samples agree when they are less than this many seconds apart.</summary>
    public const long AgreeWithin = 100;
    public const float RetrySeconds = 1.0f;

    static readonly RunLocal<bool> haveNetWork = new(), isGetServerTime = new(), init = new();
    static readonly RunLocal<long> serverTime = new(), http1 = new(), http2 = new(), ntp = new();
    static readonly RunLocal<long> arrived1 = new(), arrived2 = new();
    static readonly RunLocal<bool> restartPending = new();
    static readonly RunLocal<int> utcOffset = new();
    static readonly RunLocal<int> error1 = new(() => -1), error2 = new(() => -1), error3 = new(() => -1);

    /// <summary>The network was found reachable; the SDK facade's network check writes it too.</summary>
    public static bool HaveNetWork { get => haveNetWork.Value; set => haveNetWork.Value = value; }
    /// <summary>The clock's base in Unix seconds: the device seed before acceptance, the accepted sample after.</summary>
    public static long NTPServerTime { get => serverTime.Value; set => serverTime.Value = value; }
    public static bool IsGetServerTime { get => isGetServerTime.Value; set => isGetServerTime.Value = value; }
    /// <summary>The device's offset from UTC in seconds, kept in the preference "utcOffset".</summary>
    public static int UTC_Offset { get => utcOffset.Value; set => utcOffset.Value = value; }
    public static int ServerTimeErrorCode1 { get => error1.Value; set => error1.Value = value; }
    public static int ServerTimeErrorCode2 { get => error2.Value; set => error2.Value = value; }
    public static int ServerTimeErrorCode3 { get => error3.Value; set => error3.Value = value; }
    public static bool isInit { get => init.Value; set => init.Value = value; }
    /// <summary>Samples of the current cycle in Unix seconds; 0 is no sample.</summary>
    public static long HttpTime1 { get => http1.Value; set => http1.Value = value; }
    public static long HttpTime2 { get => http2.Value; set => http2.Value = value; }
    public static long ntpTime { get => ntp.Value; set => ntp.Value = value; }

    public static string ErrorCode => ServerTimeErrorCode1 + "_" + ServerTimeErrorCode2 + "_" + ServerTimeErrorCode3;

    /// <summary>Whole real seconds since the application started, as "now" counts them.</summary>
    internal static long ElapsedWholeSeconds => (long)Math.Floor(World.Current?.Time.RealTime ?? 0);

    /// <summary>Registers the start of the clock before the first scene.</summary>
    public static void InstallStartHook(World world) =>
        world.StartupHooks.Add(StartupPhase.BeforeScene, nameof(GetServerTime), OnBeforeSceneLoadRuntimeMethod);

    public static void OnBeforeSceneLoadRuntimeMethod() => DataStandardTime();

    /// <summary>Starts the clock once a run.</summary>
    public static void DataStandardTime()
    {
        if (isInit) return;
        var world = World.Current;
        if (world == null) return;
        isInit = true;
        IsGetServerTime = false;
        var seed = LocalTime();
        NTPServerTime = seed - ElapsedWholeSeconds;

        var offset = world.Prefs.GetInt(UtcOffsetKey, 0);
        // A positive stored offset stays; anything else is taken from the device at every start, half hours included.
        if (offset < 1)
        {
            offset = (int)world.DeviceClock.LocalZone.GetUtcOffset(world.DeviceClock.UtcNow).TotalSeconds;
            world.Prefs.SetInt(UtcOffsetKey, offset);
        }
        UTC_Offset = offset;

        var local = Tools.GetDateTime(seed, true).ToString(DataTimeExtensionConst.DateTimeFormatString, CultureInfo.InvariantCulture);
        Log.i("==本地时间:== " + seed + "   [" + local + "] 时区:" + UTC_Offset + " (" + UTC_Offset / 3600 + "小时)");
        StartCoroutineHttpTime();
    }

    /// <summary>The device's UTC time in Unix seconds, rounded to the nearest.</summary>
    public static long LocalTime()
    {
        var clock = World.Current?.DeviceClock;
        var utc = clock?.UtcNow ?? DateTime.UtcNow;
        var whole = Math.DivRem(utc.Ticks - DataTimeExtensionConst.TiksUtc1970, TimeSpan.TicksPerSecond, out var rest);
        if (rest > TimeSpan.TicksPerSecond / 2 || (rest == TimeSpan.TicksPerSecond / 2 && (whole & 1) == 1)) whole++;
        return whole;
    }

    /// <summary>The device reports some internet reachability.</summary>
    public static bool HaveNetWork1 => World.Current?.Device.InternetReachable ?? false;

    /// <summary>Starts the fetch routine on the SDK facade's node.</summary>
    public static void StartCoroutineHttpTime()
    {
        var node = GamePorts.Platform.SdkObject;
        if (node == null) return;
        node.GetOrAddComponent<ServerTimeRoutines>().StartRoutine(IEGetHttpTime());
    }

    static IEnumerator IEGetHttpTime()
    {
        while (!HaveNetWork1) yield return null;
        HaveNetWork = true;
        while (TimeSourceSettings.IsArriving) yield return null;
        GetHttpTime();
        GetHttpTime();
        GetNtpTime();
    }

    public static void GetHttpTime() => HttpTimeClient.GetHttpTimeAsync(OnHttpTime);

    public static void GetNtpTime() => NTPTimeClient.GetTimeAsync(OnNtpTime, false);

    /// <summary>A time outside the plausible window counts as no answer, with a line.</summary>
    static bool Refused(ReqTimeResult result)
    {
        if (result.code != 0) return true;
        if (TimeSourceSettings.Current.IsPlausible(result.reqTime)) return false;
        Log.i("==" + HostOf(result.url) + " gave an implausible time: " + result.reqTime);
        return true;
    }

    static void OnHttpTime(ReqTimeResult result)
    {
        if (Refused(result))
        {
            // The next call asks the next source.
            DelayCallAction.Instance?.DelayStart(RetrySeconds, GetHttpTime);
            return;
        }
        Log.i(string.Format("==={0} : {1}", HostOf(result.url), result.reqTime));
        if (HttpTime1 == 0)
        {
            HttpTime1 = result.reqTime;
            arrived1.Value = ElapsedWholeSeconds;
        }
        else if (HttpTime2 == 0)
        {
            HttpTime2 = result.reqTime;
            arrived2.Value = ElapsedWholeSeconds;
        }
        CheckTime();
    }

    static void OnNtpTime(ReqTimeResult result)
    {
        if (Refused(result))
        {
            DelayCallAction.Instance?.DelayStart(RetrySeconds, GetNtpTime);
            return;
        }
        ntpTime = result.reqTime;
        CheckTime();
    }

    /// <summary>Accepts the first HTTP sample that agrees with another; on a mismatch starts a new cycle 1 s later.</summary>
    public static void CheckTime()
    {
        if (IsGetServerTime) return;
        var mismatch = false;
        if (HttpTime1 >= 1 && HttpTime2 >= 1)
        {
            if (Agree(HttpTime1, HttpTime2)) Accept(HttpTime1, arrived1.Value);
            else
            {
                Report(HttpMismatch);
                ServerTimeErrorCode1 = 1;
                mismatch = true;
            }
        }
        if (HttpTime1 >= 1 && !IsGetServerTime && ntpTime >= 1)
        {
            if (Agree(HttpTime1, ntpTime)) Accept(HttpTime1, arrived1.Value);
            else
            {
                Report(HttpNtpMismatch);
                ServerTimeErrorCode2 = 2;
                mismatch = true;
            }
        }
        if (HttpTime2 >= 1 && !IsGetServerTime && ntpTime >= 1)
        {
            if (Agree(HttpTime2, ntpTime)) Accept(HttpTime2, arrived2.Value);
            else
            {
                Report(HttpNtpMismatch);
                ServerTimeErrorCode3 = 3;
                mismatch = true;
            }
        }
        if (!IsGetServerTime && mismatch)
        {
            HttpTime1 = HttpTime2 = ntpTime = 0;
            // Late samples of a cycle can find mismatches of their own; one waiting restart serves them all, else
            // every cycle would start several and the requests would multiply while the sources disagree.
            if (restartPending.Value) return;
            restartPending.Value = true;
            DelayCallAction.Instance?.DelayStart(RetrySeconds, () =>
            {
                restartPending.Value = false;
                StartCoroutineHttpTime();
            });
        }
    }

    static bool Agree(long a, long b) => Math.Abs(a - b) < AgreeWithin;

    static void Accept(long sample, long arrivedAt)
    {
        NTPServerTime = sample - arrivedAt;
        SetGetTime();
    }

    static void Report(string trigger) =>
        GamePorts.Platform.OnEvent(MismatchEvent, new Dictionary<string, object> { [TriggerKey] = trigger });

    /// <summary>Marks the time accepted and records the install day.</summary>
    public static void SetGetTime()
    {
        IsGetServerTime = true;
        Tools.InstallDay();
    }

    static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : url;
}

/// <summary>Carries the clock's fetch routine on the SDK facade's node.</summary>
internal sealed class ServerTimeRoutines : Component
{
}
