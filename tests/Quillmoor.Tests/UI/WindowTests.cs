/*
 * Checks how WindowManager opens, reopens, finds and closes windows, and how a window switches
 * between two pages. Each test runs on a fresh UiWorld, whose root holds the layer panels that
 * windows are placed under. HeldLoader delays template loads so that a window can be opened before
 * they arrive. The page tests start from TwoPages, which puts a known pair of pages into the
 * report window, and then step time through the fades or switch at once.
 */
using System.Collections;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

public class WindowTests : IDisposable
{
    readonly UiWorld ui = new();
    WindowManager Manager => WindowManager.Instance;

    public void Dispose() => ui.Dispose();

    /// <summary>The built bundles, with the asynchronous template loads held back until released.</summary>
    sealed class HeldLoader(IAssetLoader inner) : IAssetLoader
    {
        readonly List<Action> held = new();
        public int Held => held.Count;
        /// <summary>
        /// Looping over a copy lets a callback queue another load without breaking the loop.
        /// </summary>
        public void Release() { foreach (var a in held.ToList()) a(); held.Clear(); }
        public IEnumerator Init() => inner.Init();
        public void LoadABAsync(IList<string> names, Action callback, Action onFiald) => inner.LoadABAsync(names, callback, onFiald);
        public T LoadAsset<T>(string abName, string assetName) where T : class => inner.LoadAsset<T>(abName, assetName);
        /// <summary>
        /// The load itself is put off along with the callback. LoadAsset still passes straight
        /// through, so a window can get its template while these are held.
        /// </summary>
        public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class =>
            held.Add(() => callBack(inner.LoadAsset<T>(abName, assetName)));
        public List<string> GetLoadedABNames() => inner.GetLoadedABNames();
        public void Unload(string name, bool unloadAll) => inner.Unload(name, unloadAll);
    }

    [Fact]
    public void Every_window_name_has_a_template_whose_window_lands_on_its_layer()
    {
        // The developer window opens only in a developer build.
        Quillmoor.Foundation.BuildSetting.Use(new Quillmoor.Foundation.BuildSetting { db = Quillmoor.Foundation.BuildSetting.DeveloperValue });
        foreach (var name in Enum.GetValues<WindowName>())
        {
            var window = Manager.OpenWindow<WindowBase>(name);
            Assert.NotNull(window);
            Assert.Equal(name, window.m_WindowName);
            // The window's m_Depth is the index of its layer panel, so the order of m_WindowPanels
            // must match the Depth values.
            Assert.Same(ui.Root.m_WindowPanels[(int)window.m_Depth], window.Node.Parent);
            Assert.True(window.IsOpen);
        }
    }

    [Fact]
    public void A_window_opened_before_its_template_arrived_loads_it_at_once_and_the_late_arrival_changes_nothing()
    {
        var loader = new HeldLoader(BundleStoreAssetLoader.Current);
        ui.World.SetService<IAssetLoader>(loader);
        Manager.Init();
        // Init asks for one template per window name, and none has arrived yet when the map is
        // opened.
        Assert.Equal(Enum.GetValues<WindowName>().Length, loader.Held);

        var map = Manager.OpenWindow<WindowBase>(WindowName.Window_Map);
        var stored = Manager.m_WindowPrefabDic["Window_Map"];
        loader.Release();

        // The late copy must not replace the template stored by the early opening. The full count
        // shows that the other templates did arrive, and the single child that no second map was
        // made.
        Assert.Same(stored, Manager.m_WindowPrefabDic["Window_Map"]);
        Assert.Equal(Enum.GetValues<WindowName>().Length, Manager.m_WindowPrefabDic.Count);
        Assert.Single(Manager.m_WindowDic);
        Assert.Same(map, Manager.GetWindow<WindowBase>(WindowName.Window_Map));
        Assert.Single(ui.Root.m_WindowPanels[(int)Depth.Mid].Children);
    }

    [Fact]
    public void Opening_an_open_window_plays_its_opening_again_and_brings_it_to_the_front()
    {
        var setting = Manager.OpenWindow<WindowBase>(WindowName.Window_Setting);
        var body = setting.m_PopScaleTrans.Rect;
        // Opening starts the body at scale 0.8 and grows it to 1, which is done by 0.6 s.
        Assert.Equal(0.8f, body.LocalScale.X, 3);
        ui.Seconds(0.6);
        Assert.Equal(1f, body.LocalScale.X, 3);
        Assert.Equal(0.8f, setting.m_MaskImage.Alpha, 3);

        // Another window of the same layer.
        Manager.OpenWindow<WindowBase>(WindowName.Window_Achievement);
        // A higher sibling index is further to the front, so the second window has pushed this one
        // behind, and reopening moves it back to index 1.
        Assert.Equal(0, setting.Node.SiblingIndex);
        var again = Manager.OpenWindow<WindowBase>(WindowName.Window_Setting);
        Assert.Same(setting, again);
        ui.Step();
        // One frame into a replayed opening the scale is still near 0.8; without a replay it would
        // have stayed at 1.
        Assert.True(body.LocalScale.X < 0.9f);
        Assert.Equal(1, setting.Node.SiblingIndex);

        Manager.CloseWindow(WindowName.Window_Setting);
        Assert.False(setting.IsOpen);
        Assert.False(setting.Node.ActiveSelf);
        // Closing also puts the scale and the mask back to their starting values, with no frame
        // stepped.
        Assert.Equal(0.8f, body.LocalScale.X, 3);
        Assert.Equal(0f, setting.m_MaskImage.Alpha, 3);
    }

