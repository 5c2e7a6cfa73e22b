using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

/// <summary>
/// Rescues over the real dialogue, deck panel and ship map, with the built answer rows: the count, the deck scene
/// and the way back, the collapse at the fourth, the ending at the maximum and the third cabin's route.
/// </summary>
public class RescueTests : IDisposable
{
    readonly FlowWorld flow = new(beforeRoot: GameScreens.Install);
    readonly MPanelBase lounge, third;
    readonly MPanelDeck deck;
    readonly TestPanel ending;

    public RescueTests()
    {
        flow.Manager.IsStartMission = true;
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        // The films are seen, so the collapse and the breach start at once.
        GameDataManager.SaveGame("CG_Broken", "1");
        lounge = Panel<MPanelBase>("Lounge");
        third = Panel<MPanelBase>(MPanelDeck.ThirdCabin);
        deck = Panel<MPanelDeck>(MPanelDeck.PanelName);
        deck.m_IsDrakOpenClose = [true, false];
        deck.m_OpenChatID = ["C0071"];
        ending = ChapterFixture.Panel("Deck_Ending");
        MPanelDeck.roleID = "";
    }

    public void Dispose() => flow.Dispose();

    /// <summary>A registered scene panel of that name under the chapter layer, closed.</summary>
    internal static T Panel<T>(string name) where T : MPanelBase, new()
    {
        var node = new Node(name, UIRoot.Instance.m_MissionPanel);
        node.Rect.Stretch();
        var panel = node.AddComponent<T>();
        panel.m_OperationName = "Panel" + name;
        panel.Init();
        node.SetActive(false);
        MissionManagerEx.Instance.AddPanelDic(panel);
        return panel;
    }

    void Enter(PanelBase panel)
    {
        PanelMgr.Instance.OpenPanel(panel, null);
        flow.Seconds(1.5);
    }

    static int Count
    {
        get => GameDataManager.Instance.m_SaveCount;
        set => GameDataManager.Instance.m_SaveCount = value;
    }

    static Window_Chat Chat => Window_Chat.GetWindow();
    bool Collapse => CountDownManager.Instance.m_IsCountDown;

    /// <summary>A rescue target with the answer row of that id, as the dialogue window fills in an answer button.</summary>
    ComponentChat Target(string answerId)
    {
        var node = new Node("Answer " + answerId, UIRoot.Instance.m_MissionPanel);
        var target = node.AddComponent<ComponentChat>();
        target.answerInfo = GameDataManager.ConfigAnswerData.GetAnswerDataInfoById(answerId);
        target.m_FirstChatId = target.answerInfo.ChatID;
        return target;
    }

    /// <summary>Picks the answer: its follow-up plays and ends.</summary>
    void Rescue(string answerId)
    {
        Target(answerId).OnPointerClick(new PointerEventData());
        flow.Step(2);
        EndChat();
    }

    void EndChat()
    {
        Assert.True(Chat is { isClose: false }, "a dialogue shows");
        Chat.ChatClose();
        flow.Step();
    }

    [Fact]
    public void A_send_ahead_rescue_counts_and_keeps_its_answer_and_the_fourth_starts_the_collapse_once()
    {
        Enter(lounge);
        Count = 3;
        Rescue("t0002");
        Assert.Equal(4, Count);
        Assert.True(DataMgr.IsDo("t0002"));
        Assert.True(DataMgr.IsDo("C0006"));
        Assert.Equal("", GameDataManager.Instance.m_SaveDeckPerson);
        // Black in over a second, then out while the collapse starts.
        flow.Seconds(0.9);
        Assert.True(flow.BlackBlocks);
        Assert.False(Collapse);
        flow.Seconds(0.2);
        Assert.True(Collapse);
        flow.Seconds(1.2);
        Assert.False(flow.BlackBlocks);

        // A fifth rescue starts nothing again: one shake a minute.
        Rescue("t0004");
        Assert.Equal(5, Count);
        flow.Seconds(61);
        Assert.Equal(2, flow.Shakes);
        Assert.False(ending.Opens > 0);
    }

