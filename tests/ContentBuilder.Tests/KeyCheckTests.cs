namespace Quillmoor.ContentBuilder.Tests;

/// <summary>The save keys that operations, locks, pops and panels wait for, against everything the content writes.</summary>
public class KeyCheckTests
{
    const string Needs = "T:\n  components:\n    OperationBase: { m_OperationName: Op1, m_LastCompleteItem: [{ m_LastCompletesName: {0} }] }\n";

    /// <summary>A needed key (column 88 of line 3), and a second template in another bundle that may write it.</summary>
    [Theory]
    [InlineData("Lid", "W:\n  components:\n    OperationBase: { m_OperationName: Lid }\n", true)]
    [InlineData("LidCompleting", "W:\n  components:\n    OperationBase: { m_OperationName: Lid }\n", true)]
    [InlineData("OpenCabin", "W:\n  components:\n    MPanelBase: { m_OperationName: Cabin }\n", true)]
    [InlineData("Lid", "W:\n  components:\n    PopBase: { m_OpenOperation: [Lid] }\n", true)]
    [InlineData("Lid", "W:\n  components:\n    Button: { onClick: [\"@W:PopBase.SaveDo(Lid)\"] }\n    PopBase: {}\n", true)]
    [InlineData("Lid", "W:\n  components:\n    OperationBase: { m_CompleteConditionItem: { m_SaveOperationName: [Lid] } }\n", true)]
    [InlineData("UnlockClue C1", "", true)]
    [InlineData("C1", "", true)]
    [InlineData("CurrentPanel", "", true)]
    [InlineData("t1", "", true)]
    [InlineData("EnterW", "W:\n  components:\n    MPanelBase: {}\n", true)]
    [InlineData("Lid", "W:\n  components:\n    Button: { onClick: [\"@W:MPanelBase.ShowTopTipOnce(Lid)\"] }\n    MPanelBase: {}\n", true)]
    [InlineData("Lid", "W:\n  components:\n    OperationBase: { m_OperationName: Lids }\n", false)]
    [InlineData("Lid", "W:\n  components:\n    OperationBase: { m_OperationName: LidUseSkip }\n", false)]
    [InlineData("Lid", "W:\n  components:\n    OperationBase: { m_DeleteOperationName: [Lid] }\n", false)]
    public void A_needed_key_passes_only_when_something_writes_it(string key, string writer, bool passes)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_gamedatas/ClueData.json", "{\"clueData\": [{\"ID\": \"C1\"}]}");
        folder.Write("hv_gamedatas/ClueWord.json", "{\"clueWord\": [{\"ID\": \"C1\"}]}");
        folder.Write("hv_gamedatas/ChatData.json", "{\"chatData\": [{\"ID\": \"C1\", \"ChatIDS\": []}]}");
        folder.Write("hv_gamedatas/LanguageText.json", "{\"languageText\": [{\"ID\": \"Lid\"}]}");
        folder.Write("hv_gamedatas/AnswerData.json", "{\"answerData\": [{\"ID\": \"t1\"}]}");
        var file = folder.Write("hv_test/T.yaml", Needs.Replace("{0}", key));
        if (writer.Length > 0) folder.Write("hv_other/W.yaml", writer);

        var result = folder.Build();

