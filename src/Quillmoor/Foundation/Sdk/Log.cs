using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The foundation's logger, callable from any thread. Info lines appear in developer mode or while the hidden
/// switch "ForceOpenLog" is on; warnings and errors always. The tagged form is "==[tag]==:  message".
/// </summary>
public class Log
{
    public const string ForceOpenLogKey = "ForceOpenLog";
    const string Tagged = "==[{0}]==:  {1}";

    static readonly RunLocal<bool> _ForceOpenLog = new();

    /// <summary>Registers the start hook that reads the stored switch (and the developer flag) before the first scene.</summary>
    public static void InstallStartHook(World world) =>
        world.StartupHooks.Add(StartupPhase.BeforeScene, nameof(Log), () =>
        {
            _ = ForceOpenLog;
            _ = Tools.IsDev();
        });

    /// <summary>The hidden log switch; reading it refreshes the cached state from the preferences.</summary>
    public static bool ForceOpenLog
    {
        get
        {
            var on = (World.Current?.Prefs.GetInt(ForceOpenLogKey, 0) ?? 0) > 0;
            _ForceOpenLog.Value = on;
            return on;
        }
        set
        {
            World.Current?.Prefs.SetInt(ForceOpenLogKey, value ? 1 : 0);
            _ForceOpenLog.Value = value;
        }
    }

    public static void i(string message, bool isForce = false) => i((object)message, isForce);

    public static void i(object message, bool isForce = false)
    {
        if (Tools.IsDev() || isForce || _ForceOpenLog.Value) EngineLog.Info(message?.ToString());
    }

    public static void i(string tag, object message)
    {
        if (Tools.IsDev() || _ForceOpenLog.Value) EngineLog.Info(string.Format(Tagged, tag, message));
    }

    public static void w(object message) => EngineLog.Warning(message?.ToString());
    public static void w(string tag, object message) => EngineLog.Warning(string.Format(Tagged, tag, message));
    public static void e(object message) => EngineLog.Error(message?.ToString());
    public static void e(string tag, object message) => EngineLog.Error(string.Format(Tagged, tag, message));

    public static void report(object message)
    {
        if (Platform.IsDebug) e(message);
    }
}
