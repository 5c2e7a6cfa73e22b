using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Runtime;
using Quillmoor.UI;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Tests.UI;

public class PanelTests : IDisposable
{
    readonly UiWorld ui = new();
    readonly ChapterFixture chapter;
    PanelMgr Panels => PanelMgr.Instance;
    /// <summary>
    /// The scale of the layer that holds the open panels; it stays at one as long as no zoom is
    /// applied.
    /// </summary>
    Vector3 LayerScale => ui.Root.m_PanelParent.Rect.LocalScale;

    public PanelTests() { chapter = new ChapterFixture(ui); }

    public void Dispose() => ui.Dispose();

    void OpenMainThenLounge()
    {
        // MainPanel opens through the black, so its fade must finish before the lounge is opened
        // on top of it.
        Panels.OpenPanelByName("MainPanel");
        ui.Seconds(1.1);
        Panels.OpenPanel(chapter.Lounge, null);
        ui.Step();
    }

    [Fact]
    public void A_first_start_with_no_saved_exit_panel_opens_the_first_panel_without_a_fade()
    {
        Panels.OpenPanelByNameNoAnim(DataMgr.ExitPanelName);
        Assert.True(chapter.Main.IsOpen);
        Assert.Same(ui.Root.m_PanelParent, chapter.Main.Node.Parent);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
        // Opening writes the exit panel name, so a later start would return to this panel and no
        // longer fall back to the first.
        Assert.Equal("MainPanel", DataMgr.ExitPanelName);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "K1", "K2" }, true)]
    [InlineData(new[] { "K1" }, false)]
    public void The_open_button_refuses_only_when_every_key_of_its_gate_is_done(string[] gate, bool opens)
    {
        DataMgr.SaveDo("K1");
        // Only K1 is done. An empty gate does not count as completed and opens; K1 with K2 opens
        // because K2 is missing; K1 alone is fully done and refuses with the tip.
        chapter.Lounge.m_Precondition = gate.ToList();
        chapter.Lounge.Btn_Open();
        ui.Step();
        Assert.Equal(opens, chapter.Lounge.IsOpen);
        Assert.Equal(!opens, ui.Root.m_TopText.Enabled && ui.Root.m_TopText.Text == "这里已经没什么可做的了。");
    }

    [Fact]
    public void An_open_direct_panel_opened_again_is_neither_reopened_nor_zoomed()
    {
        Panels.OpenPanel(chapter.Lounge, null);
        Assert.True(chapter.Lounge.IsOpen);
        Assert.Equal(1, chapter.Lounge.Opens);
        Assert.Equal(Vector3.One, LayerScale);

        var ran = 0;
        // A repeated open of a directly opened panel is ignored as a whole, its completion action
        // included, so callers cannot rely on that action to continue.
        Panels.OpenPanel(chapter.Lounge, () => ran++);
        ui.Seconds(0.8);
        Assert.Equal(1, chapter.Lounge.Opens);
        Assert.Equal(0, ran);
        Assert.Equal(Vector3.One, LayerScale);
        Assert.Equal(Vector2.Zero, ui.Root.m_PanelParent.Rect.AnchoredPosition);
    }

    [Fact]
    public void MainPanel_opens_through_the_black_and_again_when_it_is_open()
    {
        Panels.OpenPanelByName("MainPanel");
        // The panel is swapped while the screen is black: still closed at 0.3 seconds, open by
        // 0.6, and input is released by 1.2.
        ui.Seconds(0.3);
        Assert.False(chapter.Main.IsOpen);
        Assert.True(ui.Root.m_LoadingBg.RaycastTarget);
        ui.Seconds(0.3);
        Assert.True(chapter.Main.IsOpen);
        ui.Seconds(0.6);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
        Assert.Equal(Vector3.One, LayerScale);

        Panels.OpenPanelByName("MainPanel");
        ui.Seconds(1.1);
        Assert.Equal(2, chapter.Main.Opens);
        // Opening MainPanel again counts as a second open but leaves a single entry in the stack;
        // a duplicate would need an extra close.
        Assert.Equal([chapter.Main], Panels.m_PanelCloseStacks);
    }

    [Fact]
    public void Closing_a_room_reveals_MainPanel_kept_open_beneath_it()
    {
        OpenMainThenLounge();
        Assert.Equal([chapter.Main, chapter.Lounge], Panels.m_PanelCloseStacks);
        Assert.True(chapter.Main.IsOpen);

        Panels.OpenPanel(chapter.Kitchen, null);
        ui.Seconds(1.1);
        // The kitchen takes the lounge's place, while MainPanel stays at the bottom of the stack
        // and stays open.
        Assert.Equal([chapter.Main, chapter.Kitchen], Panels.m_PanelCloseStacks);
        Assert.False(chapter.Lounge.IsOpen);
        // A closed panel goes back under its chapter node, so the panel layer holds only what is
        // open.
        Assert.Same(chapter.Chapter, chapter.Lounge.Node.Parent);

        Panels.ClosePanel();
        ui.Seconds(1.1);
        Assert.False(chapter.Kitchen.IsOpen);
        Assert.True(chapter.Main.IsOpen);
        // MainPanel was open the whole time, so revealing it does not run its opening a second
        // time.
        Assert.Equal(1, chapter.Main.Opens);
        Assert.Same(chapter.Main, Panels.GetCurrentPanel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_a_panel_runs_its_action_on_either_path(bool throughBlack)
    {
        var panel = chapter.Lounge;
        // The second entry chooses the black for closing; the first stays false so that the panel
        // opens at once and only the close path varies.
        panel.m_IsDrakOpenClose = [false, throughBlack];
        Panels.OpenPanel(panel, null);
        var ran = 0;
        Panels.ClosePanel(panel, () => ran++);
        // Without the black the action has already run when ClosePanel returns. Through the black
        // it waits, but it still runs exactly once.
        Assert.Equal(throughBlack ? 0 : 1, ran);
        ui.Seconds(1.1);
        Assert.Equal(1, ran);
        Assert.False(panel.IsOpen);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mission_panel_writes_its_exit_keys_except_during_the_collapse_phase(bool collapse)
    {
        ui.Chapter.IsCountDown = collapse;
        ui.Chapter.HasMissionNow = true;
        Panels.OpenPanel(chapter.Lounge, null);

        // During the collapse phase neither the OpenM key nor the two exit names are written, so
        // the place to return to is left as it was. The enter key and the current panel are
        // written in both cases.
        Assert.Equal(!collapse, DataMgr.IsDo("OpenM_Lounge"));
        Assert.Equal(collapse ? "" : "Lounge", DataMgr.ExitPanelName);
        Assert.Equal(collapse ? "" : "Lounge", DataMgr.ExitPanelP2Name);
        Assert.True(DataMgr.IsDo("EnterLounge"));
        Assert.Equal("Lounge", DataMgr.GetString("CurrentPanel", ""));
        // No opening chat: the panel completes at once.
        Assert.Equal("1", chapter.Lounge.m_Value);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void The_map_button_shows_when_the_game_store_allows_it(bool inChapterStore, bool inGameStore, bool shown)
    {
        ui.Screens.HasHud = true;
        // The chapter store and the game store use the same key name but are separate. The mark in
        // the chapter store alone does not show the button.
        if (inChapterStore) DataMgr.SaveDo("m_CanOpenMap");
        if (inGameStore) DataMgr.SaveDoGame("m_CanOpenMap");
        Panels.OpenPanel(chapter.Lounge, null);
        Assert.Equal(shown, ui.Screens.Calls.Contains("ShowMapButton"));
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    public void The_stored_cheat_switch_counts_in_a_developer_build_only(bool developer, int stored, bool cheat)
    {
        // Both parts are needed: a stored 1 is ignored in an ordinary build, and a developer build
        // still needs the stored 1.
        Quillmoor.Foundation.BuildSetting.Use(new Quillmoor.Foundation.BuildSetting { db = developer ? Quillmoor.Foundation.BuildSetting.DeveloperValue : 0 });
        ui.World.Prefs.SetInt("m_cheatMode", stored);
        Panels.OpenPanel(chapter.Lounge, null);
        Assert.Equal(cheat, GamePorts.DevTools.CheatMode);
    }

    [Fact]
    public void An_opening_chat_starts_after_a_pause_and_its_end_completes_the_panel()
    {
        var lounge = chapter.Lounge;
        lounge.m_OpenChatID = ["D1_010"];
        var shown = new Engine.Scene.Node("Shown", lounge.Node);
        shown.SetActive(false);
        // The null entry checks that completing the panel skips gaps in the list.
        lounge.m_ObjActiveTrue = [shown, null];
        Panels.OpenPanel(lounge, null);
        ui.Seconds(0.2);
        Assert.DoesNotContain("StartChat1 D1_010", ui.Screens.Calls);
        ui.Seconds(0.2);
        Assert.Contains("StartChat1 D1_010", ui.Screens.Calls);
        // Starting the chat does not complete the panel; its value stays empty until the chat
        // reports its end, and only then are the listed objects shown.
        Assert.Equal("", lounge.m_Value);

        ui.Screens.EndChat("D1_010");
        Assert.Equal("1", lounge.m_Value);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void A_saved_unfinished_chat_goes_first_even_into_an_empty_chat_list()
    {
        MPanelBase.SaveUnCompleteChat(chapter.Lounge, "D1_020");
        chapter.Lounge.m_OpenChatID = [];
        Panels.OpenPanel(chapter.Lounge, null);
        // The saved id is inserted even though the list has no first slot to overwrite, and it is
        // then started like any opening chat.
        Assert.Equal(["D1_020"], chapter.Lounge.m_OpenChatID);
        ui.Seconds(0.4);
        Assert.Contains("StartChat1 D1_020", ui.Screens.Calls);

        chapter.Main.m_OpenChatID = [];
        chapter.Main.OpenBlackLayerMap("D1_030");
        // An empty list is given one empty entry, while the chat id passed in goes straight to the
        // chat start.
        Assert.Equal([""], chapter.Main.m_OpenChatID);
        ui.Seconds(0.3);
        Assert.Contains("OpenMapWithoutClose", ui.Screens.Calls);
        Assert.Contains("StartChat D1_030", ui.Screens.Calls);
    }

    [Fact]
    public void OpenPanelByName2_answers_the_panel_before_its_faded_open_ends_and_unknown_names_open_the_first()
    {
        var kitchen = Panels.OpenPanelByName2("Kitchen");
        // The panel is returned at once while its opening is still hidden behind the black, so a
        // caller must not assume it is open.
        Assert.Same(chapter.Kitchen, kitchen);
        Assert.False(kitchen.IsOpen);
        ui.Seconds(1.1);
        Assert.True(kitchen.IsOpen);

        Assert.Same(chapter.Main, Panels.GetPanelByName("NoSuchPanel"));
        Assert.Same(chapter.Main, Panels.GetPanelByName(""));
    }

    [Fact]
    public void An_empty_registry_logs_the_by_name_operations()
    {
        // This second world gets no ChapterFixture, so the manager has no panels, not even a first
        // one to fall back on.
        using var empty = new UiWorld();
        PanelMgr.Instance.OpenPanelByName("Lounge");
        PanelMgr.Instance.OpenPanelByNameNoAnim("Lounge");
        Assert.True(empty.Logged(LogLevel.Error, "----当前关卡没有Panel面板:Lounge"));
        Assert.True(empty.Logged(LogLevel.Error, "没找到需要打开的Panel" + "Lounge"));
    }

    [Fact]
    public void A_slide_panel_completes_its_hand_item_once_scrolled_past_one_hundredth()
    {
        var node = new Engine.Scene.Node("Slide", chapter.Chapter);
        var slide = node.AddComponent<MSlidePanelBase>();
        var hand = node.AddComponent<FakeOperation>();
        slide.m_handeItem = hand;

        // Exactly 0.01 is not yet past the threshold. 0.02 triggers the click, and 0.5 must not
        // trigger another.
        slide.OnValueChanged(new Vector2(0.01f, 0));
        Assert.Equal(0, hand.Clicks);
        slide.OnValueChanged(new Vector2(0.02f, 0));
        slide.OnValueChanged(new Vector2(0.5f, 0));
        Assert.Equal(1, hand.Clicks);
    }

    [Fact]
    public void A_tip_shown_once_is_marked_at_once_and_appears_a_moment_later()
    {
        chapter.Main.ShowTopTipOnce("B005");
        // The key is written by the first call before its tip appears, so this one already finds
        // it done and schedules nothing.
        chapter.Main.ShowTopTipOnce("B005");
        Assert.True(DataMgr.IsDo("B005"));
        Assert.False(ui.Root.m_TopText.Enabled);
        ui.Seconds(0.35);
        Assert.True(ui.Root.m_TopText.Enabled);
        ui.Root.HideTopText();
        ui.Seconds(0.5);
        Assert.False(ui.Root.m_TopText.Enabled);
    }
}
