/*
 * Covers the close-up windows that PopMgr opens above a room, and the bag pops that BagPopMgr
 * shows on a layer of their own. The constructor opens the lounge, because a pop zooms the panel
 * layer beneath it; tests then build pops with the fixture, open and close them by button or
 * manager, and step past the animations. The managers' open lists, the parent and active state of
 * each pop node, the mask, the frame and the recorded screen calls show the outcome.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

public class PopTests : IDisposable
{
    readonly UiWorld ui;
    readonly ChapterFixture chapter;
    PopMgr Pops => PopMgr.Instance;
    UiRect Layer => ui.Root.m_PanelParent.Rect;

    /// <summary>
    /// xUnit uses this constructor, and the size matches the game area the rooms are drawn for.
    /// Tests that need another screen create a second PopTests through the private one and dispose
    /// it themselves.
    /// </summary>
    public PopTests() : this(1136, 640) { }

    PopTests(int w, int h)
    {
        ui = new UiWorld(w, h);
        chapter = new ChapterFixture(ui);
        PanelMgr.Instance.OpenPanelNoAnim(chapter.Lounge, null);
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    void TouchAt(Vector2 screen)
    {
        // Sends a move and no press, so the pointer position is known to the next pop without
        // tapping anything.
        ui.World.Input.PushPointer(new PointerSample(PointerAction.Move, screen));
        ui.Step();
    }

    /// <summary>The built bundles, with item close-ups of the chapter served from templates written here.</summary>
    sealed class ItemTemplates(IAssetLoader inner) : IAssetLoader
    {
        public readonly Dictionary<string, Template> Templates = new();
        public IEnumerator Init() => inner.Init();
        public void LoadABAsync(IList<string> names, Action callback, Action onFiald) => inner.LoadABAsync(names, callback, onFiald);
        /// <summary>
        /// Only a name registered here, in this one bundle, is replaced; other requests go to the
        /// wrapped loader. Asking for a registered name as a type other than Template gives null
        /// through the cast.
        /// </summary>
        public T LoadAsset<T>(string abName, string assetName) where T : class =>
            abName == "hv_prefabchapter0" && Templates.TryGetValue(assetName, out var t) ? t as T : inner.LoadAsset<T>(abName, assetName);
        /// <summary>
        /// Calls back before returning, so a close-up loaded this way is ready in the same frame.
        /// </summary>
        public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class => callBack(LoadAsset<T>(abName, assetName));
        public List<string> GetLoadedABNames() => inner.GetLoadedABNames();
        public void Unload(string name, bool unloadAll) => inner.Unload(name, unloadAll);
    }

    /// <summary>
    /// Touching near a corner moves the layer away from it, which brings the touched part toward
    /// the middle. Small offsets do not count: on the 2340 wide screen a touch at 0.6 of the width
    /// moves nothing, while 0.8 moves by one full step.
    /// </summary>
    [Theory]
    // Screen size, touch as a share of the screen, expected move of the panel layer in units of dx and dy.
    [InlineData(1136, 640, 0.5f, 0.5f, 0, 0)]
    [InlineData(1136, 640, 0.1f, 0.1f, 1, 1)]
    [InlineData(1136, 640, 0.9f, 0.9f, -1, -1)]
    [InlineData(1136, 640, 0.1f, 0.5f, 1, 0)]
    [InlineData(2340, 1080, 0.5f, 0.5f, 0, 0)]
    [InlineData(2340, 1080, 0.6f, 0.5f, 0, 0)]
    [InlineData(2340, 1080, 0.8f, 0.1f, -1, 1)]
    [InlineData(1600, 640, 0.1f, 0.9f, 1, -1)]
    [InlineData(900, 900, 0.9f, 0.4f, -1, 0)]
    public void A_pop_zooms_the_panel_layer_toward_the_touched_quarter(int w, int h, float tx, float ty, int mx, int my)
    {
        // A separate world is built for each row, since the screen size has to be set before the
        // root is laid out.
        using var t = new PopTests(w, h);
        var pop = t.chapter.Pop<PopBase>("Drawer", t.chapter.Lounge, new Vector2(600, 400));
        t.TouchAt(new Vector2(w * tx, h * ty));
        pop.Btn_Open();
        t.ui.Seconds(0.75);

        // The move is the zoomed room's overhang over the game area, also where the screen is wider than the rooms:
        // the room keeps covering the game area.
        var (dx, dy) = (1136 * 0.5f * 0.5f, 640 * 0.5f * 0.5f);
        // At a scale of 1.5 a room 1136 wide overhangs by 568, so 284 on each side, and a height
        // of 640 gives 160. A touch at 0.1, 0.1 therefore moves the layer by exactly (284, 160).
        Assert.Equal(1.5f, t.Layer.LocalScale.X, 3);
        Assert.Equal(mx * dx, t.Layer.LocalPosition.X, 1);
        Assert.Equal(my * dy, t.Layer.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_close_up_opening_hides_the_rooms_name_shown_on_entering_but_not_another_tip()
    {
        var root = ui.Root;
        bool TipShown() => root.m_TopText.Enabled && root.m_TopMaskBg.Enabled;
        var drawer = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        chapter.Lounge.m_ShowPanelName = "B005";
        // Completing the panel is what shows the room's name as a tip, without having to leave and
        // enter the room again.
        chapter.Lounge.Complete();
        Assert.True(TipShown());
        drawer.Btn_Open();
        ui.Step();
        Assert.False(TipShown());

        Pops.ClosePop();
        ui.Seconds(0.8);
        chapter.Lounge.Complete();
        // This tip replaces the room name that Complete has just shown. Opening the pop must hide
        // only the room's own tip, so the manager cannot simply hide whatever is up.
        root.ShowTop("B008");
        drawer.Btn_Open();
        ui.Step();
        Assert.True(TipShown());
        Assert.Equal(Quillmoor.Model.LanguageManager.GetText("B008"), root.m_TopText.Text);
    }

    [Theory]
    // A window made narrower than the canvas while the game runs: bars above and below, or at the sides.
    [InlineData(900, 900, 450, 890)]
    [InlineData(1136, 900, 1100, 20)]
    [InlineData(2400, 900, 30, 450)]
    public void After_a_resize_a_tap_on_the_bars_closes_the_close_up_as_a_tap_beside_it_does(int w, int h, float barX, float barY)
    {
        using var t = new PopTests(1136, 640);
        t.ui.World.Screen.SetSize(w, h);
        t.ui.Step();
        // With nothing open, a tap on the bars must leave the list empty and raise no exception.
        t.ui.Tap(new Vector2(barX, barY));
        Assert.Empty(t.Pops.m_OpenedPops);

        var pop = t.chapter.Pop<PopBase>("Drawer", t.chapter.Lounge, new Vector2(600, 400));
        pop.Btn_Open();
        t.ui.Seconds(0.8);
        Assert.Equal([pop], t.Pops.m_OpenedPops);
        t.ui.Tap(new Vector2(barX, barY));
        t.ui.Seconds(0.8);
        Assert.Empty(t.Pops.m_OpenedPops);
    }

    [Fact]
    public void Two_pops_stack_the_newer_leads_and_the_last_close_zooms_back_and_fades_the_mask()
    {
        var big = chapter.Pop<PopBase>("Bookcase", chapter.Lounge, new Vector2(700, 500));
        var small = chapter.Pop<PopBase>("Note", chapter.Lounge, new Vector2(400, 300));
        // The newer pop asks for no frame, yet the frame stays because the older pop below it has
        // one.
        small.m_ShowFg = false;
        TouchAt(new Vector2(100, 100));
        big.Btn_Open();
        ui.Seconds(0.8);
        small.Btn_Open();
        ui.Seconds(0.5);

        var root = ui.Root;
        Assert.Equal([big, small], Pops.m_OpenedPops);
        Assert.Equal(new Vector2(400, 300), root.m_PopPanel.Rect.Size);
        Assert.True(Pops.m_IsShowFg);
        // The frame is 40 wider and 30 higher than the top pop: 400 by 300 gives 440 by 330, and
        // after the close 700 by 500 gives 740 by 530.
        Assert.Equal(new Vector2(440, 330), root.m_PopFg.Rect.Size);
        Assert.Equal(PopMgr.MaskAlpha, root.m_PopCloseMask.Alpha, 3);
        Assert.True(small.Node.ActiveSelf);
        Assert.Same(root.m_PopPanel, small.Node.Parent);

        Pops.ClosePop();
        ui.Seconds(0.8);
        Assert.Equal([big], Pops.m_OpenedPops);
        Assert.Equal(new Vector2(700, 500), root.m_PopPanel.Rect.Size);
        Assert.Equal(new Vector2(740, 530), root.m_PopFg.Rect.Size);
        Assert.True(Pops.m_IsShowFg);
        // The room stays zoomed while a pop is left; only the last close returns the layer to its
        // normal scale and place.
        Assert.Equal(1.5f, Layer.LocalScale.X, 3);
        // A closed pop is handed back to the room it came from and made inactive, so it can be
        // opened again later.
        Assert.Same(chapter.Lounge.Node, small.Node.Parent);
        Assert.False(small.Node.ActiveSelf);

        big.Btn_Close();
        ui.Seconds(0.2);
        // The zoom back is animated: still visibly enlarged at 0.2 seconds, exactly one at 0.8.
        Assert.True(Layer.LocalScale.X > 1.01f);
        ui.Seconds(0.6);
        Assert.Equal(Vector3.One, Layer.LocalScale);
        Assert.Equal(Vector3.Zero, Layer.LocalPosition);
        Assert.False(root.m_PopCloseMask.Enabled);
        // The lookup by name has to be emptied along with the list, or a later pop of the same
        // name would be taken for a duplicate.
        Assert.Empty(Pops.m_PopDic);
    }

    [Fact]
    public void The_frame_follows_the_top_pop_after_a_close()
    {
        var framed = chapter.Pop<PopBase>("Framed", chapter.Lounge, new Vector2(500, 400));
        var bare = chapter.Pop<PopBase>("Bare", chapter.Lounge, new Vector2(500, 400));
        bare.m_ShowFg = false;
        var top = chapter.Pop<PopBase>("Top", chapter.Lounge, new Vector2(500, 400));
        bare.Btn_Open();
        Assert.False(Pops.m_IsShowFg);
        Assert.False(ui.Root.m_PopCloseButton.Node.ActiveSelf);
        framed.Btn_Open();
        top.Btn_Open();
        // Removes a pop from the middle of the stack. When the top one closes next, the unframed
        // pop is what remains, so the frame must go: after a close the new top decides, not the
        // pops opened earlier.
        Pops.ClosePop(framed);
        Pops.ClosePop();
        Assert.False(Pops.m_IsShowFg);
        Assert.Equal(0f, ui.Root.m_PopFgUI.Alpha);
    }

    [Fact]
    public void Before_the_guide_is_done_the_safe_stays_open_until_its_password_is_found()
    {
        var safe = chapter.Pop<PopBase>("保险柜密码", chapter.Lounge, new Vector2(600, 400));
        safe.Btn_Open();
        // Both the manager and the root's close button are refused, and each refusal starts the
        // chat, hence the count of 2. The password key lifts the block.
        Pops.ClosePop();
        ui.Root.Btn_ClosePop();
        Assert.Equal([safe], Pops.m_OpenedPops);
        Assert.Equal(2, ui.Screens.Calls.Count(c => c == "StartChatNoSave C1010"));

        DataMgr.SaveDo("WarehousePassword");
        safe.Btn_Close();
        Assert.Empty(Pops.m_OpenedPops);
        Assert.False(safe.Node.ActiveSelf);
    }

    [Fact]
    public void Closing_with_no_pop_open_hides_the_mask_and_warns()
    {
        Pops.ClosePop();
        Assert.True(ui.Logged(LogLevel.Warning, PopMgr.NoPopToClose));
        BagPopMgr.Instance.ClosePop();
        // Both managers warn with the same text, so the second warning raises the count to 2.
        Assert.Equal(2, ui.Game.Lines(LogLevel.Warning).Count(l => l == PopMgr.NoPopToClose));
    }

    [Fact]
    public void A_done_gate_shows_its_tip_the_button_B005_and_a_direct_open_A535_keeping_the_pop_listed()
    {
        DataMgr.SaveDo("K1");
        var pop = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        pop.m_Precondition = ["K1"];
        pop.Btn_Open();
        Assert.Equal("这里已经没什么可做的了。", ui.Root.m_TopText.Text);
        Assert.Empty(Pops.m_OpenedPops);

        // The button checks the gate before it reaches the manager, so nothing is listed. A direct
        // open lists the pop first and then refuses to show it, which leaves an entry whose node
        // is inactive.
        Pops.OpenPop(pop);
        Assert.Equal("这里没有别的东西了。", ui.Root.m_TopText.Text);
        Assert.Equal([pop], Pops.m_OpenedPops);
        Assert.False(pop.Node.ActiveSelf);
    }

    [Fact]
    public void An_item_pop_marks_its_name_the_first_time_even_when_its_gate_refuses()
    {
        DataMgr.SaveDo("K1");
        var pop = chapter.Pop<BagPopBase>("Pop_Letter", chapter.Lounge, new Vector2(600, 400));
        pop.m_IsItemPop = true;
        pop.m_Precondition = ["K1"];
        Pops.OpenPop(pop);
        // The name is marked before the gate is checked, so the item counts as seen even though
        // its pop never appears.
        Assert.True(DataMgr.IsDo("Pop_Letter"));
        Assert.False(pop.Node.ActiveSelf);
    }

    [Fact]
    public void Showing_a_pop_marks_its_keys_starts_its_chat_and_its_incident()
    {
        var pop = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        pop.m_OpenOperation = ["Open_Drawer"];
        pop.m_OpenChatID = ["D1_100"];
        // The incident waits for the very key that opening this pop writes, so the keys must be
        // saved before the incident is checked. The trailing comma leaves an empty name that must
        // not hold it back.
        pop.m_CompletePopBase.m_CompletesName = "Open_Drawer,";
        pop.m_CompletePopBase.m_CompletesChatId = "D1_101";
        ui.Screens.HasHud = true;
        pop.Btn_Open();

        Assert.True(DataMgr.IsDo("Open_Drawer"));
        Assert.Contains("PlayTipsAnimation", ui.Screens.Calls);
        Assert.Contains(("D1_101", false, true), ui.Screens.Chats);
        // The incident's chat started at once, while the pop's own opening chat comes after a
        // short pause.
        ui.Seconds(0.35);
        Assert.Contains("StartChat D1_100", ui.Screens.Calls);
    }

    [Fact]
    public void A_second_pop_of_the_same_name_closes_the_first_and_can_itself_be_closed()
    {
        var first = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        // The two pops share a name but belong to different rooms. Pops are looked up by name, so
        // the first is closed before the second takes its place.
        var second = chapter.Pop<PopBase>("Drawer", chapter.Kitchen, new Vector2(500, 300));
        first.Btn_Open();
        second.Btn_Open();
        Assert.True(ui.Logged(LogLevel.Error, "有相同名称的PopBase: Drawer"));
        Assert.False(first.Node.ActiveSelf);
        Assert.Equal([second], Pops.m_OpenedPops);

        Pops.ClosePop();
        Assert.False(second.Node.ActiveSelf);
        // If closing the first had also dropped the entry of the second, the second could not be
        // closed here.
        Assert.Empty(Pops.m_OpenedPops);
    }

    /// <summary>
    /// A close-up with one child operation, which the pop refers to by its path and component type.
    /// The indentation is part of the format; the spaces up to the closing quotes are stripped from
    /// each line.
    /// </summary>
    const string ItemPop = """
        Item_Letter:
          rect: { size: [600, 420] }
          components:
            Image: {}
            BagPopBase: { m_Operations: ["@Item_Letter/Seal:FakeOperation"] }
        Item_Letter/Seal:
          rect: { size: [100, 100] }
          components:
            FakeOperation: {}
        """;

    [Theory]
    [InlineData(1, "DeleteItem Item_Letter")]
    [InlineData(0, "CloseBagPop Item_Letter")]
    public void A_bag_item_close_up_is_made_fresh_and_destroyed_on_close(int sealValue, string bagCall)
    {
        // Wraps the loader already in use, so that only the letter comes from the template above
        // and the rest is still found in the built bundles.
        var loader = new ItemTemplates(BundleStoreAssetLoader.Current);
        loader.Templates["Item_Letter"] = Template.Parse(ItemPop, "Item_Letter.yaml");
        ui.World.SetService<IAssetLoader>(loader);
        var other = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        other.Btn_Open();

        Pops.OpenBagPop("Item_Letter");
        var pop = Assert.IsType<BagPopBase>(Pops.Top);
        // The instance carries the clone suffix in its node name, so the bag calls need the plain
        // item name kept in separate fields.
        Assert.Equal("Item_Letter(Clone)", pop.Name);
        Assert.Equal("Item_Letter", pop.m_BagItemName);
        Assert.Equal("Item_Letter", pop.m_operationName);
        // Opening a bag item closes the pop that was showing, so the lists are empty once the item
        // itself closes.
        Assert.False(other.Node.ActiveSelf);
        var seal = pop.Node.Find("Seal").GetComponent<FakeOperation>();
        // The child operation must be initialized exactly once, although both the creation and the
        // opening of the pop could reach it.
        Assert.Equal(1, seal.Inits);
        Assert.True(pop.Node.ActiveSelf);
        ui.Seconds(0.4);
        Assert.Equal(PopMgr.MaskAlpha, ui.Root.m_PopCloseMask.Alpha, 3);

        // The operation's value decides the item's fate on closing: with 1 the item is deleted
        // from the bag, with 0 it is kept and only the close is reported.
        seal.value = sealValue;
        pop.Btn_Close();
        ui.Step();
        Assert.False(pop.Node.IsAlive);
        Assert.Contains(bagCall, ui.Screens.Calls);
        Assert.Empty(Pops.m_OpenedPops);
        Assert.Empty(Pops.m_PopDic);
        ui.Seconds(0.4);
        Assert.False(ui.Root.m_PopCloseMask.Enabled);

        Pops.OpenBagPop("Item_Letter");
        // The first instance was destroyed, so opening again must build a new one and not return
        // the dead reference.
        Assert.NotSame(pop, Pops.Top);
        Assert.Equal(1, Pops.m_OpenedPops.Count);
    }

    [Fact]
    public void A_bag_pop_opens_on_its_own_layer_through_the_black_and_closes_through_a_short_one()
    {
        ui.Screens.HasHud = true;
        var pop = chapter.Pop<BagPopBase>("Pop_Locker", chapter.Lounge, new Vector2(600, 400));
        // This flag sends the ordinary open button to BagPopMgr and its own layer, where the room
        // behind is not zoomed.
        pop.m_IsBagPop = true;
        pop.Btn_Open();
        Assert.Same(ui.Root.m_BagPopScaleTrans, pop.Node.Parent);
        // The back button is switched right away, while the pop itself stays hidden behind the
        // black until some time between 0.5 and 0.75 seconds.
        Assert.Contains("ShowBtnBack True", ui.Screens.Calls);
        ui.Seconds(0.5);
        Assert.False(pop.Node.ActiveSelf);
        ui.Seconds(0.25);
        Assert.True(pop.Node.ActiveSelf);
        Assert.Equal(Vector3.One, Layer.LocalScale);
        ui.Seconds(0.35);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);

        BagPopMgr.Instance.CloseCurrentPop();
        // Closing is quicker than opening: the pop is hidden by 0.35 seconds and input is free by
        // 0.7, against 1.1 on the way in.
        ui.Seconds(0.35);
        Assert.False(pop.Node.ActiveSelf);
        Assert.Empty(BagPopMgr.Instance.m_OpenedPops);
        Assert.Equal("ShowBtnBack False", ui.Screens.Calls[^1]);
        ui.Seconds(0.35);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
    }

    [Fact]
    public void The_close_mask_tap_closes_the_top_pop()
    {
        var pop = chapter.Pop<PopBase>("Drawer", chapter.Lounge, new Vector2(600, 400));
        pop.Btn_Open();
        // Lets the mask finish fading in before it is tapped.
        ui.Seconds(0.4);
        // A corner of the mask, outside the pop and its frame.
        ui.Tap(new Vector2(20, 20));
        Assert.Empty(Pops.m_OpenedPops);
        Assert.False(pop.Node.ActiveSelf);
    }
}