        if (passes)
        {
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            return;
        }

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, 3, 88), (error.File, error.Line, error.Column));
        Assert.StartsWith($"{file}(3,88): error: key \"Lid\" needed by OperationBase.m_LastCompleteItem.m_LastCompletesName is written by nothing", error.ToString());
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
        Assert.True(File.Exists(folder.BundlePath("hv_other")));
    }

    [Fact]
    public void Each_unwritten_part_of_a_listed_need_is_named_at_its_value()
    {
        using var folder = new ContentFolder();
        var file = folder.Write("hv_test/T.yaml",
            "T:\n  components:\n    MPanelBase:\n      m_OperationName: Hall\n      m_CompleteMPanelBase: { m_CompletesName: \"OpenHall,Gone\" }\n" +
            "T/Lock:\n  components:\n    PopBase: { m_Precondition: [Hall, Missing] }\n");

        var result = folder.Build();

        Assert.Equal(
            [(file, 5, 58, "\"OpenHall,Gone\""), (file, 8, 39, "\"Missing\"")],
            result.Errors.Select(e => (e.File, e.Line, e.Column, e.Message.Contains("\"Gone\"") ? "\"OpenHall,Gone\"" : e.Message.Contains("\"Missing\"") ? "\"Missing\"" : e.Message)));
    }

    [Theory]
    [InlineData("Guide_01", true)]
    [InlineData("Window_ReportGuide", true)]
    [InlineData("Guide_02", false)]
    public void A_guide_target_names_a_step_that_a_start_panel_or_the_title_gives(string step, bool passes)
    {
        var panel = ("P.yaml", "P:\n  components:\n    MPanelStart: { m_Guides: [{ m_guideName: Guide_01 }, { m_guideName: \"\" }] }\n");
        var target = ("T.yaml", $"T:\n  components:\n    GuideStep: {{ StepID: [Guide_01, \"{step}\"] }}\n");

        var errors = KeyCheck.Check([panel, target], new ContentTables());

        if (passes)
        {
            Assert.Empty(errors);
            return;
        }

        var error = Assert.Single(errors);
        Assert.Equal(("T.yaml", 3, 38), (error.File, error.Line, error.Column));
        Assert.StartsWith("guide step \"Guide_02\" named by GuideStep.StepID is given by nothing", error.Message);
    }

    [Fact]
    public void A_marked_reference_writes_the_name_of_the_object_it_points_at()
    {
        var writer = ("W.yaml", "W:\n  components:\n    CF_MushroomBox: { m_MushroomBoxComplete: \"@W/Lid:OperationItem\" }\nW/Lid:\n  components:\n    OperationItem: { m_OperationName: Box }\n");

        Assert.Empty(KeyCheck.Check([writer, ("T.yaml", Needs.Replace("{0}", "Lid"))], new ContentTables()));
        Assert.Single(KeyCheck.Check([writer, ("T.yaml", Needs.Replace("{0}", "W/Lid"))], new ContentTables()));
    }

    /// <summary>Keys waited on by the other marked fields and by table columns; nothing writes "Gone".</summary>
    [Theory]
    [InlineData("hv_test/T.yaml", "T:\n  components:\n    ComponentSkip: { m_NeedPreOperation: \"Lid,Gone\" }\n", 3, 47)]
    [InlineData("hv_test/T.yaml", "T:\n  components:\n    OperationMeltConditions: { m_NeedCompleteOperation: [Lid, Gone] }\n", 3, 63)]
    [InlineData("hv_gamedatas/TipConfig.json", "{\"tipConfig\": [\n  {\"ID\": \"H1\", \"InScene\": \"Lid,Gone\"}\n]}", 2, 32)]
    [InlineData("hv_gamedatas/TipConfig.json", "{\"tipConfig\": [\n  {\"ID\": \"H1\", \"Condition\": \"Gone\"}\n]}", 2, 30)]
    [InlineData("hv_gamedatas/StatisticsMission.json", "{\"statisticsMission\": [\n  {\"ID\": 1, \"begin\": \"Lid\", \"finish\": \"Gone\"}\n]}", 2, 40)]
    [InlineData("hv_gamedatas/SkipConsume.json", "{\"skipConsume\": [\n  {\"ID\": 1, \"lockName\": \"Gone\", \"useGold\": 1}\n]}", 2, 26)]
    [InlineData("hv_gamedatas/AnswerData.json", "{\"answerData\": [\n  {\"ID\": \"t1\", \"CompleteAnswerID\": \"Gone\"}\n]}", 2, 37)]
    public void A_key_that_a_skip_an_operation_or_a_table_waits_on_must_be_written(string path, string text, int line, int column)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_gamedatas/Tipword.json", "{\"tipWord\": [{\"ID\": \"H1\"}]}");
        folder.Write("hv_other/W.yaml", "W:\n  components:\n    OperationBase: { m_OperationName: Lid }\n");
        var file = folder.Write(path, text);

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column), (error.File, error.Line, error.Column));
        Assert.Contains("key \"Gone\" needed by", error.Message);
    }

    [Fact]
    public void Dropping_the_only_writer_fails_the_unchanged_template_that_needs_it_in_the_next_build()
    {
        using var folder = new ContentFolder();
        var needing = folder.Write("hv_test/T.yaml", Needs.Replace("{0}", "Lid"));
        var writer = folder.Write("hv_other/W.yaml", "W:\n  components:\n    OperationBase: { m_OperationName: Lid }\n");
        Assert.True(folder.Build().Succeeded);

        File.WriteAllText(writer, "W:\n  components:\n    OperationBase: { m_OperationName: Lad }\n");
        var result = folder.Build();

        Assert.Equal(needing, Assert.Single(result.Errors).File);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
        Assert.True(File.Exists(folder.BundlePath("hv_other")));
    }
}

