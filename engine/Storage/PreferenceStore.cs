using Konvoi.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Konvoi.Engine.Storage;

/// <summary>
/// The persistent map of text keys to an int, a float or a text. Reads take no default: an absent
/// key, or a key holding another type, reads 0, 0.0 or empty. Every write is committed before the
/// call returns, so the game never flushes.
/// </summary>
public interface IPreferenceStore
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>
/// The preference store on SQLite. One row per key; the kind column says which value column holds it.
/// A file that cannot be opened or fails its integrity check is renamed aside and a fresh store starts.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindInt = 1, KindFloat = 2, KindText = 3;

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert, select, exists, delete, deleteAll;
    readonly SqliteParameter upsertKey, upsertKind, upsertInt, upsertReal, upsertText, selectKey, existsKey, deleteKey;

    public string FilePath { get; }

    /// <summary>Opens (or creates) the store in <paramref name="filePath"/>.</summary>
    public SqlitePreferenceStore(string filePath)
    {
        FilePath = System.IO.Path.GetFullPath(filePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        connection = OpenOrRecover(FilePath);

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES($k, $kind, $i, $r, $t) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                             "real_value = excluded.real_value, text_value = excluded.text_value";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$i", SqliteType.Integer);
        upsertReal = upsert.Parameters.Add("$r", SqliteType.Real);
        upsertText = upsert.Parameters.Add("$t", SqliteType.Text);
        upsert.Prepare();

        select = connection.CreateCommand();
        select.CommandText = "SELECT kind, int_value, real_value, text_value FROM prefs WHERE key = $k";
        selectKey = select.Parameters.Add("$k", SqliteType.Text);
        select.Prepare();

        exists = connection.CreateCommand();
        exists.CommandText = "SELECT 1 FROM prefs WHERE key = $k";
        existsKey = exists.Parameters.Add("$k", SqliteType.Text);
        exists.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    /// <summary>The store in "prefs.db" of the user's data folder.</summary>
    public static SqlitePreferenceStore OpenDefault() => new(System.IO.Path.Combine(DataFolder.Path, "prefs.db"));

    static SqliteConnection OpenOrRecover(string path)
    {
        try
        {
            return Open(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Error($"preference store {path} is unreadable ({e.Message}); moved to {aside}, starting a fresh store");
            SqliteConnection.ClearAllPools();
            TryMove(path, aside);
            TryMove(path + "-wal", aside + "-wal");
            TryMove(path + "-shm", aside + "-shm");
            return Open(path);
        }
    }

    static void TryMove(string from, string to)
    {
        try { if (File.Exists(from)) File.Move(from, to, overwrite: true); }
        catch (IOException e) { Log.Error($"could not move {from} aside: {e.Message}"); }
    }

    static SqliteConnection Open(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            // FULL makes each autocommitted write survive a power cut, not just a crash of the game.
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                                "int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID");
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            string? verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new InvalidDataException($"integrity check says {verdict}");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void SetInt(string key, int value) => Write(key, KindInt, value, null, null);
    public void SetFloat(string key, float value) => Write(key, KindFloat, null, value, null);
    public void SetString(string key, string value) => Write(key, KindText, null, null, value ?? string.Empty);

    void Write(string key, int kind, long? i, double? r, string? t)
    {
        ArgumentNullException.ThrowIfNull(key);
        upsertKey.Value = key;
        upsertKind.Value = kind;
        upsertInt.Value = (object?)i ?? DBNull.Value;
        upsertReal.Value = (object?)r ?? DBNull.Value;
        upsertText.Value = (object?)t ?? DBNull.Value;
        try { upsert.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Error($"preference write of {key} failed: {e.Message}"); }
    }

    public int GetInt(string key) => Read(key, KindInt, r => (int)r.GetInt64(1), 0);
    public float GetFloat(string key) => Read(key, KindFloat, r => (float)r.GetDouble(2), 0f);
    public string GetString(string key) => Read(key, KindText, r => r.GetString(3), string.Empty);

    T Read<T>(string key, int kind, Func<SqliteDataReader, T> value, T absent)
    {
        if (key == null) return absent;
        selectKey.Value = key;
        try
        {
            using var reader = select.ExecuteReader();
            if (!reader.Read() || reader.GetInt32(0) != kind) return absent;
            return value(reader);
        }
        catch (SqliteException e)
        {
            Log.Error($"preference read of {key} failed: {e.Message}");
            return absent;
        }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        existsKey.Value = key;
        try { return exists.ExecuteScalar() != null; }
        catch (SqliteException e) { Log.Error($"preference lookup of {key} failed: {e.Message}"); return false; }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        deleteKey.Value = key;
        try { delete.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Error($"preference delete of {key} failed: {e.Message}"); }
    }

    public void DeleteAll()
    {
        try { deleteAll.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Error($"preference reset failed: {e.Message}"); }
    }

    public void Dispose()
    {
        upsert.Dispose(); select.Dispose(); exists.Dispose(); delete.Dispose(); deleteAll.Dispose();
        connection.Dispose();
    }
}

/// <summary>A store held in memory only: for tools and tests that must not touch the disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? string.Empty;
    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : string.Empty;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
}
