/*
 * Opens the developer window and its two child windows over the real screens and checks what their
 * shortcuts write into the game's records. Each test starts in a developer build with the
 * configuration and mission 0 loaded. Most shortcuts also depend on the manager's IsStartMission
 * flag, so tests set it before pressing anything. Results are read from the floating message, the
 * warnings, the saved keys and the managers, all of which are shared static state renewed with the
 * flow world.
 */
using Quillmoor.DevTools;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.DevTools;

/// <summary>
/// The developer window from its template over the real screens: refused outside a developer build, its switches,
/// the room and place jump, the rescue count, and the rescue-test and get-item windows with the keys they write.
/// </summary>
public class DeveloperWindowTests : IDisposable
{
    /// <summary>
    /// Screens and developer tools are installed through the hook that runs before the root exists,
    /// so both are in place when it is built.
    /// </summary>
    readonly FlowWorld flow = new(beforeRoot: w =>
    {
        GameScreens.Install(w);
        GameDevTools.Install(w);
    });

    public DeveloperWindowTests()
    {
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        Developer(true);
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Replaces the build setting as a whole; a db of 0 makes it a normal build. Tests call it
    /// midway to switch the kind of build under an open window.
    /// </summary>
    static void Developer(bool on) => BuildSetting.Use(new BuildSetting { db = on ? BuildSetting.DeveloperValue : 0 });

    string Floating => UIRoot.Instance.m_Floating.m_FloatingText.Text;

    bool Warned(string part) => flow.Game.Logged(LogLevel.Warning, part);

    static T Panel<T>(string name) where T : MPanelBase, new() => Tests.Screens.RescueTests.Panel<T>(name);

    /// <summary>
    /// Steps one frame after opening, so the window has run once before a test uses its controls.
    /// </summary>
    Window_Test OpenTest()
    {
        var test = Window_Test.OpenWindow();
        flow.Step();
        return test;
    }

    [Fact]
    public void The_title_s_developer_button_is_refused_in_a_normal_build_and_opens_the_window_in_a_developer_build()
    {
        var title = Window_Start.OpenWindow();
        Developer(false);
        title.Btn_WindowTest();
        Assert.Null(Window_Test.GetWindow());
        // Opening the window directly is refused as well, so the rule does not rest on the title's
        // button alone.
        Assert.Null(Window_Test.OpenWindow());
        Assert.True(Warned("developer build"));

        Developer(true);
        title.Btn_WindowTest();
        var test = Window_Test.GetWindow();
        Assert.NotNull(test);
        Assert.True(test.IsOpen);
        Assert.True(test.Node.ActiveInHierarchy);
        // The template binds every control the handlers use.
        Assert.NotNull(test.m_cheatModeTog);
        Assert.NotNull(test.m_DropPop);
        Assert.NotNull(test.m_Re);
        // Nobody is rescued yet, and the line shows 9 minus the rescue count.
        Assert.Equal("地图上还剩余9人", test.m_MaxCountText.Text);
    }

    [Fact]
    public void The_switches_come_from_the_preferences_and_a_change_is_stored_while_the_cheat_holds_only_in_a_developer_build()
    {
        // Stored before the window opens, because the switches take their state from the
        // preferences at that moment.
        flow.World.Prefs.SetInt(Window_Test.CheatKey, 1);
        var test = OpenTest();
        Assert.True(test.m_cheatModeTog.IsOn);
        Assert.True(GamePorts.DevTools.CheatMode);
        Assert.False(Window_Test.m_textTestMode);

        test.m_textTestModeTog.IsOn = true;
        Assert.Equal(1, flow.World.Prefs.GetInt(Window_Test.TextTestKey));
        test.m_cheatModeTog.IsOn = false;
        Assert.Equal(0, flow.World.Prefs.GetInt(Window_Test.CheatKey));
        Assert.False(GamePorts.DevTools.CheatMode);

        test.m_cheatModeTog.IsOn = true;
        Developer(false);
        // The switch is still on here. The build is consulted when the property is read, so
        // changing the build alone turns the cheat off.
        Assert.False(GamePorts.DevTools.CheatMode);
    }

    [Fact]
    public void A_text_that_overflows_turns_red_and_one_that_fits_takes_the_last_other_colour()
    {
        Window_Test.m_textTestMode = true;
        var label = new Node("Text", UIRoot.Instance.m_MissionPanel).AddComponent<Label>();
        // 120 by 30 at font size 22 holds "Fits" but not the long sentence, which is what
        // separates the two halves of the test.
        label.Rect.SizeDelta = new System.Numerics.Vector2(120, 30);
        label.FontSize = 22;
        label.Color = Color.Blue;
        var tooLong = "A line far longer than the rectangle it is given to show";
        label.Text = tooLong;
        GamePorts.DevTools.SetTextRed(label, tooLong);
        Assert.Equal(Color.Red, label.Color);
        label.Text = "Fits";
        GamePorts.DevTools.SetTextRed(label, "Fits");
        // The label was red just before, so blue can only come from the colour remembered when the
        // overflow was marked.
        Assert.Equal(Color.Blue, label.Color);

        // With the mode off even the overflowing text leaves the colour alone.
        Window_Test.m_textTestMode = false;
        label.Color = Color.Green;
        GamePorts.DevTools.SetTextRed(label, tooLong);
        Assert.Equal(Color.Green, label.Color);
    }

    [Fact]
    public void Shortcuts_that_need_a_chapter_refuse_outside_one_and_write_nothing()
    {
        flow.Manager.IsStartMission = false;
        var test = OpenTest();
        // Entries 4 and 1 are the first cabin and its room 502, the very choice that writes the
        // lock key once a chapter runs, so the empty key below means something.
        test.m_DropPanel.Value = 4;
        test.m_DropPop.Value = 1;
        test.Btn_EnterPanel();
        test.Btn_SaveCount(8);
        test.Btn_GetAllItem();
        test.Btn_SavePerson();
        Assert.Equal("未进入游戏", Floating);
        Assert.Equal("", DataMgr.GetString(ValueInfo.m_FristCabinKey, ""));
        Assert.Equal(0, GameDataManager.Instance.m_SaveCount);
        // Neither child window was even created, since looking them up by name finds nothing.
        Assert.Null(WindowManager.Instance.FindWindow(WindowName.Window_GetBagItem));
        Assert.Null(WindowManager.Instance.FindWindow(WindowName.Window_SavePerson));
        Assert.True(test.IsOpen);
    }

    [Fact]
    public void The_first_cabin_s_room_502_writes_its_lock_key_and_opens_the_pop_without_the_cabin()
    {
        flow.Manager.IsStartMission = true;
        // A bare panel with just the children Bg, Items and Pops and one hidden pop stands in the
        // scene, so the jump can be followed without the real cabin.
        var cabin = Panel<MPanelBase>("FirstCabin");
        new Node("Bg", cabin.Node);
        new Node("Items", cabin.Node);
        var pops = new Node("Pops", cabin.Node);
        var room502 = new Node("502房间", pops).AddComponent<TestPop>();
        room502.Node.SetActive(false);
        // Registers the pop with the mission manager, as it was made by hand.
        MissionManagerEx.Instance.AddPopBaseDic(room502);

        var test = OpenTest();
        test.m_DropPanel.Value = 4;
        Assert.Equal("FirstCabin", test.m_PanelName);
        Assert.Equal(["主场景", "502房间"], test.m_DropPop.Options);
        Assert.Equal(0, test.m_DropPop.Value);
        // Has to come after the panel is chosen: that choice refills this list with the main scene
        // in front and puts it back to 0.
        test.m_DropPop.Value = 1;
        test.Btn_EnterPanel();
        flow.Seconds(1);
        Assert.Equal("1", DataMgr.GetString(ValueInfo.m_FristCabinKey, ""));
        Assert.True(room502.Node.ActiveSelf);
        // The jump shows the pop alone, the cabin panel stays closed, and the developer window
        // closes itself.
        Assert.False(cabin.IsOpen);
        Assert.False(test.IsOpen);
    }

    [Fact]
    public void Entering_the_room_the_player_is_in_says_so_and_a_room_the_chapter_lacks_writes_nothing()
    {
        flow.Manager.IsStartMission = true;
        var lounge = Panel<MPanelBase>("Lounge");
        PanelMgr.Instance.OpenPanel(lounge, null);
        // Lets the opening finish, so that the lounge is the current panel when the jump compares
        // against it.
        flow.Seconds(1.5);

        var test = OpenTest();
        test.m_DropPanel.Value = 3;
        test.Btn_EnterPanel();
        Assert.Equal("已处于该场景中。。。", Floating);
        Assert.True(test.IsOpen);

        // No first cabin in this chapter: no lock key, the window stays.
        test.m_DropPanel.Value = 4;
        test.Btn_EnterPanel();
        Assert.True(Warned("FirstCabin"));
        Assert.Equal("", DataMgr.GetString(ValueInfo.m_FristCabinKey, ""));
        Assert.True(test.IsOpen);
        Assert.Equal("Lounge", PanelMgr.Instance.GetCurrentPanel().Name);
    }

    /// <summary>
    /// The line shows 9 minus the count: 8 leaves 1, 3 leaves 6 and 5 leaves 4. Of these counts
    /// only 3, one short of the countdown, and 8, one short of the ending, bring a floating hint.
    /// </summary>
    [Theory]
    [InlineData(8, "下一次救人会进入结局", "地图上还剩余1人")]
    [InlineData(3, "下一次救人会开启倒计时", "地图上还剩余6人")]
    [InlineData(5, "", "地图上还剩余4人")]
    public void The_rescue_count_shortcut_sets_the_count_and_redraws_the_line(int count, string floating, string line)
    {
        flow.Manager.IsStartMission = true;
        var test = OpenTest();
        test.Btn_SaveCount(count);
        Assert.Equal(count, GameDataManager.Instance.m_SaveCount);
        Assert.Equal(floating, Floating ?? "");
        Assert.Equal(line, test.m_MaxCountText.Text);
    }

    [Fact]
    public void The_clue_shortcut_unlocks_the_ten_clues_and_their_achievements_once()
    {
        var test = OpenTest();
        test.Btn_Clue();
        Assert.Equal("已获得全部线索", Floating);
        // The ids run from C0001 to C0010, the number padded to two digits, and go with the ten
        // achievements 12 to 21.
        for (var i = 1; i <= 10; i++) Assert.Contains(ClueManager.Instance.m_GameClues, c => c.ID == "C00" + i.ToString("d2"));
        for (var id = 12; id <= 21; id++) Assert.True(AchievementManager.Instance.IsCompleteAchievement(id));
        var count = ClueManager.Instance.m_GameClues.Count;
        // A second press must not add the clues again, so the list keeps its length.
        test.Btn_Clue();
        Assert.Equal(count, ClueManager.Instance.m_GameClues.Count);
    }

    [Fact]
    public void The_item_dropdown_lists_every_bag_row_and_a_choice_records_the_item_as_held()
    {
        flow.Manager.IsStartMission = true;
        var test = OpenTest();
        test.AddItem();
        var rows = GameDataManager.ConfigBagData.bagItem;
        Assert.Equal(rows.Count, test.m_ItemDropdown.Options.Count);
        Assert.Equal(LanguageManager.GetText(rows[2].Name) + "(" + rows[2].ID + ")", test.m_ItemDropdown.Options[2]);
        // Setting the value runs the dropdown's handler, just as a choice by hand would. The
        // option shows the translated name and the id, but the item is recorded under the row's
        // Name.
        test.m_ItemDropdown.Value = 2;
        Assert.True(GameDataManager.HaveBagItem(rows[2].Name));
        Assert.Equal("获得" + test.m_ItemDropdown.Options[2] + "道具", Floating);
    }

    [Fact]
    public void The_scene_dropdown_lists_the_chapter_s_rooms_and_a_choice_is_where_the_chapter_reopens()
    {
        var test = OpenTest();
        test.ReadScene(0);
        // The chapter's bundles load off the main thread: wait for them, with a bound.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (test.m_SceneDropdown.Options.Count == 0 && DateTime.UtcNow < until) flow.Step();
        Assert.Contains("Lounge", test.m_SceneDropdown.Options);
        Assert.Contains("FirstCabin", test.m_SceneDropdown.Options);
        test.m_SceneDropdown.Value = test.m_SceneDropdown.Options.IndexOf("Lounge");
        Assert.Equal("Lounge", DataMgr.ExitPanelName);
        Assert.Equal("进入Lounge场景成功", Floating);
    }

    [Fact]
    public void The_hud_s_test_buttons_remove_the_last_chapter_key_and_ask_for_the_progress_interstitial()
    {
        flow.Manager.IsStartMission = true;
        // Set before the HUD opens, so that its test button is already showing when the window
        // appears.
        Window_Start.m_isTestMode = true;
        var hud = Window_Common.OpenWindow();
        Assert.True(hud.m_TestButton.ActiveSelf);
        DataMgr.SaveDo("First");
        DataMgr.SaveDo("Second");
        // Removes the key that was saved last and names it in the floating message; the one saved
        // before it has to survive.
        hud.Btn_Delete();
        Assert.Equal("Second", Floating);
        Assert.True(DataMgr.IsDo("First"));
        Assert.False(DataMgr.IsDo("Second"));
        hud.ShowAdTest();
        Assert.Equal(["C0025"], flow.Platform.Ads);
        hud.Btn_Item();
        Assert.True(WindowManager.Instance.FindWindow(WindowName.Window_GetBagItem).IsOpen);
    }

    // ---- the rescue-test window ----

    Window_SavePerson OpenSavePerson()
    {
        flow.Manager.IsStartMission = true;
        var test = OpenTest();
        test.Btn_SavePerson();
        flow.Step();
        return Window_SavePerson.GetWindow();
    }

    [Fact]
    public void A_rescue_without_dialogue_of_the_cook_writes_the_count_the_answer_the_deck_and_its_extra_key()
    {
        // The deck panel must exist before the rescue, which queues the character's dialogue on
        // it.
        var deck = Panel<MPanelDeck>(MPanelDeck.PanelName);
        var window = OpenSavePerson();
        Assert.Equal(9, window.m_btns.Length);
        // Index 5 stands for role 30006, whose rescue writes the answer key t0009 and the extra
        // key C0081.
        window.SavePersonWithoutChat(5);
        Assert.Equal(1, GameDataManager.Instance.m_SaveCount);
        Assert.True(DataMgr.IsDo("t0009"));
        Assert.True(DataMgr.IsDo("C0081"));
        // The record is a text in which each role id is followed by a comma, so one entry already
        // ends with one.
        Assert.Equal("30006,", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.Equal("30006", MPanelDeck.roleID);
        Assert.Equal("C0012", deck.m_OpenChatID[0]);
        Assert.Equal("C0012", DataMgr.GetString("DeckUncompleteChat", ""));
        Assert.False(window.IsOpen);
        Assert.False(Window_Test.GetWindow().IsOpen);

        // The same character again: one warning and nothing more.
        window.SavePersonWithoutChat(5);
        // The call is repeated on a closed window, so the guard lies in the saved state and not in
        // the window being open.
        Assert.True(Warned("rescued already"));
        Assert.Equal(1, GameDataManager.Instance.m_SaveCount);
        Assert.Equal("30006,", GameDataManager.Instance.m_SaveDeckPerson);
    }

    [Fact]
    public void A_rescue_without_dialogue_of_the_first_character_opens_no_deck_and_the_seventh_writes_both_keys()
    {
        Panel<MPanelDeck>(MPanelDeck.PanelName);
        var window = OpenSavePerson();
        window.SavePersonWithoutChat(0);
        Assert.True(DataMgr.IsDo("t0016"));
        // This character is counted as rescued but gets no deck entry, and no panel is opened for
        // it.
        Assert.Equal("", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.Null(PanelMgr.Instance.GetCurrentPanel());

        window.SavePersonWithoutChat(6);
        // The count is 2 while the deck lists just 30007, because the first rescue raised the
        // count without joining the deck.
        Assert.Equal(2, GameDataManager.Instance.m_SaveCount);
        Assert.True(DataMgr.IsDo("C0015"));
        Assert.True(DataMgr.IsDo("C0016"));
        Assert.Equal("30007,", GameDataManager.Instance.m_SaveDeckPerson);
    }

    [Fact]
    public void A_portrait_asks_in_the_message_box_and_its_yes_starts_the_rescue_dialogue_and_closes_only_the_developer_window()
    {
        var window = OpenSavePerson();
        // Goes by the portrait button, so the rescue has to pass through the message box before
        // anything starts.
        window.m_btns[1].Press();
        flow.Step();
        var box = Window_CW.GetWindow();
        Assert.True(box.IsOpen);
        Assert.StartsWith("带", box.m_CWContent.Text);
        box.Btn_CWYes();
        flow.Seconds(0.5);
        Assert.Equal("C0004", Window_Chat.GetWindow().m_ParagraphId);
        // Unlike the rescue without dialogue, this one leaves the rescue window open and closes
        // only the developer window.
        Assert.True(window.IsOpen);
        Assert.False(Window_Test.GetWindow().IsOpen);
    }

    // ---- the get-item window ----

    [Fact]
    public void Items_are_grouped_by_the_digit_of_their_name_and_a_tap_puts_the_item_into_the_bag_record()
    {
        flow.Manager.IsStartMission = true;
        Window_Bag.OpenWindow();
        var test = OpenTest();
        test.Btn_GetAllItem();
        flow.Step();
        var window = (Window_GetBagItem)WindowManager.Instance.FindWindow(WindowName.Window_GetBagItem);
        var rows = GameDataManager.ConfigBagData.bagItem;
        Assert.Equal(rows.Count, window.listItems.Count);
        for (var j = 0; j < rows.Count; j++)
        {
            // The second character of the name is the group digit d, and the group is child 2d - 1
            // of the content: a name starting with M2 belongs under child 3.
            var d = rows[j].Name[1] - '0';
            Assert.Same(window.m_Content.GetChild(2 * d - 1), window.listItems[j].Node.Parent);
        }
        var first = window.listItems[0];
        first.Btn_OnClick();
        Assert.True(GameDataManager.HaveBagItem(rows[0].Name));

        // Reopened: the same entries, none added.
        window.Close();
        // The window closed above is opened again, so entries built a second time would double the
        // list.
        WindowManager.Instance.OpenWindow<Window_GetBagItem>(WindowName.Window_GetBagItem);
        Assert.Equal(rows.Count, window.listItems.Count);
    }

    /// <summary>
    /// M2Key gives 2 * 2 - 1 = 3 and M1Key gives 1. The x in MxKey is no digit, and M9Key would
    /// need child 17, which has no group, so both fall back to child 1.
    /// </summary>
    [Theory]
    [InlineData("M2Key", 3)]
    [InlineData("M1Key", 1)]
    [InlineData("MxKey", 1)]
    [InlineData("M9Key", 1)]
    public void The_group_of_an_item_is_child_2d_minus_1_and_a_name_with_no_group_goes_to_the_first(string name, int child)
    {
        flow.Manager.IsStartMission = true;
        var window = WindowManager.Instance.OpenWindow<Window_GetBagItem>(WindowName.Window_GetBagItem);
        Assert.Same(window.m_Content.GetChild(child), window.GetParent(name));
    }

    [Fact]
    public void A_typed_name_without_a_row_adds_nothing()
    {
        flow.Manager.IsStartMission = true;
        var bag = Window_Bag.OpenWindow();
        var window = WindowManager.Instance.OpenWindow<Window_GetBagItem>(WindowName.Window_GetBagItem);
        window.m_InputField.Text = "NoSuchItem";
        window.Btn_GetItem2();
        // The name typed in has no row in the bag configuration, so it must not reach the record,
        // and the window stays open for another try.
        Assert.False(GameDataManager.HaveBagItem("NoSuchItem"));
        Assert.True(window.IsOpen);
        Assert.NotNull(bag);
    }
}
