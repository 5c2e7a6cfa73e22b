/*
 * Plays dialogues in the chat window against the built tables extended with a few short paragraphs
 * and lines. The constructor sets up the game manager and loads those tables, so a test can start
 * a paragraph by its ID and move on by waiting and tapping. Window_Chat.GetWindow is looked up
 * anew through Chat, since there is no window before the first successful start. The tests follow
 * a paragraph through its lines, its answers or break link, and its end, then check the callbacks,
 * saved keys, items and gold it leaves. Typing, fades and narration run in simulated time, which
 * sets the waits between taps.
 */
using System.Text.Json.Nodes;
using Quillmoor.Engine;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.Tests.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class ChatTests : IDisposable
{
    readonly ScreensWorld w = new();
    readonly GameManager manager;

    // A chain: T_A leads on to T_B by its break link; T_B's first answer leads to T_C, its second ends the chain.
    static readonly string[] Paragraphs =
    [
        """{"ID": "T_A", "ChatIDS": ["T_A_01", "T_A_02"], "BreakID": "T_B", "EndGetSetBagItem": "G_M1Matches"}""",
        """{"ID": "T_B", "ChatIDS": ["T_B_01"], "OverChoose": ["t_x:T_C", "t_y:0", "t_z:T_NONE"], "UnlockCondition": ["t_x:5", "t_y:0", "t_z:x"], "ChooseGetSetItem": ["G_M1Wrench", "", ""], "ChooseLeftTipText": ["A712", "", ""], "EndGetSetBagItem": "G_M1HatchKey"}""",
        """{"ID": "T_C", "ChatIDS": ["T_C_01", "T_NO_LINE", "T_C_02"], "ClueID": "C0001", "EndGetSetBagItem": "G_M1LifeJacket;S_M1Wrench;G_NoSuchItem;X"}""",
        """{"ID": "T_ONE", "ChatIDS": ["T_C_01"]}""",
        """{"ID": "T_EMPTY", "ChatIDS": []}""",
        """{"ID": "T_FACE", "ChatIDS": ["T_FACE_01"]}""",
        """{"ID": "T_DARK", "ChatIDS": ["T_DARK_01", "T_B_01"]}""",
    ];

    /// <summary>
    /// T_NO_LINE is named by T_C and left out here, so that a paragraph with a missing line is
    /// covered. Role 29999 stands for a numbered speaker without a portrait.
    /// </summary>
    static readonly string[] Lines =
    [
        Line("T_A_01", "30000", "I hear someone."),
        Line("T_A_02", "30002", "<color=#F2B134>Over here</color>, in the nook!", shake: 1, sound: "Pickup"),
        Line("T_B_01", "30013", "The water rose to the third step."),
        Line("T_C_01", "30011", "Tickets, please."),
        Line("T_C_02", "30000", "Later."),
        Line("T_FACE_01", "29999", "Nobody drew me."),
        Line("T_DARK_01", "30013", "Cold."),
    ];

    /// <summary>
    /// Ja and Ch_TW stay empty, and Ch differs from En by a prefix, so a line shown in the wrong
    /// language would not match the English text the tests expect.
    /// </summary>
    static string Line(string id, string role, string en, int shake = 0, string sound = "") =>
        new JsonObject
        {
            ["ID"] = id, ["Ch"] = "中" + en, ["En"] = en, ["Ja"] = "", ["Ch_TW"] = "", ["RoleID"] = role, ["Shake"] = shake,
            ["SoundName"] = sound, ["FaceType"] = 0,
        }.ToJsonString();

    public ChatTests()
    {
        GamePorts.Install<ICompliance>(w.World, new WaitingCompliance());
        manager = w.Ui.GameRoot.AddComponent<GameManager>();
        manager.MakeInstance();
        // Starts are refused while this is false, as the refusal test checks, so it is set here
        // for the other tests.
        manager.IsStartMission = true;
        UseTables();
    }

    public void Dispose() => w.Dispose();

    /// <summary>The built dialogue tables with the fixture's rows added.</summary>
    void UseTables()
    {
        // The loader with the extended tables is in place just while the three configs are
        // created; setting the service to null afterwards takes it away again. The configs keep
        // the added rows.
        var assets = TableAssets.Built(w.World);
        var built = BundleStore.For(w.World).Load("hv_gamedatas");
        assets.Text("ChatData", With(built, "ChatData", Paragraphs));
        assets.Text("ChatTexts", With(built, "ChatTexts", Lines));
        assets.Text("AnswerData", With(built, "AnswerData",
            """{"ID": "t_x:T_C", "ChatID": "T_C"}""", """{"ID": "t_y:0", "ChatID": ""}""", """{"ID": "t_z:T_NONE", "ChatID": "T_NONE"}"""));
        w.World.SetService<IAssetLoader>(assets);
        GameDataManager.ConfigChatData = Config_ChatData.Create("ChatData");
        GameDataManager.ConfigChatText = Config_ChatTextData.Create("ChatTexts");
        GameDataManager.ConfigAnswerData = Config_AnswerData.Create("AnswerData");
        w.World.SetService<IAssetLoader>(null);
    }

    static string With(Bundle bundle, string table, params string[] rows)
    {
        var root = JsonNode.Parse(bundle.LoadAsset<TextAsset>(table).Text).AsObject();
        // The table sits in the first property of the root object, whatever its name, and the rows
        // are appended to that array. IDs are not compared with those already there, so a new row
        // needs an unused one.
        var list = root.First().Value.AsArray();
        foreach (var row in rows) list.Add(JsonNode.Parse(row));
        return root.ToJsonString();
    }

    static Window_Chat Chat => Window_Chat.GetWindow();
    static List<string> Bag() => GameDataManager.BagData.GetBagItems().ToList();

    void TapDialogue() => w.Tap(Chat.m_BlackLayer.Node);

    /// <summary>Taps until the dialogue shows its answers or closes, each line typed out first.</summary>
    void TapThrough()
    {
        // Stops when the window is missing or closed or the answers are on show, and after 20
        // rounds at the latest. The pattern also covers a null Chat.
        for (var i = 0; i < 20 && Chat is { isClose: false } && !Chat.m_AnswerObj.ActiveSelf; i++)
        {
            // Six seconds are enough for the slowest line here: a narration takes about one second
            // to fade in, 1.6 to type, two to stay and one to fade out. A tap during typing would
            // merely complete the line.
            w.Seconds(6);
            TapDialogue();
        }
    }

    void Buy(int index)
    {
        // An answer starts locked, and choosing it does nothing until it is bought. The wait lets
        // the unlocking finish before the next tap.
        Chat.BuyUnlockBtn(index);
        w.Seconds(1.6);
    }

    [Fact]
    public void A_paragraph_started_from_an_end_callback_stays_shown()
    {
        // The callback starts T_FACE while T_ONE is still ending, so the rest of that ending must
        // not close the window over the new paragraph.
        Window_Chat.StartChat1("T_ONE", () => Window_Chat.StartChat1("T_FACE", null, false, false, false), false, false, false);
        w.Step(2);
        w.Seconds(6);
        TapDialogue();
        Assert.True(Chat.IsOpen);
        Assert.Equal("T_FACE", Chat.m_ParagraphId);
        TapThrough();
        Assert.False(Chat.IsOpen);
    }

    [Fact]
    public void A_chained_dialogue_with_an_answer_records_its_keys_and_gives_its_items_once()
    {
        // The first answer costs 5, so 10 gold leaves 5, and a second charge in the replay would
        // show as 0.
        GameDataManager.Gold = 10;
        var plain = 0;
        Assert.NotNull(Window_Chat.StartChat1("T_A", () => plain++, false, true, false));
        w.Step(2);
        TapThrough();
        // The break link led on to T_B, which ends in answers; a bought answer leads on to T_C.
        Assert.Equal("T_B", Chat.m_ParagraphId);
        Assert.True(Chat.m_AnswerObj.ActiveSelf);
        Assert.Equal(["t_x", "t_y", "t_z"], Chat.m_AnswerTexts.Select(t => t.Text));
        Assert.Equal("T_C", Chat.m_AnswerBtns[0].m_FirstChatId);
        Assert.Equal("T_C", Chat.m_AnswerBtns[0].answerInfo.ChatID);

        // Still locked at this point, so the dialogue must stay on T_B.
        Chat.Btn_Answer(0);
        Assert.Equal("T_B", Chat.m_ParagraphId);
        Buy(0);
        Assert.Equal(5, GameDataManager.Gold);
        w.Tap(Chat.m_AnswerBtns[0].Node);
        Assert.Equal("T_C", Chat.m_ParagraphId);
        Assert.False(Chat.m_AnswerObj.ActiveSelf);
        Assert.Equal("You gave Lottie your life jacket.", Chat.m_LeftTopText.Text);
        // The wrench comes from the chosen answer and the key from T_B's own end. M1Matches is
        // absent because T_A was left by its break link and its end items are not given.
        Assert.Equal(["M1Wrench", "M1HatchKey"], Bag());
        w.Step(2);
        TapThrough();

        Assert.False(Chat.IsOpen);
        // One call for the whole chain, not one for each paragraph.
        Assert.Equal(1, plain);
        // The answer and both paragraphs it joined are recorded; the paragraph left by its break link is not.
        Assert.All(new[] { "T_B", "t_x", "T_C", "UnlockClue C0001" }, k => Assert.True(DataMgr.IsDo(k), k));
        Assert.False(DataMgr.IsDo("T_A"));
        // T_C's end list is worked through in order: G_ adds the life jacket, S_ takes the wrench
        // away, and the unknown item is named in one warning without stopping the rest.
        Assert.Equal(["M1HatchKey", "M1LifeJacket"], Bag());
        Assert.True(ClueManager.Instance.IsUnlock("C0001"));
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(12));
        Assert.True(w.Logged(LogLevel.Warning, "T_NO_LINE"));
        Assert.Single(w.Ui.Game.Lines(LogLevel.Warning), l => l.Contains("NoSuchItem"));

        // Played again: T_B is seen, so the chain stops after T_A and gives nothing more.
        Assert.NotNull(Window_Chat.StartChat1("T_A", () => plain++, false, true, false));
        w.Step(2);
        TapThrough();
        Assert.False(Chat.IsOpen);
        Assert.Equal(2, plain);
        Assert.Equal(["M1HatchKey", "M1LifeJacket"], Bag());
        Assert.Equal(5, GameDataManager.Gold);
    }

    [Fact]
    public void The_end_record_callback_hears_each_leading_answer_and_the_last_end_once()
    {
        GameDataManager.Gold = 10;
        var records = new List<string>();
        // Each record is flattened to paragraph, answer, next paragraph and last flag. T_B led on
        // by an answer gives T_B|t_x|T_C|False, and T_C, ending without answers, leaves the two
        // middle fields blank.
        Window_Chat.StartChat("T_B", r => records.Add($"{r.ChatId}|{r.AnswerID}|{r.AnswerChatID}|{r.IsLast}"));
        w.Step(2);
        TapThrough();
        Buy(0);
        Chat.Btn_Answer(0);
        w.Step(2);
        TapThrough();
        Assert.Equal(["T_B|t_x|T_C|False", "T_C|||True"], records);

        // An answer whose next paragraph is "0" ends the dialogue with its record marked last.
        records.Clear();
        // A recorded paragraph is refused, so its key has to go before T_B can be played a second
        // time.
        DataMgr.DeleteData("T_B");
        Window_Chat.StartChat("T_B", r => records.Add($"{r.ChatId}|{r.AnswerID}|{r.AnswerChatID}|{r.IsLast}"));
        w.Step(2);
        TapThrough();
        Buy(1);
        Chat.Btn_Answer(1);
        Assert.Equal(["T_B|t_y|0|True"], records);
        Assert.False(Chat.IsOpen);
        Assert.True(DataMgr.IsDo("t_y"));
    }

    [Fact]
    public void Refused_starts_show_nothing_and_never_call_back()
    {
        var calls = 0;
        void Ended(ChatEndItem _) => calls++;
        DataMgr.SaveDo("T_ONE");
        // A key in the temporary store blocks StartChat but not StartChat1, which starts the same
        // T_A further down.
        TemporaryData.Values["T_A"] = "1";

        Assert.Null(Window_Chat.StartChat("T_ONE", Ended));
        Assert.Null(Window_Chat.StartChat1("T_ONE", () => calls++));
        Assert.Null(Window_Chat.StartChat1("", () => calls++));
        Assert.Null(Window_Chat.CanStart("T_ONE", Ended, false));
        // The collapse phase's store holds only for the end-record form.
        Assert.Null(Window_Chat.StartChat("T_A", Ended));
        // No window has been created, so a refusal leaves nothing to clean up.
        Assert.Null(Chat);
        manager.IsStartMission = false;
        Assert.Null(Window_Chat.StartChatNoSave("T_B", Ended));
        Assert.Null(Window_Chat.StartChat1("T_B", () => calls++));
        Assert.Null(GamePorts.Screens.StartChat("T_B", () => calls++, false, false, false));
        Assert.Equal(0, calls);
        manager.IsStartMission = true;

        Assert.NotNull(Window_Chat.StartChat1("T_A", () => calls++));
        // The form that does not save ignores the record, so T_ONE plays although it was marked as
        // done above. It also takes over from T_A without T_A's callback being called.
        Assert.NotNull(Window_Chat.StartChatNoSave("T_ONE", Ended));
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Unlike a refusal, a paragraph with nothing to show still calls back, so a caller waiting on
    /// the end is not left hanging. The record it gets has a blank ChatId and is not marked last,
    /// and nothing is saved.
    /// </summary>
    [Fact]
    public void A_paragraph_without_a_row_or_lines_calls_back_at_once_and_leaves_the_window_usable()
    {
        foreach (var id in new[] { "T_NONE", "T_EMPTY" })
        {
            ChatEndItem seen = null;
            Assert.Null(Window_Chat.StartChat(id, r => seen = r));
            Assert.NotNull(seen);
            Assert.Equal("", seen.ChatId);
            Assert.False(seen.IsLast);
            Assert.False(Chat.IsOpen);
            Assert.False(DataMgr.IsDo(id));
        }
        Assert.Single(w.Ui.Game.Lines(LogLevel.Warning), l => l.Contains("T_NONE"));

        // An answer leading to a missing paragraph: the chain closes unrecorded and the next dialogue plays.
        Window_Chat.StartChat("T_B", null);
        w.Step(2);
        TapThrough();
        Buy(2);
        Assert.True(w.Logged(LogLevel.Warning, "t_z:x"));
        // The price x is not a number, so buying fails with a warning and the answer stays locked.
        // The flag is set by hand to reach the step under test, the missing paragraph behind the
        // answer.
        Chat.m_IsUnlockBtns[2] = true;
        Chat.Btn_Answer(2);
        Assert.False(Chat.IsOpen);
        Window_Chat.StartChat("T_ONE", null);
        w.Step(2);
        TapThrough();
        Assert.True(DataMgr.IsDo("T_ONE"));
        Assert.False(DataMgr.IsDo("T_B"));
        Assert.False(DataMgr.IsDo("t_z"));
    }

    [Fact]
    public void A_line_types_at_its_pace_with_its_tags_whole_and_a_tap_completes_it_without_going_on()
    {
        Window_Chat.StartChatNoSave("T_A", null);
        w.Step(2);
        // The first line has 15 characters and is typed in 0.75 s, so after one second the tap
        // goes on to the second line and does not just complete the first.
        w.Seconds(1);
        TapDialogue();
        var box = Chat.m_ContentText;
        const string text = "<color=#F2B134>Over here</color>, in the nook!";
        // 31 visible characters at 0.05 s each.
        w.Seconds(0.3);
        Assert.Equal(text, box.Text);
        // Typing limits the visible characters while Text already holds the whole line; -1,
        // checked after the tap, means no limit.
        Assert.InRange(box.MaxVisibleCharacters, 1, 30);
        Assert.StartsWith("<color=#F2B134>", box.ShownText);
        Assert.True(Chat.m_IsTypeWord);
        TapDialogue();
        Assert.False(Chat.m_IsTypeWord);
        Assert.Equal(-1, box.MaxVisibleCharacters);
        // Still 2: the tap completed the second line and did not move past it.
        Assert.Equal(2, Chat.m_NowIndex);

        Window_Chat.StartChatNoSave("T_ONE", null);
        w.Step(2);
        Assert.Equal("Tickets, please.", box.Text);
        w.Seconds(0.05 * 16 + 0.1);
        Assert.False(Chat.m_IsTypeWord);
        Assert.Equal("Tickets, please.", ((ITextSource)box).Text);
    }

    [Fact]
    public void Sides_show_the_speaker_with_a_name_plate_and_dim_the_silent_one()
    {
        Window_Chat.StartChatNoSave("T_A", null);
        w.Step(2);
        var chat = Chat;
        Assert.Equal("30000", chat.nowLeftChID);
        Assert.Single(chat.m_LeftRect.Children);
        Assert.Equal(LanguageManager.GetText("30000"), chat.m_ChNameLeftText.Text);
        w.Seconds(0.3);
        // The plate grows to the name's width plus 100 within 0.3 s. When the other side speaks it
        // shrinks to 0 and that portrait takes the shadow colour.
        Assert.Equal(chat.m_ChNameLeftText.PreferredWidth + 100, chat.m_ChNameBgLeftTrans.Rect.SizeDelta.X, 1);

        w.Seconds(2);
        TapDialogue();
        w.Seconds(0.3);
        Assert.Equal("30002", chat.nowRightChID);
        Assert.Single(chat.m_RightRect.Children);
        Assert.Equal(0, chat.m_ChNameBgLeftTrans.Rect.SizeDelta.X);
        Assert.Equal(chat.shadowColor, chat.m_LeftRect.GetComponentInChildren<Image>().Color);
        Assert.Equal(Color.White, chat.m_RightRect.GetComponentInChildren<Image>().Color);

        // Above the numbered cast no portrait is looked for; a numbered role without one logs its miss once.
        Window_Chat.StartChatNoSave("T_ONE", null);
        w.Step(2);
        Assert.Equal("30011", chat.nowRightChID);
        Assert.Empty(chat.m_RightRect.Children);
        Assert.Equal(LanguageManager.GetText("30011"), chat.m_ChNameRightText.Text);
        Window_Chat.StartChatNoSave("T_FACE", null);
        w.Step(2);
        Assert.Empty(chat.m_RightRect.Children);
        Assert.Single(w.Ui.Game.Log, e => e.Message.Contains("[29999]"));
        w.Seconds(2);
        TapDialogue();
        Assert.False(chat.IsOpen);
        // The portraits go with the window; the shown ids only with the dialogue's end.
        Assert.Empty(chat.m_LeftRect.Children);
        Assert.Equal("", chat.nowLeftChID);
    }

    [Fact]
    public void Narration_fades_in_the_black_types_on_it_and_fades_out_two_seconds_after()
    {
        DataMgr.SaveDo("T_A");
        // The checks fall at 1.1, 2.8, 4.5 and 5.8 s after the first frames: black fully in, line
        // typed, still black during the two-second stay, and clear again. Until then the black
        // catches taps.
        Window_Chat.StartChatNoSave("T_B", null);
        w.Step(2);
        var chat = Chat;
        var black = chat.m_Black.Node.GetComponent<GroupAlpha>();
        Assert.True(chat.m_Black.RaycastTarget);
        w.Seconds(1.1);
        Assert.Equal(1f, black.Alpha, 2);
        // 32 characters: 1.6 s of typing on the black; the box behind already holds the whole line.
        Assert.Equal("The water rose to the third step.", chat.m_ContentText.ShownText);
        Assert.False(chat.m_IsTypeWord);
        w.Seconds(1.7);
        Assert.Equal("The water rose to the third step.", ((ITextSource)chat.m_BlackText).Text);
        w.Seconds(1.7);
        Assert.Equal(1f, black.Alpha, 2);
        w.Seconds(1.3);
        Assert.Equal(0f, black.Alpha, 2);
        Assert.False(chat.m_Black.RaycastTarget);
    }

    [Fact]
    public void A_narration_line_typed_before_the_black_is_in_stays_until_tapped()
    {
        // Five characters are typed in the box in a quarter second, long before the black's one-second fade ends.
        Window_Chat.StartChatNoSave("T_DARK", null);
        w.Step(2);
        var chat = Chat;
        w.Seconds(2);
        Assert.Equal("Cold.", chat.m_ContentText.ShownText);
        // No tap has been made, so the finished line has to wait and must not carry the dialogue
        // on by itself.
        Assert.True(chat.IsOpen);
        w.Seconds(4);
        TapDialogue();
        w.Seconds(3);
        Assert.Equal("The water rose to the third step.", chat.m_ContentText.ShownText);
        w.Seconds(3);
        TapDialogue();
        Assert.False(chat.IsOpen);
    }

    [Fact]
    public void The_break_button_shows_for_longer_paragraphs_after_the_guide_and_skips_to_the_answers()
    {
        // The guide is completed first because the button depends on it. T_ONE has one line and
        // gets no button, while T_C lists three and does.
        DataMgr.CompleteGuide();
        Window_Chat.StartChatNoSave("T_ONE", null);
        Assert.False(UIRoot.Instance.m_breakButton.ActiveSelf);
        Window_Chat.StartChatNoSave("T_C", null);
        Assert.True(UIRoot.Instance.m_breakButton.ActiveSelf);
        // Without answers the break ends the dialogue.
        UIRoot.Instance.OnClickBreakButton();
        Assert.False(Chat.IsOpen);

        // With answers it skips to them: the last line shown whole, the answers, and the button gone.
        Window_Chat.StartChatNoSave("T_B", null);
        w.Step(2);
        Chat.ChatClose();
        Assert.True(Chat.m_AnswerObj.ActiveSelf);
        Assert.Equal(1, Chat.m_NowIndex);
        Assert.Equal("The water rose to the third step.", Chat.m_ContentText.ShownText);
        Assert.False(UIRoot.Instance.m_breakButton.ActiveSelf);
        Assert.True(Chat.IsOpen);
    }

    [Fact]
    public void A_shaking_line_shakes_the_game_area()
    {
        Window_Chat.StartChatNoSave("T_A", null);
        w.Step(2);
        var area = UIRoot.Instance.m_RegionResolutionTran.Rect;
        // The first line has no shake, so a tween found after the tap must come from the second
        // line, whose Shake is 1.
        Assert.False(Engine.Tweening.Tweens.IsTweening(area));
        w.Seconds(1);
        TapDialogue();
        Assert.True(Engine.Tweening.Tweens.IsTweening(area));
    }

    [Fact]
    public void Buying_an_answer_without_enough_gold_opens_the_gold_box_and_closes_the_dialogue()
    {
        // One short of the price of 5. The purchase must fail as a whole: gold stays at 4 and the
        // answer stays locked.
        GameDataManager.Gold = 4;
        Window_Chat.StartChatNoSave("T_B", null);
        w.Step(2);
        TapThrough();
        Chat.BuyUnlockBtn(0);
        Assert.False(Chat.IsOpen);
        Assert.Equal(4, GameDataManager.Gold);
        Assert.Equal("Not enough gold.", Window_CW.GetWindow().m_CWContent.Text);
        Assert.False(Chat.m_IsUnlockBtns[0]);
    }
}
