namespace Quillmoor.LocalServices.Time;

/// <summary>
/// Where each time source lives on the host. All stand-ins share one loopback host, so the client's settings map
/// each of these paths to the parser of its kind:
/// <code>
/// Jd           /time/jd            serverTime parser
/// QqVideo      /time/qqvideo       root/t parser
/// Suning       /time/suning        currentTime parser
/// Taobao       /time/taobao        data.t parser
/// Hk           /time/hk?a={0}      text after "=" parser ("{0}" is filled in by the client)
/// Ombrix       /time/ombrix        time parser
/// Google       /time/google        plain digits parser
/// OmbrixSecond /time/ombrix2       time parser
/// </code>
/// </summary>
public static class TimeSourcePaths
{
    public static IReadOnlyList<TimeSourceKind> All { get; } = Enum.GetValues<TimeSourceKind>();

    /// <summary>The route path, without a query.</summary>
    public static string Path(TimeSourceKind kind) => kind switch
    {
        TimeSourceKind.Jd => "/time/jd",
        TimeSourceKind.QqVideo => "/time/qqvideo",
        TimeSourceKind.Suning => "/time/suning",
        TimeSourceKind.Taobao => "/time/taobao",
        TimeSourceKind.Hk => "/time/hk",
        TimeSourceKind.Ombrix => "/time/ombrix",
        TimeSourceKind.Google => "/time/google",
        TimeSourceKind.OmbrixSecond => "/time/ombrix2",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The path as a source setting holds it: the observatory kind keeps its "{0}" placeholder.</summary>
    public static string SettingPath(TimeSourceKind kind) =>
        kind == TimeSourceKind.Hk ? Path(kind) + "?a={0}" : Path(kind);

    /// <summary>The source address on a host, as the client's source list takes it.</summary>
    public static string Url(Uri baseUrl, TimeSourceKind kind) =>
        baseUrl.GetLeftPart(UriPartial.Authority) + SettingPath(kind);

    /// <summary>All eight source addresses on a host, in the order of the unshuffled source list.</summary>
    public static IReadOnlyList<string> Urls(Uri baseUrl) => All.Select(kind => Url(baseUrl, kind)).ToArray();
}
