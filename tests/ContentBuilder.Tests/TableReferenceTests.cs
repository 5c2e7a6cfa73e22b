namespace Quillmoor.ContentBuilder.Tests;

/// <summary>Table rows that name a row of another table or an asset.</summary>
public class TableReferenceTests
{
    [Theory]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"ChatID\": \"C1\", \"BackChatID\": \"C9\"}\n]}", 2, 46, "AnswerData BackChatID \"C9\" is in no row of ChatData (ID)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"ChatIDS\": [\"L1\", \"L9\"], \"ClueID\": \"\"}\n]}", 2, 34, "ChatData ChatIDS \"L9\" is in no row of ChatTexts (ID)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"ChatIDS\": [], \"ClueID\": \"K9\"}\n]}", 2, 41, "ChatData ClueID \"K9\" is in no row of ClueData (ID)")]
    [InlineData("ChatTexts", "{\"chatTexts\": [\n  {\"ID\": \"L1\"},\n  {\"ID\": \"L2\", \"SoundName\": \"Bonk\"}\n]}", 3, 29, "ChatTexts SoundName \"Bonk\" is no AudioClip of bundle \"hv_sounds\"")]
    [InlineData("NeedSkipTip", "{\"needSkipTip\": [\n  {\"ID\": \"0_1\", \"CloseTips\": \"H1,H9\"}\n]}", 2, 34, "NeedSkipTip CloseTips \"H9\" is in no row of TipConfig (ID)")]
    [InlineData("ClueData", "{\"clueData\": [\n  {\"ID\": \"K1\", \"PicName\": \"Nope\"}\n]}", 2, 27, "ClueData PicName \"Nope\" is no Sprite of bundle \"hv_textures\"")]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"ChatID\": \"C1\", \"BackChatID\": \"\"}\n]}", 0, 0, null)]
    [InlineData("ChatTexts", "{\"chatTexts\": [\n  {\"ID\": \"L1\", \"SoundName\": \"Click\"}\n]}", 0, 0, null)]
    public void A_row_that_names_a_missing_row_or_sound_fails_the_build_at_its_value(string table, string json, int line, int column, string message)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_gamedatas/ChatData.json", "{\"chatData\": [{\"ID\": \"C1\", \"ChatIDS\": [\"L1\"]}]}");
        folder.Write("hv_gamedatas/ChatTexts.json", "{\"chatTexts\": [{\"ID\": \"L1\"}]}");
        folder.Write("hv_gamedatas/TipConfig.json", "{\"tipConfig\": [{\"ID\": \"H1\"}]}");
        folder.Write("hv_sounds/Click.sound.yaml", "layers:\n  - wave: sine\n    freq: 440\n    length: 0.01\n");
        var file = folder.Write($"hv_gamedatas/{table}.json", json);

        var result = folder.Build();

        if (message == null)
        {
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            return;
        }

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column, message), (error.File, error.Line, error.Column, error.Message));
        Assert.False(File.Exists(folder.BundlePath("hv_gamedatas")));
    }
}
