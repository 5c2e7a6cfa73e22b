using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Puzzles;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

public class LockBaseTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A one-wheel digit lock (two states, answer 1); <paramref name="fields"/> adds lock fields or replaces them.</summary>
    static string Wheel(string fields = "", string components = "", string entries = "")
    {
        var own = fields.Split('\n').Where(l => l.Contains(':')).Select(l => l[..l.IndexOf(':')].Trim()).ToHashSet();
        string[] defaults =
        [
            "m_OpreationName: TestWheel", "m_MaxKey: 2", "m_Key: [1]", "m_Triggers: [\"@Safe/T0:Image\"]",
            "m_Texts: [\"@Safe/T0/Text:Label\"]", "m_GetItemNames: [M1NightManifest, M1HatchKey]", "m_DeleteItemNames: [M1Matches]",
            "m_ShowImages: [\"@Safe/Open:Image\"]", "m_HideImages: [\"@Safe/Shut:Image\"]", "m_ObjActiveTrue: [\"@Safe/Reward\"]",
            "m_AchievementIDS: [2]",
        ];
        var lockFields = string.Join("\n", defaults.Where(d => !own.Contains(d[..d.IndexOf(':')])).Append(fields));
        return $$"""
            Safe:
              rect: { size: [400, 300] }
              components:
                Image: {}
                LockTextBase:
            {{Indent(lockFields, 6)}}
            {{Indent(components, 4)}}
            Safe/T0:
              components:
                Image: {}
                Button: {}
            Safe/T0/Text:
              components:
                Label: { text: "0" }
            Safe/Open:
              components:
                Image: { color: "#ffffff00" }
            Safe/Shut:
              components:
                Image: {}
            Safe/Reward:
              active: false
            {{entries}}
            """;
    }

    static string Indent(string text, int spaces) =>
        string.Join("\n", text.Split('\n').Select(l => l.Length == 0 ? l : new string(' ', spaces) + l));

    [Fact]
    public void A_solve_writes_the_keys_changes_the_bag_and_fades_to_the_solved_look_a_second_later()
    {
        GameDataManager.SaveGetBagData("M1Matches");
        var safe = w.Load<LockTextBase>(Wheel("m_OpreationCompleteName: [TestWheelDone]\nm_CompleteClose: true"));
        w.Open(safe);
        Assert.True(DataMgr.IsDo("Begin TestWheel"));
        w.Press(safe, 0);

        Assert.True(DataMgr.IsDo("TestWheel"));
        Assert.True(DataMgr.IsDo("TestWheelDone"));
        Assert.False(DataMgr.IsDo(safe.CompletingKey));
        Assert.Equal(["M1NightManifest", "M1HatchKey"], w.Bag);
        Assert.Equal(["DeleteItem M1Matches", "GetItem M1NightManifest", "GetItem M1HatchKey", "HideHudSkip", "HideHudReset", "HideGamesArePlayed"],
            w.Screens.Calls);
        Assert.True(safe.m_LockOpend);
        Assert.False(safe.m_Triggers[0].RaycastTarget);
        Assert.True(w.Ui.Root.m_GameTouchGo.ActiveSelf);
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(2));

        w.Seconds(1.05);
        Assert.False(w.Ui.Root.m_GameTouchGo.ActiveSelf);
        Assert.True(safe.Node.Find("Reward").ActiveSelf);
        w.Seconds(1.1);
        Assert.Equal(1f, safe.m_ShowImages[0].Alpha, 2);
        Assert.Equal(0f, safe.m_HideImages[0].Alpha, 2);
        Assert.Empty(PopMgr.Instance.m_OpenedPops);

        // A chapter load finds the key and shows the solved look at once, its triggers never wired.
        var again = w.Reload(safe, Wheel());
        Assert.True(again.m_LockOpend);
        Assert.Equal(1f, again.m_ShowImages[0].Alpha);
        Assert.Equal("1", again.m_Texts[0].Text);
        Assert.Equal(0, again.m_Triggers[0].GetComponent<Button>().OnClick.ListenerCount);
    }

    [Fact]
    public void A_success_sequence_run_twice_grants_once()
    {
        var safe = w.Load<LockTextBase>(Wheel());
        w.Open(safe);
        safe.LockOpen();
        safe.LockOpen();
        w.Seconds(1.1);
        safe.LockOpen();
        w.Seconds(1.1);
        Assert.Equal(["M1NightManifest", "M1HatchKey"], w.Bag);
        Assert.Equal(2, w.Screens.Calls.Count(c => c.StartsWith("GetItem")));
    }

    [Theory]
    // Prerequisites done?, restriction keys, limit, presses; presses accepted, and what the refusals showed.
    [InlineData(true, "", 3, 6, 6, "")]
    [InlineData(true, "Fuse", 3, 6, 3, "StartChat1 D1_001")]
    [InlineData(true, "Fuse", 0, 6, 6, "")]
    [InlineData(false, "", 0, 2, 0, "top A708")]
    public void The_touch_gate_counts_refused_presses_and_says_why_once_per_saved_chat(bool prereqDone, string restriction, int limit,
        int presses, int accepted, string feedback)
    {
        if (prereqDone) DataMgr.SaveDo("WipePillarSoot");
        var safe = w.Load<LockTextBase>(Wheel(
            $"m_completeLastOpreationNameTouch: \"WipePillarSoot,\"\nm_TouchFailTipsId: A708\nm_TouchNumber: {{ m_RestrictionName: \"{restriction}\", m_MaxTouchCount: {limit}, m_TouchFailTipsId: A708 }}\nm_MaxKey: 9\nm_Key: [8]"));
        var texts = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            safe.Btn_TouchTriggerClick(0);
            if (w.Ui.Root.m_TopText.Text.Length > 0) texts.Add(w.Ui.Root.m_TopText.Text);
            w.Ui.Root.m_TopText.Text = "";
        }
        Assert.Equal(accepted, safe.m_MyKey[0]);
        if (feedback.StartsWith("StartChat1"))
        {
            // The saved chat shows once; its tip takes over afterwards.
            Assert.Equal([feedback], w.Screens.Calls.Where(c => c.StartsWith("StartChat")).ToList());
            Assert.Equal(presses - accepted - 1, texts.Count);
        }
        else if (feedback.StartsWith("top")) Assert.Equal(presses, texts.Count);
        else Assert.Empty(texts);
        Assert.Equal(restriction.Length > 0 && prereqDone ? presses : 0, safe.m_TouchNumber.m_TouchCount);
        safe.LockReset();
        Assert.Equal(0, safe.m_TouchNumber.m_TouchCount);
    }

    public enum Anim { None, Steps, Clip, Both }

    [Theory]
    [InlineData(Anim.None, 0.0)]
    [InlineData(Anim.Steps, 0.5)]
    [InlineData(Anim.Clip, 0.0)]
    [InlineData(Anim.Both, 0.5)]
    public void Every_animation_variant_ends_in_one_completion(Anim anim, double steps)
    {
        var components = anim is Anim.Steps or Anim.Both
            ? "AnimationComponent:\n  m_AnimInfos:\n    - { m_AnimType: Fade, m_Image: \"@Safe/Shut:Image\", m_Value: [0, 0, 0.3], m_Time: 0.5 }"
            : "";
        var fields = anim is Anim.Clip or Anim.Both ? "m_TovexAnimCom: \"@Safe:TovexAnimComponent\"" : "";
        if (anim is Anim.Clip or Anim.Both) components += "\nTovexAnimComponent: {}";
        var completions = 0;
        var safe = w.Load<LockTextBase>(Wheel(fields, components));
        safe.m_CompleteCall = new EventTrigger();
        safe.m_CompleteCall.m_CallBackEvent.AddListener(() => completions++);
        w.Open(safe);
        w.Press(safe, 0);
        if (steps > 0)
        {
            Assert.Equal(0, completions);
            w.Seconds(steps + 0.05);
        }
        Assert.Equal(1, completions);
        w.Seconds(2);
        Assert.Equal(1, completions);
        Assert.True(DataMgr.IsDo("TestWheel"));
    }

    [Fact]
    public void A_completion_held_back_writes_nothing_and_unblocks_input()
    {
        var safe = w.Load<LockTextBase>(Wheel("m_completeLastOpreationNameComplete: Generator"));
        w.Open(safe);
        w.Press(safe, 0);
        Assert.False(DataMgr.IsDo("TestWheel"));
        Assert.Empty(w.Bag);
        Assert.False(w.Ui.Root.m_GameTouchGo.ActiveSelf);
        Assert.False(safe.m_Triggers[0].RaycastTarget);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_cheat_path_lifts_the_gate_only_in_a_developer_build(bool developer, bool lifted)
    {
        BuildSetting.IsDB = developer;
        GamePorts.DevTools.CheatMode = true;
        var safe = w.Load<LockTextBase>(Wheel("m_completeLastOpreationNameTouch: \"WipePillarSoot,LiftHatchLatch\""));
        w.Open(safe);
        Assert.Equal(lifted, DataMgr.IsDo("WipePillarSoot") && DataMgr.IsDo("LiftHatchLatch"));
        Assert.Equal(lifted, safe.IsTouch());
        BuildSetting.IsDB = false;
    }

    [Fact]
    public void The_opener_writes_its_begin_key_once_even_when_the_pop_refuses_to_open()
    {
        DataMgr.SaveDo("Done");
        var safe = w.Load<LockTextBase>(Wheel("m_Precondition: [Done]"));
        w.Open(safe);
        Assert.False(safe.Node.ActiveSelf);
        Assert.True(DataMgr.IsDo("Begin TestWheel"));
    }

    [Fact]
    public void Closing_an_unsolved_lock_starts_its_unfinished_chat_the_first_time_only()
    {
        var safe = w.Load<LockTextBase>(Wheel("m_uncompleteChatID: D1_011"));
        for (var i = 0; i < 2; i++)
        {
            w.Open(safe);
            PopMgr.Instance.ClosePop();
            w.Ui.Step();
        }
        Assert.Equal(["StartChat1 D1_011"], w.Screens.Calls);
    }

    [Theory]
    // Where a run stopped in a completion: after the mark, after the keys, after one item; what the next load finds.
    [InlineData("mark", false)]
    [InlineData("keys", true)]
    [InlineData("one item", true)]
    public void A_restart_in_the_middle_of_a_completion_gives_every_item_once(string stoppedAfter, bool solvedAtLoad)
    {
        GameDataManager.SaveGetBagData("M1Matches");
        DataMgr.SaveDo("TestWheelCompleting");
        if (stoppedAfter != "mark") DataMgr.SaveDo("TestWheel");
        if (stoppedAfter == "one item")
        {
            GameDataManager.SaveUseBagData("M1Matches");
            GameDataManager.SaveGetBagData("M1NightManifest");
        }
        w.Screens.HasBag = false;
        var safe = w.Load<LockTextBase>(Wheel());
        Assert.Equal(solvedAtLoad, safe.m_LockOpend);
        if (!solvedAtLoad)
        {
            w.Open(safe);
            w.Press(safe, 0);
        }
        Assert.Equal(["M1HatchKey", "M1NightManifest"], w.Bag.Order());
        Assert.False(DataMgr.IsDo("TestWheelCompleting"));
    }

    [Fact]
    public void A_skip_mark_needs_an_operation_name()
    {
        var safe = w.Load<LockTextBase>(Wheel());
        safe.m_OpreationName = "";
        safe.SetIsSkip(true);
        Assert.False(safe.m_IsSkip);
        Assert.True(w.Logged(LogLevel.Error, "Safe(Clone) 操作名称为空"));
        safe.m_OpreationName = "TestWheel";
        safe.SetIsSkip(true);
        Assert.True(safe.m_IsSkip && DataMgr.IsDo("TestWheelUseSkip"));
    }

    [Fact]
    public void An_item_the_inventory_cannot_give_is_logged_and_the_rest_goes_on()
    {
        var safe = w.Load<LockTextBase>(Wheel());
        safe.m_GetItemNames = ["NoSuchItem", "M1HatchKey"];
        w.Open(safe);
        w.Press(safe, 0);
        Assert.True(w.Logged(LogLevel.Error, "没有对应要获得的道具:NoSuchItem"));
        Assert.Equal(["M1HatchKey"], w.Bag);
    }

    /// <summary>The table rows the strict check knows: three items, one skip row, every text, chat and achievement.</summary>
    sealed class Rows : ITableKeyIndex
    {
        public bool Contains(string table, string column, string key) =>
            (table, key) is ("BagItem", "M1NightManifest" or "M1HatchKey" or "M1Matches") or ("SkipConsume", "TestWheel")
            || table is "LanguageText" or "ChatData" or "AchievementData";
    }

    [Theory]
    // Lock fields, then the words the check must say (empty: sound data).
    [InlineData("", "")]
    [InlineData("m_Key: []", "the answer m_Key is empty")]
    [InlineData("m_Key: [1, 0]", "2 entries for 1 triggers")]
    [InlineData("m_MaxKey: 0", "m_MaxKey is 0")]
    [InlineData("m_Key: [5]", "outside 0..1")]
    [InlineData("m_GetItemNames: [M1Nothing]", "M1Nothing")]
    public void The_content_check_refuses_lock_data_that_cannot_be_played(string fields, string problem)
    {
        var yaml = Wheel(fields, "ComponentSkip: { m_Lock: \"@Safe:LockTextBase\" }");
        var errors = Template.Validate([("lock.yaml", yaml)], null, new Rows());
        if (problem.Length == 0) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Message.Contains(problem));

        // In play the same data gives one warning naming the lock, and the lock still opens and closes.
        if (problem.Length == 0 || fields.Contains("M1Nothing")) return;
        var safe = w.Load<LockTextBase>(yaml.Replace("ComponentSkip", "ComponentReset"));
        Assert.Single(w.Ui.Game.Lines(LogLevel.Warning), l => l.Contains("Lock Safe(Clone)"));
        w.Open(safe);
        w.Press(safe, 0, 0, 0);
        PopMgr.Instance.ClosePop();
        w.Ui.Step();
        Assert.False(safe.Node.ActiveSelf);
    }

    [Fact]
    public void The_content_check_wants_a_skip_row_for_a_lock_with_a_skip()
    {
        var yaml = Wheel(components: "ComponentSkip: { m_Lock: \"@Safe:LockTextBase\" }").Replace("TestWheel", "NoRow");
        Assert.Contains(Template.Validate([("lock.yaml", yaml)], null, new Rows()), e => e.Message.Contains("no skip price row"));
    }
}
