using System.Diagnostics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Game.Traffic;

namespace Konvoi.Bench.Game;

/// <summary>
/// "Play" with the truck driven round the block south of the garage for a headless minute at 60
/// frames a second, with the town's traffic at its natural density around the truck, against the
/// same minute with no lane spawning, side by side in alternating rounds. Figures: the vehicles
/// alive, the ratio of frame costs, and how many times faster than real time the minute with
/// traffic runs (at least 20 wanted).
/// </summary>
public sealed class TrafficBenchmark : IBenchmark
{
    const float FrameTime = 1f / 60f;
    const float Minute = 60f;
    const float Target = 20f;

    public string Name => "traffic";
    public string Description => "a headless minute of Play with the town's traffic against the same minute without, and times faster than real time";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        var with = new List<double>();
        var without = new List<double>();
        var counts = new List<double>();
        string summary = "";
        for (int round = 0; round < rounds; round++)
        {
            bool trafficFirst = round % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                bool traffic = (k == 0) == trafficFirst;
                double seconds = Drive(traffic, out var alive);
                if (!traffic)
                {
                    without.Add(seconds);
                    continue;
                }
                with.Add(seconds);
                counts.AddRange(alive.Select(a => (double)a));
                summary = $"vehicles alive over the minute: mean {alive.Average():0.0}, least {alive.Min()}, most {alive.Max()}";
            }
        }
        double withSeconds = Median(with), withoutSeconds = Median(without);
        output.WriteLine(summary);
        output.WriteLine($"with traffic (mean {counts.Average():0.0} vehicles): {withSeconds:0.00} s for {Minute:0} s = {Minute / withSeconds:0.0}x real time");
        output.WriteLine($"baseline, no traffic:            {withoutSeconds:0.00} s for {Minute:0} s = {Minute / withoutSeconds:0.0}x real time");
        output.WriteLine($"a frame with traffic costs {withSeconds / withoutSeconds:0.00}x a frame without");
        double factor = Minute / withSeconds;
        bool met = factor >= Target;
        output.WriteLine($"traffic: {factor:0.0}x real time (target at least {Target:0}x) {(met ? "MET" : "MISSED")}");
        return met ? 0 : 1;
    }

    /// <summary>"Play" on a headless host with the route driver; its traffic spawns unless told not to. Not stepped yet.</summary>
    internal static HeadlessHost Play(bool traffic, bool cycleCameras = true)
    {
        var resources = new ResourceCatalog();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, 0);
        var host = new HeadlessHost(resources, prefs, seed: 18) { DefaultFrameTime = FrameTime };
        ContentCatalog.Register(resources);
        host.Runtime.InputBackend = new DrivingBenchmark.RouteInput(host.Runtime, cycleCameras);
        ContentScenes.Register(host.Runtime);
        host.LoadScene(PlayScene.Name);
        // Lanes spawn when they start, in the first frame: switch them off before it.
        if (!traffic) foreach (var lane in host.Runtime.FindAllOfType<TrafficPath>()) lane.reSpawn = false;
        return host;
    }

    static double Drive(bool traffic, out List<int> alive)
    {
        using var host = Play(traffic);
        host.StepSeconds(2f);
        alive = new List<int>();
        var clock = new Stopwatch();
        for (int second = 0; second < Minute; second++)
        {
            clock.Start();
            host.StepSeconds(1f);
            clock.Stop();
            alive.Add(host.Runtime.FindAllOfType<CarAIController>().Length);
        }
        return clock.Elapsed.TotalSeconds;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>
/// The physics step of "Play" with its traffic, on the real town's colliders: each fixed step's
/// physics world step (wheels, Jitter2, triggers, contacts) and the whole fixed step (every
/// FixedUpdate too) timed over a few thousand steps while the truck drives round the block, as a
/// share of the 20 ms step; the 99th percentile of the physics step must stay at most 0.1 of it.
/// The same steps without traffic run beside it as the baseline.
/// </summary>
public sealed class TrafficPhysicsBenchmark : IBenchmark
{
    const float Budget = 0.020f;
    const double Target = 0.1;

    public string Name => "traffic-physics";
    public string Description => "the physics step of Play with its traffic on the real town, 99th percentile as a share of the 20 ms step";

    public int Run(TextWriter output, string[] args)
    {
        int steps = SideBySideSteps(args);
        var (withPhysics, withWhole, vehicles) = Measure(traffic: true, steps);
        var (withoutPhysics, withoutWhole, _) = Measure(traffic: false, steps);
        output.WriteLine($"{steps} fixed steps each, {vehicles:0.0} vehicles on average with traffic");
        Report(output, "physics step, with traffic   ", withPhysics);
        Report(output, "physics step, without traffic", withoutPhysics);
        Report(output, "whole fixed step, with traffic   ", withWhole);
        Report(output, "whole fixed step, without traffic", withoutWhole);
        output.WriteLine($"traffic's physics costs {withPhysics.Average() / withoutPhysics.Average():0.00}x the town and truck alone (means)");
        double p99 = Percentile(withPhysics, 0.99) / Budget;
        bool met = p99 <= Target;
        output.WriteLine($"traffic-physics: 99th percentile {p99:0.000} of the step (target at most {Target:0.0}) {(met ? "MET" : "MISSED")}");
        return met ? 0 : 1;
    }

    static int SideBySideSteps(string[] args) => args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;

    static (List<double> Physics, List<double> Whole, double Vehicles) Measure(bool traffic, int steps)
    {
        using var host = TrafficBenchmark.Play(traffic);
        host.StepSeconds(5f);
        var world = PhysicsWorld.For(host.Runtime);
        var physics = new List<double>(steps);
        var whole = new List<double>(steps);
        double vehicles = 0;
        for (int i = 0; i < steps; i++)
        {
            // One frame of exactly one fixed step.
            long start = Stopwatch.GetTimestamp();
            host.Step(0.02f);
            whole.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            physics.Add(world.LastStepSeconds);
            if (i % 50 == 0) vehicles += host.Runtime.FindAllOfType<CarAIController>().Length;
        }
        return (physics, whole, vehicles / ((steps + 49) / 50));
    }

    static void Report(TextWriter output, string label, List<double> seconds)
    {
        double mean = seconds.Average();
        output.WriteLine($"{label}: mean {mean * 1000:0.000} ms ({mean / Budget:0.000}), median {Percentile(seconds, 0.5) * 1000:0.000} ms, " +
            $"95th {Percentile(seconds, 0.95) * 1000:0.000} ms, 99th {Percentile(seconds, 0.99) * 1000:0.000} ms ({Percentile(seconds, 0.99) / Budget:0.000} of the step)");
    }

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
