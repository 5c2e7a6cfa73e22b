/*
 * Works out which store or platform the game was distributed through and answers feature questions
 * from it. GetChannelID is the way in: it returns the cached id and runs GetChannel first while
 * that is C_None. GetChannel picks a source text and ChannelOf maps it by substring rules, then by
 * exact names. SetChannelID writes the same cache, so a value set there replaces the derived one.
 * The language and platform checks read the current world's device instead.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Foundation.Sdk;

public static partial class Tools
{
    static readonly RunLocal<ChannelID> channelID = new();

    // First match wins; "contains" rules look anywhere in the lower-cased source text.
    static readonly (string part, ChannelID id)[] channelRules =
    [
        (".nearme.gamecenter", ChannelID.C_OPPO),
        (".vivo", ChannelID.C_VIVO),
        (".huawei", ChannelID.C_HuaWei),
        (".mi", ChannelID.C_MI),
        (".tx", ChannelID.C_TX),
        (".uc", ChannelID.C_UC),
        (".mz", ChannelID.C_MZ),
        (".m4399", ChannelID.C_M4399),
        (".m3839", ChannelID.C_M3839),
        (".samsung", ChannelID.C_Samsung),
        (".baidu", ChannelID.C_Baidu),
        (".nubia", ChannelID.C_Nubia),
        (".qihoo", ChannelID.C_Qihoo360),
        (".yyh", ChannelID.C_YYH),
        (".ylh", ChannelID.C_YLH),
        (".aibei", ChannelID.C_TapTap),
        (".tt", ChannelID.C_TapTap),
        (".quick", ChannelID.C_TapTap),
    ];

    /// <summary>
    /// ChannelOf falls back to C_Other, so an unrecognised source is cached too; setting C_None
    /// makes the next read derive again.
    /// </summary>
    public static ChannelID GetChannelID()
    {
        if (channelID.Value == ChannelID.C_None) GetChannel();
        return channelID.Value;
    }

    /// <summary>Derives the channel from the SDK settings' channel name, else the app's package name.</summary>
    public static void GetChannel()
    {
        // Only these two exact, case-sensitive names are used directly; any other, null included,
        // gives way to the package name.
        var name = GamePorts.Platform.ChannelName;
        var source = name == "GooglePlay" || name == "TapTap" ? name : Bridge.GetPackageName();
        channelID.Value = ChannelOf(source);
    }

    internal static ChannelID ChannelOf(string source)
    {
        // Null becomes empty text, which matches no rule and ends as C_Other.
        var s = (source ?? "").ToLowerInvariant();
        // Order decides when several parts occur: "com.x.mi.vivo" gives C_VIVO, because ".vivo" is
        // listed before ".mi".
        foreach (var (part, id) in channelRules)
            if (s.Contains(part, StringComparison.Ordinal)) return id;
        // These names must be the whole text; "taptap" has no dot, so no rule above catches it.
        return s switch
        {
            "taptap" => ChannelID.C_TapTap,
            "&ios&" => ChannelID.C_IOS,
            "googleplay" => ChannelID.C_GooglePlay,
            _ => ChannelID.C_Other,
        };
    }

    public static string GetChannelStr() => GetChannelID().ToString();

    public static void SetChannelID(ChannelID ID)
    {
        channelID.Value = ID;
        EngineLog.Info("-------Set渠道ID:" + (int)ID);
    }

    public static bool IsGooglePlayOrIOS()
    {
        var id = GetChannelID();
        return id == ChannelID.C_GooglePlay || id == ChannelID.C_IOS;
    }

    public static bool IsShowLuckyBtn()
    {
        var id = GetChannelID();
        return id != ChannelID.C_HuaWei && id != ChannelID.C_MI;
    }

    /// <summary>The system language is Chinese or Simplified Chinese; Traditional Chinese does not count.</summary>
    public static bool IsChinese()
    {
        // Without a current world the language is null and the answer is false.
        var lang = World.Current?.Device.Language;
        return lang == SystemLanguage.Chinese || lang == SystemLanguage.ChineseSimplified;
    }

    /// <summary>The running platform's name ("OSX", "Windows", "IOS", "Android", "WebGL"), or null for any other (Linux among them).</summary>
    public static string GetPlatformName() => World.Current?.Device.PlatformName switch
    {
        "OSX" => "OSX",
        "Windows" => "Windows",
        "IOS" or "iOS" => "IOS",
        "Android" => "Android",
        "WebGL" => "WebGL",
        "Desktop" when OperatingSystem.IsWindows() => "Windows",
        "Desktop" when OperatingSystem.IsMacOS() => "OSX",
        _ => null,
    };
}
