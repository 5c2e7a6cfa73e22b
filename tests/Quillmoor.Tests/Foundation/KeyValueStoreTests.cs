/*
 * Tests the SqlMgr key-value store, which keeps a mirror in memory over a SQLite file, and the
 * KvData facade, which also writes the preferences. The store is one shared instance that outlives
 * a test, so a test opens it with Init in its own world's folder and Dispose closes it again. A
 * further Init serves as a reopen: what is read afterwards must have come from the file. Writes
 * can finish later, off the frame, so a test that needs the outcome passes a callback and steps
 * the world until it arrives.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;

namespace Quillmoor.Tests.Foundation;

public class KeyValueStoreTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly SqlMgr store = SqlMgr.Instance;
    /// <summary>
    /// The store is closed first because an open database file can keep the world from deleting its
    /// folder, and that failure would be swallowed there.
    /// </summary>
    public void Dispose()
    {
        store.Clear();
        t.Dispose();
    }

    string DbPath => Path.Combine(t.DataPath, "ombrix", "db", "data.db");

    /// <summary>
    /// Reads the table over a separate connection, so it shows what is in the file and not what the
    /// mirror holds. Pooling is off so that disposing the connection really closes the file.
    /// </summary>
    List<(string key, long type, object i, object s, object f, object l)> Rows()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, valueType, valueInt, valueString, valueFloat, valueLong FROM data";
        using var r = cmd.ExecuteReader();
        // GetValue gives DBNull.Value for a NULL column and a long for an integer one, which is
        // why the tests compare with 7L and DBNull.Value.
        var rows = new List<(string, long, object, object, object, object)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetValue(2), r.GetValue(3), r.GetValue(4), r.GetValue(5)));
        return rows;
    }

    [Fact]
    public void First_open_makes_the_folder_the_file_and_the_table()
    {
        store.Init();
        Assert.True(File.Exists(DbPath));
        Assert.True(store.playerData.ExistTable("data"));
        Assert.Empty(store.playerData.dataHashTable);
        store.Clear();
        File.Delete(DbPath);
    }

    [Fact]
    public void An_older_database_is_copied_once_and_loaded()
    {
        // Makes a genuine older database by filling the current one, closing it and moving it to
        // the older name. With data.db gone, the next Init has to copy.
        store.Init();
        store.SetString("old", "from the older file");
        store.Clear();
        Directory.CreateDirectory(Path.Combine(t.DataPath, "ombrix"));
        File.Move(DbPath, Path.Combine(t.DataPath, "ombrix", "ombrix.db"));
        store.Init();
        Assert.Equal("from the older file", store.GetString("old", ""));
        // If the next Init copied again, the older text would come back; "changed" shows that an
        // existing data.db is left alone.
        store.SetString("old", "changed");
        store.Init();
        Assert.Equal("changed", store.GetString("old", ""));
    }

    [Fact]
    public void Every_kind_survives_a_reopen_with_its_kind_and_last_value()
    {
        store.Init();
        store.SetString("s", "text");
        store.SetInt("i", -42);
        store.SetLong("l", 9_000_000_000L);
        store.SetFloat("f", 1.5f);
        // The second write to "f" must update its row, so five writes leave four rows.
        store.SetFloat("f", 2.25f);
        store.Init();
        var mirror = store.playerData.dataHashTable;
        Assert.Equal("text", mirror["s"]);
        // The mirror holds plain objects, so these checks also cover the type restored from the
        // file: int here, long on the next line for a value beyond the int range.
        Assert.Equal(-42, mirror["i"]);
        Assert.Equal(9_000_000_000L, mirror["l"]);
        Assert.Equal(2.25f, mirror["f"]);
        Assert.Equal(4, Rows().Count);
    }

    [Fact]
    public void A_change_of_kind_rewrites_the_row_kind_and_clears_the_old_value()
    {
        store.Init();
        store.SetString("k", "old text");
        store.SetInt("k", 7);
        Assert.Equal(7, store.GetInt("k", 0));
        store.Init();
        Assert.Equal(7, store.playerData.dataHashTable["k"]);
        var row = Assert.Single(Rows());
        // The stored kind for an int is 2. The row must change kind, fill the int column and empty
        // the text column, or the old text would remain beside the new number.
        Assert.Equal(2, row.type);
        Assert.Equal(7L, row.i);
        Assert.Equal(DBNull.Value, row.s);
    }

    [Fact]
    public void Quotes_in_keys_and_values_are_stored_as_they_are()
    {
        store.Init();
        // If key or value were pasted into the SQL text, the quotes would end the literal early.
        // Reading back the identical text shows that they are passed as data.
        store.SetString("it's", "a 'quoted' \"value\"; DROP TABLE data; --");
        store.Init();
        Assert.Equal("a 'quoted' \"value\"; DROP TABLE data; --", store.GetString("it's", ""));
        store.DeleteValue("it's");
        store.Init();
        Assert.False(store.HasKey("it's"));
        Assert.Empty(Rows());
    }

    /// <summary>
    /// Text "12" is parsed to 12. Floats round half to even: 2.5 gives 2, while 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData("s", "12", 12)]
    [InlineData("f", 2.5f, 2)]
    [InlineData("f", 3.5f, 4)]
    public void Typed_reads_convert_the_stored_value(string kind, object stored, int asInt)
    {
        store.Init();
        if (kind == "s") store.SetString("k", (string)stored);
        else store.SetFloat("k", (float)stored);
        Assert.Equal(asInt, store.GetInt("k", -1));
        // The invariant culture keeps the expected text at "2.5" on machines that use a decimal
        // comma.
        Assert.Equal(Convert.ToString(stored, System.Globalization.CultureInfo.InvariantCulture), store.GetString("k", ""));
    }

    [Fact]
    public void A_value_that_is_no_such_number_reads_as_the_callers_default()
    {
        store.Init();
        store.SetString("word", "abc");
        store.SetLong("big", long.MaxValue);
        // 1e999 is beyond the range of double, so it cannot become an int and the default is
        // returned.
        store.SetString("huge", "1e999");
        Assert.Equal(-1, store.GetInt("word", -1));
        Assert.Equal(-1, store.GetInt("big", -1));
        Assert.Equal(-2L, store.GetLong("word", -2));
        Assert.Equal(0.5f, store.GetFloat("word", 0.5f));
        Assert.Equal(-1, store.GetInt("huge", -1));
        // The same entry reads in full as a long, so the -1 above came from the int range and not
        // from a failed write.
        Assert.Equal(long.MaxValue, store.GetLong("big", 0));
    }

    [Fact]
    public void A_write_to_a_locked_database_waits_off_the_frame_and_is_reported_and_not_shown_as_stored()
    {
        store.Init();
        bool? first = null;
        store.SetInt("k", 3, ok => first = ok);
        // Waits until 3 is confirmed, so the value to fall back on is stored before the lock is
        // taken.
        t.StepUntil(() => first != null);
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
        {
            other.Open();
            using (var cmd = other.CreateCommand())
            {
                // An exclusive transaction keeps other connections from writing until this one
                // ends; it is left open on purpose until the block disposes the connection.
                cmd.CommandText = "BEGIN EXCLUSIVE";
                cmd.ExecuteNonQuery();
            }
            bool? stored = null;
            store.SetInt("k", 5, ok => stored = ok);

            // The lock is still held, so the write cannot have ended: the call came back without waiting for it.
            Assert.Null(stored);
            // The lock is held throughout the wait, so the write has to give up by itself;
            // stepping frames lets its callback arrive.
            t.StepUntil(() => stored != null);
            Assert.False(stored);
            // The failed 5 must not stay visible in memory: the read falls back to the last stored
            // value.
            Assert.Equal(3, store.GetInt("k", 0));
            Assert.True(t.Logged(LogLevel.Warning, "\"k\""));
        }
        bool? later = null;
        // The lock is gone with the connection. Writing another key shows that one failure does
        // not stop later writes.
        store.SetInt("j", 1, ok => later = ok);
        t.StepUntil(() => later != null);
        Assert.True(later);
        // Reopening checks the file as well: it must hold 3 and not the refused 5.
        store.Init();
        Assert.Equal(3, store.GetInt("k", 0));
        Assert.Equal(1, store.GetInt("j", 0));
    }

    [Fact]
    public void Without_an_open_store_calls_give_defaults_and_write_nothing()
    {
        // The instance is shared, so it is closed explicitly instead of relying on what ran
        // before.
        store.Clear();
        store.SetInt("k", 5);
        Assert.Equal(3, store.GetInt("k", 3));
        Assert.False(store.HasKey("k"));
        store.Init();
        // With the store open, empty and null keys are ignored too: reads give the default and no
        // row appears.
        store.SetInt("", 5);
        store.SetInt(null, 5);
        Assert.Equal(9, store.GetInt("", 9));
        Assert.Empty(Rows());
    }

    [Fact]
    public void Select_accepts_only_the_table_columns()
    {
        store.Init();
        store.SetString("a", "x");
        Assert.True(store.playerData.SQL_Select("valueString"));
        // The select leaves its reader open in SqlDataReader, and Read must move it to the first
        // row before a value can be taken.
        Assert.Equal("x", store.playerData.SqlDataReader.Read() ? store.playerData.SqlDataReader.GetString(0) : null);
        // The argument has to be a known column name, so text that merely begins with one is
        // refused with false.
        Assert.False(store.playerData.SQL_Select("valueString FROM data; DROP TABLE data; --"));
        Assert.True(store.playerData.ExistTable("data"));
    }

    [Fact]
    public void A_database_that_cannot_open_reports_its_writes_failed_and_the_preferences_still_answer()
    {
        // A folder at the path of the database file makes it impossible for SQLite to open it.
        Directory.CreateDirectory(DbPath);
        store.Init();
        bool? stored = null;
        store.SetInt("k", 1, ok => stored = ok);
        t.StepUntil(() => stored != null);
        Assert.False(stored);
        Assert.Equal(0, store.GetInt("k", 0));
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.StartsWith("==[SqlData ExecuteNonQuery]==:  "));
        // The facade still answers, because it keeps the value in the preferences as well.
        KvData.SetInt("p", 2);
        Assert.Equal(2, KvData.GetInt("p", 0));
    }

    [Fact]
    public void Closing_frees_the_file()
    {
        store.Init();
        store.SetInt("k", 1);
        store.Clear();
        // On Windows an open file cannot be deleted, so this line fails there if Clear leaves a
        // handle open.
        File.Delete(DbPath);
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void The_facade_writes_both_stores_and_reads_the_preferences_while_the_database_is_closed()
    {
        // Init has not been called, so these values can live only in the preferences.
        KvData.SetInt("i", 4);
        KvData.SetString("s", "pref only");
        KvData.SetLong("l", 12345678901L);
        KvData.SetFloat("f", 0.75f);
        Assert.Equal(4, KvData.GetInt("i", 0));
        Assert.Equal("pref only", KvData.GetString("s", ""));
        Assert.Equal(12345678901L, KvData.GetLong("l", 0));
        Assert.Equal(0.75f, KvData.GetFloat("f", 0));
        Assert.True(KvData.HasKey("s"));

        store.Init();
        KvData.SetInt("i", 8);
        Assert.Equal(8, store.GetInt("i", 0));
        Assert.Equal(8, t.World.Prefs.GetInt("i", 0));
    }

    [Fact]
    public void Long_and_float_stored_nowhere_read_as_zero_while_int_and_text_read_their_default()
    {
        store.Init();
        // The given default is not used for long and float: 77 and 7.5 are passed, yet both reads
        // give zero.
        Assert.Equal(0, KvData.GetLong("none", 77));
        Assert.Equal(0f, KvData.GetFloat("none", 7.5f));
        Assert.Equal(77, KvData.GetInt("none", 77));
        Assert.Equal("d", KvData.GetString("none", "d"));
        Assert.False(KvData.HasKey("none"));
    }

    public class Profile { public string name = ""; public int level; }

    [Fact]
    public void Json_values_read_back_as_objects_and_a_missing_key_gives_null_silently()
    {
        store.Init();
        KvData.SetString("profile", JsonUtil.ToJson(new Profile { name = "云", level = 3 }));
        var p = KvData.GetString<Profile>("profile");
        Assert.Equal(("云", 3), (p.name, p.level));
        // Drops earlier lines so that the empty log speaks only for the absent key.
        // JsonUtil.FromJson warns on empty text, so silence here means that no such warning was
        // raised.
        t.ClearLog();
        Assert.Null(KvData.GetString<Profile>("absent"));
        Assert.Empty(t.Log);
    }

    [Fact]
    public void String_builders_are_emptied_before_use()
    {
        StringUtil.GetShareStringBuilder().Append("left over");
        Assert.Equal("", StringUtil.GetShareStringBuilder().ToString());
        // A null part adds nothing and does not raise.
        Assert.Equal("abc", StringUtil.Concat("a", null, "bc"));
        Assert.Equal("abcd", StringUtil.Concat("a", "b", "c", "d"));
    }
}
