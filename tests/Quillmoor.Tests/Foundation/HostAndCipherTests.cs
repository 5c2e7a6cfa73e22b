/*
 * Checks the Tools helpers: first hashing, AES, Base64, shuffling and colours against known
 * answers, then the device and host calls on a desktop. Tests that touch settings, files,
 * preferences or the log create a FoundationWorld first, because Tools finds those through the
 * current world. Device ids are kept in the preferences, one of them also in a file, and the tests
 * change either side to see which wins. Platform behaviour goes through GamePorts, where a test
 * can install a fake or feed in an alert answer.
 */
using System.Security.Cryptography;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;
using SdkUtilsTools = Quillmoor.Foundation.SdkUtils.Tools;

namespace Quillmoor.Tests.Foundation;

public class HashAndCipherTests
{
    [Fact]
    public void Md5_gives_lower_case_hex_and_returns_empty_text_unchanged_with_a_warning()
    {
        using var t = new FoundationWorld();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Tools.md5("abc"));
        Assert.Matches("^[0-9a-f]{32}$", Tools.md5("船"));
        Assert.Equal("", Tools.md5(""));
        // Null comes back as null, not as empty text. Together with the empty case above it
        // accounts for the two warnings counted next.
        Assert.Null(Tools.md5(null));
        Assert.Equal(2, t.Lines(LogLevel.Warning).Count(l => l == "需要 MD5 的字符串为空"));
        // The copy has no guard: empty text hashes like no bytes.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", SdkUtilsTools.md5(""));
    }

    [Fact]
    public void Md5_of_a_file_hashes_its_bytes_and_a_missing_file_raises()
    {
        using var t = new FoundationWorld();
        var file = Path.Combine(t.DataPath, "f.txt");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Tools.md5file(file));
        // The read error is wrapped under a fixed prefix. ThrowsAny is used because only the
        // message is pinned, not the exception type.
        var e = Assert.ThrowsAny<Exception>(() => Tools.md5file(Path.Combine(t.DataPath, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Base64_round_trips_utf8_and_malformed_text_raises()
    {
        // The character is three UTF-8 bytes, E4 BA 8C, which fill exactly four Base64 characters,
        // so no padding appears.
        Assert.Equal("5LqM", Tools.Base64Encode("二"));
        Assert.Equal("二", Tools.Base64Decode("5LqM"));
        Assert.Throws<FormatException>(() => Tools.Base64Decode("not base64!"));
    }

    [Fact]
    public void Aes_is_ecb_with_pkcs7_under_the_utf8_key()
    {
        // Reference: openssl enc -aes-128-ecb with the key's bytes.
        Assert.Equal("Z0x+8454yr2c7JwSWCOmOQ==", Tools.AesEncrypt("hello", "0123456789abcdef"));
        Assert.Equal("hello", Tools.AesDecrypt("Z0x+8454yr2c7JwSWCOmOQ==", "0123456789abcdef"));
        // Empty or null input and an empty key give null instead of an exception, so callers have
        // to check the result.
        Assert.Null(Tools.AesEncrypt("", "0123456789abcdef"));
        Assert.Null(Tools.AesEncrypt("hello", ""));
        Assert.Null(Tools.AesDecrypt(null, "0123456789abcdef"));
        // The wrong key decrypts to bytes whose PKCS7 padding is invalid, which is what raises
        // here.
        Assert.ThrowsAny<CryptographicException>(() => Tools.AesDecrypt("Z0x+8454yr2c7JwSWCOmOQ==", "fedcba9876543210"));
        // "short" is 5 bytes, while AES accepts only keys of 16, 24 or 32 bytes.
        Assert.ThrowsAny<CryptographicException>(() => Tools.AesEncrypt("hello", "short"));
    }

    [Fact]
    public void The_default_aes_key_comes_from_the_build_settings()
    {
        // This world has no settings file, so the overload without a key has none to use and
        // returns null. The block disposes it before the next world is made.
        using (var none = new FoundationWorld())
        {
            Assert.Equal("", Tools.DefaultAesKey);
            Assert.Null(Tools.AesEncrypt("hello"));
        }
        using var t = new FoundationWorld();
        Directory.CreateDirectory(Path.Combine(t.ReadOnlyPath, "Resources", "OSDK"));
        // The file is written after the world is built but before the first use of the key, so the
        // key must be read on demand and not carried over from the previous world.
        File.WriteAllText(Path.Combine(t.ReadOnlyPath, "Resources", "OSDK", "ToolsSetting.json"), "{\"aesKey\": \"0123456789abcdef\"}");
        Assert.Equal("Z0x+8454yr2c7JwSWCOmOQ==", Tools.AesEncrypt("hello"));
        Assert.Equal("hello", Tools.AesDecrypt(Tools.AesEncrypt("hello")));
    }

    [Fact]
    public void The_shipped_setting_holds_a_16_character_hex_key()
    {
        // Reads the file from the test output folder, not from a temporary world, so it checks the
        // data that is really deployed there.
        var file = Path.Combine(AppContext.BaseDirectory, "Data", "Resources", "OSDK", "ToolsSetting.json");
        var key = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("aesKey").GetString();
        // Sixteen hex characters are 16 bytes in UTF-8, which is the key length of AES-128.
        Assert.Matches("^[0-9a-f]{16}$", key);
    }

    [Fact]
    public void Random_strings_and_shuffles_keep_their_elements()
    {
        Assert.Equal("", Tools.RandomString(0, true));
        Assert.Matches("^[a-z]{40}$", Tools.RandomString(40, true));
        Assert.Matches("^[A-Z]{40}$", Tools.RandomString(40, false));
        Assert.Empty(Tools.RandomSort(Array.Empty<int>()));
        // Sorting the result compares the elements alone, so the test never depends on the random
        // order.
        Assert.Equal(Enumerable.Range(0, 20), Tools.RandomSort(Enumerable.Range(0, 20).ToArray()).Order());
        Assert.Empty(Tools.RandomSortList<int>(null));
        var list = Enumerable.Range(0, 20).ToList();
        var shuffled = Tools.RandomSortList(list);
        Assert.NotSame(list, shuffled);
        // Besides the elements, this shows that the source list is untouched: it must still be in
        // ascending order to match.
        Assert.Equal(list, shuffled.Order());
    }

    [Fact]
    public void Colours_from_floats_bytes_and_html_text()
    {
        Assert.Equal(new Engine.Color(1, 0.5f, 0, 1), Tools.GetColorFloat(1, 0.5f, 0));
        // Bytes are divided by 255, so 51 becomes 0.2; alpha is 1 when it is not given.
        Assert.Equal(new Engine.Color(1, 0, 51 / 255f, 1), Tools.GetColor255(255, 0, 51));
        Assert.Equal(new Engine.Color(1, 0, 0, 1), Tools.GetColorHex("#FF0000"));
        Assert.Equal(new Engine.Color(0, 1, 0, 0.2f), SdkUtilsTools.GetColor(0, 255, 0, 51));
    }
}

public class DesktopHostTests
{
    [Fact]
    public void Host_calls_answer_the_fallbacks_of_a_host_without_android()
    {
        // The text is stored as BuildSet.json under the read-only Resources folder before the
        // world is built, so IsDev below is answered with these settings in place.
        using var t = new FoundationWorld("{\"db\":500}");
        Assert.Equal("", Tools.GetAppVersion());
        Assert.Equal("", Tools.GetAppVersionCode());
        Assert.Equal("", Tools.GetPermisions());
        Assert.True(Tools.IsNotificationOpen());
        // A fixed fallback; a measured value would differ between machines.
        Assert.Equal(100, Tools.GetDiskFreeSpace());
        Assert.False(Tools.isAppInstalled("com.other.app"));
        Assert.Contains("未安装com.other.app", t.Lines(LogLevel.Info));
        Assert.True(Tools.IsDev());
        Assert.Equal("", Tools.GetTovexBuildVersion());
        Assert.Equal(t.DataPath, AndroidJavaClassMgr.Instance.GetInternalPath());
    }

    [Fact]
    public void The_device_uuid_is_made_once_and_kept_in_the_preferences()
    {
        using var t = new FoundationWorld();
        var id = Tools.GetIdfa();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, Tools.GetIdfa());
        // Writes the preferences to their file now, so that the copy below contains the id.
        t.World.Prefs.Save();

        using var next = new FoundationWorld();
        File.Copy(t.World.Prefs.FilePath, Path.Combine(next.DataPath, Prefs.FileName));
        // This world is built only after the copied file is in place, so it can load its
        // preferences from it. It then becomes the world that Tools reads, and the same id can
        // only have come from the file.
        var reopened = new Engine.Scene.World(new DeviceInfo { PersistentDataPath = next.DataPath, ReadOnlyDataPath = next.ReadOnlyPath }, new ManualClock());
        Assert.Equal(id, Tools.GetIdfa());
        // Keeps the world reachable until the id has been read; otherwise the collector could take
        // it, as nothing later here uses the variable.
        GC.KeepAlive(reopened);
    }

    [Fact]
    public void No_player_key_for_an_empty_analytics_id()
    {
        using var t = new FoundationWorld();
        var analytics = new Fakes.AnalyticsIdFake();
        // Replaces the platform that FoundationWorld installed, for this world only.
        GamePorts.Install<IPlatform>(t.World, analytics);
        foreach (var empty in new[] { "", null })
        {
            analytics.AnalyticsDeviceId = empty;
            Assert.Equal("", Tools.GetTkID());
        }
        analytics.AnalyticsDeviceId = "abc";
        // The player key is the MD5 of the analytics id; this is the known digest of "abc".
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Tools.GetTkID());
    }

    string DeviceFile(FoundationWorld t) => Path.Combine(t.DataPath, Tools.DeviceFileName);

    [Fact]
    public void A_kept_device_id_with_no_stored_copy_is_written_back_to_the_files()
    {
        using var t = new FoundationWorld();
        // Only the preference exists, with no file beside it. The id is then kept, and the file is
        // rebuilt from it.
        t.World.Prefs.SetString(Tools.DeviceIdKey, "0123456789abcdef0123456789abcdef");
        Assert.Equal("0123456789abcdef0123456789abcdef", Tools.GetDeviceID());
        Assert.Equal("0123456789abcdef0123456789abcdef", File.ReadAllText(DeviceFile(t)));
    }

    /// <summary>
    /// The cases are: nothing stored, a file without a preference, and both present but different.
    /// A file alone is not adopted, and in a conflict neither side wins.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("", "ffffffffffffffffffffffffffffffff")]
    [InlineData("0123456789abcdef0123456789abcdef", "ffffffffffffffffffffffffffffffff")]
    public void A_missing_or_contradicted_device_id_is_replaced_everywhere(string pref, string file)
    {
        using var t = new FoundationWorld();
        t.World.Prefs.SetString(Tools.DeviceIdKey, pref);
        // An empty argument stands for no file at all, not for an empty one.
        if (file.Length > 0) File.WriteAllText(DeviceFile(t), file);
        var id = Tools.GetDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(pref, id);
        Assert.NotEqual(file, id);
        Assert.Equal(id, t.World.Prefs.GetString(Tools.DeviceIdKey));
        Assert.Equal(id, File.ReadAllText(DeviceFile(t)));
        // Once preference and file agree the id is stable, so a second call must not make another.
        Assert.Equal(id, Tools.GetDeviceID());
    }

    /// <summary>
    /// Answer "1" runs the first action and "2" the second; "3" and an empty answer run neither.
    /// </summary>
    [Theory]
    [InlineData("1", 1, 0)]
    [InlineData("2", 0, 1)]
    [InlineData("3", 0, 0)]
    [InlineData("", 0, 0)]
    public void The_alert_answer_runs_the_pressed_button_action(string answer, int one, int two)
    {
        using var t = new FoundationWorld();
        int first = 0, second = 0;
        Tools.ShowNativeAlert("t", "m", "A", "B", () => first++, () => second++);
        GamePorts.Platform.OnAlertCallBack(answer);
        Assert.Equal((one, two), (first, second));

        // This alert has no actions, so pressing its button must not run those of the previous
        // alert: the first counter stays at its earlier value.
        Tools.ShowNativeAlert("t", "m", "A");
        GamePorts.Platform.OnAlertCallBack("1");
        Assert.Equal(one, first);
    }
}
