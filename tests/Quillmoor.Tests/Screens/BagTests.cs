/*
 * Exercises the item bag through ScreensWorld: slots and scrolling, the fly-in of a new item,
 * selection, combining and splitting items, and the sliding bar. Each test opens the bag, adds
 * items by name, acts by taps or direct calls, and compares the slots on show with the saved
 * record. The bag's animations run in simulated time, so a test steps the world before it reads a
 * position or an icon. Record reads the data in memory, while RecordOnDisk reads the file again
 * and so shows what has really been written.
 */
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class BagTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    Window_Bag Bag()
    {
        var bag = Window_Bag.OpenWindow();
        w.Seconds(0.6);
        return bag;
    }

    static List<string> Record() => GameDataManager.BagData.GetBagItems().ToList();

    /// <summary>The record as a restart finds it: read again from its file.</summary>
    static List<string> RecordOnDisk() => Save_BagData.Create(GameDataManager.m_BagFileName).GetBagItems().ToList();

    void TapItem(Window_Bag bag, string name) => w.Tap(bag.GetItemByName(name).m_Trigger.Node);

    /// <summary>
    /// One more than the six slots the bag opens with, so adding them all forces a seventh slot and
    /// a scroll.
    /// </summary>
    static readonly string[] Seven = ["M1Matches", "M1Wrench", "M1HatchKey", "M1LifeJacket", "M1Headphones", "M1BrassGear", "M1PianoKey"];

    [Fact]
    public void Seven_pick_ups_take_a_new_slot_and_scroll_a_pitch_and_a_removal_scrolls_back()
    {
        var bag = Bag();
        Assert.Equal(6, bag.m_ItemList.Count);
        Assert.Equal(90, bag.m_ItemSpacing);
        foreach (var name in Seven) bag.GetItem(name, null);
        w.Seconds(0.5);
        Assert.Equal(7, bag.m_ItemList.Count);
        Assert.Equal(90f, bag.m_VerticalTrans.Rect.AnchoredY, 1);
        Assert.Equal(Seven, RecordOnDisk());
        // Every icon has arrived.
        Assert.All(bag.m_ItemList, s => Assert.True(s.m_Icon.Enabled));

        // Seven shown slots become six, which fit without scrolling, so the column returns from 90
        // to 0.
        Assert.True(bag.DeleteItem("M1Wrench"));
        w.Seconds(0.2);
        Assert.Equal(0f, bag.m_VerticalTrans.Rect.AnchoredY, 1);
        Assert.Equal(6, bag.m_ItemList.Count(s => s.Node.ActiveSelf));
        Assert.DoesNotContain("M1Wrench", RecordOnDisk());

        // Under six items an emptied slot stays shown, at the end, and the next item fills it.
        bag.DeleteItem("M1Matches");
        Assert.Equal(6, bag.m_ItemList.Count(s => s.Node.ActiveSelf));
        Assert.True(bag.m_ItemList.Where(s => s.Node.ActiveSelf).OrderBy(s => s.Node.SiblingIndex).Last().IsEmpty);
        // A second removal of the same item finds nothing and reports false.
        Assert.False(bag.DeleteItem("M1Matches"));
    }

    [Fact]
    public void A_drag_from_the_gap_between_two_slots_scrolls_the_column()
    {
        var bag = Bag();
        foreach (var name in Seven) bag.GetItem(name, null);
        w.Seconds(0.5);
        Assert.Equal(90f, bag.m_VerticalTrans.Rect.AnchoredY, 1);
        var shown = bag.m_ItemList.OrderBy(s => s.Node.SiblingIndex).ToList();
        var (upper, lower) = (Engine.UI.UiGeometry.ScreenRect(shown[2].Node), Engine.UI.UiGeometry.ScreenRect(shown[3].Node));
        // Without a real gap the drag below would start on a slot and the test would prove nothing
        // about the space between.
        Assert.True(upper.yMin > lower.yMax);
        // Halfway between the lower edge of the third slot and the upper edge of the fourth. The
        // drag then covers 90, one slot pitch, which is the whole scroll to undo.
        var gap = new System.Numerics.Vector2(upper.center.X, (upper.yMin + lower.yMax) / 2);
        // Screen y runs up: dragging down brings the first slot back into view.
        w.Ui.Drag(gap, gap - new System.Numerics.Vector2(0, 90));
        w.Seconds(1);
        Assert.Equal(0f, bag.m_VerticalTrans.Rect.AnchoredY, 1);
    }

    [Fact]
    public void A_fly_in_shows_the_slot_icon_only_when_the_picture_arrives()
    {
        var bag = Bag();
        var slot = bag.GetItem("M1Matches", null);
        // Two frames in, the picture is still flying, and an enabled icon would show the item
        // twice.
        w.Step(2);
        Assert.False(slot.m_Icon.Enabled);
        w.Seconds(0.45);
        Assert.True(slot.m_Icon.Enabled);
        Assert.Single(bag.m_FloatingImageStack);
    }

    [Fact]
    public void An_unknown_item_changes_nothing()
    {
        var bag = Bag();
        Assert.Null(bag.GetItemId("NoSuchThing", true, true));
        Assert.Empty(Record());
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Info, "===没有此道具:NoSuchThing"));
    }

    [Fact]
    public void Selection_follows_the_table_of_taps()
    {
        var bag = Bag();
        foreach (var name in new[] { "M1Matches", "M1NightManifest", "M1Wrench" }) bag.GetItemId(name, false, true);

        TapItem(bag, "M1Matches");
        Assert.True(bag.IsSelect("M1Matches"));
        TapItem(bag, "M1NightManifest");
        Assert.True(bag.IsSelect("M1NightManifest"));
        Assert.True(bag.IsBigShown);
        // Re-tapping the selected tip closes its big view and leaves nothing selected.
        TapItem(bag, "M1NightManifest");
        Assert.False(bag.IsBigShown);
        Assert.False(bag.IsSelectItem());

        TapItem(bag, "M1Wrench");
        bag.DeleteItem("M1Wrench");
        Assert.False(bag.IsSelectItem());
        // Nothing is selected at this point, so this checks just that the call does not throw.
        bag.CloseBagPop("M1Matches");
    }

    [Fact]
    public void Combining_removes_both_parts_and_the_host_and_adds_the_product_once_also_after_a_restart_mid_animation()
    {
        var bag = Bag();
        foreach (var name in new[] { "M1FuseCartridge", "M1CopperWire", "M1SilverFoil", "M1Matches" }) bag.GetItemId(name, false, true);

        TapItem(bag, "M1FuseCartridge");
        Assert.True(bag.m_isCompound);
        Assert.True(bag.m_secondaryCompoundDownIcon.ActiveSelf);
        // Pressed with both slots empty to get the first refusal. The calls that follow go through
        // the other two: a wrong pair, then a third part with both slots taken.
        bag.CompoundButton();
        Assert.Equal("Place the parts first.", bag.m_TopText.Text);
        TapItem(bag, "M1SilverFoil");
        TapItem(bag, "M1Matches");
        Assert.Equal(["M1SilverFoil", "M1Matches"], bag.m_AddCompound);
        bag.CompoundButton();
        Assert.Equal("These don't go together.", bag.m_TopText.Text);
        TapItem(bag, "M1CopperWire");
        Assert.Equal("The slots are full.", bag.m_TopText.Text);
        // A placed part tapped again leaves its slot.
        TapItem(bag, "M1Matches");
        // The emptied slot keeps its place as an empty string, so the next part goes into the
        // second slot and the first part does not shift.
        Assert.Equal(["M1SilverFoil", ""], bag.m_AddCompound);
        TapItem(bag, "M1CopperWire");
        Assert.Equal(["M1SilverFoil", "M1CopperWire"], bag.m_AddCompound);

        w.Tap(bag.m_compoundButton.Node);
        w.Seconds(0.8);
        // 0.8 s in, the animation is still running and the loading layer catches input, so no
        // other tap can interfere.
        Assert.True(w.Ui.Root.m_LoadingBg.RaycastTarget);
        // A restart now finds the items as they were and nothing of the combination.
        Assert.Equal(["M1FuseCartridge", "M1CopperWire", "M1SilverFoil", "M1Matches"], RecordOnDisk());
        Assert.False(DataMgr.IsDo("Combine M1RepairedFuse"));
        // These two calls stand for the restart: mission data is fetched again and the bag is
        // rebuilt from it. The second of waiting afterwards shows that the interrupted combination
        // lets go of the input layer.
        GameDataManager.GetMissionDatas(0);
        bag.ResetBagInfo();
        w.Seconds(1);
        Assert.False(w.Ui.Root.m_LoadingBg.RaycastTarget);

        TapItem(bag, "M1FuseCartridge");
        // The parts go in the other way round this time, wire before foil, and still make the
        // product.
        TapItem(bag, "M1CopperWire");
        TapItem(bag, "M1SilverFoil");
        w.Tap(bag.m_compoundButton.Node);
        w.Seconds(1.7);
        Assert.Equal(1f, bag.m_compoundCompleteObject.Rect.LocalScale.X, 2);
        w.Tap(bag.m_compoundCompleteCloseButton.Node);
        w.Seconds(0.5);

        // The host and both parts are gone, and the product stands after the untouched matches.
        Assert.Equal(["M1Matches", "M1RepairedFuse"], RecordOnDisk());
        Assert.True(DataMgr.IsDo("Combine M1RepairedFuse"));
        Assert.Equal(1, bag.m_ItemList.Count(s => s.ItemName == "M1RepairedFuse"));
        Assert.False(bag.m_isCompound);
        Assert.False(bag.IsSelectItem());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_split_record_removes_the_selected_item_and_adds_every_product(bool anotherSelectedFirst)
    {
        var bag = Bag();
        bag.GetItemId("M1Matches", false, true);
        bag.GetItemId("M2ToolRoll", false, true);
        if (anotherSelectedFirst) TapItem(bag, "M1Matches");
        // The tool roll's table row names no parts: a lone tap shows its big view, never an empty compound panel.
        TapItem(bag, "M2ToolRoll");
        Assert.True(bag.IsBigShown);
        Assert.False(bag.m_isCompound);
        // Tapping the icon in the big view does the split. The products are added in table order
        // and the first becomes selected; it also names the saved key, here with an underscore
        // where a combination's key has a space.
        w.Tap(bag.m_CSIcon.Node);
        Assert.Equal(["M1Matches", "M2Screwdriver", "M2Pliers"], Record());
        Assert.True(DataMgr.IsDo("Combine_M2Screwdriver"));
        Assert.True(bag.IsSelect("M2Screwdriver"));
        Assert.False(bag.IsBigShown);
    }

    [Fact]
    public void The_bar_slides_out_and_back_on_its_arrow()
    {
        var bag = Bag();
        var x = bag.m_RectBgbg.Rect.AnchoredX;
        w.Tap(bag.m_RectArrow);
        w.Seconds(0.6);
        // Out means 120 to the right of where the bar started, and the second tap must undo
        // exactly that.
        Assert.Equal(x + 120, bag.m_RectBgbg.Rect.AnchoredX, 1);
        Assert.True(bag.isHide);
        w.Tap(bag.m_RectArrow);
        w.Seconds(0.6);
        Assert.Equal(x, bag.m_RectBgbg.Rect.AnchoredX, 1);
    }
}
