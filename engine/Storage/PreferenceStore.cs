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
/// Reads are served from a copy in memory, loaded when the store opens; every write goes to that copy
/// and through to the file as one autocommitted statement in WAL mode with full sync, so a write is on
/// disk when the call returns. Floats are kept bit for bit (not-a-number and negative zero included).
/// A file that is not a database, fails its integrity check or holds a table of another shape is
/// checked before anything writes to it, moved aside untouched (logged) and a fresh store starts; if
/// even that fails the store lives in memory for this run (logged) rather than stopping the game.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindInt = 1, KindFloat = 2, KindText = 3;

    /// <summary>The settings every connection of the store uses; the benchmark's baseline uses them too.</summary>
    public const string JournalMode = "WAL";
    public const string Synchronous = "FULL";

    const string Upsert =
        "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES($k, $kind, $i, $r, $t) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
        "real_value = excluded.real_value, text_value = excluded.text_value";

    /// <summary>One stored value; a float's bits travel in <see cref="Int"/>.</summary>
    readonly record struct Entry(int Kind, int Int, string? Text);

    readonly Statements db;
    readonly object gate = new();
    // Reads never wait for a write and never touch SQLite: they look in the latest copy. A write (rare,
    // and paying a durable commit anyway) publishes a new copy, so a reader never sees one half made.
    Dictionary<string, Entry> values = new();
    volatile bool disposed;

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"preference store {FilePath} cannot be written ({e.Message}); this run keeps preferences in memory only");
        }
        if (opened == null) opened = Statements.Open(":memory:", inMemory: true);
        IsPersistent = !opened.InMemory;
        db = opened;
        LoadAll();
    }

    /// <summary>The store in "prefs.db" of the user's data folder.</summary>
    public static SqlitePreferenceStore OpenDefault() => new(System.IO.Path.Combine(DataFolder.Path, "prefs.db"));

    static Statements? OpenOrRecover(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length == 0)
            Log.Warning($"preference store {path} is an empty file (zero bytes); starting a fresh store in it");
        try
        {
            return Statements.Open(path, inMemory: false);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            if (!TryMove(path, aside, out string? why))
            {
                Log.Error($"preference store {path} is unreadable ({e.Message}) and could not be moved aside ({why}); this run keeps preferences in memory only");
                return null;
            }
            TryMove(path + "-wal", aside + "-wal", out _);
            TryMove(path + "-shm", aside + "-shm", out _);
            Log.Error($"preference store {path} is unreadable ({e.Message}); moved to {aside}, starting a fresh store");
            try { return Statements.Open(path, inMemory: false); }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                Log.Error($"preference store {path} cannot be created either ({again.Message}); this run keeps preferences in memory only");
                return null;
            }
        }
    }

    /// <summary>Moves a file (or a folder squatting on its name) aside; true when nothing is left in the way.</summary>
    static bool TryMove(string from, string to, out string? why)
    {
        why = null;
        try
        {
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
            else if (Directory.Exists(from)) Directory.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    void LoadAll()
    {
        var loaded = new Dictionary<string, Entry>();
        values = loaded;
        try
        {
            using var all = db.Connection.CreateCommand();
            all.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                int kind = reader.GetInt32(1);
                Entry? entry = kind switch
                {
                    KindInt when !reader.IsDBNull(2) => new Entry(KindInt, (int)reader.GetInt64(2), null),
                    // Older rows kept only the real column; newer ones keep the exact bits beside it.
                    KindFloat when !reader.IsDBNull(2) => new Entry(KindFloat, (int)reader.GetInt64(2), null),
                    KindFloat when !reader.IsDBNull(3) => new Entry(KindFloat, BitConverter.SingleToInt32Bits((float)reader.GetDouble(3)), null),
                    KindText when !reader.IsDBNull(4) => new Entry(KindText, 0, reader.GetString(4)),
                    _ => null,
                };
                if (entry is { } value) loaded[reader.GetString(0)] = value;
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            Log.Error($"preference store {FilePath} could not be read in full: {e.Message}");
        }
    }

    public void SetInt(string key, int value) => Write(key, new Entry(KindInt, value, null));
    public void SetFloat(string key, float value) => Write(key, new Entry(KindFloat, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Write(key, new Entry(KindText, 0, value ?? string.Empty));

    void Write(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Error("preference write with no key ignored");
            return;
        }
        lock (gate)
        {
            if (disposed) return;
            Publish(copy => copy[key] = entry);
            db.UpsertKey.Value = key;
            db.UpsertKind.Value = entry.Kind;
            db.UpsertInt.Value = entry.Kind == KindText ? DBNull.Value : entry.Int;
            float real = BitConverter.Int32BitsToSingle(entry.Int);
            // The real column is for people reading the file; SQLite has no not-a-number.
            db.UpsertReal.Value = entry.Kind == KindFloat && float.IsFinite(real) ? (double)real : DBNull.Value;
            db.UpsertText.Value = entry.Text ?? (object)DBNull.Value;
            try { db.Upsert.ExecuteNonQuery(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"preference write of {key} failed: {e.Message}");
            }
        }
    }

    /// <summary>Called under the gate: replaces the copy readers see with a changed one.</summary>
    void Publish(Action<Dictionary<string, Entry>> change)
    {
        var copy = new Dictionary<string, Entry>(values);
        change(copy);
        Volatile.Write(ref values, copy);
    }

    public int GetInt(string key) => TryFind(key, KindInt, out var entry) ? entry.Int : 0;
    public float GetFloat(string key) => TryFind(key, KindFloat, out var entry) ? BitConverter.Int32BitsToSingle(entry.Int) : 0f;
    public string GetString(string key) => TryFind(key, KindText, out var entry) ? entry.Text! : string.Empty;

    bool TryFind(string key, int kind, out Entry entry)
    {
        if (key != null && Volatile.Read(ref values).TryGetValue(key, out entry) && entry.Kind == kind) return true;
        entry = default;
        return false;
    }

    public bool HasKey(string key) => key != null && Volatile.Read(ref values).ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (disposed) return;
            if (values.ContainsKey(key)) Publish(copy => copy.Remove(key));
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
            Volatile.Write(ref values, new Dictionary<string, Entry>());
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
            Volatile.Write(ref values, new Dictionary<string, Entry>());
            db.Dispose();
        }
    }

    /// <summary>An open connection with the store's statements prepared on it.</summary>
    sealed class Statements : IDisposable
    {
        public required SqliteConnection Connection;
        public required bool InMemory;
        public required SqliteCommand Upsert, Delete, DeleteAll;
        public required SqliteParameter UpsertKey, UpsertKind, UpsertInt, UpsertReal, UpsertText, DeleteKey;

        /// <summary>Opens, checks and prepares; anything wrong with the file surfaces here as an exception, before anything is written to it.</summary>
        public static Statements Open(string dataSource, bool inMemory)
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = dataSource, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            var connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                if (!inMemory)
                {
                    Check(connection);
                    Execute(connection, $"PRAGMA journal_mode = {JournalMode}");
                    // FULL makes each autocommitted write survive a power cut, not just a crash of the game.
                    Execute(connection, $"PRAGMA synchronous = {Synchronous}");
                }
                Execute(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                                    "int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID");
                var upsert = Prepare(connection, SqlitePreferenceStore.Upsert,
                    ("$k", SqliteType.Text), ("$kind", SqliteType.Integer), ("$i", SqliteType.Integer), ("$r", SqliteType.Real), ("$t", SqliteType.Text));
                var delete = Prepare(connection, "DELETE FROM prefs WHERE key = $k", ("$k", SqliteType.Text));
                var deleteAll = Prepare(connection, "DELETE FROM prefs");
                return new Statements
                {
                    Connection = connection,
                    InMemory = inMemory,
                    Upsert = upsert, Delete = delete, DeleteAll = deleteAll,
                    UpsertKey = upsert.Parameters[0], UpsertKind = upsert.Parameters[1], UpsertInt = upsert.Parameters[2],
                    UpsertReal = upsert.Parameters[3], UpsertText = upsert.Parameters[4], DeleteKey = delete.Parameters[0],
                };
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        /// <summary>Reads only: the file's integrity, and a prefs table (if there is one) of our shape.</summary>
        static void Check(SqliteConnection connection)
        {
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new InvalidDataException($"integrity check says {verdict}");
            }
            using var exists = connection.CreateCommand();
            exists.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            if (exists.ExecuteScalar() == null) return;
            // Preparing checks the statements against the table without running them.
            Prepare(connection, "SELECT key, kind, int_value, real_value, text_value FROM prefs").Dispose();
            Prepare(connection, SqlitePreferenceStore.Upsert,
                ("$k", SqliteType.Text), ("$kind", SqliteType.Integer), ("$i", SqliteType.Integer), ("$r", SqliteType.Real), ("$t", SqliteType.Text)).Dispose();
        }

        static SqliteCommand Prepare(SqliteConnection connection, string sql, params (string Name, SqliteType Type)[] parameters)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, type) in parameters) command.Parameters.Add(name, type);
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
            Upsert.Dispose(); Delete.Dispose(); DeleteAll.Dispose();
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