    [Fact]
    public void Missing_windows_are_none_and_closing_one_only_warns()
    {
        Assert.Null(Manager.GetWindow<WindowBase>(WindowName.Window_Map));
        Assert.True(ui.Logged(LogLevel.Info, "不存在已打开窗口：Window_Map"));
        Manager.CloseWindow(WindowName.Window_Bag);
        Assert.True(ui.Logged(LogLevel.Warning, "不存在可关闭窗口：Window_Bag"));

        ui.Root.HideUI();
        Manager.OpenWindow<WindowBase>(WindowName.Window_Bag);
        // HideBagUI only deactivates the node: the manager must still find the window afterwards,
        // unlike one that was closed.
        ui.Root.HideBagUI();
        Assert.False(Manager.GetWindow<WindowBase>(WindowName.Window_Bag).Node.ActiveSelf);
    }

    (WindowBase window, Image page1, Image page2, Image target1, Image target2) TwoPages()
    {
        var window = Manager.OpenWindow<WindowBase>(WindowName.Window_Report);
        Image Page(string name)
        {
            var node = new Node(name, window.m_PopScaleTrans);
            return node.AddComponent<Image>();
        }
        var page1 = Page("Page1");
        var page2 = Page("Page2");
        var target1 = new Node("Target1", page1.Node).AddComponent<Image>();
        var target2 = new Node("Target2", page2.Node).AddComponent<Image>();
        window.m_Page1 = page1;
        window.m_Page2 = page2;
        window.m_page1Raycasts = [target1];
        window.m_page2Raycasts = [target2];
        // Called after the fields are set, so that alphas, raycasts and pageIndex all start from
        // page one.
        window.VisiblePage1();
        return (window, page1, page2, target1, target2);
    }

    [Fact]
    public void A_page_switch_fades_out_then_in_and_changes_the_page_only_at_its_end()
    {
        var (window, page1, page2, target1, target2) = TwoPages();
        var log = new List<string>();
        window.ShowPage2(() => log.Add("hidden"), () => log.Add("shown"));
        // The old page stops taking touches at once, before any fading. Each fade takes about half
        // a second, so 0.55 s falls just after the first, when pageIndex is still 0, and 1.05 s
        // just after the second.
        Assert.False(target1.RaycastTarget);
        ui.Seconds(0.55);
        Assert.Equal(["hidden"], log);
        Assert.Equal(0f, page1.Alpha, 3);
        Assert.Equal(0, window.pageIndex);
        ui.Seconds(0.5);
        Assert.Equal(["hidden", "shown"], log);
        Assert.Equal(1, window.pageIndex);
        Assert.Equal(1f, page2.Alpha, 3);
        Assert.True(target2.RaycastTarget);

        // Page two is already showing, so this call must do nothing: its callback would have made
        // a third log entry.
        window.ShowPage2(() => log.Add("again"));
        ui.Seconds(1.1);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Two_switches_to_page_two_within_one_second_both_run_to_the_end()
    {
        var (window, _, _, _, _) = TwoPages();
        var shown = 0;
        window.ShowPage2(null, () => shown++);
        ui.Seconds(0.3);
        // At 0.3 s pageIndex is still 0, so this call is not ignored as a switch to the current
        // page. The 1.5 s that follow leave room for its full second of fading.
        window.ShowPage2(null, () => shown++);
        ui.Seconds(1.5);
        Assert.Equal(2, shown);
        Assert.Equal(1, window.pageIndex);
    }

    [Fact]
    public void A_two_page_window_closed_on_page_two_opens_on_page_one()
    {
        var (window, page1, page2, target1, target2) = TwoPages();
        // Switches without a fade, so the window can be closed on page two at once. Reopening must
        // reset the index, alphas and raycasts immediately, as no time is stepped before the
        // checks.
        window.VisiblePage2();
        Assert.Equal(1, window.pageIndex);
        window.Btn_CloseWindow();
        Manager.OpenWindow<WindowBase>(WindowName.Window_Report);

        Assert.Equal(0, window.pageIndex);
        Assert.Equal(1f, page1.Alpha);
        Assert.Equal(0f, page2.Alpha);
        Assert.True(target1.RaycastTarget);
        Assert.False(target2.RaycastTarget);
    }
}
