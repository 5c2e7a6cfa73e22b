/*
 * Checks the components that can be attached to a lock: skip, reset, how-to-play and the chat that
 * follows solving. Each test writes one add-on into the safe's template, loads and opens the lock,
 * then reads the outcome from the call log in w.Screens, the saved keys, the gold and the bag. The
 * add-ons react as frames pass, so a state change is followed by w.Ui.Step or w.Seconds before its
 * effect is asserted. The call log is kept across a reload, which is why the chat tests count
 * starts in total.
 */
using Quillmoor.Model;
using Quillmoor.Puzzles;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

public class LockAddOnTests : IDisposable
{
    /// <summary>
    /// Created anew for each test and theory row by xUnit, so the call log starts empty every time.
    /// </summary>
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>The cargo hold's safe lock (price 1 in the skip table) with the add-ons given.</summary>
    static string Safe(string addOns) => $$"""
        Safe:
          rect: { size: [400, 300] }
          components:
            Image: {}
            LockTextPassWordBase:
              m_OpreationName: WarehousePassword
              m_Key: "7319"
              m_Triggers: ["@Safe/T0:Image"]
              m_GetItemNames: [M1NightManifest, M1HatchKey]
        {{string.Join("\n", addOns.Split('\n').Select(l => "    " + l))}}
        Safe/T0:
          components:
            Image: {}
            Button: {}
        """;

    /// <summary>
    /// The quotes are needed: a plain YAML value may not begin with @.
    /// </summary>
    const string Lock = "m_Lock: \"@Safe:LockTextPassWordBase\"";

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void The_root_skip_asks_the_message_box_and_a_paid_skip_runs_the_whole_completion(int gold, bool paid)
    {
        // Set before the skip is pressed, because the balance alone decides whether the purchase
        // goes through.
        GameDataManager.Gold = gold;
        var safe = w.Load<LockTextPassWordBase>(Safe($"ComponentSkip: {{ {Lock}, m_NeedPreOperation: WipePillarSoot }}"));
        w.Open(safe);
        var button = w.Ui.Root.m_SkipButton;
        Assert.False(button.m_SkipImage.Node.ActiveSelf);
        // The skip stays hidden until the operation it depends on is saved, and appears on the
        // next frame.
        DataMgr.SaveDo("WipePillarSoot");
        w.Ui.Step();
        Assert.True(button.m_SkipImage.Node.ActiveSelf);
        Assert.Equal("X1", button.m_SkipText.Text);

        // The message box is asked for in both rows. With 5 gold the lock opens, both items are
        // given, the extra UseSkip key is saved and 4 gold remain; with 0 gold nothing changes and
        // the skip stays on offer.
        button.Btn_Skip();
        w.Seconds(1.2);
        Assert.Contains("ShowBuySkipGame 1", w.Screens.Calls);
        Assert.Equal(paid, DataMgr.IsDo("WarehousePassword"));
        Assert.Equal(paid, DataMgr.IsDo("WarehousePasswordUseSkip"));
        Assert.Equal(paid ? ["M1NightManifest", "M1HatchKey"] : [], w.Bag);
        Assert.Equal(paid ? gold - 1 : gold, GameDataManager.Gold);
        Assert.Equal(!paid, button.m_SkipImage.Node.ActiveSelf);

        // Opened again once solved, the pop offers no skip.
        PopMgr.Instance.CloseAllPop();
        w.Ui.Step();
        Assert.False(button.m_SkipImage.Node.ActiveSelf);
        // An unpaid lock is still unsolved and would rightly offer its skip again, so only the
        // paid row goes on.
        if (!paid) return;
        w.Open(safe);
        Assert.False(button.m_SkipImage.Node.ActiveSelf);
    }

    [Fact]
    public void The_hud_skip_shows_the_price_and_pays_without_a_confirm()
    {
        GameDataManager.Gold = 3;
        // With isPop false the skip is shown through the HUD calls and not on the root button.
        var safe = w.Load<LockTextPassWordBase>(Safe($"ComponentSkip: {{ {Lock}, isPop: false }}"));
        w.Open(safe);
        Assert.Contains("ShowHudSkip 1", w.Screens.Calls);
        // Pressing pays at once: gold goes from 3 to 2 and no purchase box is logged.
        w.Screens.PressHudSkip(1);
        w.Ui.Step();
        Assert.True(DataMgr.IsDo("WarehousePassword"));
        Assert.DoesNotContain(w.Screens.Calls, c => c.StartsWith("ShowBuySkipGame"));
        Assert.Equal(2, GameDataManager.Gold);
        Assert.Equal(["M1NightManifest", "M1HatchKey"], w.Bag);
    }

