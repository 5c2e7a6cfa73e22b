using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>Every stock kind from a small template: wrong presses leave it shut, the right ones open it once, and a load after that shows it solved.</summary>
public class LockKindTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    const string Sprites = "[\"hv_textureschapter0:SwitchLightOff\", \"hv_textureschapter0:SwitchLightOn\", \"hv_textureschapter0:SafeDoor\"]";

    /// <summary>
    /// A lock of that kind with <paramref name="triggers"/> buttons "T0".., each with a label child; in the fields,
    /// {T} lists the buttons' images, {N} their nodes and {L} their labels.
    /// </summary>
    static string Template(string kind, int triggers, string fields)
    {
        string List(string suffix) => "[" + string.Join(", ", Enumerable.Range(0, triggers).Select(i => $"\"@Lock/T{i}{suffix}\"")) + "]";
        fields = fields.Replace("{T}", List(":Image")).Replace("{N}", List("")).Replace("{L}", List("/Text:Label"));
        var text = $"""
            Lock:
              rect: {"{"} size: [400, 300] {"}"}
              components:
                Image: {"{}"}
                {kind}:
                  m_OpreationName: Kind{kind}
                  m_Triggers: {List(":Image")}
            {string.Join("\n", fields.Split('\n').Select(l => "      " + l))}

            """;
        for (var i = 0; i < triggers; i++)
            text += $"Lock/T{i}:\n  components:\n    Image: {{}}\n    Button: {{}}\nLock/T{i}/Text:\n  components:\n    Label: {{ text: \"0\" }}\n";
        return text;
    }

    public static TheoryData<string, int, string, int[], int[]> Kinds => new()
    {
        // kind, buttons, fields, wrong presses, right presses (after the wrong ones)
        { "LockRotateBase", 2, "m_MaxKey: 4\nm_Key: [1, 3]\nm_MyKey: [0, 0]\nm_InitKey: [0, 0]\nm_moveTrans: {N}", [0, 0], [0, 0, 0, 1, 1, 1] },
        { "LockSpriteBase", 1, $"m_Sprites: {Sprites}\nm_Key: [2]\nm_MyKey: [0]\nm_InitKey: [0]\nm_SpriteImage: {{T}}", [0], [0] },
        { "LockColorBase", 2, "m_ColorVaule: [\"#000000\", \"#ff0000\", \"#00ff00\"]\nm_Key: [2, 1]\nm_MyKey: [0, 0]\nm_InitKey: [0, 0]\nm_ColorImage: {T}", [0], [0, 1] },
        { "LockTextBase", 1, "m_MaxKey: 10\nm_Key: [3]\nm_Texts: {L}", [0, 0], [0] },
        { "LockSliderText", 1, "m_MaxKey: 3\nm_Key: [2]\nm_ItemSpace: 50\nm_ContentTrans: {N}", [0], [0] },
        { "LockMoveBase", 1, "m_MaxKey: 4\nm_Key: [3]\nm_Distance: [40, 0]\nm_MoveTrans: {N}", [0], [0, 0] },
        // The direction flag is shared: the third press on T0 turns back, and T1's first press turns it forward again.
        { "LockMoveBackBase", 2, "m_MaxKey: 2\nm_Key: [2, 1]\nm_Distance: [0, 30]\nm_MoveTrans: {N}", [0, 0, 0], [1, 0] },
        { "ToggleLightLockBase", 4, "m_MyKey: [1, 0, 1, 0]\nm_Key: [1, 1, 1, 1]\nm_LightImage: {T}\nm_meterBoxInfo: [{ m_lightIndex: [1] }, { m_lightIndex: [2] }, { m_lightIndex: [3] }, {}]", [0], [0, 1, 2] },
        { "LockClickBase", 3, "m_Key: \"102\"", [0, 1, 2], [1, 0, 2] },
        { "LockSequenceBase", 6, "m_Key: \"0123\"", [5], [0, 1, 2, 3] },
        { "LockInputBase", 13, "needString: \"42\"\ndisplayText: \"@Lock/T0/Text:Label\"", [1, 2], [4, 2] },
        { "LockTextPassWordBase", 3, "m_Key: \"12\"\nm_MaxKey: 2\nm_IsFlicker: true\nm_CorrentText: \"@Lock/T0/Text:Label\"", [2, 1], [1, 2] },
        { "LockSwapBase", 3, "m_MyKey: [1, 2, 0]\nm_Keys: [\"012\", \"201\"]\nm_Texts: {L}", [0, 1], [0, 2] },
        { "LockExchangeBrick", 3, $"m_Sprites: {Sprites}\nkey: [1, 0, 2]\nTrueKey: [0, 1, 2]\nm_Image: {{T}}", [2, 2], [0, 1] },
        { "ChooseExchangeLock", 2, $"m_Sprites: {Sprites}\nisRandom: false\nm_MyKey: [1, 0]\nm_Key: [0, 1]\nm_chooseImage: {{T}}", [0, 0], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_opens_on_its_answer_only_and_loads_solved(string kind, int buttons, string fields, int[] wrong, int[] right)
    {
        var yaml = Template(kind, buttons, fields);
        var lockBase = w.Load<LockBase>(yaml);
        var key = "Kind" + kind;
        w.Open(lockBase);
        w.Press(lockBase, wrong);
        w.Seconds(1.2);
        Assert.False(DataMgr.IsDo(key), "opened on the wrong presses");
        Assert.False(lockBase.IsSolving);
        w.Press(lockBase, right);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo(key), "shut after the right presses");
        Assert.True(lockBase.m_LockOpend);
        Assert.All(lockBase.m_Triggers, t => Assert.False(t.RaycastTarget));

        var again = w.Reload(lockBase, yaml);
        Assert.True(again.m_LockOpend);
        Assert.Equal(0, again.m_Triggers[0].GetComponent<Button>().OnClick.ListenerCount);
        SolvedLook(again);
    }

    /// <summary>What each kind shows when it is found solved at load.</summary>
    static void SolvedLook(LockBase solved)
    {
        switch (solved)
        {
            case LockRotateBase r:
                Assert.Equal(-90f * 3, Normalised(r.m_moveTrans[1].Rect.LocalEulerAngles.Z - 360), 1);
                break;
            case LockColorBase c:
                Assert.All(c.m_ColorImage, cell => Assert.Equal(c.m_ColorVaule[1], cell.Color));
                break;
            case LockTextBase t:
                Assert.Equal("3", t.m_Texts[0].Text);
                break;
            case LockSliderText s:
                Assert.Equal(100f, s.m_ContentTrans[0].Rect.AnchoredY);
                break;
            case LockMoveBackBase b:
                Assert.Equal(new System.Numerics.Vector2(0, 30), b.m_MoveTrans[1].Rect.AnchoredPosition);
                break;
            case LockMoveBase m:
                Assert.Equal(120f, m.m_MoveTrans[0].Rect.AnchoredX);
                break;
            case LockSwapBase swap:
                Assert.All(swap.m_Texts, text => Assert.Equal(0f, text.Alpha));
                break;
            case LockTextPassWordBase p:
                Assert.Equal("12", p.m_CorrectKeys);
                break;
        }
    }

    static float Normalised(float degrees) => ((degrees % 360) + 360) % 360 - 360;

    [Fact]
    public void A_dial_of_four_steps_turns_a_quarter_clockwise_a_press_and_comes_round_in_four()
    {
        var dial = w.Load<LockRotateBase>(Template("LockRotateBase", 1, "m_MaxKey: 4\nm_Key: [3]\nm_MyKey: [0]\nm_InitKey: [0]\nm_moveTrans: {N}"));
        Assert.Equal(-90, dial.m_Power);
        w.Press(dial, 0);
        w.Seconds(0.2);
        Assert.Equal(-90f, Normalised(dial.m_moveTrans[0].Rect.LocalEulerAngles.Z), 1);
        w.Press(dial, 0, 0);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("KindLockRotateBase"));

        // With 7 steps the step is -51 degrees: seven do not make a full turn.
        var seven = w.Load<LockRotateBase>(Template("LockRotateBase", 1, "m_MaxKey: 7\nm_Key: [3]\nm_moveTrans: {N}").Replace("KindLockRotateBase", "Seven"));
        Assert.Equal(-51, seven.m_Power);
    }

    [Fact]
    public void A_strip_rolling_over_from_its_last_digit_jumps_below_zero_and_slides_up_while_its_mirror_slides_back()
    {
        var slider = w.Load<LockSliderText>(Template("LockSliderText", 1,
            "m_MaxKey: 3\nm_Key: [0]\nm_ItemSpace: 50\nm_ContentTrans: {N}\nm_MainContentTrans: [\"@Lock/T0/Text\"]"));
        var strip = slider.m_ContentTrans[0].Rect;
        var mirror = slider.m_MainContentTrans[0].Rect;
        w.Press(slider, 0, 0);
        w.Seconds(0.3);
        Assert.Equal(100f, strip.AnchoredY, 1);
        Assert.Equal(100f, mirror.AnchoredY, 1);
        slider.Btn_TriggerClick(0);
        Assert.Equal(-50f, strip.AnchoredY, 1);
        Assert.Equal(100f, mirror.AnchoredY, 1);
        w.Seconds(0.3);
        Assert.Equal(0f, strip.AnchoredY, 1);
        Assert.Equal(0f, mirror.AnchoredY, 1);
        Assert.True(DataMgr.IsDo("KindLockSliderText"));
    }

    [Fact]
    public void Sliding_pieces_that_turn_back_run_up_to_the_top_and_down_again_with_one_flag_for_all()
    {
        var pieces = w.Load<LockMoveBackBase>(Template("LockMoveBackBase", 2, "m_MaxKey: 2\nm_Key: [1, 2]\nm_Distance: [0, 30]\nm_MoveTrans: {N}"));
        var states = new List<string>();
        foreach (var i in new[] { 0, 0, 0, 0, 1, 0 })
        {
            pieces.Btn_TriggerClick(i);
            states.Add(string.Join("", pieces.m_MyKey) + (pieces.UpOrDown > 0 ? "+" : "-"));
        }
        Assert.Equal(["10+", "20+", "10-", "00-", "01+", "11+"], states);
    }

    [Fact]
    public void A_keypad_blinks_red_and_takes_no_press_until_the_blink_ends()
    {
        var pad = w.Load<LockInputBase>(Template("LockInputBase", 13, "needString: \"42\"\ndisplayText: \"@Lock/T0/Text:Label\""));
        w.Press(pad, 1, 2);
        var colour = pad.displayText.Color;
        Assert.Equal((1f, 0f, 0f), (colour.r, colour.g, colour.b));
        Assert.False(pad.m_Triggers[4].GetComponent<Button>().Interactable);
        w.Seconds(0.7);
        Assert.True(pad.m_Triggers[4].GetComponent<Button>().Interactable);
        Assert.Empty(pad.stringList);
        // The confirm key pressed last opens it once.
        pad.autoComplete = false;
        w.Press(pad, 4, 2);
        Assert.False(DataMgr.IsDo("KindLockInputBase"));
        w.Press(pad, LockInputBase.ConfirmKey);
        w.Seconds(0.1);
        Assert.True(DataMgr.IsDo("KindLockInputBase"));
    }

    [Fact]
    public void A_typed_password_blinks_and_clears_only_when_full_and_wrong()
    {
        var password = w.Load<LockTextPassWordBase>(Template("LockTextPassWordBase", 3, "m_Key: \"12\"\nm_MaxKey: 2\nm_IsFlicker: true\nm_CorrentText: \"@Lock/T0/Text:Label\""));
        w.Press(password, 2);
        w.Seconds(1);
        Assert.Equal("2", password.m_CorrectKeys);
        w.Press(password, 2);
        w.Seconds(1);
        Assert.Equal("", password.m_CorrectKeys);
        Assert.True(password.m_CorrentText.Node.ActiveSelf);
    }

    [Fact]
    public void A_text_password_takes_its_buttons_texts_ignoring_case()
    {
        var text = w.Load<PasswordTextLock>(Template("PasswordTextLock", 1, "m_Key: \"Gull\"\nm_ContentText: \"@Lock/T0/Text:Label\""));
        foreach (var k in new[] { "g", "u", "X" }) text.Btn_TriggerClick(k);
        text.Btn_Delete();
        text.Btn_TriggerClick("l");
        Assert.Equal("gul", text.m_ContentText.Text);
        text.Btn_TriggerClick("L");
        w.Seconds(0.1);
        Assert.True(DataMgr.IsDo("KindPasswordTextLock"));
        var again = w.Reload(text, Template("PasswordTextLock", 1, "m_Key: \"Gull\"\nm_ContentText: \"@Lock/T0/Text:Label\""));
        Assert.Equal("Gull", again.m_ContentText.Text);
    }

    [Fact]
    public void The_exchange_pictures_lock_never_starts_solved_and_resets_to_its_start()
    {
        var yaml = Template("ChooseExchangeLock", 3, $"m_Sprites: {Sprites}\nm_Key: [0, 1, 2]\nm_chooseImage: {{T}}");
        for (var run = 0; run < 20; run++)
        {
            var shuffled = w.Load<ChooseExchangeLock>(yaml.Replace("KindChooseExchangeLock", "Shuffle" + run));
            Assert.False(shuffled.m_MyKey.SequenceEqual(shuffled.m_Key));
            var start = (int[])shuffled.m_MyKey.Clone();
            w.Press(shuffled, 0, 1);
            shuffled.LockReset();
            Assert.Equal(start, shuffled.m_MyKey);
            Quillmoor.Engine.Scene.Node.Destroy(shuffled.Node);
        }
    }

    [Fact]
    public void Resets_clear_the_touch_count_except_the_exchange_bricks()
    {
        var bricks = w.Load<LockExchangeBrick>(Template("LockExchangeBrick", 3, $"m_Sprites: {Sprites}\nkey: [1, 0, 2]\nTrueKey: [0, 1, 2]\nm_Image: {{T}}"));
        bricks.m_TouchNumber.m_TouchCount = 2;
        bricks.LockReset();
        Assert.Equal(2, bricks.m_TouchNumber.m_TouchCount);
        var colours = w.Load<LockColorBase>(Template("LockColorBase", 1, "m_ColorVaule: [\"#000000\", \"#ff0000\"]\nm_Key: [1]\nm_MyKey: [0]\nm_InitKey: [0]\nm_ColorImage: {T}"));
        colours.m_TouchNumber.m_TouchCount = 2;
        colours.LockReset();
        Assert.Equal(0, colours.m_TouchNumber.m_TouchCount);
    }
}
