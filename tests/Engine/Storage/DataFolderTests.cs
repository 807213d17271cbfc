/*
 * Checks how the data folder is chosen from environment variables and then prepared on disk.
 * Resolve takes a lookup function, so the tests feed it a dictionary and leave the process
 * environment alone. TryPrepare is tested against real folders below a temporary root.
 */
using Konvoi.Engine.Storage;

namespace Konvoi.Tests.Engine.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// A name that was not given yields null, like an unset variable, while an empty value stays an
    /// empty string.
    /// </summary>
    static Func<string, string?> Environment(params (string Name, string Value)[] variables)
    {
        var map = variables.ToDictionary(v => v.Name, v => v.Value);
        return name => map.GetValueOrDefault(name);
    }

    [Theory]
    [InlineData("/data/konvoi-test", "/xdg", "/home/budi", "/data/konvoi-test")]
    [InlineData("", "/xdg", "/home/budi", "/xdg/konvoi")]
    [InlineData("", "relative/xdg", "/home/budi", "/home/budi/.local/share/konvoi")]
    [InlineData("", "", "/home/budi", "/home/budi/.local/share/konvoi")]
    [InlineData("  ", "", "/home/budi", "/home/budi/.local/share/konvoi")]
    public void The_override_wins_then_the_xdg_folder_then_the_home_folder(string overrideDir, string xdg, string home, string expected)
    {
        // A blank override, even one of two spaces, counts as unset. A relative XDG_DATA_HOME is
        // passed over, so "relative/xdg" falls through to .local/share/konvoi under the home
        // folder.
        var env = Environment((DataFolder.OverrideVariable, overrideDir), ("XDG_DATA_HOME", xdg), ("HOME", home));
        Assert.Equal(expected, DataFolder.Resolve(env));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        string resolved = DataFolder.Resolve(Environment((DataFolder.OverrideVariable, "run/data")));
        Assert.True(Path.IsPathRooted(resolved));
        Assert.EndsWith(Path.Combine("run", "data"), resolved);
    }

    [Fact]
    public void The_override_variable_is_named_for_the_game()
    {
        // Pins the literal name, since the other tests go through the constant and would still
        // pass after a rename.
        Assert.Equal("KONVOI_DATA_DIR", DataFolder.OverrideVariable);
    }
}

public sealed class DataFolderPrepareTests
{
    [Fact]
    public void A_usable_folder_is_made_and_an_unusable_one_is_refused_with_its_reason()
    {
        string root = Directory.CreateTempSubdirectory("konvoi-data-").FullName;
        try
        {
            // Two missing levels, so the parent has to be made as well.
            string fresh = Path.Combine(root, "a", "b");
            Assert.True(DataFolder.TryPrepare(fresh, out string? none));
            Assert.Null(none);
            Assert.True(Directory.Exists(fresh));
            // Whatever is done to test the folder must leave nothing behind in it.
            Assert.Empty(Directory.GetFileSystemEntries(fresh));

            string file = Path.Combine(root, "file");
            File.WriteAllText(file, "in the way");
            Assert.False(DataFolder.TryPrepare(file, out string? problem));
            Assert.False(string.IsNullOrEmpty(problem));
            // On Linux the kernel runs /proc and refuses new folders there, even to root; other
            // systems skip this check.
            if (Directory.Exists("/proc")) Assert.False(DataFolder.TryPrepare("/proc/konvoi", out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