    [Fact]
    public void A_reset_waits_for_its_keys_and_shows_the_next_frame_then_resets_the_lock()
    {
        // The comma at the end of the key list must not count as a further key to wait for: saving
        // Fuse alone is enough.
        var safe = w.Load<LockTextPassWordBase>(Safe($"ComponentReset: {{ {Lock}, isPop: false, m_NeedPreOperation: \"Fuse,\" }}"));
        w.Open(safe);
        Assert.DoesNotContain("ShowHudReset", w.Screens.Calls);
        DataMgr.SaveDo("Fuse");
        w.Ui.Step();
        Assert.Contains("ShowHudReset", w.Screens.Calls);
        // A count other than 0 is planted so that the reset has something visible to clear.
        safe.m_TouchNumber.m_TouchCount = 4;
        w.Screens.HudReset();
        Assert.Equal(0, safe.m_TouchNumber.m_TouchCount);
        PopMgr.Instance.CloseAllPop();
        w.Ui.Step();
        // Looks at the last call, since closing the pop must leave the HUD button hidden.
        Assert.Equal("HideHudReset", w.Screens.Calls[^1]);
    }

    [Theory]
    [InlineData("HTP_Safe", "ShowGamesArePlayed HTP_Safe")]
    [InlineData("", null)]
    public void How_to_play_shows_on_the_hud_only_with_a_text(string info, string shown)
    {
        var safe = w.Load<LockTextPassWordBase>(Safe($"ComponentGamesPlayed: {{ {Lock}, m_infoStr: \"{info}\" }}"));
        w.Open(safe);
        // FirstOrDefault gives null when no such call was logged, which is what the row with the
        // empty text expects.
        Assert.Equal(shown, w.Screens.Calls.FirstOrDefault(c => c.StartsWith("ShowGamesArePlayed")));
    }

    /// <summary>Once its lock is open the chat starts; shown again only when it never reached its end (not recorded).</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_lock_chat_starts_once_the_lock_is_open(bool chatEnded, int starts)
    {
        var yaml = Safe($"ComponentLockChat: {{ {Lock}, m_ParagraphId: D1_011 }}");
        var safe = w.Load<LockTextPassWordBase>(yaml);
        w.Open(safe);
        // Several frames pass with the lock open on screen but unsolved, to show that opening the
        // pop does not start the chat.
        w.Ui.Step(3);
        Assert.Empty(w.Screens.Calls);
        safe.LockOpen();
        w.Ui.Step(2);
        Assert.Equal(["StartChat D1_011"], w.Screens.Calls.Where(c => c.StartsWith("StartChat")));
        w.Seconds(1.5);
        Assert.True(DataMgr.IsDo("WarehousePassword"));
        Assert.Single(w.Screens.Calls, c => c.StartsWith("StartChat"));
        // The chat window records the paragraph at its end (this one as it starts); a game closed in the chat never got there.
        if (!chatEnded) DataMgr.DeleteData("D1_011");
        var again = w.Reload(safe, yaml);
        w.Open(again);
        w.Ui.Step(2);
        // The total includes the start before the reload: 1 means the recorded chat was not
        // repeated, 2 that the deleted record let it run again.
        Assert.Equal(starts, w.Screens.Calls.Count(c => c.StartsWith("StartChat")));
    }

    /// <summary>A lock found open while chats are refused (the chapter still loading) starts its chat once they are not.</summary>
    [Fact]
    public void A_lock_chat_refused_at_first_starts_once_chats_can_start()
    {
        var safe = w.Load<LockTextPassWordBase>(Safe($"ComponentLockChat: {{ {Lock}, m_ParagraphId: D1_011 }}"));
        w.Open(safe);
        // Must be set before LockOpen, or the chat would start at once.
        w.Screens.RefuseChats = true;
        safe.LockOpen();
        w.Ui.Step(3);
        Assert.DoesNotContain(w.Screens.Calls, c => c.StartsWith("StartChat"));
        w.Screens.RefuseChats = false;
        // The refused start is tried again on later frames, and after it succeeds the remaining
        // frames add no second one.
        w.Ui.Step(3);
        Assert.Single(w.Screens.Calls, c => c.StartsWith("StartChat"));
    }

    /// <summary>
    /// A solved lock whose chat was cut off starts it as the chapter loads, its close-up unopened (a solved close-up
    /// may hide its button for good); not while another chat shows.
    /// </summary>
    [Fact]
    public void A_solved_lock_whose_chat_was_cut_off_starts_it_once_no_chat_shows()
    {
        var yaml = Safe($"ComponentLockChat: {{ {Lock}, m_ParagraphId: D1_011 }}");
        var safe = w.Load<LockTextPassWordBase>(yaml);
        w.Open(safe);
        safe.LockOpen();
        w.Seconds(1.5);
        // Removing the record stands for a chat that never reached its end, while the lock's own
        // key stays saved.
        DataMgr.DeleteData("D1_011");
        w.Screens.RefuseChats = true;
        // The result is not opened on purpose: the add-on has to act on load alone.
        w.Reload(safe, yaml);
        w.Ui.Step(3);
        // The single start logged here is the one from before the reload.
        Assert.Single(w.Screens.Calls, c => c.StartsWith("StartChat"));
        w.Screens.RefuseChats = false;
        w.Ui.Step(2);
        Assert.Equal(2, w.Screens.Calls.Count(c => c.StartsWith("StartChat")));
        // Further frames check that the restarted chat is not started once more.
        w.Ui.Step(5);
        Assert.Equal(2, w.Screens.Calls.Count(c => c.StartsWith("StartChat")));
    }
}
