/*
 * Tests the two places where a player's identity is stored: the encrypted file behind UserData and
 * the sealed preferences behind AuthData. Both are reached through static calls that take no
 * world, so the ComplianceWorld field has to exist before a test touches them. xUnit builds a new
 * instance of the class for each test, which gives each one its own world, and Dispose ends it.
 * The tests read the stored text directly as well as through the accessors.
 */
using System.Text;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Tests.Compliance;

public sealed class IdentityRecordTests : IDisposable
{
    const string Name = "林小雨";
    const string Number = "110101199003071233";
    readonly ComplianceWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_record_is_one_line_of_ecb_base64_over_the_compact_json_and_reads_back()
    {
        var record = UserData.GetData();
        record.SetTkId("c4ca4238a0b923820dcc509a6f75849b");
        record.SetIDName(Name);
        record.SetIDNumber(Number);

        // No Save call comes before this read, because the setters write the file themselves.
        var text = File.ReadAllText(w.IdentityFile);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(Name, text);
        Assert.DoesNotContain(Number, text);
        // The comparison is on exact text, so the order of the fields, the unescaped Chinese
        // characters and the explicit null for the authID that was not set are all part of the
        // stored form.
        Assert.Equal("""{"tkId":"c4ca4238a0b923820dcc509a6f75849b","idName":"林小雨","idNumber":"110101199003071233","authID":null}""",
            Tools.AesDecrypt(text, ComplianceWorld.RecordKey));
        // File.GetUnixFileMode throws on Windows, so the modes, 600 for the file and 700 for its
        // folder, are checked elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.IdentityFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(w.IdentityFile)));
        }

        var again = UserData.GetData(reload: true);
        Assert.NotSame(record, again);
        Assert.Equal((Name, Number, (string)null), (again.idName, again.idNumber, again.authID));
    }

    [Fact]
    public void A_plain_json_file_is_read_as_it_is_and_written_back_encrypted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(w.IdentityFile));
        File.WriteAllText(w.IdentityFile, $$"""{"tkId":"k","idName":"{{Name}}","idNumber":"{{Number}}"}""");

        var record = UserData.GetData();
        Assert.Equal((Name, Number), (record.idName, record.idNumber));
        // Reading leaves the plain text in place; it is the next setter that writes the whole
        // record back in encrypted form.
        record.SetTkId("k2");
        Assert.DoesNotContain(Name, File.ReadAllText(w.IdentityFile));
        Assert.Equal("k2", UserData.GetData(true).tkId);
    }

    /// <summary>
    /// Each row fails at a different step. The cut-off text keeps 20 Base64 characters, which are
    /// 15 bytes and so less than one 16-byte AES block. The last row decrypts properly but is not
    /// JSON, and it carries the number so that a message quoting the decrypted text would be
    /// caught.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut off", Tools.AesEncrypt($$"""{"idName":"{{Name}}","idNumber":"{{Number}}"}""", ComplianceWorld.RecordKey)[..20] },
        { "another install", Tools.AesEncrypt($$"""{"idName":"{{Name}}","idNumber":"{{Number}}"}""", "AnotherInstall01") },
        { "not base64", "%%%% not an identity %%%%" },
        { "json that is no record", "[1,2,3]" },
        { "encrypted garbage", Tools.AesEncrypt("garbage " + Number, ComplianceWorld.RecordKey) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_an_empty_record_with_one_warning_and_no_personal_data(string why, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(w.IdentityFile));
        File.WriteAllText(w.IdentityFile, content);

        var record = UserData.GetData();

        Assert.True(record.idName == null && record.idNumber == null, why);
        // Assert.Single fails on a second matching warning as well as on none.
        Assert.Single(w.T.Lines(LogLevel.Warning), l => l.StartsWith("Identity record not read"));
        Assert.DoesNotContain(w.T.Log, e => e.Message.Contains(Number) || e.Message.Contains(Name));
        // The damaged file stays until a record is saved over it.
        Assert.Equal(content, File.ReadAllText(w.IdentityFile));
    }

    [Fact]
    public void A_reload_of_an_undecryptable_file_keeps_the_record_loaded_before()
    {
        var record = UserData.GetData();
        record.SetIDName(Name);
        // Four Base64 characters decode to 3 bytes, too few for an AES block, so decryption has to
        // fail. With a record already loaded the same instance is returned, where a first load
        // would give an empty one.
        File.WriteAllText(w.IdentityFile, "AAAA");
        Assert.Same(record, UserData.GetData(reload: true));
    }

    [Fact]
    public void Without_a_record_key_nothing_is_written()
    {
        using var keyless = new ComplianceWorld("""{"recordKey":"short"}""");
        // A key of five characters, against sixteen in the usual settings, makes Save return false
        // instead of throwing.
        Assert.False(UserData.GetData().Save());
        Assert.False(File.Exists(keyless.IdentityFile));
    }

    [Fact]
    public void The_preferences_keep_the_name_and_number_sealed_and_the_flags_as_the_table_gives()
    {
        Assert.False(AuthData.IsAgreement());
        AuthData.SaveAuthentication(Name, Number);
        AuthData.SavePi("pi-1");
        // The preferences have to be flushed first, as the next step reads their file and not the
        // values in memory.
        w.T.World.Prefs.Save();

        var prefs = File.ReadAllText(w.PrefsFile, Encoding.UTF8);
        Assert.DoesNotContain(Name, prefs);
        Assert.DoesNotContain(Number, prefs);
        Assert.Equal((Name, Number, "pi-1"), (AuthData.GetName(), AuthData.GetIDNumber(), AuthData.GetPi()));
        Assert.True(AuthData.IsAgreement());
        Assert.Equal("1", w.T.World.Prefs.GetString(AuthData.SucKey));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.PrefsFile));

        // A value changed by hand, or sealed by another install, reads as no identity.
        var sealedNumber = w.T.World.Prefs.GetString(AuthData.IdNumberKey);
        // Swaps the last two characters at the same length. The next-to-last becomes B if it was A
        // and A otherwise, so the stored text differs in either case.
        w.T.World.Prefs.SetString(AuthData.IdNumberKey, sealedNumber[..^2] + (sealedNumber[^2] == 'A' ? "B=" : "A="));
        Assert.Equal("", AuthData.GetIDNumber());
        // Unlike the identity file, which accepts plain JSON, a preference holding the bare number
        // is not taken as an identity.
        w.T.World.Prefs.SetString(AuthData.IdNumberKey, Number);
        Assert.Equal("", AuthData.GetIDNumber());
        Assert.DoesNotContain(w.T.Log, e => e.Message.Contains(Number));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("yes", false)]
    public void The_agreement_is_a_stored_number_above_zero(string stored, bool agreed)
    {
        // The flag is stored as text and read as a number, so "yes" counts as not agreed.
        AuthData.SaveAgreement(stored);
        Assert.Equal(agreed, AuthData.IsAgreement());
    }

    [Fact]
    public void The_cloud_fetch_flag_is_an_integer_above_zero()
    {
        Assert.False(AuthData.IsGetCosUser());
        AuthData.SaveGetCosUserState();
        Assert.True(AuthData.IsGetCosUser());
        Assert.Equal(1, w.T.World.Prefs.GetInt(AuthData.CosGetUserKey));
    }
}
