namespace Quillmoor.Foundation.Sdk;

/// <summary>How a time source writes the time, and so which parser reads it.</summary>
public enum TimeFormat
{
    /// <summary>No known source: nothing is read.</summary>
    None,
    /// <summary>JSON, member "serverTime".</summary>
    Jd,
    /// <summary>XML, the first readable element "t" under "root".</summary>
    QqVideo,
    /// <summary>JSON, member "currentTime".</summary>
    Suning,
    /// <summary>JSON, member "t" of the object in "data".</summary>
    Taobao,
    /// <summary>Text after the first "=".</summary>
    Hk,
    /// <summary>JSON, member "time" (both domains of the maker's service).</summary>
    Ombrix,
    /// <summary>Plain digits; the app store's endpoint, never asked on a Chinese device.</summary>
    Google,
}

/// <summary>An SNTP server; the port is 123 unless a stand-in says otherwise.</summary>
public sealed record NtpServer(string Host, int Port = NtpServer.DefaultPort)
{
    public const int DefaultPort = 123;

    /// <summary>"host", or "host:port" off the standard port.</summary>
    public override string ToString() => Port == DefaultPort ? Host : Host + ":" + Port;
}

/// <summary>Where the trusted clock takes its samples: eight HTTP time sources and the SNTP walk list.</summary>
public sealed record TimeSourceSettings
{
    static readonly ArrivingSettings<TimeSourceSettings> settings = new();

    /// <summary>The settings of this run: the public sources unless a test or the host set others.</summary>
    public static TimeSourceSettings Current
    {
        get => settings.Value ?? Public;
        set => settings.Value = value;
    }

    /// <summary>
    /// Settings still being made (services starting beside the window): the clock takes no sample until they have
    /// arrived. A null or failed result leaves the settings as they were.
    /// </summary>
    public static void Arriving(Task<TimeSourceSettings> arriving) => settings.Arriving(arriving);

    /// <summary>Whether the settings given to <see cref="Arriving"/> are still on their way.</summary>
    public static bool IsArriving => settings.IsArriving;

    /// <summary>The source addresses in the order of the unshuffled list; "{0}" is filled with a random number.</summary>
    public IReadOnlyList<string> HttpSources { get; init; } = Array.Empty<string>();

    /// <summary>Parser by source address (scheme, host, port and path; the query does not count). Asked before <see cref="ParserByHost"/>.</summary>
    public IReadOnlyDictionary<string, TimeFormat> ParserByAddress { get; init; } = new Dictionary<string, TimeFormat>();

    /// <summary>Parser by host name, the rule for the public sources.</summary>
    public IReadOnlyDictionary<string, TimeFormat> ParserByHost { get; init; } = new Dictionary<string, TimeFormat>();

    /// <summary>The SNTP servers in walk order.</summary>
    public IReadOnlyList<NtpServer> NtpServers { get; init; } = Array.Empty<NtpServer>();

    /// <summary>How long one SNTP query waits for its reply; tests shorten it.</summary>
    internal int NtpReceiveTimeoutMs { get; init; } = 4000;

    /// <summary>How far past the build's day a source's time may lie.</summary>
    public const int PlausibleYears = 5;

    /// <summary>The earliest time a source may give, in Unix seconds: the day before the game was built.</summary>
    public long EarliestPlausible { get; init; } = BuildInfo.Day.AddDays(-1).ToUnixTimeSeconds();

    /// <summary>The latest time a source may give, in Unix seconds: <see cref="PlausibleYears"/> after the build.</summary>
    public long LatestPlausible { get; init; } = BuildInfo.Day.AddYears(PlausibleYears).ToUnixTimeSeconds();

    public bool IsPlausible(long unixSeconds) => unixSeconds >= EarliestPlausible && unixSeconds <= LatestPlausible;

    /// <summary>Sources on hosts of one's own (the loopback stand-ins): each address with the format it answers in.</summary>
    public static TimeSourceSettings For(IEnumerable<(string Url, TimeFormat Format)> sources, IEnumerable<NtpServer> ntpServers)
    {
        var list = sources.ToList();
        var byAddress = new Dictionary<string, TimeFormat>(StringComparer.OrdinalIgnoreCase);
        foreach (var (url, format) in list)
        {
            var key = AddressKey(url);
            if (key != null) byAddress[key] = format;
        }
        return new TimeSourceSettings
        {
            HttpSources = list.Select(s => s.Url).ToArray(),
            ParserByAddress = byAddress,
            NtpServers = ntpServers.ToArray(),
        };
    }

    /// <summary>The parser of a requested address: by address first, then by host; <see cref="TimeFormat.None"/> for an unknown one.</summary>
    public TimeFormat FormatOf(string url)
    {
        var key = AddressKey(url);
        if (key == null) return TimeFormat.None;
        if (ParserByAddress.TryGetValue(key, out var format)) return format;
        var host = new Uri(key).Host;
        foreach (var (name, f) in ParserByHost)
            if (string.Equals(name, host, StringComparison.OrdinalIgnoreCase)) return f;
        return TimeFormat.None;
    }

    static string AddressKey(string url)
    {
        var bare = UrlText.ForLog(url);
        return Uri.TryCreate(bare, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)
            ? uri.GetLeftPart(UriPartial.Path).TrimEnd('/')
            : null;
    }

    /// <summary>
    /// The public sources. The maker's own time service has no public address here; its two entries use reserved
    /// names that never resolve until the build names the real domains.
    /// </summary>
    public static TimeSourceSettings Public { get; } = new()
    {
        HttpSources =
        [
            "https://a.jd.com/ajax/queryServerData.html",
            "https://vv.video.qq.com/checktime?otype=xml",
            "https://f.m.suning.com/api/ct.do",
            "https://api.m.taobao.com/rest/api3.do?api=mtop.common.getTimestamp",
            "https://www.hko.gov.hk/cgi-bin/gts/time5a.pr?a={0}",
            "https://time.ombrix.example/time_json.php",
            "https://play.googleapis.com/play/log/timestamp",
            "https://time2.ombrix.example/time_json.php",
        ],
        ParserByHost = new Dictionary<string, TimeFormat>(StringComparer.OrdinalIgnoreCase)
        {
            ["a.jd.com"] = TimeFormat.Jd,
            ["vv.video.qq.com"] = TimeFormat.QqVideo,
            ["f.m.suning.com"] = TimeFormat.Suning,
            ["api.m.taobao.com"] = TimeFormat.Taobao,
            ["www.hko.gov.hk"] = TimeFormat.Hk,
            ["time.ombrix.example"] = TimeFormat.Ombrix,
            ["play.googleapis.com"] = TimeFormat.Google,
            ["time2.ombrix.example"] = TimeFormat.Ombrix,
        },
        NtpServers = new[]
        {
            "cn.pool.ntp.org", "ntp.aliyun.com", "time1.cloud.tencent.com", "asia.pool.ntp.org", "stdtime.gov.hk",
            "hk.pool.ntp.org", "tw.pool.ntp.org", "ntp.ix.ru", "sgp.ntp.org.cn", "ntp.ntsc.ac.cn",
            "ntp1.aliyun.com", "ntp2.aliyun.com", "time.windows.com", "time.nist.gov", "europe.pool.ntp.org",
            "oceania.pool.ntp.org", "south-america.pool.ntp.org", "pool.ntp.org", "ntp.ntsc.ac.cn", "time.apple.com",
            "time.google.com",
        }.Select(h => new NtpServer(h)).ToArray(),
    };
}
