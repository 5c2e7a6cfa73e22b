/*
 * Tests operations set off by a tap: the gate of item and prerequisite checks, the sequence of
 * chats, animations and look changes, and the completion that changes the bag, writes keys and
 * fires hooks. A test adds an operation to an OperationWorld, sets its fields, usually calls Init,
 * then taps it and steps the world until the sequence has ended. Progress is read from DataMgr and
 * the bag from disk. Restart followed by a fresh operation of the same name shows what an
 * interrupted run leaves behind. Operations with children and operations made of conditions are
 * covered too.
 */
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

public class OperationTests : IDisposable
{
    readonly OperationWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each callback adds its name to the given list, so one list shows both which hooks ran and
    /// their order.
    /// </summary>
    static EventTrigger Hook(List<string> fired, string name)
    {
        var t = new EventTrigger();
        t.m_CallBackEvent.AddListener(() => fired.Add(name));
        return t;
    }

    /// <summary>The lit-pillar shape: a wrong item, a prerequisite with its chat, and a required item used up.</summary>
    OperationItem Pillar(List<string> fired) => w.Add<OperationItem>("LightPillar", op =>
    {
        op.m_ErrorTips = [new SelectErrorTips { m_ItemName = "M1Wrench", m_FailedTopTextId = "TIP_WRONG" }];
        op.m_LastCompleteItem =
        [
            new LastCompleteItem
            {
                // Both answers are given: the chat plays the first time, and once it has been seen
                // the top tip takes its place.
                m_LastCompletesName = "Get M1OilLamp", m_LastCompletesFailedChatID = "D1_003",
                m_LastCompletesFailedTopTextId = "TIP_DARK", m_LastCompletesFailCall = Hook(fired, "prerequisite"),
            },
        ];
        op.m_SelectItem = new OperSelectItem { m_ItemName = "M1LitLamp", m_NoSelectItemTextID = "TIP_NOTHING" };
        op.m_GetItemNames = ["M1NightManifest"];
        op.m_FailCall = Hook(fired, "fail");
        op.m_CompleteCall = Hook(fired, "complete");
    });

    // A tip as the player reads it: the text of its id.
    static string Shown(string reaction) => reaction.StartsWith("tip ") ? "tip " + OperationWorld.Text(reaction[4..]) : reaction;

    /// <summary>
    /// The wrench is refused whether or not the prerequisite is done, so its test comes first.
    /// Without the prerequisite even the right lamp is refused; with it, an empty hand gets the
    /// operation's own tip. M1Matches is not listed as an error item and gets A603, a tip that
    /// Pillar does not set.
    /// </summary>
    [Theory]
    // Selected item, prerequisite done, its chat already seen; the reaction: chat, top tip or the sequence.
    [InlineData("M1Wrench", false, false, "tip TIP_WRONG")]
    [InlineData("M1Wrench", true, false, "tip TIP_WRONG")]
    [InlineData("", false, false, "chat D1_003")]
    [InlineData("M1LitLamp", false, true, "tip TIP_DARK")]
    [InlineData("", true, false, "tip TIP_NOTHING")]
    [InlineData("M1Matches", true, false, "tip A603")]
    [InlineData("M1LitLamp", true, false, "runs")]
    public void The_gate_tests_the_wrong_item_then_the_prerequisites_then_the_required_item(
        string selected, bool prerequisiteDone, bool chatSeen, string reaction)
    {
        var fired = new List<string>();
        var op = Pillar(fired);
        op.Init();
        GameDataManager.SaveGetBagData("M1LitLamp");
        if (prerequisiteDone) DataMgr.SaveDo("Get M1OilLamp");
        if (chatSeen) DataMgr.SaveDo("D1_003");
        w.Screens.Selected = selected;

        op.OnPointerClick(new PointerEventData());

        // A sequence that has just begun has fired no hook yet and blocks input, which tells it
        // from a tap that did nothing.
        var shown = w.Screens.Chats.Count > 0 ? "chat " + w.Screens.Chats[0]
            : w.Root.TopText.Length > 0 ? "tip " + w.Root.TopText
            : fired.Count == 0 && !w.Root.CanTouch ? "runs" : "nothing";
        Assert.Equal(Shown(reaction), shown);
        // A failed prerequisite fires its own hook before the general fail hook; a failed item
        // test fires just the general one.
        string[] hooks = reaction == "runs" ? [] : reaction.Contains("DARK") || reaction.Contains("D1_003") ? ["prerequisite", "fail"] : ["fail"];
        Assert.Equal(hooks, fired);
        w.Seconds(0.1);
        Assert.Equal(reaction == "runs", op.IsDone);
    }

