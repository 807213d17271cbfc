using System.Diagnostics;
using Konvoi.Bench.Engine;

namespace Konvoi.Bench.Startup;

/// <summary>
/// The game's start as a player has it: the app started as a process under a display, timed from
/// the start to the first frame on screen, to the moment everything the menu needs is made or read,
/// and to the first frame of the complete menu (built behind the start-up screen), not counting the
/// start-up screen's own eight seconds. Cold is a fresh data folder, so an empty content cache; warm
/// is a data folder a start has filled. Alternating rounds, medians. Target: warm at most 0.3x cold
/// to everything made or read.
/// Needs a display (Xvfb will do) and the app built in Release.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    const double Target = 0.3;

    public string Name => "startup";
    public string Description => "the app's start to its first frame and to the complete menu, empty content cache against a filled one";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = SideBySide.IntOption(args, "--rounds", 5);
        string app = AppPath();
        string root = Path.Combine(Path.GetTempPath(), "konvoi-startup-" + Guid.NewGuid().ToString("N"));
        string warm = Path.Combine(root, "warm");
        try
        {
            // One start to fill the warm folder (and to bring the program's files into memory).
            Start(app, warm);
            var cold = new List<(double First, double Content, double Ready)>();
            var hot = new List<(double First, double Content, double Ready)>();
            for (int round = 0; round < rounds; round++)
            {
                string fresh = Path.Combine(root, $"cold{round}");
                if (round % 2 == 0)
                {
                    cold.Add(Start(app, fresh));
                    hot.Add(Start(app, warm));
                }
                else
                {
                    hot.Add(Start(app, warm));
                    cold.Add(Start(app, fresh));
                }
            }
            double coldFirst = Median(cold.Select(c => c.First)), coldContent = Median(cold.Select(c => c.Content)), coldReady = Median(cold.Select(c => c.Ready));
            double warmFirst = Median(hot.Select(c => c.First)), warmContent = Median(hot.Select(c => c.Content)), warmReady = Median(hot.Select(c => c.Ready));
            output.WriteLine($"median of {rounds} starts each, {Environment.ProcessorCount} cores, ms from the start:");
            output.WriteLine($"  {"",-22} {"first frame",12} {"made or read",13} {"complete menu",14}");
            output.WriteLine($"  {"cold (empty cache)",-22} {coldFirst,12:F0} {coldContent,13:F0} {coldReady,14:F0}");
            output.WriteLine($"  {"warm (filled cache)",-22} {warmFirst,12:F0} {warmContent,13:F0} {warmReady,14:F0}");
            output.WriteLine($"  warm / cold: first frame {warmFirst / coldFirst:F2}x, complete menu {warmReady / coldReady:F2}x");
            return SideBySide.Verdict(output, "startup, everything the menu needs made or read, warm / cold", warmContent / coldContent, Target);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    static (double First, double Content, double Ready) Start(string app, string dataFolder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(app);
        info.ArgumentList.Add("--startup-report");
        info.Environment["KONVOI_DATA_DIR"] = dataFolder;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the app did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double first = double.NaN, content = double.NaN, ready = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("startup first-frame", StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith("startup content-ready", StringComparison.Ordinal)) content = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith("startup menu-ready", StringComparison.Ordinal)) ready = clock.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || double.IsNaN(first) || double.IsNaN(content) || double.IsNaN(ready))
            throw new InvalidOperationException($"the app's start-up report failed (exit {process.ExitCode}); is there a display?");
        return (first, content, ready);
    }

    /// <summary>The app as built in Release beside this benchmark's sources.</summary>
    static string AppPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Konvoi.slnx"))) continue;
            string app = Path.Combine(dir.FullName, "app", "bin", "Release", "net10.0", "Konvoi.dll");
            return File.Exists(app) ? app : throw new InvalidOperationException($"build the app first: dotnet build app -c Release ({app} is missing)");
        }
        throw new InvalidOperationException("the repository was not found above the benchmark");
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
