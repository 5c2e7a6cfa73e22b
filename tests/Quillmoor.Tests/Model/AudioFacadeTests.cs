/*
 * Exercises the sound and asset-bundle facades against a GameWorld, which xUnit's per-test
 * instances create afresh and Dispose tears down. The sound tests install a backend that writes
 * down the name of each clip it is asked to start, so they assert on what reached the backend as
 * well as on SoundManager's own state. The asset tests check bundle loading, lookup and unloading;
 * asynchronous results only arrive while the world is stepped, so those tests pump frames until a
 * callback has fired. Both classes reach the code through singletons and statics, so the world has
 * to exist before the first call.
 */
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Model;

public class AudioFacadeTests : IDisposable
{
    readonly GameWorld game = new();
    readonly CountingBackend backend = new();
    readonly SoundManager sound;

    /// <summary>
    /// The recording backend is installed before SoundManager is fetched and initialised, so
    /// Started holds the starts from the very first clip. The sound bundle is loaded up front
    /// because clips are looked up in it by name.
    /// </summary>
    public AudioFacadeTests()
    {
        AudioSystem.Install(game.World, backend);
        BundleStore.For(game.World).Load("hv_sounds");
        game.OpenRecords();
        sound = SoundManager.Instance;
        sound.Init();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The repeated request leaves one entry in Started, while a different name adds a second, so
    /// the check is on the clip asked for and not merely on whether music is playing.
    /// </summary>
    [Fact]
    public void Asking_for_the_music_that_already_plays_does_not_restart_it()
    {
        sound.PlayBGM("bgm_1");
        sound.PlayBGM("bgm_1");
        Assert.Equal(["bgm_1"], backend.Started);
        sound.PlayBGM("bgm_2");
        Assert.Equal(["bgm_1", "bgm_2"], backend.Started);
        Assert.True(sound.m_ASBGM.IsPlaying);
    }

    [Fact]
    public void With_music_off_the_clip_is_set_silently_and_plays_once_music_is_switched_on()
    {
        GameDataManager.IsOpenBgSound = false;
        sound.PlayBGM("bgm_2");
        Assert.Empty(backend.Started);
        // Without a name, PlayBGM works on the clip set by the earlier call. The switch is still
        // off here, so nothing may start; after it is turned on the same call starts bgm_2.
        sound.PlayBGM();
        Assert.Empty(backend.Started);

        GameDataManager.IsOpenBgSound = true;
        sound.PlayBGM();
        Assert.Equal(["bgm_2"], backend.Started);
    }

    [Fact]
    public void A_closed_ad_resumes_the_music_only_while_the_music_switch_is_on()
    {
        sound.PlayBGM("bgm_1");
        sound.PauseBGM();
        Assert.False(sound.m_ASBGM.IsPlaying);

        GameDataManager.IsOpenBgSound = false;
        // The platform's ad-closed callback stands between pause and resume. With the switch off
        // it must leave the music paused, and with it on it must resume it.
        GamePorts.Platform.OnAdClose();
        Assert.False(sound.m_ASBGM.IsPlaying);

        GameDataManager.IsOpenBgSound = true;
        GamePorts.Platform.OnAdClose();
        Assert.True(sound.m_ASBGM.IsPlaying);
        // Still one entry: resuming carries on with the paused voice, and does not ask the backend
        // for a new one.
        Assert.Equal(["bgm_1"], backend.Started);
        Assert.True(game.Logged(LogLevel.Info, "广告关闭了 播放背景音乐"));
    }

    [Fact]
    public void Effects_play_once_each_only_while_effects_are_on_and_never_for_an_empty_name()
    {
        sound.PlayEffect("");
        sound.PlayEffect((string)null);
        Assert.Empty(backend.Started);

        sound.PlayButtonEffect();
        sound.PlayEffect(SoundName.Pickup);
        Assert.Equal(["touchbutton", "pickup"], backend.Started);

        // The switch is tested through both overloads, by string and by SoundName, since each
        // could skip the check on its own. The count stays at the two effects started above.
        GameDataManager.IsOpenSound = false;
        sound.PlayEffect("Fire");
        sound.PlayEffect(SoundName.Fire);
        Assert.Equal(2, backend.Started.Count);
    }

    /// <summary>
    /// The second request is dropped, not queued: after 600 steps the source is silent and Fire has
    /// still not started. Only a new request made then adds "fire", giving two entries in total.
    /// </summary>
    [Fact]
    public void No_succession_waits_for_the_effect_source_to_fall_silent()
    {
        sound.PlayEffectNoSuccession(SoundName.Knock);
        sound.PlayEffectNoSuccession("Fire");
        Assert.Equal(["knock"], backend.Started);
        game.Step(600);
        Assert.False(sound.EffectIsPlay());
        sound.PlayEffectNoSuccession("Fire");
        Assert.Equal(["knock", "fire"], backend.Started);
    }

    /// <summary>
    /// Clips played by string are kept in m_SoundDic and those played by SoundName in m_ACDic.
    /// StopEffect looks only at names played by string, so "Saw" started through the enum keeps
    /// sounding.
    /// </summary>
    [Fact]
    public void Stopping_a_named_effect_needs_it_to_have_been_played_by_name()
    {
        sound.PlayEffect(SoundName.Saw);
        sound.StopEffect("Saw");
        Assert.True(sound.EffectIsPlay());

        sound.PlayEffect("Fire");
        sound.StopEffect("Fire");
        // Saw was still playing before Fire joined it, so silence here means that stopping one
        // named effect silences the shared effect source. The name also leaves m_SoundDic, while
        // the Saw entry in m_ACDic stays.
        Assert.False(sound.EffectIsPlay());
        Assert.False(sound.m_SoundDic.ContainsKey("Fire"));
        Assert.True(sound.m_ACDic.ContainsKey(SoundName.Saw));
    }

    /// <summary>
    /// The failed lookup is stored under its name, so the second request finds the key and does not
    /// go to the bundle again. That is why two calls log exactly one error.
    /// </summary>
    [Fact]
    public void A_missing_clip_is_kept_as_none_and_plays_nothing()
    {
        sound.PlayEffect("NoSuchClip");
        sound.PlayEffect("NoSuchClip");
        Assert.Empty(backend.Started);
        Assert.True(sound.m_SoundDic.ContainsKey("NoSuchClip"));
        Assert.Single(game.Lines(LogLevel.Error), e => e == "AssetBundle加载 AudioClip [NoSuchClip]  in AB  [hv_sounds]  失败");
    }

    [Fact]
    public void Every_sound_name_has_its_clip_in_the_sound_bundle()
    {
        foreach (var name in Enum.GetValues<SoundName>())
            Assert.NotNull(AssetBundleManager.GetAudioClip(name.ToString()));
        // Pins the size of the enum: adding or removing a sound means changing this number along
        // with the bundle.
        Assert.Equal(32, Enum.GetValues<SoundName>().Length);
    }

    /// <summary>
    /// Notes each start and passes the work on to the silent backend, whose voices still run and
    /// end as the world steps, so tests can ask whether something is playing without a sound
    /// device.
    /// </summary>
    sealed class CountingBackend : IAudioBackend
    {
        readonly SilentAudioBackend inner = new();
        public readonly List<string> Started = new();
        public bool HasDevice => false;

        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            // Bundles keep asset names in lower case.
            Started.Add(clip.Name);
            return inner.Play(clip, volume, loop);
        }

        public void Update(float realDelta) => inner.Update(realDelta);
        public void Dispose() => inner.Dispose();
    }
}

