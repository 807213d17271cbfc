/*
 * Puts the SQLite preference store through awkward values and broken surroundings: unusual floats,
 * an older table layout, damaged or empty files and unusable folders. The tests prepare a file at
 * StorePath, open a store on it and check the values, the files left in the folder and the
 * captured log. A damaged file has to be moved aside intact, an empty one is used as it is, and an
 * unusable folder leaves the store working in memory.
 */
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Konvoi.Tests.Engine.Storage;

public sealed class PreferenceStoreFaultTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-prefs-").FullName;

    string StorePath => Path.Combine(folder, "prefs.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Floats travel as their bit patterns because ordinary comparison hides what is tested: -0
    /// equals 0, and the payload of a not-a-number would go unnoticed.
    /// </summary>
    public static TheoryData<string, int> Floats => new()
    {
        { "sqlite", BitConverter.SingleToInt32Bits(float.NaN) },
        { "sqlite", unchecked((int)0x7FC0_1234) }, // a not-a-number with a payload
        { "sqlite", BitConverter.SingleToInt32Bits(-0f) },
        { "sqlite", BitConverter.SingleToInt32Bits(float.NegativeInfinity) },
        { "sqlite", BitConverter.SingleToInt32Bits(float.Epsilon) },
        { "sqlite", BitConverter.SingleToInt32Bits(0.1f) },
        { "memory", BitConverter.SingleToInt32Bits(float.NaN) },
        { "memory", BitConverter.SingleToInt32Bits(-0f) },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Every_float_reads_back_bit_for_bit_and_survives_a_restart(string kind, int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        using var log = Log.Capture();
        IPreferenceStore store = kind == "sqlite" ? new SqlitePreferenceStore(StorePath) : new MemoryPreferenceStore();
        store.SetFloat("mainVolume", value);
        // SQLite cannot hold a not-a-number as a REAL value, so passing these rows takes more than
        // a plain real column.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("mainVolume")));
        Assert.Empty(log.Errors);
        // Only the SQLite store has a file to come back from; the memory cases end here.
        if (store is not SqlitePreferenceStore sqlite) return;
        sqlite.Dispose();
        using var reopened = new SqlitePreferenceStore(StorePath);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("mainVolume")));
    }

    [Fact]
    public void Floats_written_by_an_older_store_in_the_real_column_still_read()
    {
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // In these rows kind 2 marks a float held in real_value and kind 1 an integer held in
            // int_value. The store must accept this layout as its own and not move the file aside.
            command.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID;" +
                                  "INSERT INTO prefs VALUES('CamberFront3', 2, NULL, -2.5, NULL), ('CarID', 1, 4, NULL, NULL)";
            command.ExecuteNonQuery();
        }
        using var store = new SqlitePreferenceStore(StorePath);
        Assert.Equal(-2.5f, store.GetFloat("CamberFront3"));
        Assert.Equal(4, store.GetInt("CarID"));
    }

    [Fact]
    public void A_damaged_database_is_moved_aside_exactly_as_it_was_found()
    {
        // A store copied from elsewhere, in the rollback journal mode: opening it in WAL mode rewrites its header.
        using (var store = new SqlitePreferenceStore(StorePath))
            for (int i = 0; i < 400; i++) store.SetString($"Gambar{i}", new string('x', 200));
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Leaving WAL mode also folds the log back into the main file, so the bytes read below
            // are the whole database.
            command.CommandText = "PRAGMA journal_mode = DELETE";
            command.ExecuteNonQuery();
        }
        // Scribble over a page past the header: still a database by its header, but not a sound one.
        byte[] bytes = File.ReadAllBytes(StorePath);
        // Makes sure the second page exists in full. The 400 values of 200 characters come to at
        // least 80,000 bytes, well past three pages of 4096.
        Assert.True(bytes.Length > 3 * 4096);
        // Overwrites bytes 4104 to 8191, leaving the first page and the first eight bytes of the
        // second as they were.
        for (int i = 4096 + 8; i < 2 * 4096; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(StorePath, bytes);
        using var log = Log.Capture();

        using (var store = new SqlitePreferenceStore(StorePath))
        {
            Assert.True(store.IsPersistent);
            // Gambar1 was in the damaged file, so its absence shows that a fresh store was
            // started.
            Assert.False(store.HasKey("Gambar1"));
        }

        // Files ending in -wal and -shm are SQLite's companions and may stand beside the moved
        // database, so they are left out of the count.
        string aside = Assert.Single(Directory.GetFiles(folder, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // Equality byte for byte means that finding the damage must not write to the file, not
        // even the header change that WAL mode brings.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains("is unreadable") && e.Contains("moved to"));
    }

    [Fact]
    public void A_zero_byte_file_is_logged_as_empty_and_becomes_the_fresh_store()
    {
        // SQLite takes a zero-byte file for a new, empty database, so opening it raises no error.
        // The store has to notice the case itself, warn, and go on with the same file.
        File.WriteAllBytes(StorePath, []);
        using var log = Log.Capture();
        using (var store = new SqlitePreferenceStore(StorePath))
        {
            store.SetInt("CarID", 2);
            Assert.True(store.IsPersistent);
        }
        Assert.Contains(log.Warnings, w => w.Contains("empty file (zero bytes)"));
        Assert.DoesNotContain(log.Messages, m => m.Contains("moved"));
        Assert.Empty(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
        using var reopened = new SqlitePreferenceStore(StorePath);
        Assert.Equal(2, reopened.GetInt("CarID"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("proc")]
    public void A_folder_that_cannot_be_used_says_so_in_one_line_and_keeps_preferences_in_memory(string kind)
    {
        string dataFolder = kind == "file" ? Path.Combine(folder, "a-file") : "/proc/konvoi-cannot-be-here";
        if (kind == "file") File.WriteAllText(dataFolder, "in the way");
        // Without /proc there is no such folder to refuse, so the case ends without checking
        // anything.
        if (kind == "proc" && !Directory.Exists("/proc")) return;
        using var log = Log.Capture();

        using var store = new SqlitePreferenceStore(Path.Combine(dataFolder, "prefs.db"));
        store.SetFloat("fxVolume", 0.5f);

        Assert.False(store.IsPersistent);
        Assert.Equal(0.5f, store.GetFloat("fxVolume"));
        // Looks at the captured lines of every level, so neither the failed opening nor the later
        // write may add a second message.
        var line = Assert.Single(log.Lines);
        Assert.Contains(dataFolder, line.Message);
        Assert.Contains("in memory only", line.Message);
        // Nothing was there to set aside, so the message must not speak of a move.
        Assert.DoesNotContain("moved", line.Message);
    }
}
