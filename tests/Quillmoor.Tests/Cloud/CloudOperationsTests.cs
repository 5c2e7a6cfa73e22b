using System.IO.Compression;
using System.Text;
using Quillmoor.Cloud;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.LocalServices.Cloud;
using Quillmoor.LocalServices.Time;
using Quillmoor.Tests.Compliance;

namespace Quillmoor.Tests.Cloud;

/// <summary>The cloud operations against the stand-ins over loopback HTTP, through the real S3 client.</summary>
public sealed class CloudOperationsTests
{
    /// <summary>
    /// Carries a bool through Await as an object, so that an answer of false is still something
    /// other than null.
    /// </summary>
    sealed class Box<T>(T value) { public T Value = value; }

    static bool AwaitBool(CloudWorld w, Action<Action<bool>> start) => w.Await<Box<bool>>(done => start(ok => done(new(ok)))).Value;

    static string Data(CloudWorld w, params string[] parts) => Path.Combine([w.T.DataPath, .. parts]);

    /// <summary>
    /// Makes the parent folders first, since File.WriteAllText fails when they are missing.
    /// </summary>
    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    /// <summary>An identity file as the compliance flow writes it, for the world's player.</summary>
    static string WriteIdentity(CloudWorld w, string name)
    {
        var record = UserData.GetData();
        record.tkId = w.PlayerKey;
        record.idName = name;
        Assert.True(record.Save());
        return File.ReadAllText(w.IdentityFile);
    }

    [Fact]
    public void A_save_archive_is_put_found_got_and_restored_over_the_data_folder()
    {
        using var w = new CloudWorld();
        Write(Data(w, "ombrix", "data", "chapter0.json"), "{\"keys\":[\"Door\"]}");
        Write(Data(w, "ombrix", "db", "store.db"), "rows");
        Write(Data(w, "settings.json"), "{\"music\":1}");

        Assert.True(AwaitBool(w, done => CosZipUtil.ZipData(done, false)));
        // Asked after zipping but before uploading: a local archive alone must not count as cloud
        // data.
        Assert.Equal(CosHeadRet.HeadRetType.NoData, w.Await<CosHeadRet>(done => w.Cos.HeadData("xxxx", done)).Type);
        Assert.True(w.Await<CosRet>(done => w.Cos.PutData("xxxx", done)).IsSuc());
        Assert.True(w.Services.Store.Exists("other/data/xxxx/clouddata.zip"));
        var head = w.Await<CosHeadRet>(done => w.Cos.HeadData("xxxx", done));
        Assert.Equal((CosHeadRet.HeadRetType.HasData, 0), (head.Type, head.code));

        // The player plays on; then the cloud copy is brought back.
        Write(Data(w, "ombrix", "data", "chapter0.json"), "{\"keys\":[\"Door\",\"Safe\"]}");
        // This file is newer than the archive. It must be gone after the restore, which shows that
        // the folder is replaced and not merged.
        Write(Data(w, "ombrix", "data", "later.json"), "later");
        Assert.True(w.Await<CosRet>(done => w.Cos.GetData("xxxx", done)).IsSuc());
        Assert.True(File.Exists(Path.Combine(CosConst.downlocalDir, CosConst.localFileName)));
        // GetData only puts the zip into the download folder; the data folder changes here, where
        // true asks for the unpacked files to be moved over it.
        Assert.True(AwaitBool(w, done => CosZipUtil.UnZipData(done, true)));

        Assert.Equal("{\"keys\":[\"Door\"]}", File.ReadAllText(Data(w, "ombrix", "data", "chapter0.json")));
        Assert.False(File.Exists(Data(w, "ombrix", "data", "later.json")));
        Assert.Equal("rows", File.ReadAllText(Data(w, "ombrix", "db", "store.db")));
        // This file lies outside the ombrix folder, and the restore must leave it in place.
        Assert.Equal("{\"music\":1}", File.ReadAllText(Data(w, "settings.json")));
        Assert.False(Directory.Exists(Path.Combine(CosConst.downlocalDir, "temp")));
        Assert.Empty(w.Analytics.CosExc);
        w.AssertNoSecrets();
    }

