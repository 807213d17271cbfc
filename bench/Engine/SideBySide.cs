using System.Diagnostics;

namespace Konvoi.Bench.Engine;

/// <summary>
/// Times a measured batch and its baseline batch in alternating rounds, in one process, so that
/// warm-up, frequency changes and noise hit both alike. Reports medians per operation.
/// </summary>
internal static class SideBySide
{
    public readonly record struct Result(double MeasuredNanoseconds, double BaselineNanoseconds)
    {
        public double Ratio => MeasuredNanoseconds / BaselineNanoseconds;
    }

    /// <param name="measured">Runs one batch of the measured work.</param>
    /// <param name="baseline">Runs one batch of the baseline work.</param>
    /// <param name="operationsPerBatch">What one batch counts as, to report time per operation.</param>
    public static Result Run(Action measured, Action baseline, int operationsPerBatch, int warmupRounds, int rounds)
    {
        for (int i = 0; i < warmupRounds; i++)
        {
            measured();
            baseline();
        }
        var measuredTimes = new double[rounds];
        var baselineTimes = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            // Alternate which goes first so neither always runs on a cache the other warmed.
            if (i % 2 == 0)
            {
                measuredTimes[i] = Time(measured);
                baselineTimes[i] = Time(baseline);
            }
            else
            {
                baselineTimes[i] = Time(baseline);
                measuredTimes[i] = Time(measured);
            }
        }
        return new Result(Median(measuredTimes) / operationsPerBatch, Median(baselineTimes) / operationsPerBatch);
    }

    static double Time(Action batch)
    {
        long start = Stopwatch.GetTimestamp();
        batch();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static int Verdict(TextWriter output, string what, double ratio, double target)
    {
        bool met = ratio <= target;
        output.WriteLine($"{what}: ratio {ratio:0.00}x (target at most {target:0.0}x) {(met ? "MET" : "MISSED")}");
        return met ? 0 : 1;
    }

    /// <summary>Reads "--name value" from the arguments, or the default.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
    }

    public static string? TextOption(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
