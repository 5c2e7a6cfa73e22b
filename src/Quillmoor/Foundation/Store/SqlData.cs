using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>
/// One open key-value database ("ombrix/db/data.db" in the persistent data folder), table "data", mirrored in
/// memory. The mirror answers every read. A value write runs in order on a worker with its own connection, so the
/// frame never waits for a lock another program holds; a statement waits at most <see cref="WaitSeconds"/> for it.
/// A write that failed is logged, reported to its caller on the main thread, and the mirror goes back to the value
/// the file holds. Values are always bound as parameters. Main thread only: one command and one reader at a time.
/// </summary>
public sealed class SqlData
{
    public const string PATH_DATABASE = "ombrix.db";
    public const string tableName = "data";
    public static readonly string _KEY = "key";
    public static readonly string _VALUE_TYPE = "valueType";
    public static readonly string _VALUE_INT = "valueInt";
    public static readonly string _VALUE_STRING = "valueString";
    public static readonly string _VALUE_FLOAT = "valueFloat";
    public static readonly string _VALUE_LONG = "valueLong";

    const int KindString = 1, KindInt = 2, KindLong = 3, KindFloat = 4;
    /// <summary>How long a statement waits for a lock held elsewhere (the shortest the driver allows).</summary>
    public const int WaitSeconds = 1;
    /// <summary>How long closing waits for the writes still queued.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    public SqliteConnection SqlConnection;
    public SqliteCommand SqlCommand;
    public SqliteDataReader SqlDataReader;
    public readonly Dictionary<string, object> dataHashTable = new();
    public readonly string[] COL_NAMES = [_KEY, _VALUE_TYPE, _VALUE_INT, _VALUE_STRING, _VALUE_FLOAT, _VALUE_LONG];
    public readonly string[] COL_TYPES = ["TEXT", "INTEGER", "INTEGER", "TEXT", "REAL", "TEXT"];

    /// <summary>Where the database lives, and the older file that seeds it once.</summary>
    public string DatabasePath { get; }

    /// <summary>One value write (or delete) on its way to the file.</summary>
    sealed class Write
    {
        public string Key;
        public int Kind;
        public object Value;
        public bool Delete;
        public Action<bool> Done;
        public string Error;
    }

    // The values the file holds, and how many writes of each key are still on their way.
    readonly Dictionary<string, object> stored = new();
    readonly Dictionary<string, int> inFlight = new();
    readonly ConcurrentQueue<Write> finished = new();
    readonly MainThreadDispatcher dispatcher = World.Current?.Dispatcher;
    readonly string connectionText;
    SqliteConnection writerConnection;
    Task writes = Task.CompletedTask;