    [Fact]
    public void A_crash_log_archive_goes_up_under_its_time()
    {
        using var w = new CloudWorld();
        Write(Data(w, "ombrix", "CrashLog", "crash1.log"), "stack");

        Assert.True(AwaitBool(w, done => CosZipUtil.ZipData(done, true)));
        Assert.True(w.Await<CosRet>(done => w.Cos.PutLogData("xxxx", done)).IsSuc());

        // The object's name depends on the time, so the test opens the one file in the bucket's
        // folder instead of asking for it by name. The log must lie at the archive's root, without
        // its CrashLog folder.
        var stored = Directory.GetFiles(Path.Combine(w.T.Folder, "store", CloudWorld.Bucket));
        using var zip = ZipFile.OpenRead(Assert.Single(stored));
        Assert.Contains(zip.Entries, e => e.FullName == "crash1.log");
    }

    /// <summary>
    /// The two rows stand on either side of the limit: exactly MaxArchiveBytes passes, one byte
    /// more is refused.
    /// </summary>
    [Theory]
    [InlineData(CosZipUtil.MaxArchiveBytes, true)]
    [InlineData(CosZipUtil.MaxArchiveBytes + 1, false)]
    public void A_save_archive_past_1_024_000_bytes_is_refused_without_a_test_unpack(long size, bool passes)
    {
        using var w = new CloudWorld(buildSet: "{\"db\": 500}");
        var archive = Path.Combine(CosConst.putdataPath, CosConst.putdataFileName);
        // Random bytes hardly compress: the archive's size follows the file's, and a few rounds make it exact.
        var length = (int)size - 1000;
        var ok = false;
        for (var round = 0; round < 8; round++)
        {
            var bytes = new byte[length];
            // The fixed seed gives the same leading bytes in each round, so the archive's size
            // changes almost only with the length.
            new Random(7).NextBytes(bytes);
            Directory.CreateDirectory(Data(w, "ombrix", "data"));
            File.WriteAllBytes(Data(w, "ombrix", "data", "big.bin"), bytes);
            // Cleared in each round, so that the check for the unpack message below sees the last
            // archive only.
            w.T.ClearLog();
            ok = AwaitBool(w, done => CosZipUtil.ZipData(done, false));
            var made = new FileInfo(archive).Length;
            if (made == size) break;
            // Adds the shortfall, or takes off the excess when the difference is negative: an
            // archive 600 bytes short makes the next file 600 bytes longer.
            length += (int)(size - made);
        }

        // Fails if eight rounds did not reach the exact size. It also shows that a refused archive
        // stays on disk, while both work folders are gone in either case.
        Assert.Equal(size, new FileInfo(archive).Length);
        Assert.Equal(passes, ok);
        Assert.Equal(passes, w.T.Log.Any(e => e.Message.Contains("开始测试解压")));
        Assert.False(Directory.Exists(Path.Combine(CosConst.putdataPath, "waitzipfolder")));
        Assert.False(Directory.Exists(CosConst.path + "testzip"));
    }

    [Fact]
    public void The_identity_record_goes_up_and_comes_back_under_the_players_own_key()
    {
        using var w = new CloudWorld();
        Assert.False(File.Exists(w.IdentityFile));

        // No local file: it is written with the player key first, then uploaded.
        w.Cos.PutUser();
        // PutUser has no callback, so the test waits until the object appears in the store.
        w.T.WaitFor(() => w.Services.Store.Exists(w.RecordObject), 60);
        var uploaded = Encoding.UTF8.GetString(w.Services.Store.Read(w.RecordObject));
        Assert.Equal(File.ReadAllText(w.IdentityFile), uploaded);
        Assert.Equal(w.PlayerKey, UserData.GetData(true).tkId);
        Assert.Equal(CosHeadRet.HeadRetType.HasData, w.Await<CosHeadRet>(w.Cos.HeadUser).Type);

        File.Delete(w.IdentityFile);
        Assert.True(w.Await<CosRet>(w.Cos.GetUser).IsSuc());
        Assert.Equal(uploaded, File.ReadAllText(w.IdentityFile));
        // The downloaded record must be readable and writable by its owner alone.
        // File.GetUnixFileMode throws on Windows, so this test needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.IdentityFile));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(w.IdentityFile), ".*"));
        w.AssertNoSecrets();
    }

