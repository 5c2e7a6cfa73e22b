/*
 * Builds a small content folder with one deliberately broken table per case and checks how the
 * build reports it. The test first writes a set of default tables, pictures and one sound that
 * satisfy each other's references, then writes the case's own table, and runs the build once. A
 * case with a message expects exactly that one error at an exact line and column; a case without
 * one expects the build to succeed. A new default row, picture or sound can hide the error that
 * some case relies on.
 */
namespace Quillmoor.ContentBuilder.Tests;

/// <summary>Table rows that name a row of another table or an asset.</summary>
public class TableReferenceTests
{
    [Theory]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"ChatID\": \"C1\", \"BackChatID\": \"C9\"}\n]}", 2, 46, "AnswerData BackChatID \"C9\" is in no row of ChatData (ID)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"ChatIDS\": [\"L1\", \"L9\"], \"ClueID\": \"\"}\n]}", 2, 34, "ChatData ChatIDS \"L9\" is in no row of ChatTexts (ID)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"ChatIDS\": [], \"ClueID\": \"K9\"}\n]}", 2, 41, "ChatData ClueID \"K9\" is in no row of ClueData (ID)")]
    [InlineData("ChatTexts", "{\"chatTexts\": [\n  {\"ID\": \"L1\"},\n  {\"ID\": \"L2\", \"SoundName\": \"Bonk\"}\n]}", 3, 29, "ChatTexts SoundName \"Bonk\" is no AudioClip of bundle \"hv_sounds\"")]
    [InlineData("ChatTexts", "{\"chatTexts\": [\n  {\"ID\": \"L1\", \"RoleID\": \"30099\"}\n]}", 2, 26, "ChatTexts RoleID \"30099\" is in no row of LanguageText (ID)")]
    [InlineData("NeedSkipTip", "{\"needSkipTip\": [\n  {\"ID\": \"0_1\", \"CloseTips\": \"H1,H9\"}\n]}", 2, 34, "NeedSkipTip CloseTips \"H9\" is in no row of TipConfig (ID)")]
    [InlineData("ClueData", "{\"clueData\": [\n  {\"ID\": \"K1\", \"PicName\": \"Nope\"}\n]}", 2, 27, "ClueData PicName \"Nope\" is no Sprite of bundle \"hv_textures\"")]
    [InlineData("ClueData", "{\"clueData\": [\n  {\"ID\": \"K1\", \"TipPicName\": \"Nope\"}\n]}", 2, 30, "ClueData TipPicName \"Nope\" is no Sprite of bundle \"hv_textures\"")]
    [InlineData("ClueData", "{\"clueData\": [\n  {\"ID\": \"K1\", \"AchievementID\": 7}\n]}", 2, 33, "ClueData AchievementID \"7\" is in no row of AchievementData (ID)")]
    [InlineData("ClueData", "{\"clueData\": [\n  {\"ID\": \"K2\"}\n]}", 2, 10, "ClueData ID \"K2\" is in no row of ClueWord (ID)")]
    [InlineData("ReportData", "{\"reportData\": [\n  {\"ID\": \"R1\", \"PicName1\": \"Box\", \"PicName2\": \"Nope\"}\n]}", 2, 47, "ReportData PicName2 \"Nope\" is no Sprite of bundle \"hv_textures\"")]
    [InlineData("ReportData", "{\"reportData\": [\n  {\"ID\": \"R2\"}\n]}", 2, 10, "ReportData ID \"R2_Off\" is no Sprite of bundle \"hv_textures\"")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"EndGetSetBagItem\": \"G_M1Key;S_M1Nope\"}\n]}", 2, 47, "ChatData EndGetSetBagItem \"M1Nope\" is in no row of BagItem (Name)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"EndGetSetBagItem\": \"S_M1Key;M1Key\"}\n]}", 2, 45, "ChatData EndGetSetBagItem \"M1Key\" is neither \"G_<item>\" (get) nor \"S_<item>\" (spend)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"OverChoose\": [\"t1:C2\", \"t1:C8\"]}\n]}", 2, 44, "ChatData OverChoose \"C8\" is in no row of ChatData (ID)")]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C2\", \"OverChoose\": [\"t1:0\", \"t7\"]}\n]}", 2, 40, "ChatData OverChoose \"t7\" is in no row of AnswerData (ID)")]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"DeckYesChatID\": \"C1\", \"RoleID\": 30099}\n]}", 2, 49, "AnswerData RoleID \"30099A\" is no Sprite of bundle \"hv_textureschapter0\"")]
    [InlineData("TipConfig", "{\"tipConfig\": [\n  {\"ID\": \"H1\", \"PicName\": \"Box\"}\n]}", 2, 27, "TipConfig PicName \"Box\" is no Sprite of bundle \"hv_prefabchapter0\"")]
    [InlineData("BagItem", "{\"bagItem\": [\n  {\"ID\": \"I2\", \"Name\": \"M1Key\", \"SecondaryCompound\": [\"M1Nope\"]}\n]}", 2, 55, "BagItem SecondaryCompound \"M1Nope\" is in no row of BagItem (Name)")]
    [InlineData("EndTexts", "{\"endTexts\": [\n  {\"ID\": \"E1\", \"PostID\": \"E1\"}\n]}", 2, 26, "EndTexts PostID \"E1\" is no Sprite of bundle \"hv_textureschapter0\"")]
    [InlineData("EndTexts", "{\"endTexts\": [\n  {\"ID\": \"E1\", \"KeyChatID\": \"C1\"}\n]}", 2, 10, "EndTexts ID \"E1\" is no Sprite of bundle \"hv_textureschapter0\"")]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"ChatID\": \"C1\", \"BackChatID\": \"\", \"RoleID\": 0}\n]}", 0, 0, null)]
    [InlineData("AnswerData", "{\"answerData\": [\n  {\"ID\": \"t1\", \"DeckYesChatID\": \"\", \"RoleID\": 30099}\n]}", 0, 0, null)]
    [InlineData("ChatData", "{\"chatData\": [\n  {\"ID\": \"C1\", \"ChatIDS\": [\"L1\"], \"EndGetSetBagItem\": \"G_M1Key\", \"OverChoose\": [\"t1:C1\", \"t1\"]}\n]}", 0, 0, null)]
    [InlineData("ChatTexts", "{\"chatTexts\": [\n  {\"ID\": \"L1\", \"SoundName\": \"Click\"}\n]}", 0, 0, null)]
    public void A_row_that_names_a_missing_row_or_asset_fails_the_build_at_its_value(string table, string json, int line, int column, string message)
    {
        // The defaults have to build without errors of their own, because a failing case allows a
        // single error. They also hold the good halves of the cases: C1, L1, H1 and M1Key exist,
        // so only C9, L9, H9 and M1Nope are left to report.
        using var folder = new ContentFolder();
        folder.Write("hv_gamedatas/ChatData.json", "{\"chatData\": [{\"ID\": \"C1\", \"ChatIDS\": [\"L1\"]}]}");
        folder.Write("hv_gamedatas/ChatTexts.json", "{\"chatTexts\": [{\"ID\": \"L1\"}]}");
        folder.Write("hv_gamedatas/TipConfig.json", "{\"tipConfig\": [{\"ID\": \"H1\"}]}");
        folder.Write("hv_gamedatas/Tipword.json", "{\"tipWord\": [{\"ID\": \"H1\"}]}");
        folder.Write("hv_gamedatas/ClueWord.json", "{\"clueWord\": [{\"ID\": \"K1\"}]}");
        folder.Write("hv_gamedatas/ReportWord.json", "{\"reportWord\": [{\"ID\": \"R1\"}, {\"ID\": \"R2\"}]}");
        folder.Write("hv_gamedatas/AnswerData.json", "{\"answerData\": [{\"ID\": \"t1\"}]}");
        // t7 has a text here but no row in AnswerData, so the OverChoose case that names it is
        // left with just the missing answer to report.
        folder.Write("hv_gamedatas/LanguageText.json", "{\"languageText\": [{\"ID\": \"t1\"}, {\"ID\": \"t7\"}]}");
        folder.Write("hv_gamedatas/BagItem.json", "{\"bagItem\": [{\"ID\": \"I1\", \"Name\": \"M1Key\"}]}");
        folder.Write("hv_gamedatas/BagWord.json", "{\"bagWord\": [{\"ID\": \"M1Key\"}]}");
        folder.Write("hv_gamedatas/EndTexts.json", "{\"endTexts\": [{\"ID\": \"E1\"}, {\"ID\": \"30099A\"}]}");
        folder.Write("hv_textureschapter0/M1Key.svg", ContentFolder.RedBlockSvg);
        // Box is a picture of two texture bundles but not of hv_prefabchapter0, which is why the
        // TipConfig case still fails: a picture is looked up in one given bundle.
        folder.Write("hv_textureschapter0/Box.svg", ContentFolder.RedBlockSvg);
        // R2_Off is left out on purpose. Report R1 has both of its state pictures, while R2 has
        // only R2_On, and the case with the bare R2 row depends on that gap.
        foreach (var picture in new[] { "Box", "R1_Off", "R1_On", "R2_On" }) folder.Write($"hv_textures/{picture}.svg", ContentFolder.RedBlockSvg);
        folder.Write("hv_sounds/Click.sound.yaml", "layers:\n  - wave: sine\n    freq: 440\n    length: 0.01\n");
        // The case's table goes in last so that it takes the place of a default of the same name.
        // ClueData, NeedSkipTip and ReportData have no default and exist only in their own cases.
        // The path is kept for comparison with the file named in the error.
        var file = folder.Write($"hv_gamedatas/{table}.json", json);

        var result = folder.Build();

        // A null message marks a valid table; its line and column of 0 are not looked at. The
        // joined errors become the failure text, so an unexpected one can be read from the test
        // log.
        if (message == null)
        {
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            return;
        }

        // Single also fails on a second error, so one bad value must not be reported twice or set
        // off follow-up errors.
        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column, message), (error.File, error.Line, error.Column, error.Message));
        // A failed build must not leave a bundle of the tables behind.
        Assert.False(File.Exists(folder.BundlePath("hv_gamedatas")));
    }
}
