/*
 * Checks how bundles are loaded, shared, refused and unloaded, using real zip files written to the
 * test world's bundle folder. The constructor writes hv_demo there before each test, so a test
 * only has to ask the world's store for it by name. An asynchronous load runs on a worker and is
 * delivered while the world is stepped, which StepUntil does, whereas Load gives its bundle or
 * null straight away. Failures are asserted through the test world's log and null results.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tests.Scene.Templates;

namespace Quillmoor.Engine.Tests.Assets;

/// <summary>
/// Runs a load from inside a routine, so a test can tell the load finishing from the routine going
/// on after it.
/// </summary>
public class BundleLoader : Component
{
    /// <summary>
    /// Set before the routine's first yield. The test reads it right after StartRoutine, so the
    /// routine has to run up to that yield at once.
    /// </summary>
    public BundleRequest Request;
    public bool Resumed;

    public IEnumerator Load(string name)
    {
        Request = BundleStore.For(World).LoadAsync(name);
        // The request itself is what the routine waits on; Resumed on the next line stays false
        // until the engine carries on past it.
        yield return Request;
        Resumed = true;
    }
}

/// <summary>An asset type added from outside, as the UI and audio layers add theirs.</summary>
public sealed class Glyphs
{
    /// <summary>
    /// Holds the text of the TextAsset that the converter was given, which shows where the object
    /// came from.
    /// </summary>
    public string Source;
}

public class GlyphUser : Component
{
    /// <summary>
    /// The template text sets this field by its exact name, so renaming it means changing the YAML
    /// in the test too.
    /// </summary>
    public Glyphs glyphs;
}

public class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so worlds, logs and loaded
    /// bundles are not shared between cases.
    /// </summary>
    readonly TestWorld t = new();
    readonly BundleStore store;

    public BundleTests()
    {
        Fixtures.Register();
        store = BundleStore.For(t.World);
        TestFiles.Bundle(Path.Combine(t.World.Device.BundleFolder, "hv_demo.bundle"), "hv_demo",
            ("demo", "template", "demo.yaml", TestFiles.Utf8("""
                Demo:
                  components:
                    Kinds: { sprite: "hv_demo:box", texture: "hv_demo:box" }
                Demo/Broken:
                  components:
                    Kinds: { sprite: "hv_demo:nothing" }
                """)),
            ("box", "sprite", "pics/box.png", TestFiles.Png(4, 2, 0, 0, 255, 255)),
            ("demo", "text", "demo.txt", TestFiles.Utf8("Welcome aboard. 欢迎登船。")),
            ("beep", "sound", "sfx/beep.wav", [1, 2, 3]),
            ("theme", "sound", "music/theme.ogg", [4, 5]),
            ("glow", "material", "glow.mat.json", TestFiles.Utf8("""{"kind": "Hole", "floats": {"_Silder": 1136}, "vectors": {"_Center": [1, 2]}, "textures": {"_MainTex": "box"}}""")),
            ("bad", "sprite", "bad.png", [1, 2, 3]));
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Steps frames until the condition holds. The condition is tested first, so one that is
    /// already true costs no frame.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            // The limit is wall-clock time, since the worker does not follow the world's clock; a
            // load that never ends fails here and does not hang the run.
            Assert.True(DateTime.UtcNow < until, "timed out");
            t.Step();
            // Gives the worker thread time to get on, where a tight loop would burn through frames
            // while waiting.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_bundle_loads_on_a_worker_and_a_routine_resumes_when_it_is_done()
    {
        var loader = new Node("Loader").AddComponent<BundleLoader>();
        // The mixed case is deliberate: the lower-case request below must turn out to be the same
        // one.
        loader.StartRoutine(loader.Load("HV_Demo"));
        // No frame has been stepped yet, so the request is still open however fast the worker is.
        Assert.False(loader.Request.IsDone);
        Assert.Same(loader.Request, store.LoadAsync("hv_demo")); // one load per name
        var completed = 0;
        loader.Request.Completed += _ => completed++;
        StepUntil(() => loader.Resumed);
        Assert.Equal(1, completed);

        var bundle = loader.Request.Bundle;
        Assert.NotNull(bundle);
        Assert.Equal(["hv_demo"], store.GetLoadedBundleNames());
        // Once loaded, a new asynchronous request carries the bundle without any further step, and
        // the synchronous path gives the same instance.
        Assert.Same(bundle, store.LoadAsync("hv_demo").Bundle);
        Assert.Same(bundle, store.Load("hv_demo"));
        // One undecodable picture costs only its own asset; the bundle around it still loads.
        Assert.True(t.Logged(LogLevel.Error, "asset \"bad\" (bad.png) cannot be decoded"));
        loader.Request.Completed += _ => completed++; // late handlers run at once
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_bundle_gives_typed_shared_assets_by_lower_case_name()
    {
        var bundle = store.Load("hv_demo");
        // The shared name demo is listed once, and bad is left out because it failed to decode.
        Assert.Equal(["beep", "box", "demo", "glow", "theme"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("BOX"));
        Assert.False(bundle.Contains("bad"));

        var sprite = bundle.LoadAsset<Sprite>("Box");
        // The size is read before the IsDecoded check, so it must be known without decoding the
        // pixels.
        Assert.Equal(new Vector2(4, 2), sprite.Size);
        // Pictures are decoded when first used, not when their bundle loads.
        Assert.False(sprite.Texture.IsDecoded);
        // Reading a pixel is what triggers decoding. The picture is plain blue, so 255 comes back
        // as 1, here at the far corner of the 4 by 2 image.
        Assert.Equal(1f, sprite.Texture.GetPixel(3, 1).b);
        Assert.True(sprite.Texture.IsDecoded);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("box"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture>("box"));
        Assert.Equal("Welcome aboard. 欢迎登船。", bundle.LoadAsset<TextAsset>("demo").Text);
        var beep = bundle.LoadAsset<SoundClipData>("beep");
        Assert.Equal((SoundFileKind.Wav, 3), (beep.Kind, beep.Bytes.Length));
        Assert.Equal(SoundFileKind.Ogg, bundle.LoadAsset<SoundClipData>("theme").Kind);
        Assert.Same(sprite, bundle.LoadAssetAsync<Sprite>("box").Asset);
        // The name exists, but only as a template and a text, so asking for it as a sprite gives
        // null.
        Assert.Null(bundle.LoadAsset<Sprite>("demo"));
        Assert.Null(bundle.LoadAsset<Template>("nothing"));

        var glow = bundle.LoadAsset<Material>("glow");
        Assert.Same(glow, bundle.LoadAsset<Material>("glow"));
        // The two numbers of _Center are filled up with zeros to a Vector4, and the texture is
        // kept by its name.
        Assert.Equal(("Hole", 1136f, new Vector4(1, 2, 0, 0), "box"), (glow.Kind, glow.GetFloat("_Silder"), glow.GetVector("_Center"), glow.GetTextureName("_MainTex")));
        // The loaded material is shared by its users, so changes belong on a clone: 10 here must
        // leave the shared 1136 alone.
        var mine = glow.Clone();
        mine.SetFloat("_Silder", 10);
        Assert.Equal(1136f, glow.GetFloat("_Silder"));
        Assert.Equal(10f, mine.GetFloat("_Silder"));

        var demo = bundle.LoadAsset<Template>("demo");
        Assert.Same(demo, bundle.LoadAsset<Template>("DEMO"));
        var copy = demo.Instantiate();
        Assert.Same(sprite, copy.GetComponent<Kinds>().sprite);
        Assert.Same(sprite.Texture, copy.GetComponent<Kinds>().texture);
        // A missing reference leaves just that field null; the child node and its component are
        // still made.
        Assert.Null(copy.Find("Broken").GetComponent<Kinds>().sprite);
        Assert.True(t.Logged(LogLevel.Error, "hv_demo/demo.yaml:6: Demo/Broken: Kinds.sprite: missing asset \"nothing\" (Sprite) in bundle \"hv_demo\""));

        Texture unloaded = null;
        void Seen(Texture gone) => unloaded = gone;
        // The event is static and outlives this test, so the handler is taken off in the finally
        // block even when Unload throws.
        Texture.Unloaded += Seen;
        try { store.Unload("hv_demo", true); }
        finally { Texture.Unloaded -= Seen; }
        Assert.Empty(store.GetLoadedBundleNames());
        Assert.True(bundle.IsUnloaded);
        // Unloading with its assets frees the pictures, and tells the renderer so.
        Assert.Same(sprite.Texture, unloaded);
        Assert.True(sprite.Texture.IsUnloaded);
        Assert.False(sprite.Texture.IsDecoded);
        // A bundle object still held after unloading answers with null, not with the sprite it
        // gave before.
        Assert.Null(bundle.LoadAsset<Sprite>("box"));
    }

    [Fact]
    public void An_added_asset_type_is_made_by_its_converter_and_kept_by_reference_in_copies()
    {
        // Has to come before the parse, which finds the component by its type name.
        TypeRegistry.Register<GlyphUser>();
        // The converter builds on another asset of the same name and returns null when there is
        // none. Its return type, Glyphs, is the type it is registered for.
        AssetTypes.Register((bundle, name) => bundle.LoadAsset<TextAsset>(name) is { } text ? new Glyphs { Source = text.Text } : null);
        var copy = Template.Parse("G:\n  components:\n    GlyphUser: { glyphs: \"hv_demo:demo\" }\n", "g.yaml").Instantiate();
        var glyphs = copy.GetComponent<GlyphUser>().glyphs;
        Assert.StartsWith("Welcome", glyphs.Source);
        // Asking again gives the object already in the field, so the converted result is kept and
        // not built a second time.
        Assert.Same(glyphs, store.GetLoaded("hv_demo").LoadAsset<Glyphs>("demo"));
        Assert.Same(glyphs, Instantiator.Instantiate(copy).GetComponent<GlyphUser>().glyphs);
    }

    [Fact]
    public void Sound_clips_keyframe_clips_and_state_machines_load_as_the_engine_asset_types()
    {
        // The clip refers to a sprite in another bundle, and the state machine names its clip
        // without a bundle, which leaves it to its own.
        TestFiles.Bundle(Path.Combine(t.World.Device.BundleFolder, "hv_anim.bundle"), "hv_anim",
            ("chime", "sound", "chime.wav", Tests.Audio.SoundFixtures.Wav(0.5f)),
            ("open", "text", "open.json", TestFiles.Utf8("""{ "length": 1, "tracks": [ { "property": "sprite", "keys": [ { "t": 0, "sprite": "hv_demo:box" } ] } ] }""")),
            ("lock", "text", "lock.json", TestFiles.Utf8("""{ "states": [ { "name": "Idle", "clip": "open" } ] }""")));
        var bundle = store.Load("hv_anim");
        Assert.Equal(0.5f, bundle.LoadAsset<AudioClip>("chime").Length, 3);
        var clip = bundle.LoadAsset<AnimationClip>("open");
        Assert.Equal("open", clip.Name);
        Assert.Same(store.Load("hv_demo").LoadAsset<Sprite>("box"), clip.Tracks[0].Keys[0].Sprite);
        // The JSON marks no default state, so its only state is taken.
        Assert.Equal("Idle", bundle.LoadAsset<StateMachineDefinition>("lock").DefaultState);
        // The raw bytes 1, 2, 3 pass as SoundClipData but cannot be parsed as a WAV, so the
        // AudioClip is null and an error is logged.
        Assert.Null(store.Load("hv_demo").LoadAsset<AudioClip>("beep"));
        Assert.True(t.Logged(LogLevel.Error, "sound \"beep\" cannot be read"));
    }

    [Fact]
    public void Assets_of_a_missing_bundle_log_the_bundle_once_and_each_field_with_its_line()
    {
        var template = Template.Parse("""
            P:
              components:
                Kinds: { sprite: "hv_gone:a", texture: "hv_gone:b" }
            P/Q:
              components:
                Kinds: { sprite: "hv_gone:c" }
            """, "p.yaml");
        Assert.NotNull(template.Root);
        Assert.Equal([3, 3, 6], template.Errors.Select(e => e.Line));
        Assert.True(t.Logged(LogLevel.Error, "p.yaml:6: P/Q: Kinds.sprite: missing asset \"c\" (Sprite) in bundle \"hv_gone\""));
        // Three references ask for the bundle, yet its own failure is logged once.
        Assert.Single(t.Log, e => e.Message.Contains("Bundle \"hv_gone\" cannot be loaded"));
    }

    [Fact]
    public void A_template_loads_assets_from_a_bundle_not_yet_loaded()
    {
        // Nothing has loaded hv_demo at this point; resolving the reference is what brings it in.
        var template = Template.Parse("P:\n  components:\n    Kinds: { sprite: \"hv_demo:box\" }\n", "p.yaml");
        Assert.NotNull(template.Root.GetComponent<Kinds>().sprite);
        Assert.True(store.IsLoaded("hv_demo"));
    }

    [Fact]
    public void A_sync_load_finishes_a_pending_async_load_of_the_same_bundle()
    {
        var request = store.LoadAsync("hv_demo");
        // Completes the open request itself, so IsDone holds below without a frame being stepped.
        var bundle = store.Load("hv_demo");
        Assert.True(request.IsDone);
        Assert.Same(bundle, request.Bundle);
        // The worker's own result reaches the main thread's queue; the frames that follow drop it.
        Assert.True(SpinWait.SpinUntil(() => t.World.Dispatcher.Pending > 0, TimeSpan.FromSeconds(30)), "the worker did not finish");
        t.Frames(3);
        Assert.Equal(0, t.World.Dispatcher.Pending);
        // The worker's late result must not replace the bundle already handed out.
        Assert.Same(bundle, store.GetLoaded("hv_demo"));
    }

    [Theory]
    [InlineData("nothere", "does not exist")]
    [InlineData("notzip", "is not a readable zip")]
    [InlineData("nomanifest", "has no manifest.json")]
    [InlineData("../hv_demo", "is not valid")]
    public void A_missing_or_broken_bundle_completes_with_null_and_one_log_line(string name, string message)
    {
        File.WriteAllText(Path.Combine(t.World.Device.BundleFolder, "notzip.bundle"), "plain text");
        TestFiles.Bundle(Path.Combine(t.World.Device.BundleFolder, "plain.zip"), "x");
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(t.World.Device.BundleFolder, "nomanifest.bundle"), System.IO.Compression.ZipArchiveMode.Create))
            zip.CreateEntry("a.txt");

        var request = store.LoadAsync(name);
        StepUntil(() => request.IsDone);
        Assert.Null(request.Bundle);
        // Counted before the synchronous Load below, so only lines from the asynchronous load are
        // in the log.
        Assert.Single(t.Log, e => e.Level == LogLevel.Error && e.Message.Contains(message));
        Assert.Empty(store.GetLoadedBundleNames());
        Assert.Null(store.Load(name));
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_or_the_overall_cap_is_refused_with_a_line()
    {
        var file = Path.Combine(t.World.Device.BundleFolder, "bomb.bundle");
        using (var zip = System.IO.Compression.ZipFile.Open(file, System.IO.Compression.ZipArchiveMode.Create))
        {
            // Writes the given number of zero bytes in 1 MiB pieces, the last one cut to what is
            // left. Zeros deflate to very little, so the file stays small while its inflated size
            // is large.
            void Entry(string path, long bytes)
            {
                using var s = zip.CreateEntry(path, System.IO.Compression.CompressionLevel.SmallestSize).Open();
                var chunk = new byte[1 << 20];
                for (long left = bytes; left > 0; left -= chunk.Length) s.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
            // The entry ok declares its true 5 bytes, liar declares 100 but holds 1048576, and
            // huge declares nothing, so only the overall cap applies to it. Each writer is closed
            // before the next entry is made, because a zip being created allows one open entry at
            // a time.
            using (var m = new StreamWriter(zip.CreateEntry("manifest.json").Open()))
                m.Write("""
                    {"bundle": "bomb", "assets": [
                      {"name": "ok", "type": "text", "path": "ok.txt", "size": 5},
                      {"name": "liar", "type": "text", "path": "liar.txt", "size": 100},
                      {"name": "huge", "type": "text", "path": "huge.txt"}]}
                    """);
            using (var ok = new StreamWriter(zip.CreateEntry("ok.txt").Open())) ok.Write("hello");
            Entry("liar.txt", 1 << 20);
            // One byte over the cap, the smallest size that must be refused.
            Entry("huge.txt", Bundle.MaxEntryBytes + 1);
        }

        var bundle = store.Load("bomb");

        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("ok").Text);
        Assert.Null(bundle.LoadAsset<TextAsset>("liar"));
        Assert.Null(bundle.LoadAsset<TextAsset>("huge"));
        Assert.True(t.Logged(LogLevel.Error, "asset \"liar\" (liar.txt) inflates past 100 bytes"));
        Assert.True(t.Logged(LogLevel.Error, $"asset \"huge\" (huge.txt) inflates past {Bundle.MaxEntryBytes} bytes"));
    }
}
