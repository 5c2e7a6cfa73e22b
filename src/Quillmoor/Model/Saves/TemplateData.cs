using System.Text.Json.Serialization;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>
/// A key/value save record, {"data": {key: {"Value": text}}}, kept whole in memory and rewritten whole on every
/// change. Keys keep the order they were first added in.
/// </summary>
public class TemplateData : DataBase
{
    [JsonInclude]
    [JsonPropertyName("data")]
    Dictionary<string, ValueItem> data;

    /// <summary>Set when the last write failed, so that the next save writes even an unchanged value.</summary>
    bool unsaved;

    RecordWriter writer;

    /// <summary>Opens the record of a file: its content, or an empty record when there is none (see <see cref="SaveFiles.Open{T}"/>).</summary>
    public static T Create<T>(string fileName) where T : TemplateData, new()
    {
        var record = FileManager.OpenRecord(fileName, json => Readable(JsonUtil.FromJson<T>(json, fileName)), out var state) ?? new T();
        record.m_DataFileName = fileName;
        record.OpenedAs = state;
        record.data ??= new Dictionary<string, ValueItem>(StringComparer.Ordinal);
        return record;
    }

    // A record without its data is no record; a key without its value object would break every later read and write of that key.
    static T Readable<T>(T record) where T : TemplateData => record?.data == null || record.data.ContainsValue(null) ? null : record;

    /// <summary>How the file was found when the record was opened.</summary>
    internal SaveState OpenedAs { get; private set; }

    internal string FileName => m_DataFileName;
    internal int Count => data?.Count ?? 0;
    internal IEnumerable<string> Keys => data?.Keys ?? Enumerable.Empty<string>();

    public string GetData(string key, string defaultValue)
    {
        if (string.IsNullOrEmpty(key) || data == null || !data.TryGetValue(key, out var item)) return defaultValue;
        return item.Value;
    }

    internal bool HasKey(string key) => !string.IsNullOrEmpty(key) && data != null && data.ContainsKey(key);

    /// <summary>Stores a value and rewrites the file; false for an empty key or a failed write.</summary>
    public bool SaveData(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.w("---⚠️警告--保存的Key为空 放弃保存---");
            return false;
        }
        if (data.TryGetValue(key, out var item))
        {
            if (string.Equals(item.Value, value, StringComparison.Ordinal) && !unsaved)
            {
                // Saving an unchanged value is a normal play path (every return to a room does it): no warning.
                Log.i("---⚠️警告--重复保存---" + key);
                return true;
            }
            item.Value = value;
        }
        else data.Add(key, new ValueItem { Value = value });
        return Write();
    }

    public void SaveData() => Write();

    public bool RemoveData(string key, bool isSave)
    {
        if (data == null || string.IsNullOrEmpty(m_DataFileName)) return false;
        var removed = key != null && data.Remove(key);
        if (!removed) Log.w("文件" + m_DataFileName + "不存在删除的KEY:" + key);
        if (isSave) Write();
        return removed;
    }

    /// <summary>Removes the key that comes last, shown first as a floating text (a developer button).</summary>
    public void DeleteLastData()
    {
        if (data == null || data.Count == 0) return;
        var last = data.Keys.Last();
        Feedback.Listener?.ShowFloatingText(last);
        data.Remove(last);
        Write();
    }

    public void Clear(bool isSave)
    {
        data?.Clear();
        if (isSave) Write();
    }

    bool Write()
    {
        writer ??= new RecordWriter();
        var ok = writer.Write(m_DataFileName, data, !Foundation.Sdk.Platform.IsEditor);
        unsaved = !ok;
        return ok;
    }
}

public class Save_SettingData : TemplateData { }
public class Save_GameData : TemplateData { }
public class Save_MissionData : TemplateData { }
public class Save_NegotiateData : TemplateData { }
public class Save_AnalysisData : TemplateData { }
public class Save_AdData : TemplateData { }
public class Save_ClueData : TemplateData { }
public class Save_TipData : TemplateData { }
