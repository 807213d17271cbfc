/*
 * Checks that the command line help names every option found in the README ahead of its benchmarks
 * entry, apart from those listed in OtherPrograms. It works one way only: an option that the help
 * has and the README lacks does not fail.
 */
using System.Text.RegularExpressions;
using Konvoi.DevTools;

namespace Konvoi.Tests.DevTools;

public class CommandLineHelpTests
{
    [Fact]
    public void Help_names_every_option_the_README_documents()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The benchmarks, the room server, the directory, the backend and dotnet itself are other programs with their own options.
        int bench = readme.IndexOf("- Benchmarks:", StringComparison.Ordinal);
        // IndexOf gives -1 when the heading is absent, and then the whole README is searched.
        if (bench > 0) readme = readme[..bench];
        // The lookbehind refuses a match that follows a letter, digit, underscore or hyphen, so
        // "--b" inside "a--b" is not taken for an option.
        var documented = Regex.Matches(readme, @"(?<![\w-])--[a-z][a-z-]*").Select(m => m.Value).Where(o => !OtherPrograms.Contains(o)).Distinct().ToList();
        Assert.NotEmpty(documented);
        string help = CommandLineHelp.Text;
        Assert.All(documented, option => Assert.Contains(option, help));
    }

    /// <summary>
    /// An option of another program that the README mentions before the benchmarks must be listed
    /// here, or the test expects it in this program's help.
    /// </summary>
    static readonly string[] OtherPrograms = ["--project", "--port", "--address", "--max-clients", "--threads", "--filter", "--logger", "--urls", "--data", "--files", "--postgres", "--title",
        "--secret-file", "--redis", "--silo-port", "--gateway-port", "--cluster", "--server-id", "--public-host"];

    static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; Parent is
        // null above the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Konvoi.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above the test binaries");
    }
}
