using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>
/// One open key-value database ("ombrix/db/data.db" in the persistent data folder), table "data", mirrored in
/// memory. The mirror answers every read; every write goes to the file first. Values are always bound as
/// parameters. Main thread only: one command and one reader at a time.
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

    public SqliteConnection SqlConnection;
    public SqliteCommand SqlCommand;
    public SqliteDataReader SqlDataReader;
    public readonly Dictionary<string, object> dataHashTable = new();
    public readonly string[] COL_NAMES = [_KEY, _VALUE_TYPE, _VALUE_INT, _VALUE_STRING, _VALUE_FLOAT, _VALUE_LONG];
    public readonly string[] COL_TYPES = ["TEXT", "INTEGER", "INTEGER", "TEXT", "REAL", "TEXT"];

    /// <summary>Where the database lives, and the older file that seeds it once.</summary>
    public string DatabasePath { get; }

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
            var connection = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false };
            SqlConnection = new SqliteConnection(connection.ToString());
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
    }

    static bool Nullable(SqliteDataReader reader, string column) => reader.IsDBNull(reader.GetOrdinal(column));

    static string Text(SqliteDataReader reader, string column)
    {
        var at = reader.GetOrdinal(column);
        return reader.IsDBNull(at) ? null : Convert.ToString(reader.GetValue(at), CultureInfo.InvariantCulture);
    }

    // ---- typed values ----

    public void SetValue_String(string key, string value) => SetValue(key, KindString, value ?? "");
    public void SetValue_Int(string key, int value) => SetValue(key, KindInt, value);
    public void SetValue_Long(string key, long value) => SetValue(key, KindLong, value);
    public void SetValue_Float(string key, float value) => SetValue(key, KindFloat, value);

    void SetValue(string key, int kind, object value)
    {
        if (dataHashTable.ContainsKey(key)) Update(key, kind, value);
        else Insert(key, kind, value);
        dataHashTable[key] = value;
    }

    public string GetValue_String(string key, string defaultValue) =>
        dataHashTable.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>The stored value as an integer (a float rounds to even); a value that is no such number throws.</summary>
    public int GetValue_Int(string key, int defaultValue) =>
        dataHashTable.TryGetValue(key, out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : defaultValue;

    public long GetValue_Long(string key, long defaultValue) =>
        dataHashTable.TryGetValue(key, out var v) ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : defaultValue;

    public float GetValue_Float(string key, float defaultValue) =>
        dataHashTable.TryGetValue(key, out var v) ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : defaultValue;

    public bool ContainsKey(string key) => dataHashTable.ContainsKey(key);

    public void DeleteValue(string key)
    {
        dataHashTable.Remove(key);
        SQL_Delete(key);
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

    void Update(string key, int kind, object value)
    {
        var sets = string.Join(", ", new[] { _VALUE_INT, _VALUE_STRING, _VALUE_FLOAT, _VALUE_LONG }
            .Select(c => Quote(c) + " = " + (c == ColumnOf(kind) ? "@value" : "NULL")));
        ExecuteNonQuery("UPDATE \"data\" SET \"valueType\" = @type, " + sets + " WHERE \"key\" = @key",
            new SqliteParameter("@key", key), new SqliteParameter("@type", kind), new SqliteParameter("@value", Stored(kind, value)));
    }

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
        ReleaseCommand();
        try
        {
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
