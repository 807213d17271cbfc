/*
 * Exercises the identifier that marks one installation: made once, kept in a file in the data
 * folder, and shared by later runs and by games that start at the same moment. xUnit builds a new
 * instance of the class for each test, so every test works in its own temporary folder, which
 * Dispose deletes. The tests reach the identifier either through a runtime whose GameOptions name
 * that folder or directly with ReadOrCreate.
 */
using Konvoi.Engine.Hosting;
using Konvoi.Platform;
using Konvoi.Platform.Backend;

namespace Konvoi.Tests.Platform.Backend;

public sealed class InstallationIdTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-id-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string FilePath => Path.Combine(folder, InstallationId.FileName);

    [Fact]
    public void TheIdentifierIsMadeOnceAndKeptInTheDataFolderAcrossRuns()
    {
        string first;
        using (var run = new HeadlessHost())
        {
            // The options carry the folder to InstallationId.For. The second host below shares
            // nothing else with this one, so an equal identifier there must have come from the
            // file.
            run.Runtime.Services.Set(new GameOptions(folder, true));
            first = InstallationId.For(run.Runtime);
            Assert.Matches("^[0-9A-F]{32}$", first);
            Assert.Equal(first, InstallationId.For(run.Runtime));
        }
        Assert.Equal(first, File.ReadAllText(FilePath));
        using var again = new HeadlessHost();
        again.Runtime.Services.Set(new GameOptions(folder, true));
        Assert.Equal(first, InstallationId.For(again.Runtime));
    }

    [Fact]
    public void GamesStartingTogetherAgreeOnOneIdentifier()
    {
        var ids = new string[8];
        Parallel.For(0, ids.Length, i => ids[i] = InstallationId.ReadOrCreate(folder));
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], File.ReadAllText(FilePath));
        // The exact listing also shows that the race leaves no temporary file beside the
        // identifier.
        Assert.Equal([InstallationId.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AnIdentifierFromAnOlderFileIsKeptAndAnUnusableOneIsMovedAsideAndReplaced()
    {
        // An existing identifier need not be 32 hex digits. Only its line end is dropped, so
        // "my-old-id\n" reads as "my-old-id".
        File.WriteAllText(FilePath, "my-old-id\n");
        Assert.Equal("my-old-id", InstallationId.ReadOrCreate(folder));

        File.WriteAllText(FilePath, "\0\0\0");
        string made = InstallationId.ReadOrCreate(folder);
        Assert.Matches("^[0-9A-F]{32}$", made);
        Assert.Equal("\0\0\0", File.ReadAllText(FilePath + ".damaged"));
        Assert.Equal(made, InstallationId.ReadOrCreate(folder));
    }

    [Fact]
    public void AGameWithoutADataFolderHasOneForItsRunOnly()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Equal(InstallationId.For(a.Runtime), InstallationId.For(a.Runtime));
        Assert.NotEqual(InstallationId.For(a.Runtime), InstallationId.For(b.Runtime));
    }
}
