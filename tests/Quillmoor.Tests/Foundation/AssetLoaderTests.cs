/*
 * Tests the asset facade and the loader behind it on small zip bundles that the constructor writes
 * into a test world. InitLoader runs the facade's Init as a routine on a host component and has to
 * come first, since requests made earlier are dropped. After that a test asks for bundles through
 * callbacks and steps frames until they have run, or checks at once where completion inside the
 * call is the point. Messages are compared as logged, so changing a log text in the loader breaks
 * these tests.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Assets;
using Facade = Quillmoor.Foundation.Assets.Asset;

namespace Quillmoor.Tests.Foundation;

public sealed class RoutineHost : Component
{
    public object Yielded;
    /// <summary>
    /// Kept apart from Yielded, because a wait that ends without an asset leaves Yielded null just
    /// as one that has not ended does.
    /// </summary>
    public bool Resumed;

    public IEnumerator WaitFor(AssetAsyncYieid wait)
    {
        yield return wait;
        Yielded = wait.assetObj;
        Resumed = true;
    }
}

public class AssetLoaderTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly RoutineHost host;

    public AssetLoaderTests()
    {
        // Five bundles hold one text each, named after the bundle with _note added, and hv_other
        // holds "shared". Any other bundle name serves as a missing one.
        foreach (var name in new[] { "hv_gamedatas", "hv_textures", "hv_sounds", "hv_others", "hv_prefabs" })
            WriteBundle(name, (name + "_note", "Text of " + name));
        WriteBundle("hv_other", ("shared", "from hv_other"));
        host = new Node("Host").AddComponent<RoutineHost>();
    }

    public void Dispose() => t.Dispose();

    void WriteBundle(string name, params (string asset, string text)[] texts)
    {
        var file = Path.Combine(t.World.Device.BundleFolder, name + BundleStore.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        // Create mode refuses a file that already exists, so a name can be written only once in a
        // world.
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        // Names go into the JSON unescaped and so must hold no quotes or backslashes. The path
        // given here has to match the entry name written below.
        var entries = string.Join(", ", texts.Select(a => $"{{\"name\": \"{a.asset}\", \"type\": \"text\", \"path\": \"{a.asset}.txt\"}}"));
        Add(zip, "manifest.json", $"{{\"bundle\": \"{name}\", \"assets\": [{entries}]}}");
        foreach (var a in texts) Add(zip, a.asset + ".txt", a.text);
    }

    static void Add(ZipArchive zip, string path, string text)
    {
        // Closed on return, as a zip being created allows only one open entry at a time.
        using var s = zip.CreateEntry(path).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    void InitLoader()
    {
        host.StartRoutine(Facade.Init());
        t.Frames(3);
        Assert.IsType<AssetMobile>(Facade.Loader);
    }

    void Load(string name)
    {
        // No failure callback is given, so the name has to be one the constructor wrote; for a
        // missing bundle done would stay false.
        var done = false;
        Facade.LoadABAsync(name, () => done = true, null);
        t.StepUntil(() => done);
    }

    [Fact]
    public void Before_the_loader_exists_requests_are_ignored()
    {
        var calls = 0;
        Facade.LoadABAsync("hv_textures", () => calls++, () => calls++);
        Assert.False(Facade.HasAb("hv_textures"));
        Assert.Null(Facade.LoadAsset<TextAsset>("hv_textures", "hv_textures_note"));
        // Making the loader afterwards and stepping on shows that the early request was dropped,
        // not queued: neither callback runs.
        InitLoader();
        t.Frames(5);
        Assert.Equal(0, calls);
        Assert.False(Facade.IsAnyLoading());
    }

    [Fact]
    public void The_facade_lives_on_its_singleton_node_and_a_loaded_bundle_completes_inside_the_call()
    {
        InitLoader();
        Assert.Equal("[MonoSingelton]/Asset", Facade.Instance.Node.Path);
        Load("hv_textures");
        var calls = 0;
        Facade.LoadABAsync("hv_textures", () => calls++, null);
        // No frame is stepped between the request and this check, so the callback must have run
        // inside LoadABAsync.
        Assert.Equal(1, calls);
        Assert.Equal("Text of hv_textures", Facade.LoadAsset<TextAsset>("hv_textures", "hv_textures_note").Text);
    }

    [Fact]
    public void A_second_request_for_a_pending_bundle_joins_it_and_both_complete_once()
    {
        InitLoader();
        int first = 0, second = 0, failed = 0;
        Facade.LoadABAsync("hv_sounds", () => first++, () => failed++);
        Facade.LoadABAsync("hv_sounds", () => second++, () => failed++);
        Assert.True(Facade.IsLoading("hv_sounds"));
        Assert.Contains("==hv_sounds 正在加载中...", t.Lines(LogLevel.Info));

        // The blocking form reports a pending name as failed at once.
        var blockingFailed = 0;
        // LoadAB cannot wait for the pending request, so it calls the failure callback before
        // returning; the two asynchronous callers are not disturbed and still complete below.
        Facade.Loader.LoadAB("hv_sounds", null, () => blockingFailed++);
        Assert.Equal(1, blockingFailed);

        t.StepUntil(() => first > 0);
        // The extra frames would bring out a callback that runs a second time.
        t.Frames(3);
        Assert.Equal((1, 1, 0), (first, second, failed));
        Assert.True(Facade.HasAb("hv_sounds"));
        Assert.False(Facade.IsLoading("hv_sounds"));
    }

    [Fact]
    public void A_missing_bundle_logs_and_calls_its_failure_path()
    {
        InitLoader();
        int done = 0, failed = 0;
        Facade.LoadABAsync("hv_missing", () => done++, () => failed++);
        Facade.LoadABAsync("hv_missing", () => done++, () => failed++);
        // The second request joins the first, so one failed load answers both callers and writes a
        // single error line.
        t.StepUntil(() => failed == 2);
        Assert.Equal(0, done);
        // One line for the two callers, with the file and the reason.
        var line = Assert.Single(t.Lines(LogLevel.Error));
        Assert.StartsWith("==AssetBundle [hv_missing] 未能加载成功! Bundle \"hv_missing\" cannot be loaded: ", line);
        Assert.Contains("hv_missing.bundle does not exist", line);
        Assert.False(Facade.IsLoading("hv_missing"));
        Assert.False(Facade.HasAb("hv_missing"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_other_callbacks_still_run()
    {
        InitLoader();
        var others = 0;
        // The throwing callback is registered first for each bundle, so the count reaches 2 only
        // if the loader carries on past it, once on the success path and once on the failure path.
        Facade.LoadABAsync("hv_others", () => throw new InvalidOperationException("boom"), null);
        Facade.LoadABAsync("hv_others", () => others++, null);
        Facade.LoadABAsync("hv_gone", null, () => throw new InvalidOperationException("bang"));
        Facade.LoadABAsync("hv_gone", null, () => others++);
        t.StepUntil(() => others == 2);
        var errors = t.Lines(LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("==AssetBundle [hv_others] onComplete failed:") && l.Contains("boom"));
        Assert.Contains(errors, l => l.StartsWith("==AssetBundle [hv_gone] onFiald failed:") && l.Contains("bang"));
        Assert.True(Facade.HasAb("hv_others"));
    }

    /// <summary>
    /// The last two numbers are the expected calls of each callback. Two missing bundles still fail
    /// the list once, a repeated or empty name does not stop it from completing, and an empty list
    /// completes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hv_gamedatas", "hv_textures", "hv_sounds", "hv_others", "hv_prefabs" }, 1, 0)]
    [InlineData(new[] { "hv_gamedatas", "hv_textures", "hv_missing", "hv_others", "hv_prefabs" }, 0, 1)]
    [InlineData(new[] { "hv_missing", "hv_nothing" }, 0, 1)]
    [InlineData(new[] { "hv_textures", "hv_textures", "" }, 1, 0)]
    [InlineData(new string[0], 1, 0)]
    public void A_list_completes_once_when_every_bundle_loaded_and_fails_once_otherwise(string[] names, int completed, int failed)
    {
        InitLoader();
        int done = 0, fail = 0;
        Facade.LoadABAsync(names.ToList(), () => done++, () => fail++);
        // Also waits until nothing is loading, since a list may fail while its other bundles are
        // still on their way; a second callback could then come late.
        t.StepUntil(() => done + fail > 0 && !Facade.IsAnyLoading());
        t.Frames(3);
        Assert.Equal((completed, failed), (done, fail));
    }

    [Fact]
    public void A_list_of_loaded_bundles_completes_inside_the_call_and_no_list_completes_at_once()
    {
        InitLoader();
        Load("hv_textures");
        var done = 0;
        Facade.LoadABAsync(new List<string> { "hv_textures" }, () => done++, null);
        // The cast picks the list overload over the one that takes a single name. A null list
        // counts as complete, which makes the second of the two calls.
        Facade.LoadABAsync((List<string>)null, () => done++, null);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Loaded_names_list_finished_bundles_only()
    {
        InitLoader();
        Load("hv_textures");
        Load("hv_sounds");
        // No frame follows this request, so hv_prefabs is still pending and must be missing from
        // the names.
        Facade.LoadABAsync("hv_prefabs", null, null);
        Assert.Equal(["hv_textures", "hv_sounds"], Facade.GetLoadedABNames());
        Facade.Unload("hv_textures", true);
        Assert.Equal(["hv_sounds"], Facade.GetLoadedABNames());
        Assert.False(BundleStore.For(t.World).IsLoaded("hv_textures"));
    }

    [Fact]
    public void Assets_are_looked_up_under_the_lower_case_bundle_name_then_in_any_loaded_bundle()
    {
        InitLoader();
        Load("hv_textures");
        Load("hv_other");
        Assert.Equal("Text of hv_textures", Facade.LoadAsset<TextAsset>("HV_Textures", "hv_textures_note").Text);
        // The bundle named does not hold this asset, so it is found in hv_other. The next line
        // shows the same search when the named bundle is not loaded at all.
        Assert.Equal("from hv_other", Facade.LoadAsset<TextAsset>("hv_textures", "shared").Text);
        Assert.Equal("from hv_other", Facade.LoadAsset<TextAsset>("hv_notloaded", "shared").Text);
        // The list below is compared whole and in order, so earlier errors have to go first.
        t.ClearLog();

        // One error for the missing asset, then two each for the bundle that is not loaded and for
        // the empty name: the specific reason followed by the general failure, five lines in all.
        Assert.Null(Facade.LoadAsset<TextAsset>("HV_Textures", "nothing"));
        Assert.Null(Facade.LoadAsset<TextAsset>("hv_notloaded", "nothing"));
        Assert.Null(Facade.LoadAsset<TextAsset>("hv_textures", ""));
        Assert.Equal(
        [
            "AssetBundle加载 TextAsset [nothing]  in AB  [hv_textures]  失败",
            "==AB 资源[hv_notloaded]还未加载!",
            "AssetBundle加载 TextAsset [nothing]  in AB  [hv_notloaded]  失败",
            "==加载的资源名称为[空]",
            "AssetBundle加载 TextAsset []  in AB  [hv_textures]  失败",
        ], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_registered_bundle_counts_as_loaded()
    {
        InitLoader();
        Load("hv_other");
        var bundle = BundleStore.For(t.World).GetLoaded("hv_other");
        Facade.RegisterAB("alias", bundle);
        Assert.True(Facade.HasAb("alias"));
        var calls = 0;
        // No bundle file is called alias, so completion inside the call can come only from the
        // registration.
        Facade.LoadABAsync("alias", () => calls++, null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_readers_wait_for_a_pending_bundle_and_a_missing_sprite_becomes_the_transparent_one()
    {
        InitLoader();
        // Left pending on purpose: both readers below start before the bundle is in and have to
        // wait for it.
        Facade.LoadABAsync("hv_textures", null, null);
        var wait = AssetAsyncYieid.LoadRes<Sprite>("hv_textures", "no_such_picture");
        host.StartRoutine(host.WaitFor(wait));
        TextAsset text = null;
        Facade.LoadAssetAsync<TextAsset>("hv_textures", "hv_textures_note", a => text = a);
        t.StepUntil(() => host.Resumed && text != null);
        Assert.Equal("OmbrixMask_a", ((Sprite)host.Yielded).Name);
        Assert.Equal("Text of hv_textures", text.Text);
        Assert.Contains("===未找到资源[no_such_picture] int ABName[hv_textures] 默认使用透明图片代替", t.Lines(LogLevel.Warning));

        // After a failed bundle the two readers differ: the yield object ends with isLoadOk true
        // and a null asset, while the callback of LoadAssetAsync is not called. Code that must
        // hear of a failure cannot rely on that callback.
        var failed = AssetAsyncYieid.LoadRes<TextAsset>("hv_missing", "x");
        var called = false;
        Facade.LoadAssetAsync<TextAsset>("hv_missing", "x", _ => called = true);
        t.StepUntil(() => failed.isLoadOk);
        t.Frames(2);
        Assert.Null(failed.assetObj);
        Assert.False(called);
    }

    [Fact]
    public void Bundle_paths_are_the_platform_folder_of_the_read_only_data()
    {
        Assert.Equal("Desktop", AssetUtility.GetPlatformName());
        // The bundle name is joined with a forward slash whatever the system's separator is, and
        // an empty name gives the folder without a trailing slash.
        Assert.Equal(Path.Combine(t.ReadOnlyPath, "Desktop") + "/hv_textures", AssetUtility.GetAbPath("hv_textures"));
        Assert.Equal(Path.Combine(t.ReadOnlyPath, "Desktop"), AssetUtility.GetAbPath(""));
        t.World.Device.PlatformName = "Android";
        Assert.Equal("Android", AssetUtility.GetPlatformName());
    }

    [Fact]
    public void An_app_bundle_build_without_a_pack_fails_every_request()
    {
        using var appBundle = new FoundationWorld("{\"isAppBundle\": true}");
        // The host made in the constructor belongs to the other world, so this one gets its own to
        // run Init on.
        var routines = new Node("Host").AddComponent<RoutineHost>();
        routines.StartRoutine(Facade.Init());
        appBundle.Frames(3);
        Assert.Contains("==Couldn't load google bundle pack : Unavailable", appBundle.Lines(LogLevel.Error));
        var failed = 0;
        // The failure callback is still called when there is no pack, so a caller waiting for an
        // answer gets one.
        Facade.LoadABAsync("hv_textures", null, () => failed++);
        appBundle.Frames(2);
        Assert.Equal(1, failed);
    }
}
