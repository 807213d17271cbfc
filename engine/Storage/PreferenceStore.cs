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
/// Every call is one autocommitted statement in WAL mode with full sync, so a write is on disk when
/// the call returns. A file that cannot be opened, is not a database, fails its integrity check or
/// holds a table of another shape is renamed aside (logged) and a fresh store starts; if even that
/// fails the store lives in memory for this run (logged) rather than stopping the game.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindInt = 1, KindFloat = 2, KindText = 3;

    /// <summary>The settings every connection of the store uses; the benchmark's baseline uses them too.</summary>
    public const string JournalMode = "WAL";
    public const string Synchronous = "FULL";

    readonly Statements db;
    readonly object gate = new();
    bool disposed;

    public string FilePath { get; }

    /// <summary>False when the file could not be used and the store keeps its values in memory only.</summary>
    public bool IsPersistent { get; }

    /// <summary>Opens (or creates) the store in <paramref name="filePath"/>.</summary>
    public SqlitePreferenceStore(string filePath)
    {
        FilePath = System.IO.Path.GetFullPath(filePath);
        Statements? opened = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            opened = OpenOrRecover(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preference store folder for {FilePath} cannot be made ({e.Message})");
        }
        if (opened == null)
        {
            Log.Error($"preference store {FilePath} is unusable; this run keeps preferences in memory only");
            opened = Statements.Open(":memory:", inMemory: true);
        }
        IsPersistent = !opened.InMemory;
        db = opened;
    }

    /// <summary>The store in "prefs.db" of the user's data folder.</summary>
    public static SqlitePreferenceStore OpenDefault() => new(System.IO.Path.Combine(DataFolder.Path, "prefs.db"));

    static Statements? OpenOrRecover(string path)
    {
        try
        {
            return Statements.Open(path, inMemory: false);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Error($"preference store {path} is unreadable ({e.Message}); moved to {aside}, starting a fresh store");
            bool moved = TryMove(path, aside);
            TryMove(path + "-wal", aside + "-wal");
            TryMove(path + "-shm", aside + "-shm");
            if (!moved) return null;
            try { return Statements.Open(path, inMemory: false); }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                Log.Error($"preference store {path} cannot be created either ({again.Message})");
                return null;
            }
        }
    }

    /// <summary>Moves a file (or a folder squatting on its name) aside; true when nothing is left in the way.</summary>
    static bool TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
            else if (Directory.Exists(from)) Directory.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not move {from} aside: {e.Message}");
            return false;
        }
    }

    public void SetInt(string key, int value) => Write(key, KindInt, value, null, null);
    public void SetFloat(string key, float value) => Write(key, KindFloat, null, value, null);
    public void SetString(string key, string value) => Write(key, KindText, null, null, value ?? string.Empty);

    void Write(string key, int kind, long? i, double? r, string? t)
    {
        if (key == null)
        {
            Log.Error("preference write with no key ignored");
            return;
        }
        lock (gate)
        {
            if (disposed) return;
            db.UpsertKey.Value = key;
            db.UpsertKind.Value = kind;
            db.UpsertInt.Value = i.HasValue ? i.Value : DBNull.Value;
            db.UpsertReal.Value = r.HasValue ? r.Value : DBNull.Value;
            db.UpsertText.Value = t ?? (object)DBNull.Value;
            try { db.Upsert.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"preference write of {key} failed: {e.Message}"); }
        }
    }

    public int GetInt(string key) => Read(key, KindInt, static r => (int)r.GetInt64(1), 0);
    public float GetFloat(string key) => Read(key, KindFloat, static r => (float)r.GetDouble(2), 0f);
    public string GetString(string key) => Read(key, KindText, static r => r.GetString(3), string.Empty);

    T Read<T>(string key, int kind, Func<SqliteDataReader, T> value, T absent)
    {
        if (key == null) return absent;
        lock (gate)
        {
            if (disposed) return absent;
            db.SelectKey.Value = key;
            try
            {
                using var reader = db.Select.ExecuteReader();
                // The kind number is also the index of its value column.
                if (!reader.Read() || reader.GetInt32(0) != kind || reader.IsDBNull(kind)) return absent;
                return value(reader);
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
            {
                Log.Error($"preference read of {key} failed: {e.Message}");
                return absent;
            }
        }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate)
        {
            if (disposed) return false;
            db.ExistsKey.Value = key;
            try { return db.Exists.ExecuteScalar() != null; }
            catch (SqliteException e) { Log.Error($"preference lookup of {key} failed: {e.Message}"); return false; }
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (disposed) return;
            db.DeleteKey.Value = key;
            try { db.Delete.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"preference delete of {key} failed: {e.Message}"); }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (disposed) return;
            try { db.DeleteAll.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"preference reset failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            db.Dispose();
        }
    }

    /// <summary>An open connection with the store's statements prepared on it.</summary>
    sealed class Statements : IDisposable
    {
        public required SqliteConnection Connection;
        public required bool InMemory;
        public required SqliteCommand Upsert, Select, Exists, Delete, DeleteAll;
        public required SqliteParameter UpsertKey, UpsertKind, UpsertInt, UpsertReal, UpsertText, SelectKey, ExistsKey, DeleteKey;

        /// <summary>Opens, checks and prepares; anything wrong with the file surfaces here as an exception.</summary>
        public static Statements Open(string dataSource, bool inMemory)
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = dataSource, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            var connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                if (!inMemory)
                {
                    Execute(connection, $"PRAGMA journal_mode = {JournalMode}");
                    // FULL makes each autocommitted write survive a power cut, not just a crash of the game.
                    Execute(connection, $"PRAGMA synchronous = {Synchronous}");
                }
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                                    "int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID");
                using (var check = connection.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check";
                    string? verdict = check.ExecuteScalar() as string;
                    if (verdict != "ok") throw new InvalidDataException($"integrity check says {verdict}");
                }

                var upsert = Prepare(connection,
                    "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES($k, $kind, $i, $r, $t) " +
                    "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                    "real_value = excluded.real_value, text_value = excluded.text_value",
                    ("$k", SqliteType.Text), ("$kind", SqliteType.Integer), ("$i", SqliteType.Integer), ("$r", SqliteType.Real), ("$t", SqliteType.Text));
                var select = Prepare(connection, "SELECT kind, int_value, real_value, text_value FROM prefs WHERE key = $k", ("$k", SqliteType.Text));
                var exists = Prepare(connection, "SELECT 1 FROM prefs WHERE key = $k", ("$k", SqliteType.Text));
                var delete = Prepare(connection, "DELETE FROM prefs WHERE key = $k", ("$k", SqliteType.Text));
                var deleteAll = Prepare(connection, "DELETE FROM prefs");
                return new Statements
                {
                    Connection = connection,
                    InMemory = inMemory,
                    Upsert = upsert, Select = select, Exists = exists, Delete = delete, DeleteAll = deleteAll,
                    UpsertKey = upsert.Parameters[0], UpsertKind = upsert.Parameters[1], UpsertInt = upsert.Parameters[2],
                    UpsertReal = upsert.Parameters[3], UpsertText = upsert.Parameters[4],
                    SelectKey = select.Parameters[0], ExistsKey = exists.Parameters[0], DeleteKey = delete.Parameters[0],
                };
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        static SqliteCommand Prepare(SqliteConnection connection, string sql, params (string Name, SqliteType Type)[] parameters)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, type) in parameters) command.Parameters.Add(name, type);
            // Preparing checks the statement against the table, so a foreign table shape fails here.
            command.Prepare();
            return command;
        }

        static void Execute(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public void Dispose()
        {
            Upsert.Dispose(); Select.Dispose(); Exists.Dispose(); Delete.Dispose(); DeleteAll.Dispose();
            Connection.Dispose();
        }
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
