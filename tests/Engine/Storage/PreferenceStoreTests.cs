/*
 * Checks the contract shared by the SQLite and memory preference stores, then what only the SQLite
 * one promises: durable writes, recovery from a bad file and harmless use after Dispose. Shared
 * tests run once per kind through Open and Close. The others work on prefs.db in a temporary
 * folder owned by the test instance, and open a second store on the same path to see what really
 * reached the disk.
 */
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Konvoi.Tests.Engine.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-prefs-").FullName;

    string StorePath => Path.Combine(folder, "prefs.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The path matters only to the SQLite kind; the memory kind starts empty and leaves no file.
    /// </summary>
    IPreferenceStore Open(string kind) => kind == "sqlite" ? new SqlitePreferenceStore(StorePath) : new MemoryPreferenceStore();

    /// <summary>
    /// Disposes only a store that is disposable. The SQLite file must be closed before the test's
    /// folder is deleted, as Windows refuses to delete an open file.
    /// </summary>
    static void Close(IPreferenceStore store) => (store as IDisposable)?.Dispose();

    [Theory]
    [InlineData("sqlite")]
    [InlineData("memory")]
    public void Values_read_back_by_type_and_absent_or_other_typed_keys_read_empty(string kind)
    {
        var store = Open(kind);
        try
        {
            store.SetInt("CarID", 10);
            store.SetFloat("farClip", 1234.5f);
            store.SetString("GameType", "Online");
            store.SetInt("Car3", 1);
            // A second write to the same key replaces the first, so 3 is read below and not 1.
            store.SetInt("Car3", 3);

            Assert.Equal(10, store.GetInt("CarID"));
            Assert.Equal(1234.5f, store.GetFloat("farClip"));
            Assert.Equal("Online", store.GetString("GameType"));
            Assert.Equal(3, store.GetInt("Car3"));

            // Absent keys read 0, 0.0 and empty; a key of another type reads the same as absent.
            Assert.Equal(0, store.GetInt("Car10"));
            Assert.Equal(0f, store.GetFloat("mainVolume"));
            Assert.Equal(string.Empty, store.GetString("Setir"));
            // Values are not converted between types: farClip holds the float 1234.5, yet reads as
            // integer 0 and not 1234.
            Assert.Equal(0, store.GetInt("farClip"));
            Assert.Equal(0f, store.GetFloat("CarID"));
            Assert.Equal(string.Empty, store.GetString("CarID"));
            Assert.Equal(0, store.GetInt("GameType"));

            // Writing another type replaces the value and its type.
            store.SetString("CarID", "x");
            // The integer 10 is gone once the key holds a string, so a key has one type at a time.
            Assert.Equal(0, store.GetInt("CarID"));
            Assert.Equal("x", store.GetString("CarID"));
        }
        finally { Close(store); }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("memory")]
    public void Keys_can_be_tested_deleted_one_by_one_or_all_at_once(string kind)
    {
        var store = Open(kind);
        try
        {
            // Zero, and the empty string below, equal what an absent key reads as, so only HasKey
            // can tell a stored default from a missing key.
            store.SetInt("muted", 0);
            store.SetString("Gambar3", "/tmp/a.png");
            store.SetString("Username", string.Empty);

            Assert.True(store.HasKey("muted"));
            Assert.True(store.HasKey("Username"));
            Assert.False(store.HasKey("Qualitylevel"));

            store.DeleteKey("Gambar3");
            // Deleting a key that was never stored is allowed and leaves the others alone.
            store.DeleteKey("NeverThere");
            Assert.False(store.HasKey("Gambar3"));
            Assert.True(store.HasKey("muted"));

            store.DeleteAll();
            Assert.False(store.HasKey("muted"));
            Assert.False(store.HasKey("Username"));
        }
        finally { Close(store); }
    }

    [Fact]
    public void Every_write_is_on_disk_before_the_call_returns()
    {
        using (var store = new SqlitePreferenceStore(StorePath))
        {
            store.SetInt("Car0", 3);
            store.SetFloat("CamberFront10", -2.5f);
            store.SetString("RimsColor10", "#7C7C7C");
            store.SetInt("Doomed", 1);
            // Deletions must reach the disk as promptly as writes, so the second store may not see
            // this key.
            store.DeleteKey("Doomed");

            // A second store on the same file, opened while the first is still open, as after a crash.
            using var other = new SqlitePreferenceStore(StorePath);
            // This store shares only the file with the first one, so values found here cannot come
            // from the first store's memory.
            Assert.Equal(3, other.GetInt("Car0"));
            Assert.Equal(-2.5f, other.GetFloat("CamberFront10"));
            Assert.Equal("#7C7C7C", other.GetString("RimsColor10"));
            Assert.False(other.HasKey("Doomed"));
        }

        // Both earlier stores are closed by now, so this also shows that closing them lost
        // nothing.
        using var reopened = new SqlitePreferenceStore(StorePath);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(3, reopened.GetInt("Car0"));
        Assert.Equal(-2.5f, reopened.GetFloat("CamberFront10"));
        Assert.Equal("#7C7C7C", reopened.GetString("RimsColor10"));
        Assert.False(reopened.HasKey("Doomed"));
    }

    [Fact]
    public void A_garbage_file_is_moved_aside_with_a_logged_error_and_a_fresh_store_starts()
    {
        byte[] garbage = new byte[4096];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(StorePath, garbage);
        using var log = Log.Capture();

        using (var store = new SqlitePreferenceStore(StorePath))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("CarID"));
            store.SetInt("CarID", 4);
            Assert.Equal(4, store.GetInt("CarID"));
        }

        Assert.Contains(log.Errors, e => e.Contains("is unreadable") && e.Contains("moved to"));
        string aside = Assert.Single(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
        // The old file has to survive unchanged, so that its contents can still be examined or
        // rescued.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        using var reopened = new SqlitePreferenceStore(StorePath);
        // The replacement is itself a lasting store at the usual path: the value written after the
        // move is there on reopening.
        Assert.Equal(4, reopened.GetInt("CarID"));
    }

    [Fact]
    public void A_database_with_a_foreign_prefs_table_is_moved_aside()
    {
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A sound SQLite file whose prefs table lacks the columns the store needs. Opening it
            // succeeds, so the layout must be checked as well as the file.
            command.CommandText = "CREATE TABLE prefs(name TEXT)";
            command.ExecuteNonQuery();
        }
        using var log = Log.Capture();

        using var store = new SqlitePreferenceStore(StorePath);
        store.SetString("Username", "Budi");

        Assert.Equal("Budi", store.GetString("Username"));
        Assert.Contains(log.Errors, e => e.Contains("is unreadable"));
        Assert.Single(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_folder_in_the_way_is_moved_aside_too()
    {
        // A directory stands exactly where the database file should go. It is moved under the same
        // corrupt name pattern, which is why directories are searched below, and a real file takes
        // its place.
        Directory.CreateDirectory(StorePath);
        using var log = Log.Capture();

        using var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("FirstNotification", 3);

        Assert.True(store.IsPersistent);
        Assert.Equal(3, store.GetInt("FirstNotification"));
        Assert.Single(Directory.GetDirectories(folder, "prefs.db.corrupt-*"));
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void A_store_that_cannot_be_created_at_all_keeps_values_in_memory_for_the_run()
    {
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        using var log = Log.Capture();

        // The parent of the database path is a regular file, so neither the folder nor the
        // database can be made. Nothing can be moved aside either, and the store falls back to
        // memory.
        using var store = new SqlitePreferenceStore(Path.Combine(blocker, "prefs.db"));
        store.SetFloat("fxVolume", 0.5f);

        Assert.False(store.IsPersistent);
        // Reading the value back shows that the fallback really holds what is written and does not
        // just swallow it.
        Assert.Equal(0.5f, store.GetFloat("fxVolume"));
        Assert.Contains(log.Errors, e => e.Contains("in memory only"));
    }

    [Fact]
    public void Calls_after_dispose_do_nothing_and_never_throw()
    {
        var store = new SqlitePreferenceStore(StorePath);
        store.SetInt("CarID", 2);
        store.Dispose();

        // Dropped without an exception: a disposed store ignores writes and reads as if it were
        // empty.
        store.SetInt("CarID", 5);
        Assert.Equal(0, store.GetInt("CarID"));
        Assert.False(store.HasKey("CarID"));
        store.DeleteKey("CarID");
        store.DeleteAll();
        // Disposing a second time must be harmless too.
        store.Dispose();

        using var reopened = new SqlitePreferenceStore(StorePath);
        // Still 2, so neither the late write of 5 nor the late deletions reached the file.
        Assert.Equal(2, reopened.GetInt("CarID"));
    }
}
