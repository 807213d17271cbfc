using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using SQLitePCL;

namespace Konvoi.Bench.Engine;

/// <summary>
/// Durable preference writes through <see cref="SqlitePreferenceStore"/> against the same upserts
/// made straight on the SQLite C API (one prepared statement, bind, step, reset), on the same table
/// with the same journal and sync settings, so both pay one durable commit per write. Reads (the
/// truck reads keys every physics step) against a plain dictionary lookup of the same keys.
/// </summary>
public sealed class PrefsBenchmark : IBenchmark
{
    public string Name => "prefs";
    public string Description => "preference store writes vs raw SQLite upserts, same journal/sync (target <= 1.5x); reads vs a dictionary lookup (target <= 2x)";

    const string Schema = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                          "int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID";
    const string Upsert = "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES(?1, ?2, ?3, ?4, ?5) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                          "real_value = excluded.real_value, text_value = excluded.text_value";

    public int Run(TextWriter output, string[] args)
    {
        int writesPerBatch = SideBySide.IntOption(args, "--writes", 200);
        int rounds = SideBySide.IntOption(args, "--rounds", 9);
        // --folder puts the files on another disk: the durable commit is most of each write.
        string root = SideBySide.TextOption(args, "--folder") ?? Path.GetTempPath();
        string folder = Path.Combine(root, $"konvoi-prefs-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        // The keys a settings screen or the unlock seeding rewrites over and over.
        string[] keys = Enumerable.Range(0, 64).Select(i => $"Car{i}").ToArray();

        try
        {
            using var store = new SqlitePreferenceStore(Path.Combine(folder, "store.db"));
            if (!store.IsPersistent)
            {
                output.WriteLine("the store fell back to memory; no durable writes to measure");
                return 1;
            }
            using var baseline = new RawUpserts(Path.Combine(folder, "raw.db"));
            int next = 0;

            void StoreBatch()
            {
                for (int i = 0; i < writesPerBatch; i++, next++) store.SetInt(keys[next & 63], next);
            }

            void RawBatch()
            {
                for (int i = 0; i < writesPerBatch; i++, next++) baseline.SetInt(keys[next & 63], next);
            }

            var result = SideBySide.Run(StoreBatch, RawBatch, writesPerBatch, warmupRounds: 2, rounds);

            if (store.GetInt(keys[(next - 1) & 63]) == 0 && next > 64)
            {
                output.WriteLine("the store did not keep its writes");
                return 1;
            }
            var reads = MeasureReads(store, keys, SideBySide.IntOption(args, "--reads", 100_000), rounds);

            output.WriteLine($"{writesPerBatch} writes a batch, {rounds} rounds (median), journal {SqlitePreferenceStore.JournalMode}, " +
                             $"synchronous {SqlitePreferenceStore.Synchronous}, files in {folder}");
            output.WriteLine($"  SqlitePreferenceStore {1e9 / result.MeasuredNanoseconds,8:0} writes/s  ({result.MeasuredNanoseconds / 1000:0.0} us a write)");
            output.WriteLine($"  raw SQLite upsert     {1e9 / result.BaselineNanoseconds,8:0} writes/s  ({result.BaselineNanoseconds / 1000:0.0} us a write)");
            output.WriteLine($"  store reads           {reads.MeasuredNanoseconds,8:0.0} ns a read");
            output.WriteLine($"  dictionary lookups    {reads.BaselineNanoseconds,8:0.0} ns a lookup");
            int writes = SideBySide.Verdict(output, "prefs writes", result.Ratio, 1.5);
            int read = SideBySide.Verdict(output, "prefs reads", reads.Ratio, 2.0);
            return writes != 0 ? writes : read;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { Log.Warning($"benchmark files left in {folder}: {e.Message}"); }
        }
    }

    /// <summary>Int and float reads of the stored keys through the store, against a dictionary holding the same values.</summary>
    static SideBySide.Result MeasureReads(SqlitePreferenceStore store, string[] keys, int readsPerBatch, int rounds)
    {
        for (int i = 0; i < keys.Length; i++) store.SetFloat($"Camber{i}", i * 0.5f);
        string[] floatKeys = Enumerable.Range(0, keys.Length).Select(i => $"Camber{i}").ToArray();
        var plain = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (string key in keys) plain[key] = store.GetInt(key);
        foreach (string key in floatKeys) plain[key] = store.GetFloat(key);
        double sink = 0;

        void StoreReads()
        {
            for (int i = 0; i < readsPerBatch; i += 2)
                sink += store.GetInt(keys[i & 63]) + store.GetFloat(floatKeys[i & 63]);
        }

        void DictionaryReads()
        {
            for (int i = 0; i < readsPerBatch; i += 2)
                sink += (plain.TryGetValue(keys[i & 63], out var a) && a is int n ? n : 0)
                        + (plain.TryGetValue(floatKeys[i & 63], out var b) && b is float f ? f : 0f);
        }

        // Enough warm-up batches that both loops run as fully optimised code, as a game's do after its first seconds.
        var result = SideBySide.Run(StoreReads, DictionaryReads, readsPerBatch, warmupRounds: 60, rounds);
        GC.KeepAlive(sink);
        return result;
    }

    /// <summary>The baseline: the store's table and upsert, written with nothing between the caller and SQLite.</summary>
    sealed class RawUpserts : IDisposable
    {
        readonly sqlite3 db;
        readonly sqlite3_stmt upsert;

        public RawUpserts(string path)
        {
            Batteries_V2.Init();
            Check(raw.sqlite3_open(path, out db));
            Check(raw.sqlite3_exec(db, $"PRAGMA journal_mode = {SqlitePreferenceStore.JournalMode}"));
            Check(raw.sqlite3_exec(db, $"PRAGMA synchronous = {SqlitePreferenceStore.Synchronous}"));
            Check(raw.sqlite3_exec(db, Schema));
            Check(raw.sqlite3_prepare_v2(db, Upsert, out upsert));
        }

        public void SetInt(string key, int value)
        {
            raw.sqlite3_bind_text(upsert, 1, key);
            raw.sqlite3_bind_int(upsert, 2, 1);
            raw.sqlite3_bind_int64(upsert, 3, value);
            raw.sqlite3_bind_null(upsert, 4);
            raw.sqlite3_bind_null(upsert, 5);
            int rc = raw.sqlite3_step(upsert);
            raw.sqlite3_reset(upsert);
            if (rc != raw.SQLITE_DONE) throw new InvalidOperationException($"raw upsert failed: {raw.sqlite3_errmsg(db).utf8_to_string()}");
        }

        void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) throw new InvalidOperationException($"sqlite error {rc}: {raw.sqlite3_errmsg(db).utf8_to_string()}");
        }

        public void Dispose()
        {
            upsert.Dispose();
            db.Dispose();
        }
    }
}
