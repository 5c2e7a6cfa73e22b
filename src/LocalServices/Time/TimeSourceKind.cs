namespace Quillmoor.LocalServices.Time;

/// <summary>The eight HTTP time sources, in the order of the unshuffled source list.</summary>
public enum TimeSourceKind
{
    /// <summary>JSON object, member "serverTime", milliseconds (number).</summary>
    Jd,
    /// <summary>XML, element "t" under "root", seconds.</summary>
    QqVideo,
    /// <summary>JSON object, member "currentTime", milliseconds (number).</summary>
    Suning,
    /// <summary>JSON object, member "t" of the object in "data", milliseconds (string).</summary>
    Taobao,
    /// <summary>Text, the time after the first "=", milliseconds; its address carries the "{0}" placeholder.</summary>
    Hk,
    /// <summary>The maker's time service, first domain: JSON object, member "time", seconds.</summary>
    Ombrix,
    /// <summary>Plain digits, milliseconds.</summary>
    Google,
    /// <summary>The maker's time service, second domain: same reply as <see cref="Ombrix"/>.</summary>
    OmbrixSecond,
}