    [Fact]
    public void The_sequence_blocks_input_and_ends_with_the_bag_changes_the_keys_and_the_hooks_in_order()
    {
        var fired = new List<string>();
        var op = Pillar(fired);
        op.m_SaveOperationName = ["Seen", "Already"];
        op.m_DeleteOperationName = ["Old"];
        op.m_CompleteConditionItem = new CompleteConditionItem { m_SaveOperationName = ["Every"], m_CompleteCall = Hook(fired, "condition") };
        op.m_BeginCall = Hook(fired, "begin");
        op.m_NoSaveDataCompleteCall = new EventTrigger();
        // Records whether the operation's own key was there at the time: "first" means the hook
        // ran before the key was written.
        op.m_NoSaveDataCompleteCall.m_CallBackEvent.AddListener(() => fired.Add(DataMgr.IsDo("LightPillar") ? "late" : "first"));
        op.Init();
        DataMgr.SaveDo("Get M1OilLamp");
        DataMgr.SaveDo("Old");
        DataMgr.SaveString("Already", "2");
        GameDataManager.SaveGetBagData("M1LitLamp");
        w.Screens.Selected = "M1LitLamp";

        op.OnPointerClick(new PointerEventData());
        // Straight after the tap input is blocked and nothing is done yet; the steps that follow
        // run the sequence to its end.
        Assert.False(w.Root.CanTouch);
        Assert.False(op.IsDone);
        w.Step(3);

        Assert.True(w.Root.CanTouch);
        Assert.Equal(["begin", "first", "complete", "condition"], fired);
        Assert.Equal(["M1NightManifest"], OperationWorld.BagOnDisk());
        // A deleted key reads as 0 afterwards, not as missing, which would give the empty default.
        Assert.Equal("0", DataMgr.GetString("Old", ""));
        // Written only when not done yet: "2" counts as done.
        Assert.Equal("2", DataMgr.GetString("Already", ""));
        Assert.True(DataMgr.IsDo("Seen") && DataMgr.IsDo("Every") && op.IsDone);
        Assert.False(DataMgr.IsDo(op.CompletingKey));

        // A done operation refuses the tap; with the cheat switch it runs again, gate and all skipped.
        w.Game.ClearLog();
        op.OnPointerClick(new PointerEventData());
        Assert.True(w.Logged(LogLevel.Error, "已经完成了:LightPillar"));
        Assert.True(w.Root.CanTouch);
        Quillmoor.Ports.GamePorts.DevTools.CheatMode = true;
        op.OnPointerClick(new PointerEventData());
        w.Step(3);
        // The second manifest comes although the lamp was used up in the first run, so the item
        // test was skipped too.
        Assert.Equal(["M1NightManifest", "M1NightManifest"], OperationWorld.BagOnDisk());
        Assert.Equal(2, fired.Count(f => f == "complete"));
    }

    /// <summary>
    /// With 1 in both stores the sum is 2 and the operation is not done; text that is not a number
    /// counts as 0.
    /// </summary>
    [Theory]
    // Saved text, temporary text: the value is their sum and done means exactly 1.
    [InlineData(null, null, 0, false)]
    [InlineData("1", null, 1, true)]
    [InlineData("2", null, 2, false)]
    [InlineData("x", null, 0, false)]
    [InlineData(null, "1", 1, true)]
    [InlineData("1", "1", 2, false)]
    public void Done_means_a_value_of_exactly_one_counting_the_temporary_store(string saved, string temporary, int value, bool done)
    {
        var op = w.Add<OperationItem>("Crate");
        if (saved != null) DataMgr.SaveString("Crate", saved);
        if (temporary != null) w.Game.Temporary.Hold("Crate", temporary);
        // No Init is called: the value is read from the two stores on demand, after they were
        // filled.
        Assert.Equal(value, op.m_Value);
        Assert.Equal(done, op.IsDone);
    }