    [Fact]
    public void A_second_players_credentials_are_refused_on_the_first_players_record()
    {
        using var w = new CloudWorld("device-one");
        var first = WriteIdentity(w, "first");
        w.Cos.PutUser();
        // Kept now, because RecordObject names the second player's record once the device id
        // changes.
        var firstObject = w.RecordObject;
        w.T.WaitFor(() => w.Services.Store.Exists(firstObject), 60);

        w.Analytics.DeviceId = "device-two";
        // This token is properly issued for the second player's own path. The session made from it
        // then asks for the first player's object, so the 403 comes from the path and not from a
        // broken token.
        var token = w.Await<CosArgs>(done => CosToken.GetToken(new CosArgs(w.Cos.cosArgsConfig, CosArgs.Type.User) { unionID = w.PlayerKey }, "", done));
        Assert.Equal("user/" + w.PlayerKey + ".txt", token.cosPath);
        var folder = Path.Combine(w.T.Folder, "taken");
        using (var session = CosMgr.GetCosXml(token))
        {
            var read = session.GetObject(CloudWorld.Bucket, firstObject, folder, "record.txt", null).GetAwaiter().GetResult();
            Assert.Equal((CosOutcome.ServerError, 403, "AccessDenied"), (read.Outcome, read.HttpStatus, read.ServiceErrorCode));
        }
        Assert.False(File.Exists(Path.Combine(folder, "record.txt")));
        // The write gets a token of its own, asked for with "put", so that the refusal is tested
        // on credentials requested for uploading.
        var upToken = w.Await<CosArgs>(done => CosToken.GetToken(new CosArgs(w.Cos.cosArgsConfig, CosArgs.Type.User) { unionID = w.PlayerKey }, "put", done));
        using (var session = CosMgr.GetCosXml(upToken))
        {
            File.WriteAllText(Path.Combine(w.T.Folder, "forged.txt"), "forged");
            var write = session.PutObject(CloudWorld.Bucket, firstObject, Path.Combine(w.T.Folder, "forged.txt"), null).GetAwaiter().GetResult();
            Assert.Equal((CosOutcome.ServerError, 403), (write.Outcome, write.HttpStatus));
        }
        Assert.Equal(first, Encoding.UTF8.GetString(w.Services.Store.Read(firstObject)));

        // The second player's own download finds nothing and leaves the local file alone.
        var ret = w.Await<CosRet>(w.Cos.GetUser);
        Assert.Equal(404, ret.code);
        Assert.Equal(first, File.ReadAllText(w.IdentityFile));
    }

    [Fact]
    public void Two_operations_at_once_each_sign_with_their_own_credentials()
    {
        using var w = new CloudWorld();
        w.Services.Store.Seed("other/data/xxxx/clouddata.zip", "zip"u8.ToArray());
        w.Services.Store.Seed(w.RecordObject, "record"u8.ToArray());
        CosRet data = null, user = null;

        // Both operations start before the test waits for either, so they overlap. Using Await
        // here would finish the first before the second began.
        w.Cos.GetData("xxxx", r => data = r);
        w.Cos.GetUser(r => user = r);
        w.T.WaitFor(() => data != null && user != null, 60);

        Assert.True(data.IsSuc(), data.ToString());
        Assert.True(user.IsSuc(), user.ToString());
        Assert.Equal("record", File.ReadAllText(w.IdentityFile));
    }

