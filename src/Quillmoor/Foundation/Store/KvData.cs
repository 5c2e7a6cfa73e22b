using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// Values written both to the preferences and to the key-value database. Until the database is open the
/// preferences answer alone. Reading a long or float stored nowhere gives 0, whatever the default.
/// </summary>
public static class KvData
{
    static Prefs Prefs => World.Current.Prefs;

    public static void SetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        SqlMgr.Instance.SetInt(key, value);
    }

    /// <summary>Stores <paramref name="defaultValue"/> (the value to store) under the key.</summary>
    public static void SetString(string key, string defaultValue)
    {
        Prefs.SetString(key, defaultValue);
        SqlMgr.Instance.SetString(key, defaultValue);
    }

    public static void SetLong(string key, long defaultValue)
    {
        Prefs.SetString(key, defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SqlMgr.Instance.SetLong(key, defaultValue);
    }

    public static void SetFloat(string key, float defaultValue)
    {
        Prefs.SetString(key, defaultValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        SqlMgr.Instance.SetFloat(key, defaultValue);
    }

    public static int GetInt(string key, int defaultValue)
    {
        var v = SqlMgr.Instance.GetInt(key, defaultValue);
        return v == defaultValue ? Prefs.GetInt(key, defaultValue) : v;
    }

    public static string GetString(string key, string defaultValue)
    {
        var v = SqlMgr.Instance.GetString(key, defaultValue);
        return string.IsNullOrEmpty(v) ? Prefs.GetString(key, defaultValue) : v;
    }

    public static long GetLong(string key, long defaultValue)
    {
        var v = SqlMgr.Instance.GetLong(key, defaultValue);
        return v == defaultValue ? Prefs.GetString(key, "0").ToLong(0) : v;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var v = SqlMgr.Instance.GetFloat(key, defaultValue);
        return v == defaultValue ? Prefs.GetString(key, "0").ToFloat(0) : v;
    }

    public static bool HasKey(string key) => SqlMgr.Instance.HasKey(key) || Prefs.HasKey(key);

    /// <summary>The stored JSON text read as a T; null when nothing is stored.</summary>
    public static T GetString<T>(string key)
    {
        var text = GetString(key, "");
        return string.IsNullOrEmpty(text) ? default : JsonUtil.FromJson<T>(text, typeof(T).Name);
    }
}
