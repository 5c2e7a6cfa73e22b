using System.Text.Json;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Foundation;

/// <summary>Objects to JSON text and back, with the game's mapping (see <see cref="JsonMapping"/>).</summary>
public static class JsonUtil
{
    /// <summary>The JSON of <paramref name="obj"/>, compact unless pretty printing is asked and not forced off; empty for null.</summary>
    public static string ToJson(object obj, bool prettyPrint = false, string fileName = "", bool isforceFormatNone = false)
    {
        if (obj == null)
        {
            EngineLog.Warning("--------JsonUtil.ToJson object is NULL--------");
            return "";
        }
        var options = prettyPrint && !isforceFormatNone ? JsonMapping.Indented : JsonMapping.Compact;
        try
        {
            return JsonSerializer.Serialize(obj, obj.GetType(), options);
        }
        catch (Exception e)
        {
            throw new Exception("[" + fileName + "]--对象转成json字符串 异常--" + e.Message, e);
        }
    }

    /// <summary>A new T filled from <paramref name="json"/>; null (and a log line) for an empty or unreadable text.</summary>
    public static T FromJson<T>(string json, string fileName = "")
    {
        if (string.IsNullOrEmpty(json))
        {
            EngineLog.Warning("--------JsonUtil.FormJson json string is NULL--------");
            return default;
        }
        try
        {
            return Read<T>(json);
        }
        catch (Exception e)
        {
            EngineLog.Info(fileName + "-----json字符串序列化为对象 异常-----" + e.Message);
            return default;
        }
    }

    static T Read<T>(string json) => (T)ReadAs(typeof(T), json);

    /// <summary>A new <paramref name="type"/> filled from <paramref name="json"/> with the game's mapping; an unreadable text raises <see cref="JsonException"/>.</summary>
    public static object ReadAs(Type type, string json)
    {
        JsonSerializerOptions options = JsonMapping.Reading;
        try { options.GetTypeInfo(type); }
        catch (InvalidOperationException) { options = JsonMapping.ReadingExact; }
        return JsonSerializer.Deserialize(json, type, options);
    }
}