    [Fact]
    public void A_done_operation_shows_its_final_look_at_load_and_runs_what_follows_it()
    {
        var shown = new Node("Stencil", w.Room).AddComponent<Image>();
        shown.Alpha = 0;
        var opener = new Node("Opener", w.Room);
        opener.SetActive(false);
        var after = new Node("After", w.Room).AddComponent<OperationItem>();
        after.m_OperationName = "After";
        DataMgr.SaveDo("After");
        var op = w.Add<OperationItem>("Wipe", o =>
        {
            o.m_ShowImages = [shown];
            o.m_ObjActiveTrue = [opener];
            // The null entry must be reported and passed over, not stop the load.
            o.m_AfterInit = [after, null];
        });
        DataMgr.SaveDo("Wipe");
        var afterShown = new Node("AfterShown", w.Room).AddComponent<Image>();
        afterShown.Alpha = 0;
        after.m_ShowImages = [afterShown];

        // One call does it all: it sets the look of Wipe, then runs After through m_AfterInit.
        // After is saved as done, so it shows its own final look and lifts AfterShown to 1.
        op.Init();

        Assert.Equal(1f, shown.Alpha);
        Assert.True(opener.ActiveSelf);
        Assert.Equal(1f, afterShown.Alpha);
        Assert.True(w.Logged(LogLevel.Error, "m_AfterInit[1] == null"));
    }

    [Fact]
    public void A_bag_change_that_cannot_be_made_changes_nothing_writes_no_key_and_unblocks_input()
    {
        var fired = new List<string>();
        var op = Pillar(fired);
        // The first item exists and the second does not. The change is all or nothing, so the
        // manifest must not be given and the lamp must not be taken.
        op.m_GetItemNames = ["M1NightManifest", "NoSuchItem"];
        op.m_DeleteItemNames = [];
        op.Init();
        DataMgr.SaveDo("Get M1OilLamp");
        GameDataManager.SaveGetBagData("M1LitLamp");
        w.Screens.Selected = "M1LitLamp";

        op.OnPointerClick(new PointerEventData());
        w.Step(3);

        Assert.True(w.Root.CanTouch);
        Assert.False(op.IsDone);
        Assert.Empty(fired);
        Assert.Equal(["M1LitLamp"], OperationWorld.BagOnDisk());
        Assert.Equal("M1LitLamp", w.Screens.Selected);
        Assert.True(w.Logged(LogLevel.Error, "没有对应要获得的道具:NoSuchItem"));
        Assert.True(w.Logged(LogLevel.Error, "获得||删除道具失败! 当前操作不保存!"));

        // A removal of an item not held is refused the same way.
        op.m_GetItemNames = [];
        op.m_DeleteItemNames = ["M1Wrench"];
        // The operation is still undone and the lamp still selected, so this tap passes the gate
        // again and fails at the bag change.
        op.OnPointerClick(new PointerEventData());
        w.Step(3);
        Assert.False(op.IsDone);
        Assert.True(w.Logged(LogLevel.Error, "没有对应要删除的道具:M1Wrench"));
    }

    [Fact]
    public void Chats_play_before_and_a_second_after_the_animation_a_seen_before_chat_is_skipped_and_a_refused_one_does_not_hang()
    {
        var op = w.Add<OperationItem>("OpenMatchCrate", o =>
        {
            o.m_BeforChat = "D1_003";
            o.m_EndChat = "D1_004";
            o.m_GetItemNames = ["M1Matches"];
        });
        op.Init();

        op.OnPointerClickOne(false);
        Assert.Equal(["D1_003"], w.Screens.Chats);
        w.Screens.EndChat("D1_003");
        // 0.9 seconds are too few and 1.1 are enough: with no animation to wait for, the
        // one-second pause starts when the first chat ends.
        w.Seconds(0.9);
        Assert.Equal(["D1_003"], w.Screens.Chats);
        w.Seconds(0.2);
        Assert.Equal(["D1_003", "D1_004"], w.Screens.Chats);
        Assert.False(op.IsDone);
        w.Screens.EndChat("D1_004");
        // Completion follows within the call that ends the last chat; no step is needed between.
        Assert.True(op.IsDone);

        // Run again: both chats were seen and are skipped, and the completion follows at once.
        w.Screens.Chats.Clear();
        // This overload runs the sequence although the operation is done, so each call adds
        // another M1Matches to the bag.
        op.OnPointerClick(false);
        w.Step(2);
        Assert.Empty(w.Screens.Chats);

        // With the before-chat not recorded, it plays on every run.
        op.m_IsChatSave = false;
        op.m_BeforChat = "D1_005";
        op.OnPointerClick(false);
        w.Screens.EndChat("D1_005");
        w.Step(2);
        op.OnPointerClick(false);
        Assert.Equal(["D1_005", "D1_005"], w.Screens.Chats);
        w.Screens.EndChat("D1_005");
        w.Step(2);

        // A window that refuses the paragraph never ends it: the sequence goes on rather than leave input blocked.
        w.Screens.RefuseChats = true;
        op.m_BeforChat = "D1_008";
        op.m_EndChat = "D1_009";
        op.OnPointerClick(false);
        w.Seconds(1.2);
        Assert.True(w.Root.CanTouch);
        // Five runs, five items: the first tap, the run with both chats seen, two with D1_005 and
        // this one.
        Assert.Equal(5, OperationWorld.BagOnDisk().Count(i => i == "M1Matches"));
    }

