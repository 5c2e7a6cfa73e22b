using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>Publisher editions.</summary>
public enum PlatformEnum
{
    VELK = 0,
    IOS_cn = 1,
    IOS_GP = 2,
    Wexo_cn = 3,
    Other = 4,
}

/// <summary>For which platform, channel and edition this build was made, and whether it runs in developer mode.</summary>
public class Platform
{
    static readonly RunLocal<bool> _IsDebug = new(), isCheck = new();
    static readonly RunLocal<bool> isWexoOverseas = new(), isVelk = new();
    static readonly RunLocal<PlatformEnum> _platformEnum = new();

    // This is the desktop build: no Android, no iOS, no editor.
    public static bool IsAndroid => false;
    public static bool IsEditor => false;
    public static bool IsiOS => false;
    public static bool IsWebGL => false;
    public static bool IsVELKQuick => false;
    public static bool IsBugly => true;
    public static bool IsTalkingData => true;
    public static bool IsUmeng => false;
    public static bool IsBeacon => false;
    public static bool IsWexo => false;

    /// <summary>The channel is Google Play; asked again on every read.</summary>
    public static bool IsGooglePlay => Tools.GetChannelID() == ChannelID.C_GooglePlay;

    public static bool IsRuntimeAndroid => World.Current?.Device.PlatformName == "Android";

    /// <summary>Developer mode, worked out on first read and kept for the run.</summary>
    public static bool IsDebug
    {
        get
        {
            if (isCheck.Value) return _IsDebug.Value;
            _IsDebug.Value = BuildSetting.IsDB;
            var dev = Tools.IsDev();
            isCheck.Value = true;
            _IsDebug.Value = dev;
            return dev;
        }
    }

    public static bool IsWexo_overseas { get => isWexoOverseas.Value; set => isWexoOverseas.Value = value; }
    public static bool IsVelk { get => isVelk.Value; set => isVelk.Value = value; }

    public static PlatformEnum PlatformEnum
    {
        get => _platformEnum.Value;
        set
        {
            EngineLog.Info(string.Format("==设置PlatformEnum:{0}", value));
            _platformEnum.Value = value;
        }
    }
}
