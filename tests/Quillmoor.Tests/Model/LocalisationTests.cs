/*
 * Checks how the text language is chosen at start-up and how a text id becomes a shown string.
 * Most tests go through Start, which builds a GameWorld for a device language, opens the records
 * and runs LanguageManager.Init in the order those steps need. The setting is held in
 * GameDataManager.Language and lookups go through static members, so each test disposes its world
 * before it ends. The last test leaves Init out and reads the column straight from row objects.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class LocalisationTests
{
    /// <summary>
    /// The order matters: the table is swapped before Init loads it, and a saved choice goes in
    /// after the records are open but before Init, which then keeps it instead of asking the
    /// device. A null saved value stands for a first start.
    /// </summary>
    static GameWorld Start(SystemLanguage device, int? saved = null, string languageText = null)
    {
        var game = new GameWorld(device);
        if (languageText != null) game.UseAssets(TableAssets.Built(game.World).Text("LanguageText", languageText));
        game.OpenRecords();
        if (saved is { } s) GameDataManager.Language = s;
        LanguageManager.Instance.Init();
        return game;
    }

    /// <summary>
    /// Traditional Chinese gives 3, the two other Chinese values give 1 and the rest give 2.
    /// Japanese also lands on 2, although rows have a Ja column.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 2, "Nothing more here.")]
    [InlineData(SystemLanguage.Japanese, 2, "Nothing more here.")]
    [InlineData(SystemLanguage.Other, 2, "Nothing more here.")]
    [InlineData(SystemLanguage.ChineseTraditional, 3, "這裡沒有別的東西了。")]
    [InlineData(SystemLanguage.ChineseSimplified, 1, "这里没有别的东西了。")]
    [InlineData(SystemLanguage.Chinese, 1, "这里没有别的东西了。")]
    public void The_first_start_takes_the_language_from_the_device(SystemLanguage device, int setting, string text)
    {
        using var game = Start(device);
        Assert.Equal(setting, GameDataManager.Language);
        Assert.Equal(text, LanguageManager.GetText("A535"));
    }

    /// <summary>
    /// The device is English in each case, so 1 and 3 show by their text that the stored choice
    /// wins. For 4 the text would be English either way, and only the unchanged number proves it.
    /// </summary>
    [Theory]
    [InlineData(1, "这里没有别的东西了。")]
    [InlineData(3, "這裡沒有別的東西了。")]
    [InlineData(4, "Nothing more here.")]
    public void A_stored_choice_is_kept_at_the_next_start_whatever_the_device_says(int saved, string text)
    {
        using var game = Start(SystemLanguage.English, saved);
        Assert.Equal(saved, GameDataManager.Language);
        Assert.Equal(text, LanguageManager.GetText("A535"));
    }

    /// <summary>
    /// Init is not run again between the changes, so the lookup has to read the setting at the
    /// moment of the call.
    /// </summary>
    [Fact]
    public void A_change_of_setting_applies_to_the_next_lookup()
    {
        using var game = Start(SystemLanguage.English);
        GameDataManager.Language = 3;
        Assert.Equal("確定", LanguageManager.GetText("A110"));
        GameDataManager.Language = 1;
        Assert.Equal("确定", LanguageManager.GetText("A110"));
    }

    /// <summary>
    /// GetText puts the id in place of an empty column, while GetBagWord answers an empty text both
    /// for an empty column and for an absent id.
    /// </summary>
    [Fact]
    public void An_empty_text_falls_back_to_the_id_but_a_word_table_gives_it_empty()
    {
        using var game = Start(SystemLanguage.English, 2, "{\"languageText\":[{\"ID\":\"X1\",\"Ch\":\"甲\",\"En\":\"\"}]}");
        var words = new BagWordData { bagWord = [new BagWordInfo { ID = "X1", Ch = "甲", En = "" }] };

        Assert.Equal("X1", LanguageManager.GetText("X1"));
        Assert.Equal("", words.GetBagWord("X1"));
        Assert.Equal("", words.GetBagWord("Absent"));
    }

    [Fact]
    public void An_absent_id_is_shown_as_itself_with_one_error_per_lookup_and_an_empty_id_without_any()
    {
        using var game = Start(SystemLanguage.English);
        // Drops what start-up logged, so that the counts below come from the lookups alone.
        game.ClearLog();
        Assert.Equal("", LanguageManager.GetText(""));
        Assert.Null(LanguageManager.GetText(null));
        Assert.Empty(game.Lines(LogLevel.Error));

        Assert.Equal("Z999", LanguageManager.GetText("Z999"));
        Assert.Equal("Z999", LanguageManager.GetText("Z999"));
        Assert.Equal(["没找到对应的多语言数据 ID:Z999", "没找到对应的多语言数据 ID:Z999"], game.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_escape_form_turns_every_written_out_ideographic_space_into_the_character()
    {
        using var game = Start(SystemLanguage.English, 2, "{\"languageText\":[{\"ID\":\"S\",\"En\":\"a\\\\u3000b\\\\u3000c\"}]}");
        Assert.Equal("a\\u3000b\\u3000c", LanguageManager.Instance.GetLanguageText("S"));
        Assert.Equal("a\u3000b\u3000c", LanguageManager.Instance.GetLanguageTextEscape("S"));
    }

    [Fact]
    public void Before_Init_and_without_a_table_every_lookup_gives_the_id()
    {
        using (var game = new GameWorld())
            Assert.Equal("A535", LanguageManager.GetText("A535"));
        using (var game = Start(SystemLanguage.English, 2, ""))
        {
            Assert.True(game.Logged(LogLevel.Error, "==LanguageText : 加载失败!=="));
            Assert.Equal("A535", LanguageManager.GetText("A535"));
        }
    }

    /// <summary>
    /// Init is called by hand here, because Start would throw before Assert.Throws could catch it.
    /// </summary>
    [Fact]
    public void A_repeated_text_id_stops_the_start_up()
    {
        using var game = new GameWorld();
        game.UseAssets(TableAssets.Built(game.World).Text("LanguageText", "{\"languageText\":[{\"ID\":\"A\"},{\"ID\":\"A\"}]}"));
        game.OpenRecords();
        var e = Assert.Throws<ConfigTableException>(LanguageManager.Instance.Init);
        Assert.Contains("------>多语言表有相同的ID: A", e.Message);
    }

    [Theory]
    [InlineData(1, "甲")]
    [InlineData(2, "B")]
    [InlineData(3, "丙")]
    [InlineData(4, "B")]
    public void Localised_rows_pick_their_column_by_the_setting(int language, string text)
    {
        // The rows carry their own texts, so no table or Init is needed, only open records to hold
        // the setting.
        using var game = new GameWorld();
        game.OpenRecords();
        GameDataManager.Language = language;
        var row = new Config_ChatTextData.ChatText { ID = "L", Ch = "甲", En = "B", Ja = "J", Ch_TW = "丙" };
        Assert.Equal(text, row.GetText());
        Assert.Equal(text, new Clueword { clueWord = [new ClueWord { ID = "L", Ch = "甲", En = "B", Ja = "J", Ch_TW = "丙" }] }.GetClueWord("L"));
    }
}
