/*
 * Checks the build settings, the log filter and the platform flags, all reached through static
 * members. Apart from the marker test, every test opens a FoundationWorld, optionally with the
 * text of the settings resource, then calls the static classes and reads the log lines that world
 * collected. Opening a second FoundationWorld stands for a new run, in which kept values are read
 * afresh.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Foundation;

/// <summary>
/// xUnit does not run tests of one collection side by side, which matters because the settings and
/// the current folder belong to the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class BuildAndLogTests
{
    /// <summary>
    /// A missing resource, an empty one and JSON cut off before its closing brace all give the
    /// release defaults. Developer mode needs db at 500; 499 leaves it off.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("{\"db\":500,\"isAppBundle\":true}", true, true)]
    [InlineData("{\"db\":499}", false, false)]
    [InlineData("{\"isAppBundle\":true}", false, true)]
    [InlineData("{\"db\":500", false, false)]
    public void Build_settings_come_from_the_resource_with_release_defaults(string resource, bool dev, bool appBundle)
    {
        using var t = new FoundationWorld(resource);
        Assert.Equal(dev, BuildSetting.IsDB);
        Assert.Equal(appBundle, BuildSetting.IsAppBundle);
        Assert.Equal(dev, Quillmoor.Foundation.Sdk.Platform.IsDebug);
    }

    [Fact]
    public void Build_settings_are_read_once_a_run_and_the_marker_file_is_ignored_on_the_desktop()
    {
        using var t = new FoundationWorld("{\"db\":0}");
        // If the desktop build read this file, its 500 would turn developer mode on.
        File.WriteAllText(Path.Combine(t.DataPath, "sbc"), "500");
        Assert.False(BuildSetting.IsDB);
        // The value was already read in this run, so changing the resource has no effect until the
        // next world opens.
        File.WriteAllText(Path.Combine(t.ReadOnlyPath, "Resources", "BuildSet.json"), "{\"db\":500}");
        Assert.False(BuildSetting.IsDB);
        using var next = new FoundationWorld("{\"db\":500}");
        Assert.True(BuildSetting.IsDB);
    }

    /// <summary>
    /// The number may have spaces, a line break or a plus sign around it, but any other value or
    /// unreadable text leaves the setting as it was.
    /// </summary>
    [Theory]
    [InlineData("500\n", 500)]
    [InlineData(" +500 ", 500)]
    [InlineData("499", 0)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    [InlineData("five hundred", 0)]
    public void The_marker_turns_developer_mode_on_only_for_500(string marker, int db)
    {
        var setting = new BuildSetting();
        BuildSetting.ApplyMarker(setting, marker);
        Assert.Equal(db, setting.db);
        // The marker can only switch developer mode on: "0" does not lower an existing 500.
        var dev = new BuildSetting { db = 500 };
        BuildSetting.ApplyMarker(dev, "0");
        Assert.Equal(500, dev.db);
    }

    [Fact]
    public void Saving_writes_the_settings_compact_under_the_current_folder()
    {
        using var t = new FoundationWorld("{\"db\":0,\"isAppBundle\":true}");
        // The save path is relative to the current folder, so the test moves there and the finally
        // block restores it for later tests.
        var before = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(t.Folder);
        try
        {
            // Assigning the property saves at once. True is stored as 500, and isAppBundle keeps
            // the value read from the resource.
            BuildSetting.IsDB = true;
            Assert.Equal("{\"db\":500,\"isAppBundle\":true}", File.ReadAllText(Path.Combine(t.Folder, "Assets", "Resources", "BuildSet.txt")));
        }
        finally { Directory.SetCurrentDirectory(before); }
    }

    [Fact]
    public void Without_developer_mode_or_switch_info_is_written_only_when_forced()
    {
        using var t = new FoundationWorld();
        Log.i("quiet");
        Log.i("tag", "quiet");
        Log.i("forced", true);
        Log.w("warn");
        Log.w("tag", "warn");
        Log.e("err");
        Log.e("tag", "err");
        // Without developer mode a report is dropped, although it would be written at error level,
        // where plain errors still appear.
        Log.report("report");
        Assert.Equal(["forced"], t.Lines(LogLevel.Info));
        Assert.Equal(["warn", "==[tag]==:  warn"], t.Lines(LogLevel.Warning));
        Assert.Equal(["err", "==[tag]==:  err"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Developer_mode_writes_info_and_reports()
    {
        using var t = new FoundationWorld("{\"db\":500}");
        Log.i("shown");
        Log.i("tag", 42);
        Log.report("report");
        Assert.Equal(["shown", "==[tag]==:  42"], t.Lines(LogLevel.Info));
        Assert.Equal(["report"], t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Only a stored value above zero turns the switch on. It is stored before the hook runs, since
    /// the hook is what reads it.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void The_stored_switch_is_read_by_the_start_hook(int stored, bool on)
    {
        using var t = new FoundationWorld();
        t.World.Prefs.SetInt("ForceOpenLog", stored);
        Log.InstallStartHook(t.World);
        t.World.StartupHooks.Run(Engine.Scene.StartupPhase.BeforeScene);
        Log.i("tag", "x");
        Assert.Equal(on ? 1 : 0, t.Lines(LogLevel.Info).Count);
    }

    [Fact]
    public void The_switch_is_cached_until_the_property_is_read_again()
    {
        // Storing the value alone changes nothing, so "before" is lost; reading the property
        // refreshes the cached switch and lets "after" through. Assigning the property updates
        // both the cache and the stored value.
        using var t = new FoundationWorld();
        t.World.Prefs.SetInt("ForceOpenLog", 1);
        Log.i("before");
        Assert.True(Log.ForceOpenLog);
        Log.i("after");
        Log.ForceOpenLog = false;
        Assert.Equal(0, t.World.Prefs.GetInt("ForceOpenLog", -1));
        Log.i("off again");
        Log.ForceOpenLog = true;
        Assert.Equal(1, t.World.Prefs.GetInt("ForceOpenLog", -1));
        Assert.Equal(["after"], t.Lines(LogLevel.Info));
    }

    [Fact]
    public void Worker_threads_may_log()
    {
        using var t = new FoundationWorld();
        // Lines lost through concurrent writes would leave the count below 50.
        Parallel.For(0, 50, i => Log.w("worker", i));
        Assert.Equal(50, t.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void Platform_answers_for_the_desktop_build_and_keeps_its_edition_for_the_run()
    {
        using var t = new FoundationWorld();
        Assert.False(Quillmoor.Foundation.Sdk.Platform.IsAndroid || Quillmoor.Foundation.Sdk.Platform.IsiOS || Quillmoor.Foundation.Sdk.Platform.IsEditor || Quillmoor.Foundation.Sdk.Platform.IsUmeng || Quillmoor.Foundation.Sdk.Platform.IsBeacon);
        Assert.True(Quillmoor.Foundation.Sdk.Platform.IsBugly && Quillmoor.Foundation.Sdk.Platform.IsTalkingData);
        Assert.False(Quillmoor.Foundation.Sdk.Platform.IsGooglePlay);
        Assert.Equal(PlatformEnum.VELK, Quillmoor.Foundation.Sdk.Platform.PlatformEnum);
        Quillmoor.Foundation.Sdk.Platform.PlatformEnum = PlatformEnum.Other;
        Quillmoor.Foundation.Sdk.Platform.IsVelk = true;
        // The line appears although developer mode and the log switch are off, so this message is
        // forced.
        Assert.Contains("==设置PlatformEnum:Other", t.Lines(LogLevel.Info));
        // Setting IsVelk does not alter the edition, which stays Other until a new run brings back
        // VELK.
        Assert.Equal(PlatformEnum.Other, Quillmoor.Foundation.Sdk.Platform.PlatformEnum);

        using var next = new FoundationWorld();
        Assert.Equal(PlatformEnum.VELK, Quillmoor.Foundation.Sdk.Platform.PlatformEnum);
        Assert.False(Quillmoor.Foundation.Sdk.Platform.IsVelk);
    }

    sealed class GooglePlayLayer : Fakes.PlatformFake
    {
        public override string ChannelName => "GooglePlay";
    }

    [Fact]
    public void Google_play_follows_the_channel_the_sdk_layer_names()
    {
        using var t = new FoundationWorld();
        // The type argument is needed: inference would pick GooglePlayLayer instead of the
        // interface that readers ask for.
        GamePorts.Install<Quillmoor.Ports.IPlatform>(t.World, new GooglePlayLayer());
        Assert.True(Quillmoor.Foundation.Sdk.Platform.IsGooglePlay);
    }
}