public class AssetFacadeTests : IDisposable
{
    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Steps the world until the condition holds. The short sleep gives background loading real
    /// time to progress, and the 30-second wall-clock limit turns a callback that never comes into
    /// a failed assertion, not a hang. A condition that already holds runs no step.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            game.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_start_up_bundles_load_together_and_typed_assets_come_from_them()
    {
        var done = 0;
        var failed = 0;
        AssetBundleManager.LoadAssetBundleAsync(Enum.GetValues<AssetBundleNames>().Where(n => n != AssetBundleNames.hv_others && n != AssetBundleNames.hv_prefabs).ToList(), () => done++, () => failed++);
        // Waits for either callback, so a failed load shows up at once in the tuple below and not
        // as a timeout.
        StepUntil(() => done + failed > 0);
        Assert.Equal((1, 0), (done, failed));
        Assert.NotNull(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "LanguageText"));
        // Bundle and asset names are matched without regard to case, and the string overload
        // reaches the same asset as the enum one.
        Assert.NotNull(AssetBundleManager.LoadAsset<TextAsset>("HV_GAMEDATAS", "languagetext"));
    }

    [Fact]
    public void A_missing_bundle_fails_the_list_once_and_never_completes_it()
    {
        var done = 0;
        var failed = 0;
        AssetBundleManager.LoadAssetBundleAsync(["hv_sounds", "hv_nosuchbundle", "hv_alsomissing"], () => done++, () => failed++);
        StepUntil(() => failed > 0);
        // Two of the three bundles are missing. The extra steps leave room for a second failure or
        // a late completion to arrive before the counts are compared.
        game.Step(5);
        Assert.Equal((0, 1), (done, failed));
    }

    [Fact]
    public void A_missing_sprite_is_none_and_logged_with_its_type()
    {
        BundleStore.For(game.World).Load("hv_textures");
        Assert.Null(AssetBundleManager.GetSprite("NoSuchSprite"));
        Assert.True(game.Logged(LogLevel.Error, "AssetBundle加载 Sprite [NoSuchSprite]  in AB  [hv_textures]  失败"));
    }

    /// <summary>
    /// A concrete component with no behaviour of its own, needed only as a host on which the
    /// library's Init routine can run.
    /// </summary>
    sealed class Starter : Quillmoor.Engine.Scene.Component { }

    [Fact]
    public void Once_the_library_has_started_it_serves_the_bundles_and_the_typed_assets()
    {
        var host = new Quillmoor.Engine.Scene.Node("Start").AddComponent<Starter>();
        host.StartRoutine(AssetBundleManager.Init());
        // Init is a routine, so the loader is set only once the world has been stepped.
        game.Step(3);
        Assert.NotNull(Quillmoor.Foundation.Assets.Asset.Loader);

        var done = false;
        AssetBundleManager.LoadAssetBundleAsync([AssetBundleNames.hv_gamedatas, AssetBundleNames.hv_sounds], () => done = true, null);
        StepUntil(() => done);

        Assert.True(Quillmoor.Foundation.Assets.Asset.HasAb("hv_sounds"));
        Assert.NotNull(AssetBundleManager.GetAudioClip("TouchButton"));
        Assert.NotNull(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "ShowAdData"));
    }

    [Fact]
    public void Chapter_bundles_are_named_by_number_and_unloading_the_mission_drops_only_them()
    {
        Assert.Equal("hv_textureschapter0", AssetBundleLoad.GetTexturesName(0));
        Assert.Equal("hv_prefabchapter12", AssetBundleLoad.GetPrefabName(12));
        Assert.Equal("hv_textureschapter0", AssetBundleLoad.GetNowTexturesName());
        var store = BundleStore.For(game.World);
        store.Load("hv_textureschapter0");

        // Chapter 0 is the current chapter here, as GetNowTexturesName shows above, so its bundle
        // is dropped while the shared hv_gamedatas stays loaded.
        AssetBundleManager.UnloadMission();

        Assert.False(store.IsLoaded("hv_textureschapter0"));
        Assert.True(store.IsLoaded("hv_gamedatas"));
        Assert.True(game.Logged(LogLevel.Info, "add======hv_textureschapter0"));
    }

    [Fact]
    public void An_asynchronous_load_hands_the_asset_over_on_the_main_thread()
    {
        Sprite got = null;
        AssetBundleManager.LoadAssetAsync<Sprite>(AssetBundleNames.hv_textures, "NewGame", s => got = s);
        StepUntil(() => got != null);
        Assert.Equal("newgame", got.Name?.ToLowerInvariant());
    }
}