    /// <summary>
    /// Gives the operation two animations of half a second each, a step that moves Lid by 100 and a
    /// clip. The times in the theory below are made of these lengths.
    /// </summary>
    static (AnimationComponent step, TovexAnimComponent clip, Image target) Animations(OperationItem op)
    {
        var target = new Node("Lid", op.Node).AddComponent<Image>();
        var step = op.Node.AddComponent<AnimationComponent>();
        step.m_AnimInfos.Add(new AnimComInfo { m_AnimType = AnimType.Move, m_Image = target, m_Value = new(100, 0, 0), m_Time = 0.5f });
        var player = op.Node.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip { Name = "open", Length = 0.5f });
        player.DefaultClip = "open";
        var anim = op.Node.AddComponent<AnimBase>();
        var clip = op.Node.AddComponent<TovexAnimComponent>();
        clip.m_Anim = anim;
        return (step, clip, target);
    }

    /// <summary>
    /// With the look first, it switches at once and the step animation alone sets the end, 0.5.
    /// Otherwise clip and step run one after the other, 0.5 + 0.5 = 1.0, and the look switches when
    /// both are over.
    /// </summary>
    [Theory]
    // isTweenFirstRun; seconds after the tap at which the look switches; seconds at which the sequence ends.
    [InlineData(true, 0.0, 0.5)]
    [InlineData(false, 1.0, 1.0)]
    public void The_look_switches_before_or_after_the_animations_and_first_run_plays_only_the_step_animation(
        bool first, double switchAt, double endAt)
    {
        var shown = new Node("Stencil", w.Room).AddComponent<Image>();
        shown.Alpha = 0;
        var opener = new Node("Opener", w.Room);
        opener.SetActive(false);
        var op = w.Add<OperationItem>("Hatch", o =>
        {
            o.isTweenFirstRun = first;
            o.m_VisiableImages = [shown];
            o.m_ObjActiveTrue = [opener];
        });
        var (_, clip, target) = Animations(op);
        op.Init();

        var player = clip.m_Anim.Player;
        var clipEnds = 0;
        player.Finished += (_, _) => clipEnds++;
        op.OnPointerClick(new PointerEventData());
        // The clip is already playing right after the tap, so it runs ahead of the step animation;
        // with isTweenFirstRun it is not started.
        Assert.Equal(!first, player.IsPlaying);
        // -1 means not seen yet. If the change does not come within two seconds the value stays -1
        // and the range check fails.
        var switched = -1.0;
        var ended = -1.0;
        for (var t = 0.0; t < 2 && ended < 0; t += 1.0 / 60)
        {
            if (switched < 0 && opener.ActiveSelf) switched = t;
            if (op.IsDone) ended = t;
            w.Step();
        }
        Assert.InRange(switched, switchAt - 0.05, switchAt + 0.05);
        Assert.InRange(ended, endAt - 0.05, endAt + 0.1);
        Assert.Equal(100f, target.Rect.AnchoredX, 1);
        Assert.Equal(1f, shown.Alpha);
        Assert.Equal(first ? 0 : 1, clipEnds);
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_sequence_gives_no_item_twice_and_loses_none()
    {
        // Cut short during the end chat: nothing was changed, the tap is asked again.
        var op = Pillar(new List<string>());
        op.m_EndChat = "D1_006";
        op.Init();
        DataMgr.SaveDo("Get M1OilLamp");
        GameDataManager.SaveGetBagData("M1LitLamp");
        w.Screens.Selected = "M1LitLamp";
        op.OnPointerClick(new PointerEventData());
        // Goes past the one-second pause, so the restart falls while the end chat is open and
        // before the bag is touched.
        w.Seconds(1.5);
        Assert.Equal(["D1_006"], w.Screens.Chats);
        w.Restart();
        Assert.Equal(["M1LitLamp"], OperationWorld.BagOnDisk());
        var again = Pillar(new List<string>());
        again.Init();
        Assert.False(again.IsDone);

        // Cut short after the keys of a saving tap: the load makes the bag changes once.
        var slide = w.Add<OperationItem>("Deck chair", o => o.m_GetItemNames = ["M1Headphones"]);
        slide.Init();
        // Writes the keys at once and leaves the bag changes for later, so a restart here finds a
        // done operation whose item is still owed.
        slide.OnPointerClickSave(false);
        Assert.True(slide.IsDone);
        w.Restart();
        var reloaded = w.Add<OperationItem>("Deck chair", o => o.m_GetItemNames = ["M1Headphones"]);
        reloaded.Init();
        // The second Init must not give the headphones again.
        reloaded.Init();
        Assert.Equal(["M1LitLamp", "M1Headphones"], OperationWorld.BagOnDisk());
        Assert.False(DataMgr.IsDo(reloaded.CompletingKey));

        // Cut short between the bag changes and the keys: the given item stays single, the used one stays gone.
        DataMgr.SaveDo("LightPillar" + "Completing");
        // Plays part of a completion by hand: the completing mark is set and the bag changed, but
        // the operation's own key is missing. The load has to write that key without changing the
        // bag a second time.
        GameDataManager.SaveUseBagData("M1LitLamp");
        GameDataManager.SaveGetBagData("M1NightManifest");
        w.Restart();
        var pillar = Pillar(new List<string>());
        pillar.Init();
        Assert.True(pillar.IsDone);
        Assert.Equal(["M1Headphones", "M1NightManifest"], OperationWorld.BagOnDisk());
    }

    /// <summary>
    /// A rescue's talk (a before-chat not recorded, nothing after it) ended, and the game ended before its keys, which
    /// come a frame later: the next start finishes it; the person is not left to be talked to again.
    /// </summary>
    [Fact]
    public void A_talk_ended_just_before_a_restart_completes_at_the_next_start()
    {
        // Used before and after the restart, so both operations have the same name and settings.
        OperationItem Talk() => w.Add<OperationItem>("Talk30008", o =>
        {
            o.m_BeforChat = "C0053";
            o.m_IsChatSave = false;
        });
        var talk = Talk();
        talk.Init();
        talk.OnPointerClick(new PointerEventData());
        w.Screens.EndChat("C0053");
        // No step has run since the chat ended, so the key is not written yet; the restart falls
        // into this gap.
        Assert.False(talk.IsDone);
        w.Restart();
        var again = Talk();
        again.Init();
        Assert.True(again.IsDone);
        Assert.False(DataMgr.IsDo(again.CompletingKey));
    }

    [Fact]
    public void A_saving_tap_writes_its_keys_before_the_sequence_ends_whatever_m_IsSave_says()
    {
        var op = w.Add<OperationItem>("SlidePromenade", o =>
        {
            o.m_IsSave = false;
            o.m_SaveOperationName = ["PromenadeSeen"];
            o.m_BeforChat = "C0039";
        });
        op.Init();
        op.OnPointerClickSave(true);
        // Both keys are there while the chat is still open. Input stays blocked until the chat has
        // ended and the sequence has run out.
        Assert.True(op.IsDone && DataMgr.IsDo("PromenadeSeen"));
        Assert.False(w.Root.CanTouch);
        w.Screens.EndChat("C0039");
        w.Step(2);
        Assert.True(w.Root.CanTouch);
    }

    /// <summary>
    /// In row two both children are undone, and Wire, the last in the list, gives the tip. Matches
    /// fit no child and get the same answer. In row five nothing is selected, but with no child
    /// left undone the parent runs anyway.
    /// </summary>
    [Theory]
    // Selected item, children done before the tap; what the tap does.
    [InlineData("M1FuseCartridge", "", "child Fuse")]
    [InlineData("", "", "tip TIP_WIRE")]
    [InlineData("M1Matches", "", "tip TIP_WIRE")]
    // The last child applied leaves none undone: the own sequence runs in the same tap.
    [InlineData("M1CopperWire", "Fuse", "own")]
    [InlineData("", "Fuse,Wire", "own")]
    public void Several_items_apply_the_selected_child_report_the_last_undone_one_and_run_the_own_sequence_when_all_are_done(
        string selected, string doneBefore, string expected)
    {
        // One tip serves for an empty hand and for a wrong item, so the tip shown tells which
        // child gave it.
        OperationItem Child(string name, string item, string tip) => w.Add<OperationItem>(name, o =>
            o.m_SelectItem = new OperSelectItem { m_ItemName = item, m_NoSelectItemTextID = tip, m_FailedTopTextId = tip, m_IsUseDelete = false });
        var fuse = Child("Fuse", "M1FuseCartridge", "TIP_FUSE");
        var wire = Child("Wire", "M1CopperWire", "TIP_WIRE");
        var fired = new List<string>();
        var parent = w.Add<OperationMoreSame>("Holder", o =>
        {
            o.m_UseItemAnim = [fuse, wire];
            o.m_CompleteCall = Hook(fired, "own");
        });
        foreach (var op in new OperationBase[] { fuse, wire, parent }) op.Init();
        // Keys are written after Init, so the operations have to look them up at the tap.
        foreach (var key in doneBefore.Split(',', StringSplitOptions.RemoveEmptyEntries)) DataMgr.SaveDo(key);
        w.Screens.Selected = selected;

        parent.OnPointerClick(new PointerEventData());
        w.Step(3);

        // The own sequence is looked for first, because in row four a child completes in the same
        // tap. Children done before the tap are left out of the list.
        var result = fired.Contains("own") ? "own"
            : w.Root.TopText.Length > 0 ? "tip " + w.Root.TopText
            : "child " + string.Join(",", new[] { fuse, wire }.Where(c => c.IsDone && !doneBefore.Contains(c.m_OperationName)).Select(c => c.m_OperationName));
        Assert.Equal(Shown(expected), result);
        Assert.Equal(expected == "own", parent.IsDone);
    }

    [Fact]
    public void A_condition_record_with_no_keys_writes_its_lists_and_fires_at_every_completion()
    {
        var fired = new List<string>();
        var op = w.Add<OperationItem>("Latch", o =>
            o.m_CompleteConditionItem = new CompleteConditionItem
            {
                m_SaveOperationName = ["Up"], m_DeleteOperationName = ["Down"], m_CompleteCall = Hook(fired, "condition"),
            });
        op.Init();
        op.OnPointerClick(false);
        w.Step(3);
        // Written between the runs, so the second completion has a key to set back to 0.
        DataMgr.SaveDo("Down");
        op.OnPointerClick(false);
        w.Step(3);
        Assert.Equal(["condition", "condition"], fired);
        Assert.Equal("0", DataMgr.GetString("Down", ""));
        Assert.True(DataMgr.IsDo("Up"));

        // With keys named, only once they are all done (the temporary store counts).
        op.m_CompleteConditionItem.m_NeedCompletesName = ["A", "B"];
        // A alone is not enough: the count stays at 2 until B is held in the temporary store.
        DataMgr.SaveDo("A");
        op.OnPointerClick(false);
        w.Step(3);
        Assert.Equal(2, fired.Count);
        w.Game.Temporary.Hold("B");
        op.OnPointerClick(false);
        w.Step(3);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void An_operation_of_conditions_completes_itself_at_load_once_they_are_all_saved()
    {
        var shown = new Node("Door", w.Room).AddComponent<Image>();
        shown.Alpha = 0;
        // Each call adds a new operation of the same name, as a fresh load would.
        OperationMeltConditions Melt() => w.Add<OperationMeltConditions>("DoorOpen", o =>
        {
            o.m_NeedCompleteOperation = ["LiftHatchLatch", "DragCrateAside"];
            o.m_VisiableImages = [shown];
            o.m_GetItemNames = ["M1Wrench"];
        });
        DataMgr.SaveDo("LiftHatchLatch");
        // Held in the temporary store and not saved, which is not enough here, unlike for the
        // needed keys of a condition record.
        w.Game.Temporary.Hold("DragCrateAside");
        var first = Melt();
        first.Init();
        Assert.False(first.IsDone);

        DataMgr.SaveDo("DragCrateAside");
        var second = Melt();
        // Init alone completes it, without a tap: the key and the look are there at once, and the
        // bag is read after a few steps.
        second.Init();
        Assert.True(second.IsDone);
        Assert.Equal(1f, shown.Alpha);
        w.Step(3);
        Assert.Equal(["M1Wrench"], OperationWorld.BagOnDisk());
        Assert.True(w.Root.CanTouch);
        // The operation is done by now, so another load must not give a second wrench.
        Melt().Init();
        Assert.Equal(["M1Wrench"], OperationWorld.BagOnDisk());
    }
}