    public SqlData()
    {
        try
        {
            var root = FileOps.PersistentDataPath;
            var source = Path.Combine(root, "ombrix", PATH_DATABASE);
            DatabasePath = Path.Combine(root, "ombrix/db", "data.db");
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath));
            if (File.Exists(source) && !File.Exists(DatabasePath))
            {
                // A copy cut short must not pass for the database.
                var temp = DatabasePath + ".copy";
                File.Copy(source, temp, true);
                File.Move(temp, DatabasePath);
            }
            var connection = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false, DefaultTimeout = WaitSeconds };
            connectionText = connection.ToString();
            SqlConnection = new SqliteConnection(connectionText);
            SqlConnection.Open();
            SqlCommand = SqlConnection.CreateCommand();
        }
        catch (Exception e)
        {
            Log.i(e.Message);
        }
    }

    /// <summary>Creates the table when missing, else loads every row into the mirror.</summary>
    public void LoadData()
    {
        if (!ExistTable(tableName))
        {
            SQL_CreateTable(COL_NAMES, COL_TYPES);
            return;
        }
        var reader = ExecuteReader("SELECT * FROM \"data\"");
        if (reader == null) return;
        try
        {
            while (reader.Read())
            {
                try { LoadRow(reader); }
                catch (Exception e) { Log.w("SqlData LoadData", e.Message); }
            }
        }
        catch (Exception e)
        {
            Log.w("SqlData LoadData", e.Message);
        }
        finally { ReleaseCommand(); }
    }

    void LoadRow(SqliteDataReader reader)
    {
        var key = Text(reader, _KEY);
        var kindAt = reader.GetOrdinal(_VALUE_TYPE);
        if (key == null || reader.IsDBNull(kindAt)) return;
        object value;
        switch (reader.GetInt64(kindAt))
        {
            case KindString: value = Text(reader, _VALUE_STRING) ?? ""; break;
            case KindInt: value = Nullable(reader, _VALUE_INT) ? 0 : reader.GetInt32(reader.GetOrdinal(_VALUE_INT)); break;
            case KindLong: value = Text(reader, _VALUE_LONG).ToLong(0); break;
            case KindFloat: value = Nullable(reader, _VALUE_FLOAT) ? 0f : (float)reader.GetDouble(reader.GetOrdinal(_VALUE_FLOAT)); break;
            default: return;
        }
        dataHashTable[key] = value;
        stored[key] = value;
    }

    static bool Nullable(SqliteDataReader reader, string column) => reader.IsDBNull(reader.GetOrdinal(column));

    static string Text(SqliteDataReader reader, string column)
    {
        var at = reader.GetOrdinal(column);
        return reader.IsDBNull(at) ? null : Convert.ToString(reader.GetValue(at), CultureInfo.InvariantCulture);
    }

    // ---- typed values ----

    /// <summary>Shows the value at once and writes it on the worker; <paramref name="done"/> hears on the main thread whether the file took it.</summary>
    public void SetValue_String(string key, string value, Action<bool> done = null) => SetValue(key, KindString, value ?? "", done);
    public void SetValue_Int(string key, int value, Action<bool> done = null) => SetValue(key, KindInt, value, done);
    public void SetValue_Long(string key, long value, Action<bool> done = null) => SetValue(key, KindLong, value, done);
    public void SetValue_Float(string key, float value, Action<bool> done = null) => SetValue(key, KindFloat, value, done);

    void SetValue(string key, int kind, object value, Action<bool> done)
    {
        ApplyFinished();
        dataHashTable[key] = value;
        Queue(new Write { Key = key, Kind = kind, Value = value, Done = done });
    }

    public string GetValue_String(string key, string defaultValue) =>
        Mirror(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>The stored value as an integer (a float rounds to even); the default for a value that is no such number.</summary>
    public int GetValue_Int(string key, int defaultValue) => Typed(key, defaultValue, v => Convert.ToInt32(v, CultureInfo.InvariantCulture));

    public long GetValue_Long(string key, long defaultValue) => Typed(key, defaultValue, v => Convert.ToInt64(v, CultureInfo.InvariantCulture));

    public float GetValue_Float(string key, float defaultValue) => Typed(key, defaultValue, v => Convert.ToSingle(v, CultureInfo.InvariantCulture));

    T Typed<T>(string key, T defaultValue, Func<object, T> convert)
    {
        if (!Mirror(key, out var v)) return defaultValue;
        try { return convert(v); }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException) { return defaultValue; }
    }

    bool Mirror(string key, out object value)
    {
        ApplyFinished();
        return dataHashTable.TryGetValue(key, out value);
    }

    public bool ContainsKey(string key) => Mirror(key, out _);

    public void DeleteValue(string key, Action<bool> done = null)
    {
        ApplyFinished();
        dataHashTable.Remove(key);
        Queue(new Write { Key = key, Delete = true, Done = done });
    }

    // ---- the worker's writes ----

    void Queue(Write write)
    {
        inFlight[write.Key] = inFlight.GetValueOrDefault(write.Key) + 1;
        writes = writes.ContinueWith(_ => Run(write), TaskScheduler.Default);
    }

    /// <summary>On the worker: one write on the worker's own connection.</summary>
    void Run(Write write)
    {
        try
        {
            if (writerConnection == null)
            {
                writerConnection = new SqliteConnection(connectionText ?? throw new InvalidOperationException("the database did not open"));
                writerConnection.Open();
            }
            using var cmd = writerConnection.CreateCommand();
            cmd.Parameters.Add(new SqliteParameter("@key", write.Key));
            if (write.Delete)
            {
                cmd.CommandText = "DELETE FROM \"data\" WHERE \"key\" = @key";
                cmd.ExecuteNonQuery();
            }
            else
            {
                cmd.Parameters.Add(new SqliteParameter("@type", write.Kind));
                cmd.Parameters.Add(new SqliteParameter("@value", Stored(write.Kind, write.Value)));
                cmd.CommandText = UpdateText(write.Kind);
                if (cmd.ExecuteNonQuery() == 0)
                {
                    cmd.CommandText = "INSERT INTO \"data\" (\"key\", \"valueType\", " + Quote(ColumnOf(write.Kind)) + ") VALUES (@key, @type, @value)";
                    cmd.ExecuteNonQuery();
                }
            }
        }
        catch (Exception e)
        {
            write.Error = e.Message;
        }
        finished.Enqueue(write);
        dispatcher?.Enqueue(ApplyFinished);
    }

    /// <summary>On the main thread: the ends of the writes so far; a failed one puts back the value the file holds.</summary>
    void ApplyFinished()
    {
        while (finished.TryDequeue(out var write))
        {
            var left = inFlight.GetValueOrDefault(write.Key) - 1;
            if (left > 0) inFlight[write.Key] = left;
            else inFlight.Remove(write.Key);
            if (write.Error == null)
            {
                if (write.Delete) stored.Remove(write.Key);
                else stored[write.Key] = write.Value;
            }
            else
            {
                Log.w("SqlData", "the value of \"" + write.Key + "\" was not stored: " + write.Error);
                // A later write of the key still on its way decides what shows.
                if (left <= 0)
                {
                    if (stored.TryGetValue(write.Key, out var kept)) dataHashTable[write.Key] = kept;
                    else dataHashTable.Remove(write.Key);
                }
            }
            try { write.Done?.Invoke(write.Error == null); }
            catch (Exception e) { Log.e("SqlData write callback: " + e); }
        }
    }

    /// <summary>Waits (at most a few seconds) for the queued writes, so that a statement on the main connection sees them.</summary>
    void WaitForWrites()
    {
        try { writes.Wait(CloseWait); }
        catch (AggregateException) { /* each write catches its own */ }
        ApplyFinished();
    }

    // ---- statements ----

    public bool ExistTable(string tableName) =>
        ExecuteScalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = @name", new SqliteParameter("@name", tableName));

    public void SQL_CreateTable(string[] col, string[] colType)
    {
        if (col.Length != colType.Length)
        {
            Log.e("col Count != col Type Count.");
            return;
        }
        var columns = col.Select((c, i) => Quote(c) + " " + colType[i]);
        ExecuteNonQuery("CREATE TABLE " + Quote(tableName) + " (" + string.Join(", ", columns) + ")");
    }

    public void SQL_Insert_String(string key, string value) => Insert(key, KindString, value ?? "");
    public void SQL_Insert_Int(string key, int value) => Insert(key, KindInt, value);
    public void SQL_Insert_Long(string key, long value) => Insert(key, KindLong, value);
    public void SQL_Insert_Float(string key, float value) => Insert(key, KindFloat, value);

    /// <summary>Writes the value into every row of the key; the row takes the value's kind and the other value columns are cleared.</summary>
    public void SQL_Update_String(string key, string value) => Update(key, KindString, value ?? "");
    public void SQL_Update_Int(string key, int value) => Update(key, KindInt, value);
    public void SQL_Update_Long(string key, long value) => Update(key, KindLong, value);
    public void SQL_Update_Float(string key, float value) => Update(key, KindFloat, value);

    public void SQL_Delete(string key) =>
        ExecuteNonQuery("DELETE FROM \"data\" WHERE \"key\" = @key", new SqliteParameter("@key", key));

    /// <summary>Reads one column (one of the six of the table) of every row and keeps the reader.</summary>
    public bool SQL_Select(string key)
    {
        if (Array.IndexOf(COL_NAMES, key) < 0)
        {
            Log.w("SqlData SQL_Select", "not a column of the table: " + key);
            return false;
        }
        return ExecuteReader("SELECT " + Quote(key) + " FROM \"data\"") != null;
    }

    void Insert(string key, int kind, object value) =>
        ExecuteNonQuery(
            "INSERT INTO \"data\" (\"key\", \"valueType\", " + Quote(ColumnOf(kind)) + ") VALUES (@key, @type, @value)",
            new SqliteParameter("@key", key), new SqliteParameter("@type", kind), new SqliteParameter("@value", Stored(kind, value)));

    void Update(string key, int kind, object value) =>
        ExecuteNonQuery(UpdateText(kind),
            new SqliteParameter("@key", key), new SqliteParameter("@type", kind), new SqliteParameter("@value", Stored(kind, value)));

    static string UpdateText(int kind) =>
        "UPDATE \"data\" SET \"valueType\" = @type, "
        + string.Join(", ", new[] { _VALUE_INT, _VALUE_STRING, _VALUE_FLOAT, _VALUE_LONG }.Select(c => Quote(c) + " = " + (c == ColumnOf(kind) ? "@value" : "NULL")))
        + " WHERE \"key\" = @key";

    static string ColumnOf(int kind) => kind switch
    {
        KindString => _VALUE_STRING,
        KindInt => _VALUE_INT,
        KindLong => _VALUE_LONG,
        _ => _VALUE_FLOAT,
    };

    static object Stored(int kind, object value) => kind switch
    {
        KindLong => ((long)value).ToString(CultureInfo.InvariantCulture),
        KindFloat => (double)(float)value,
        _ => value,
    };

    static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    // ---- running statements ----

    public SqliteDataReader ExecuteReader(string command, params SqliteParameter[] values)
    {
        ReleaseCommand();
        try
        {
            SqlCommand = NewCommand(command, values);
            SqlDataReader = SqlCommand.ExecuteReader();
            return SqlDataReader;
        }
        catch (Exception e)
        {
            Log.w("SqlData ExecuteReader", e.Message);
            return null;
        }
    }

    /// <summary>Runs a statement; the number of rows it changed, or -1 when it failed.</summary>
    public int ExecuteNonQuery(string command, params SqliteParameter[] values)
    {
        ReleaseCommand();
        try
        {
            SqlCommand = NewCommand(command, values);
            return SqlCommand.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            Log.w("SqlData ExecuteNonQuery", e.Message);
            return -1;
        }
    }

    /// <summary>Whether the first column of the first row, as a whole number, is greater than 0.</summary>
    public bool ExecuteScalar(string command, params SqliteParameter[] values)
    {
        ReleaseCommand();
        try
        {
            SqlCommand = NewCommand(command, values);
            var result = SqlCommand.ExecuteScalar();
            return result != null && result is not DBNull && Convert.ToInt64(result, CultureInfo.InvariantCulture) > 0;
        }
        catch (Exception e)
        {
            Log.w("SqlData ExecuteScalar", e.Message);
            return false;
        }
    }

    SqliteCommand NewCommand(string command, SqliteParameter[] values)
    {
        WaitForWrites();
        var cmd = SqlConnection.CreateCommand();
        cmd.CommandText = command;
        if (values != null) cmd.Parameters.AddRange(values);
        return cmd;
    }

    public void ReleaseCommand()
    {
        try
        {
            SqlDataReader?.Dispose();
            SqlDataReader = null;
            SqlCommand?.Dispose();
            SqlCommand = null;
        }
        catch (Exception e)
        {
            Log.w("SqlData ReleaseCommand", e.Message);
        }
    }

    /// <summary>Releases the reader and command and closes the connection; the file is free afterwards.</summary>
    public void Close()
    {
        WaitForWrites();
        ReleaseCommand();
        try
        {
            writerConnection?.Dispose();
            writerConnection = null;
            SqlConnection?.Close();
            SqlConnection?.Dispose();
            SqlConnection = null;
        }
        catch (Exception e)
        {
            Log.w("SqlData Close", e.Message);
        }
    }
}