    [Fact]
    public void An_escort_goes_to_the_deck_plays_its_scene_and_returns_to_the_room_and_the_fourth_then_starts_the_collapse()
    {
        Enter(lounge);
        Rescue("t0001");
        Assert.Equal(1, Count);
        Assert.Equal("Lounge", MPanelDeck.GetBackPanelName());
        // The room will open with its back paragraph, also after a restart.
        Assert.Equal("C0084", lounge.m_OpenChatID[0]);
        Assert.Equal("C0084", DataMgr.GetString("LoungeUncompleteChat", ""));
        Assert.Equal("30002,", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.Equal("30002", MPanelDeck.roleID);
        flow.Seconds(1.5);
        Assert.Equal("Deck", flow.CurrentPanelName);
        // The logbook was not picked up: the plain deck scene.
        Assert.Equal("C0007", Chat.m_ParagraphId);
        EndChat();
        Assert.True(DataMgr.IsDoGame("SaveDeck30002"));
        flow.Seconds(1.5);
        Assert.Equal("Lounge", flow.CurrentPanelName);
        Assert.Equal("", MPanelDeck.GetBackPanelName());
        Assert.False(Collapse);

        // Edwin (role 30004) unlocks the first cabin; his logbook-less deck scene is C0037; the fourth escort's way
        // back starts the collapse.
        Count = 3;
        DataMgr.SaveDo("Get M2PocketWatch");
        Rescue("t0005");
        Assert.True(DataMgr.IsDo(ValueInfo.m_FristCabinKey));
        flow.Seconds(1.5);
        Assert.Equal("C0038", Chat.m_ParagraphId);
        EndChat();
        flow.Seconds(1.5);
        Assert.Equal("Lounge", flow.CurrentPanelName);
        Assert.True(Collapse);
        Assert.Equal("", MPanelDeck.GetBackPanelName());
        Assert.Equal("30002,30004,", GameDataManager.Instance.m_SaveDeckPerson);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deck_scene_cut_short_by_the_end_of_the_game_plays_again_at_the_next_start_for_the_person_sent_last(bool sceneSeen)
    {
        // What an escort to the deck leaves in the keys; the run that knew the person's role is gone.
        GameDataManager.Instance.m_SaveDeckPerson = "30005,30002,";
        DataMgr.SaveString(ValueInfo.m_BackPanelKey, "Lounge");
        MPanelBase.SaveUnCompleteChat(deck, "C0007");
        if (sceneSeen) DataMgr.SaveDo("C0007");
        Enter(deck);
        Assert.Equal(sceneSeen ? "C0071" : "C0007", Chat.m_ParagraphId);
        EndChat();
        Assert.Equal(!sceneSeen, DataMgr.IsDoGame("SaveDeck30002"));
        Assert.False(DataMgr.IsDoGame("SaveDeck30005"));
        flow.Seconds(1.5);
        Assert.Equal("Lounge", flow.CurrentPanelName);
    }

    [Fact]
    public void During_the_collapse_the_maximum_triggers_the_ending_once_and_so_does_a_finished_deck_scene()
    {
        Enter(lounge);
        CountDownManager.Instance.StartCountDownNoWithAnim();
        Count = ValueInfo.m_MaxSaveCount - 1;
        Rescue("t0004");
        Assert.Equal(ValueInfo.m_MaxSaveCount, Count);
        flow.Seconds(1);
        Assert.Equal(1, ending.Opens);
        Assert.True(DataMgr.IsDo(ValueInfo.m_IsTriggerEnd));
        GameManager.Instance.TriggerEnding();
        flow.Seconds(1);
        Assert.Equal(1, ending.Opens);
    }

    [Fact]
    public void A_deck_scene_ending_during_the_collapse_triggers_the_ending_and_does_not_return_to_the_room()
    {
        Enter(lounge);
        CountDownManager.Instance.StartCountDownNoWithAnim();
        Count = 5;
        Rescue("t0009");
        flow.Seconds(1.5);
        Assert.Equal("C0012", Chat.m_ParagraphId);
        EndChat();
        flow.Seconds(1.5);
        Assert.Equal("Deck_Ending", flow.CurrentPanelName);
        Assert.Equal(1, ending.Opens);
        Assert.Equal("Lounge", MPanelDeck.GetBackPanelName());
    }

    [Fact]
    public void The_fourth_rescue_from_the_third_cabin_floods_it_and_forces_a_room_from_the_map_without_its_close_button()
    {
        Enter(third);
        Count = 3;
        Rescue("t0012");
        flow.Seconds(1.5);
        Assert.Equal("C0056", Chat.m_ParagraphId);
        EndChat();
        Assert.True(MPanelDeck.CanOpenCloseThirdMap());
        // Black in, then the breach (seen, so at once), the map and its chat; then the black goes.
        flow.Seconds(1.2);
        var map = Window_Map.GetWindow();
        Assert.True(map is { IsOpen: true });
        Assert.False(map.m_CanClose);
        Assert.Equal("C0066", Chat.m_ParagraphId);
        Assert.Equal(MPanelDeck.ThirdCabin, MPanelDeck.GetBackPanelName());
        Assert.False(Collapse);
        // The flooded deck shows in place of the rising gauge.
        Assert.True(map.m_VirtualWater.ActiveSelf);
        Assert.True(map.m_ThirdCabinLock.Node.ActiveSelf);
        EndChat();

        map.Btn_OpenPanel("Lounge");
        flow.Seconds(1.5);
        Assert.Equal("Lounge", flow.CurrentPanelName);
        Assert.Equal("", MPanelDeck.GetBackPanelName());
        Assert.True(Collapse);
        Assert.True(map.m_CanClose);
        Assert.False(map.IsOpen);
    }

    /// <summary>
    /// A start on the deck after the fourth's scene, bound for the third cabin: the deck's opening and the chapter's
    /// both ask for the breach; it runs once, its dialogue read once.
    /// </summary>
    [Fact]
    public void A_start_on_the_deck_bound_for_the_third_cabin_floods_it_once()
    {
        Count = 4;
        DataMgr.SaveString(ValueInfo.m_BackPanelKey, MPanelDeck.ThirdCabin);
        MPanelBase.SaveUnCompleteChat(deck, "C0075");
        DataMgr.SaveDo("C0075");
        DataMgr.SaveDo("C0071");
        Enter(deck);
        Assert.Equal("C0066", Chat.m_ParagraphId);
        EndChat();
        // The chapter's request comes after the deck's (here once its dialogue was read): no second black either.
        Assert.True(GamePorts.Screens.ThirdCabinFlooding);
        MPanelDeck.OpenCloseThirdMap();
        flow.Seconds(3);
        Assert.True(Chat is null or { isClose: true }, "the breach dialogue shows again");

        Window_Map.GetWindow().Btn_OpenPanel("Lounge");
        flow.Seconds(1.5);
        Assert.False(MPanelDeck.Flooding);
    }

    [Fact]
    public void Taps_on_a_rescued_or_not_yet_reachable_target_only_log_and_a_seen_paragraph_makes_the_target_quiet()
    {
        Enter(lounge);
        var target = Target("t0002");
        target.m_lastOperationName = "Talk30002";
        DataMgr.SaveDo("Talk30002");
        target.OnPointerClick(new PointerEventData());
        Assert.True(flow.Game.Logged(LogLevel.Info, "已经救过该人物"));

        var gate = new Node("Gate").AddComponent<TestOperation>();
        target.m_lastOperationName = "";
        target.m_LastOperation = gate;
        target.OnPointerClick(new PointerEventData());
        Assert.True(flow.Game.Logged(LogLevel.Info, "未完成前置条件"));
        Assert.Null(Chat);
        Assert.Equal(0, Count);

        target.m_LastOperation = null;
        target.Node.AddComponent<Image>();
        DataMgr.SaveDo("C0006");
        target.OnPointerClick(new PointerEventData());
        flow.Step(2);
        Assert.False(target.GetComponent<Image>().RaycastTarget);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void A_target_without_a_paragraph_still_counts_and_a_deck_row_without_a_role_keeps_the_deck_list()
    {
        Enter(lounge);
        var target = Target("t0001");
        target.m_FirstChatId = "";
        target.answerInfo = new Config_AnswerData.AnswerDataInfo { ID = "t_none", DeckNoChatID = "C0007", BackChatID = "", RoleID = 0 };
        target.OnPointerClick(new PointerEventData());
        Assert.True(flow.Game.Logged(LogLevel.Error, "选择后的对话为空！！！"));
        Assert.True(flow.Game.Logged(LogLevel.Error, "角色ID为空！！！"));
        Assert.Equal(1, Count);
        Assert.Equal("", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.Equal("Lounge", MPanelDeck.GetBackPanelName());
    }

    [Fact]
    public void A_gold_answer_not_yet_bought_does_not_rescue()
    {
        Enter(lounge);
        var chat = Window_Chat.StartChat1("C0023", null, false, false, false);
        flow.Step(2);
        chat.ChatClose();
        Assert.True(chat.m_AnswerObj.ActiveSelf);
        var paid = chat.m_AnswerBtns[2];
        Assert.Equal("t0018", paid.answerInfo.ID);
        paid.OnPointerClick(new PointerEventData());
        Assert.Equal("C0023", chat.m_ParagraphId);
        chat.m_AnswerBtns[0].OnPointerClick(new PointerEventData());
        Assert.Equal("C0024", chat.m_ParagraphId);
    }
}
