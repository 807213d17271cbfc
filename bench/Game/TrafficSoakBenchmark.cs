using System.Diagnostics;
using Konvoi.Content;
using Konvoi.DevTools;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Hosting;

namespace Konvoi.Bench.Game;

/// <summary>
/// Ten headless minutes of the town's traffic around a player touring the streets (the test suite
/// runs two): vehicles alive over time, vehicles inside buildings, under the road or inside one
/// another, and the run's speed against the same minutes with no traffic. Passes when nothing was
/// found and the traffic neither built up nor died out.
/// </summary>
public sealed class TrafficSoakBenchmark : IBenchmark
{
    public string Name => "traffic-soak";
    public string Description => "ten headless minutes of town traffic: vehicles alive over time, no vehicle in a building, under the road or in another";

    public int Run(TextWriter output, string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 600;
        var (report, withSeconds) = Soak(seconds, traffic: true);
        var (_, withoutSeconds) = Soak(seconds, traffic: false);
        output.WriteLine(report);
        foreach (var fault in report.Faults.Take(20)) output.WriteLine("  " + fault);
        var settled = report.Means(60, from: 60);
        double level = settled.DefaultIfEmpty().Average();
        bool steady = settled.Count > 0 && settled.All(m => m >= level * 0.5 && m <= level * 1.6) && report.Alive.Skip(60).DefaultIfEmpty().Min() >= 3;
        output.WriteLine($"after the first minute: {level:0.0} vehicles on average, minute means {string.Join(", ", settled.Select(m => m.ToString("0.0")))} ({(steady ? "steady" : "NOT steady")})");
        double factor = seconds / withSeconds;
        output.WriteLine($"with traffic {withSeconds:0.0} s = {factor:0.0}x real time; without {withoutSeconds:0.0} s; frame cost ratio {withSeconds / withoutSeconds:0.00}x");
        bool met = report.Faults.Count == 0 && steady;
        output.WriteLine($"traffic-soak: {report.Faults.Count} faults, {(steady ? "steady" : "not steady")} {(met ? "MET" : "MISSED")}");
        return met ? 0 : 1;
    }

    static (TrafficSoak.Report Report, double Seconds) Soak(int seconds, bool traffic)
    {
        var catalog = new ResourceCatalog();
        using var host = new HeadlessHost(catalog, seed: 18) { DefaultFrameTime = 1f / 30f };
        ContentCatalog.Register(catalog);
        TrafficSoak.Register(host.Runtime, traffic: traffic);
        host.LoadScene(TrafficSoak.Scene);
        host.Step();
        var clock = Stopwatch.StartNew();
        var report = TrafficSoak.Run(host, seconds);
        return (report, clock.Elapsed.TotalSeconds);
    }
}