    [Fact]
    public void A_download_cut_off_halfway_leaves_the_old_identity_file_whole()
    {
        using var w = new CloudWorld();
        var old = WriteIdentity(w, "old");
        // The new body is 64 KiB of one letter, easy to tell from the old record if part of it
        // reached the identity file.
        w.Services.Store.Seed(w.RecordObject, Encoding.UTF8.GetBytes(new string('n', 64 * 1024)));
        w.Services.Store.Mode = ObjectReplyMode.CutOff;

        var ret = w.Await<CosRet>(w.Cos.GetUser);

        Assert.False(ret.IsSuc());
        Assert.Equal(old, File.ReadAllText(w.IdentityFile));
        // The folder must hold the identity file and nothing else, so the broken download leaves
        // no partial file behind.
        Assert.Equal([w.IdentityFile], Directory.GetFiles(Path.GetDirectoryName(w.IdentityFile)));
        Assert.Single(w.Analytics.CosExc, e => e.StartsWith("CosGet: "));
        w.AssertNoSecrets();
    }

    /// <summary>
    /// These texts are also the keys that the test compares in its settings and its switch. Change
    /// one here and there together, or the case runs without its fault.
    /// </summary>
    public static TheoryData<string> BadInputs => new()
    {
        "expired credentials", "a token of another service", "an empty object", "a huge object", "a store that never answers",
        "a token service that answers garbage", "a token service that never answers", "no time", "no player key",
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_reports_failure_leaves_the_local_file_and_logs_no_credential(string bad)
    {
        using var w = new CloudWorld(settings: s =>
        {
            // The limit of 1024 bytes is below the 4096 stored in that case, and the one-second
            // timeout keeps the silent store from holding up the test.
            if (bad == "a huge object") s.maxObjectBytes = 1024;
            if (bad == "a store that never answers") s.timeoutSeconds = 1;
        });
        var old = WriteIdentity(w, "old");
        var stored = Encoding.UTF8.GetBytes("cloud copy");
        CloudStandIns other = null;
        switch (bad)
        {
            // A negative lifetime makes the credentials a minute out of date when they are issued.
            case "expired credentials": w.Services.Tokens.Lifetime = TimeSpan.FromSeconds(-60); break;
            case "a token of another service":
                // A second set of services with the same bucket and region issues the token, while
                // the object stays in the first set's store. The token address is held in two
                // places, and both are changed.
                other = new CloudStandIns(Path.Combine(w.T.Folder, "other"), CloudWorld.Tag, ComplianceWorld.RecordKey, CloudWorld.Bucket, CloudWorld.Region);
                other.StartAsync().GetAwaiter().GetResult();
                CosSetting.Current.cn.tokenUrl = other.TokenUrl;
                w.Cos.cosArgsConfig.url = other.TokenUrl;
                break;
            case "an empty object": stored = []; break;
            case "a huge object": stored = new byte[4096]; break;
            case "a store that never answers": w.Services.Store.Mode = ObjectReplyMode.Hang; break;
            case "a token service that answers garbage": w.Services.Tokens.Mode = TokenReplyMode.Garbage; break;
            case "a token service that never answers":
                w.Services.Tokens.Mode = TokenReplyMode.Hang;
                break;
            case "no time": w.Services.Time.SetAll(TimeReplyBehaviour.HttpError(503)); break;
            case "no player key": w.Analytics.DeviceId = ""; break;
        }
        // Read after the switch, since the case without a device id changes the player whose key
        // it is built from.
        var storedKey = w.RecordObject;
        w.Services.Store.Seed(storedKey, stored);
        // Drops what the preparation logged, so that the failure message looked for below comes
        // from the download.
        w.T.ClearLog();

        // Only the silent token service needs the second argument, which brings about the client's
        // post timeout.
        var ret = w.Await<CosRet>(w.Cos.GetUser, bad == "a token service that never answers"
            ? () => w.T.TimeOut(() => w.Services.Tokens.RequestCount, 2, Quillmoor.Foundation.HttpClient.PostTimeout)
            : null);

        Assert.NotEqual(0, ret.code);
        Assert.Equal(old, File.ReadAllText(w.IdentityFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(w.IdentityFile)));
        Assert.Contains(w.T.Log, e => e.Level >= LogLevel.Warning || e.Message.Contains("失败"));
        w.AssertNoSecrets();
        other?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void The_game_goes_on_after_a_failure()
    {
        using var w = new CloudWorld();
        w.Services.Store.Seed(w.RecordObject, "record"u8.ToArray());
        w.Services.Store.Mode = ObjectReplyMode.CutOff;
        Assert.False(w.Await<CosRet>(w.Cos.GetUser).IsSuc());

        // The same world and client are used again, so a state left broken by the failed download
        // would show here.
        w.Services.Store.Mode = ObjectReplyMode.Normal;
        Assert.True(w.Await<CosRet>(w.Cos.GetUser).IsSuc());
        Assert.Equal("record", File.ReadAllText(w.IdentityFile));
    }

    [Fact]
    public void An_archive_with_an_entry_leaving_its_folder_is_refused_and_the_data_stays()
    {
        using var w = new CloudWorld();
        Write(Data(w, "ombrix", "data", "chapter0.json"), "mine");
        using (var buffer = new MemoryStream())
        {
            // The zip's directory is written when the ZipArchive is disposed, so this block must
            // end before ToArray. Passing true keeps the buffer open after that.
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true))
            {
                using (var s = new StreamWriter(zip.CreateEntry("data/chapter0.json").Open())) s.Write("theirs");
                using (var s = new StreamWriter(zip.CreateEntry("../../../escaped.txt").Open())) s.Write("out");
            }
            w.Services.Store.Seed("other/data/xxxx/clouddata.zip", buffer.ToArray());
        }

        // The download succeeds, as the entries are not judged until UnZipData.
        Assert.True(w.Await<CosRet>(done => w.Cos.GetData("xxxx", done)).IsSuc());
        Assert.False(AwaitBool(w, done => CosZipUtil.UnZipData(done, true)));

        // The harmless first entry must not be applied either: one bad path refuses the whole
        // archive.
        Assert.Equal("mine", File.ReadAllText(Data(w, "ombrix", "data", "chapter0.json")));
        Assert.Empty(Directory.GetFiles(w.T.Folder, "escaped.txt", SearchOption.AllDirectories));
        Assert.Single(w.Analytics.CosExc, e => e.StartsWith("UnZipData: "));
        Assert.False(Directory.Exists(Path.Combine(CosConst.downlocalDir, "temp")));
    }

