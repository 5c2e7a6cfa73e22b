namespace Quillmoor.Foundation;

/// <summary>Owns the one open key-value database; calls without an open store or with an empty key do nothing.</summary>
public sealed class SqlMgr : Singleton<SqlMgr>
{
    public SqlData playerData;

    SqlMgr() { }

    /// <summary>Closes the current store, if any, and opens and loads the database again.</summary>
    public void Init()
    {
        Clear();
        playerData = new SqlData();
        playerData.LoadData();
    }

    public void Clear()
    {
        playerData?.Close();
        playerData = null;
    }

    bool Ready(string key) => playerData != null && !string.IsNullOrEmpty(key);

    /// <summary>Stores a value; <paramref name="done"/> hears on the main thread whether the file took it (false at once without a store).</summary>
    public void SetString(string key, string values, Action<bool> done = null) { if (Ready(key)) playerData.SetValue_String(key, values, done); else done?.Invoke(false); }
    public void SetInt(string key, int value, Action<bool> done = null) { if (Ready(key)) playerData.SetValue_Int(key, value, done); else done?.Invoke(false); }
    public void SetLong(string key, long value, Action<bool> done = null) { if (Ready(key)) playerData.SetValue_Long(key, value, done); else done?.Invoke(false); }
    public void SetFloat(string key, float value, Action<bool> done = null) { if (Ready(key)) playerData.SetValue_Float(key, value, done); else done?.Invoke(false); }

    public string GetString(string key, string defaultValue) => Ready(key) ? playerData.GetValue_String(key, defaultValue) : defaultValue;
    public int GetInt(string key, int defaultValue) => Ready(key) ? playerData.GetValue_Int(key, defaultValue) : defaultValue;
    public long GetLong(string key, long defaultValue) => Ready(key) ? playerData.GetValue_Long(key, defaultValue) : defaultValue;
    public float GetFloat(string key, float defaultValue) => Ready(key) ? playerData.GetValue_Float(key, defaultValue) : defaultValue;

    public void DeleteValue(string keys) { if (Ready(keys)) playerData.DeleteValue(keys); }
    public bool HasKey(string key) => Ready(key) && playerData.ContainsKey(key);
}
