/*
 * Pins the exact JSON text that JsonUtil writes and the way it reads text back. The small types at
 * the top are the test data: their member order, visibility and initial values are part of the
 * expected results. Writing and reading fail differently: a writer error raises, while unreadable
 * text gives null and a log line, which the tests see through the FoundationWorld made for each of
 * them.
 */
using System.Text.Json.Serialization;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;

namespace Quillmoor.Tests.Foundation;

public enum Mood { Calm, Angry }

public class RecordBase
{
    public int baseField = 1;
    public string BaseProp { get; set; } = "b";
}

/// <summary>
/// The expected string in the first test follows this declaration order, so moving, renaming or
/// adding a member here changes the result. The base class supplies the members that must come
/// first.
/// </summary>
public class Record : RecordBase
{
    public string m_Key = "k";
    public int Count { get; set; } = 2;
    /// <summary>
    /// Private, yet written and read because of JsonInclude. The unmarked field below is skipped
    /// both ways and shows only through its getter.
    /// </summary>
    [JsonInclude] int m_Hidden = 3;
    int m_Unmarked = 4;
    /// <summary>
    /// Static members are neither written nor filled: reading "Shared":50 leaves 5.
    /// </summary>
    public static int Shared = 5;
    /// <summary>
    /// Enums are written as numbers, so Angry appears as 1.
    /// </summary>
    public Mood mood = Mood.Angry;
    /// <summary>
    /// Stays null to show that null members are written as null and not left out.
    /// </summary>
    public string missing;
    public List<int> list = [1, 2];
    /// <summary>
    /// "z" is added before "a" so that sorted keys would be noticed; the output keeps the order of
    /// insertion.
    /// </summary>
    public Dictionary<string, int> table = new() { ["z"] = 1, ["a"] = 2 };

    public int Hidden => m_Hidden;
    public int Unmarked => m_Unmarked;
}

/// <summary>
/// The initial values differ from the type defaults, so a member that was wrongly reset to 0 or
/// null would show.
/// </summary>
public class Defaults
{
    public int kept = 7;
    public string name = "start";
    public int Number { get; set; } = 9;
}

public class Texts
{
    public string text;
}

public class JsonUtilTests : IDisposable
{
    readonly FoundationWorld t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Writes_base_members_first_each_class_in_declaration_order_compact_and_without_type_names()
    {
        Assert.Equal(
            "{\"baseField\":1,\"BaseProp\":\"b\",\"m_Key\":\"k\",\"Count\":2,\"m_Hidden\":3,\"mood\":1,\"missing\":null," +
            "\"list\":[1,2],\"table\":{\"z\":1,\"a\":2},\"Hidden\":3,\"Unmarked\":4}",
            JsonUtil.ToJson(new Record()));
    }

    [Theory]
    [InlineData("中文 ひらがな", "\"中文 ひらがな\"")]
    [InlineData("\u3000全角空格", "\"\u3000全角空格\"")]
    [InlineData("emoji 😀", "\"emoji 😀\"")]
    [InlineData("<a href='x'>&</a>", "\"<a href='x'>&</a>\"")]
    [InlineData("quote \" backslash \\", "\"quote \\\" backslash \\\\\"")]
    [InlineData("line\nbreak\ttab\u0001", "\"line\\nbreak\\ttab\\u0001\"")]
    public void Text_beyond_ascii_is_written_as_it_is_and_only_quotes_backslashes_and_controls_are_escaped(string text, string written)
    {
        var json = JsonUtil.ToJson(new Texts { text = text });
        Assert.Equal("{\"text\":" + written + "}", json);
        Assert.Equal(text, JsonUtil.FromJson<Texts>(json).text);
    }

    [Fact]
    public void Reading_fills_members_by_name_ignoring_case_and_keeps_initial_values_of_the_missing()
    {
        // "NAME" fills name despite its case, "unknown" is ignored, and the two members not
        // mentioned keep 7 and 9.
        var r = JsonUtil.FromJson<Defaults>("{\"NAME\":\"read\",\"unknown\":1}");
        Assert.Equal("read", r.name);
        Assert.Equal(7, r.kept);
        Assert.Equal(9, r.Number);

        var rec = JsonUtil.FromJson<Record>("{\"m_Hidden\":30,\"m_Unmarked\":40,\"Shared\":50,\"mood\":0}");
        Assert.Equal(30, rec.Hidden);
        Assert.Equal(4, rec.Unmarked);
        Assert.Equal(5, Record.Shared);
        Assert.Equal(Mood.Calm, rec.mood);
    }

    [Fact]
    public void Type_names_in_the_text_are_plain_unknown_members()
    {
        // The named type is not created; the result is decided by the type argument alone.
        var r = JsonUtil.FromJson<Defaults>("{\"$type\":\"System.IO.FileInfo, System.IO\",\"kept\":1}");
        Assert.IsType<Defaults>(r);
        Assert.Equal(1, r.kept);
    }

    [Fact]
    public void Indentation_only_when_asked_and_not_forced_off()
    {
        Assert.Contains("\n", JsonUtil.ToJson(new Defaults(), prettyPrint: true));
        // The force flag wins over prettyPrint when both are set.
        Assert.DoesNotContain("\n", JsonUtil.ToJson(new Defaults(), prettyPrint: true, isforceFormatNone: true));
    }

    [Fact]
    public void A_null_object_gives_empty_text_and_a_warning()
    {
        Assert.Equal("", JsonUtil.ToJson(null));
        Assert.Contains("--------JsonUtil.ToJson object is NULL--------", t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_writer_failure_raises_with_the_file_label()
    {
        // NaN has no JSON number form, so the writer fails; the third argument becomes the
        // bracketed label at the start of the message.
        var e = Assert.ThrowsAny<Exception>(() => JsonUtil.ToJson(new { value = double.NaN }, false, "save"));
        Assert.StartsWith("[save]--对象转成json字符串 异常--", e.Message);
    }

    /// <summary>
    /// Empty and null text warn without the label. Cut-off text, a value of the wrong type and an
    /// array in place of an object are logged at Info, starting with the label.
    /// </summary>
    [Theory]
    [InlineData("", LogLevel.Warning, "--------JsonUtil.FormJson json string is NULL--------")]
    [InlineData(null, LogLevel.Warning, "--------JsonUtil.FormJson json string is NULL--------")]
    [InlineData("{", LogLevel.Info, "label-----json字符串序列化为对象 异常-----")]
    [InlineData("{\"kept\":\"not a number\"}", LogLevel.Info, "label-----json字符串序列化为对象 异常-----")]
    [InlineData("[1]", LogLevel.Info, "label-----json字符串序列化为对象 异常-----")]
    public void Empty_or_unreadable_text_gives_null_and_one_log_line(string json, LogLevel level, string start)
    {
        Assert.Null(JsonUtil.FromJson<Defaults>(json, "label"));
        // Log holds every level, so Single also rules out a second line of another kind.
        var line = Assert.Single(t.Log);
        Assert.Equal(level, line.Level);
        Assert.StartsWith(start, line.Message);
    }
}