    [Fact]
    public void An_archive_that_does_not_unzip_is_refused_and_unpacking_without_moving_leaves_the_data()
    {
        using var w = new CloudWorld();
        Write(Data(w, "ombrix", "data", "chapter0.json"), "mine");
        w.Services.Store.Seed("other/data/xxxx/clouddata.zip", "not a zip at all"u8.ToArray());
        Assert.True(w.Await<CosRet>(done => w.Cos.GetData("xxxx", done)).IsSuc());
        Assert.False(AwaitBool(w, done => CosZipUtil.UnZipData(done, true)));

        Write(Data(w, "put", "data", "chapter0.json"), "theirs");
        // ZipFile.CreateFromDirectory throws if the target exists, so the false archive has to go
        // first.
        File.Delete(Path.Combine(CosConst.downlocalDir, CosConst.localFileName));
        ZipFile.CreateFromDirectory(Data(w, "put"), Path.Combine(CosConst.downlocalDir, CosConst.localFileName));
        // With false the files stop in the temp folder, which is kept, and the player's data is
        // not touched.
        Assert.True(AwaitBool(w, done => CosZipUtil.UnZipData(done, false)));
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(CosConst.downlocalDir, "temp", "data", "chapter0.json")));
        Assert.Equal("mine", File.ReadAllText(Data(w, "ombrix", "data", "chapter0.json")));
    }

    [Fact]
    public void A_missing_archive_is_no_data_with_code_0_and_no_event()
    {
        using var w = new CloudWorld();

        var head = w.Await<CosHeadRet>(done => w.Cos.HeadData("nothing", done));

        // A 404 is an ordinary answer here: the status keeps 404, but the code stays 0 and no
        // error event is sent.
        Assert.Equal((CosHeadRet.HeadRetType.NoData, 0, 404), (head.Type, head.code, head.statusCode));
        Assert.Empty(w.Analytics.CosExc);
        // No ZipData has run in this world, so there is no archive to send and the upload reports
        // -1.
        var put = w.Await<CosRet>(done => w.Cos.PutData("nothing", done));
        Assert.Equal(-1, put.code);
    }

    [Fact]
    public void Before_the_settings_are_made_only_the_identity_test_calls_back()
    {
        using var w = new CloudWorld(init: false);
        var calls = 0;

        w.Cos.GetData("xxxx", _ => calls++);
        w.Cos.GetUser(_ => calls++);
        w.Cos.PutData("xxxx", _ => calls++);
        w.Cos.HeadData("xxxx", _ => calls++);
        w.Cos.PutLogData("xxxx", _ => calls++);
        w.Cos.PutUser();
        CosHeadRet head = null;
        w.Cos.HeadUser(r => head = r);
        // Runs 30 frames so that a late callback would still be counted.
        w.T.Frames(30, 0);

        Assert.Equal(0, calls);
        Assert.Equal((CosHeadRet.HeadRetType.Error, -1, -1, -1), (head.Type, head.code, head.statusCode, head.errorCode));
        // One line for each of the seven calls above, PutUser and HeadUser included.
        Assert.Equal(7, w.T.Log.Count(e => e.Message == "Cos 还未 初始化!"));
        Assert.Equal(0, w.Services.Tokens.RequestCount);
    }

    [Fact]
    public void The_loading_dialog_shows_each_step_of_the_existence_test_and_none_of_the_identity_download()
    {
        using var w = new CloudWorld();
        w.Services.Store.Seed(w.RecordObject, "record"u8.ToArray());
        // Reads the log anew at each call, so ClearLog between the two operations separates their
        // dialog lines.
        List<string> Dialog() => w.T.Log.Select(e => e.Message).Where(m => m.Contains("Loading=====")).ToList();

        Assert.True(w.Await<CosRet>(w.Cos.GetUser).IsSuc());
        Assert.DoesNotContain(Dialog(), m => m.Contains("ShowLoading"));
        w.T.ClearLog();
        Assert.Equal(CosHeadRet.HeadRetType.HasData, w.Await<CosHeadRet>(w.Cos.HeadUser).Type);

        Assert.Equal(3, Dialog().Count(m => m.Contains("ShowLoading")));
        Assert.Contains("HideLoading", Dialog()[^1]);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void The_clients_request_log_shows_only_in_developer_mode_and_never_a_credential(bool developer, int requestLines)
    {
        using var w = new CloudWorld(buildSet: developer ? "{\"db\": 500}" : null);
        w.Services.Store.Seed(w.RecordObject, "record"u8.ToArray());

        Assert.True(w.Await<CosRet>(w.Cos.GetUser).IsSuc());
        Assert.Equal(CosHeadRet.HeadRetType.HasData, w.Await<CosHeadRet>(w.Cos.HeadUser).Type);

        // In developer mode the download and the existence test log one successful request each,
        // which makes 2.
        Assert.Equal(requestLines, w.T.Log.Count(e => e.Message.Contains(" -> Success 200")));
        w.AssertNoSecrets();
    }
}
