/*
 * Checks the ending panel on a hand-built node tree inside a flow world, using the configured end
 * texts. Some tests set the deck list and the played scenes and call BuildPageList directly, which
 * needs no simulated time. Others open the panel through PanelMgr and advance the clock past
 * typing, pauses and page turns. The deck and scene stores must be filled before the list is built
 * or the panel opened, because the pages are chosen from them.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

/// <summary>The ending panel over the built end texts and pages: the page list, the pages turned by taps, the restart.</summary>
public class EndingTests : IDisposable
{
    readonly FlowWorld flow = new(beforeRoot: GameScreens.Install);
    readonly MPanelEnding ending;

    /// <summary>
    /// Config data and language are set before the panel is initialised. The panel's parts are
    /// wired before Init, and the node is then hidden and registered, so that a test can open it by
    /// its node name, Deck_Ending.
    /// </summary>
    public EndingTests()
    {
        flow.Manager.IsStartMission = true;
        flow.WithBundles("hv_textureschapter0");
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        GameDataManager.Language = 2;
        var node = new Node("Deck_Ending", UIRoot.Instance.m_MissionPanel);
        node.Rect.Stretch();
        ending = node.AddComponent<MPanelEnding>();
        ending.m_TextID = "END_00";
        ending.m_EndText = Child<Label>(node, "Text");
        (ending.m_HorObj, ending.m_HorImg, ending.m_HorText) = Page(node, "Landscape");
        (ending.m_VerObj, ending.m_VerImg, ending.m_VerText) = Page(node, "Portrait");
        ending.m_ContentClickBtn = Child<Image>(node, "Tap");
        ending.Init();
        node.SetActive(false);
        MissionManagerEx.Instance.AddPanelDic(ending);
    }

    public void Dispose() => flow.Dispose();

    static T Child<T>(Node parent, string name) where T : Component, new()
    {
        var n = new Node(name, parent);
        return n.AddComponent<T>();
    }

    /// <summary>
    /// The tuple order, frame, photo, text, must match the fields it is unpacked into in the
    /// constructor.
    /// </summary>
    static (GroupAlpha, Image, Label) Page(Node parent, string name)
    {
        var frame = Child<GroupAlpha>(parent, name);
        return (frame, Child<Image>(frame.Node, "Photo"), Child<Label>(frame.Node, "Text"));
    }

    /// <summary>
    /// The list is person IDs, each followed by a comma; its order is the order of the pages.
    /// </summary>
    static void Deck(string list) => GameDataManager.Instance.m_SaveDeckPerson = list;

    /// <summary>
    /// Each row is the deck list, the scenes saved as played, and the exact pages expected. The
    /// last row has 30009 before 30008 to show that deck order is kept and not sorted.
    /// </summary>
    public static TheoryData<string, string[], string[]> Lists() => new()
    {
        // Grateful scenes played: B pages with their extra pages; the shared bar page once, at its first place.
        { "30002,30005,30006,", ["C0008", "C0027", "C0013"], ["30002B", "END_LIGHT", "30005B", "END_BAR", "30006B"] },
        // A page before its B page; a person whose grateful scene did not play gets the A page.
        { "30003,30004,", ["C0065"], ["END_CONCERT", "30003B", "30004A"] },
        { "30009,30008,", [], ["30009A", "30008A"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_pages_follow_the_deck_list(string deck, string[] done, string[] pages)
    {
        Deck(deck);
        foreach (var key in done) DataMgr.SaveDo(key);
        ending.BuildPageList();
        Assert.Equal(pages, ending.endList);
        Assert.True(ending.m_IsSavePerson);
        Assert.False(AchievementManager.Instance.IsCompleteAchievement(MPanelEnding.NobodyOnDeckAchievement));
    }

    [Fact]
    public void A_grateful_scene_played_during_the_collapse_counts_from_the_temporary_store()
    {
        Deck("30007,");
        // The scene is written only to the countdown's temporary store, yet 30007 must still get
        // its B page with END_CHART ahead of it.
        CountDownManager.Instance.TemporarySaveDo("C0018", "1");
        ending.BuildPageList();
        Assert.Equal(["END_CHART", "30007B"], ending.endList);
    }

    [Fact]
    public void Nobody_on_the_deck_completes_the_achievement_and_restarts_a_second_after_the_opening_text()
    {
        PanelMgr.Instance.OpenPanelByName("Deck_Ending");
        flow.Step(2);
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(MPanelEnding.NobodyOnDeckAchievement));
        Assert.Empty(ending.endList);
        var text = GameDataManager.ConfigEndText.GetEndTextById("END_00").En;
        // The opening text types at 0.05 s a character and then holds for a second. For 100
        // characters typing ends at 5.0 s, so the screen must still be clear at 5.9 s and black at
        // 6.1 s.
        flow.Seconds(0.05 * text.Length + 0.9);
        Assert.False(flow.BlackBlocks);
        flow.Seconds(0.2);
        Assert.True(flow.BlackBlocks);
    }

    [Fact]
    public void Pages_type_at_half_the_speed_a_tap_finishes_the_typing_the_next_turns_and_the_last_leads_through_the_film_to_a_cleared_title()
    {
        // The save count, deck list and scene flag all start non-empty, so the checks at the end
        // can prove that the stores were cleared.
        GameDataManager.SaveGame("CG_End", "1");
        GameDataManager.Instance.m_SaveCount = 6;
        Deck("30002,30004,");
        DataMgr.SaveDo("C0038");
        PanelMgr.Instance.OpenPanelByName("Deck_Ending");
        flow.Step(2);
        Assert.Equal(["30002A", "30004B", "END_INQUIRY"], ending.endList);
        var opening = GameDataManager.ConfigEndText.GetEndTextById("END_00").En;
        // Passes the typing and the one-second hold, plus half a second for the first page to come
        // up.
        flow.Seconds(0.05 * opening.Length + 1.0 + 0.5);

        // The first page is a portrait: typed at 0.05 × length × 0.5 s in English.
        Assert.False(ending.m_IsHorType);
        Assert.True(ending.m_VerObj.Node.ActiveSelf);
        Assert.NotNull(ending.m_VerImg.Sprite);
        var page = GameDataManager.ConfigEndText.GetEndTextById("30002A").En;
        // Stops 0.2 s short of the expected end, then goes 0.1 s past it. A page of 100 characters
        // takes 2.5 s, so it is checked at 2.3 s and 2.6 s.
        flow.Seconds(0.05 * page.Length * 0.5 - 0.2);
        Assert.False(ending.m_ContentComplete);
        flow.Seconds(0.3);
        Assert.True(ending.m_ContentComplete);
        Assert.Equal(page, ending.m_VerText.Text);

        // The next page is landscape; a tap while it types completes it, the next tap turns it.
        ending.Btn_ContentClick();
        flow.Seconds(1.6);
        Assert.True(ending.m_IsHorType);
        Assert.False(ending.m_ContentComplete);
        ending.Btn_ContentClick();
        Assert.True(ending.m_ContentComplete);
        Assert.Equal(GameDataManager.ConfigEndText.GetEndTextById("30004B").En, ending.m_HorText.Text);
        // Turns to the third page. Of the two taps after the wait, the first completes its typing
        // and the second moves past it, leaving endIndex at 3, the length of the list.
        ending.Btn_ContentClick();
        flow.Seconds(1.6);
        ending.Btn_ContentClick();
        ending.Btn_ContentClick();
        Assert.Equal(3, ending.endIndex);
        flow.Seconds(1.2);
        Assert.True(flow.BlackBlocks);
        flow.Seconds(1.5);

        var title = WindowManager.Instance.FindWindow(WindowName.Window_Start);
        Assert.True(title is { IsOpen: true });
        // The constructor set this to true, so false shows that the ending itself switched the
        // mission off.
        Assert.False(GameManager.Instance.IsStartMission);
        Assert.Equal(0, GameDataManager.Instance.m_SaveCount);
        Assert.Equal("", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.False(DataMgr.IsDo("C0038"));
    }
}
