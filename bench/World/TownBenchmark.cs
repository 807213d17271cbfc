/*
 * Times each stage of loading the town over several runs and prints a table of medians. Within a
 * run the stages feed one another through captured variables: the parsed world goes into the
 * geometry, and both go into the scene build, so their order is fixed. The bare-object baseline
 * comes last because it takes its count from the town just built. Each run adds one time per stage
 * to that stage's list, and the report is made from the lists and the last run's results.
 */
using System.Diagnostics;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;

namespace Konvoi.Bench.World;

/// <summary>
/// Loading the town: parsing the committed file, merging its geometry, and making its objects and
/// static colliders, each timed on its own. Baselines, run side by side: splitting the same text into
/// words (what any reader must at least do), and making the same number of bare objects (what the
/// runtime charges for objects alone).
/// </summary>
public sealed class TownBenchmark : IBenchmark
{
    public string Name => "town";
    public string Description => "load the town: parse, geometry, objects and colliders (ms)";

    public int Run(TextWriter output, string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7;
        string text = TownScene.ReadCommittedText();

        var split = new List<double>();
        var parse = new List<double>();
        var geometry = new List<double>();
        var objects = new List<double>();
        var colliders = new List<double>();
        var bare = new List<double>();
        // Assigned inside the lambdas below, where the compiler can't see it, hence the null!
        // starts. Each run overwrites all three, and the last values feed the report after the
        // loop.
        WorldData world = null!;
        TownGeometry shapes = null!;
        TownObjects built = null!;
        for (int r = 0; r < runs; r++)
        {
            split.Add(Time(() => Words(text)));
            parse.Add(Time(() => world = WorldLoader.Parse(text, "town.world")));
            geometry.Add(Time(() => shapes = TownGeometry.Build(world)));
            using (var host = new HeadlessHost())
            {
                // Timed by hand instead of through Time, because the build reports its collider
                // share itself and that share must be split off the whole.
                Settle();
                var clock = Stopwatch.StartNew();
                host.Runtime.Scenes.Register("Town", () => built = WorldBuilder.Build(world, shapes));
                host.LoadScene("Town");
                clock.Stop();
                // A 50 ms load with 20 ms of colliders counts as 30 ms of objects.
                objects.Add(clock.Elapsed.TotalMilliseconds - built.ColliderMilliseconds);
                colliders.Add(built.ColliderMilliseconds);
            }
            using (var host = new HeadlessHost())
            {
                int count = built.ObjectCount;
                // Registered before the timing starts, so only the load that runs this callback is
                // measured.
                host.Runtime.Scenes.Register("Bare", () =>
                {
                    var root = GameObject.Create("Root");
                    for (int k = 0; k < count; k++) GameObject.Create("o", root.Transform);
                });
                bare.Add(Time(() => host.LoadScene("Bare")));
            }
        }

        int points = built.Lanes.Sum(l => l.pathPositions.Count);
        output.WriteLine($"town: {world.Tiles.Count} tiles, {built.Lanes.Count} lanes ({points} points), {built.GpsMarkers.Count} GPS markers, " +
            $"{built.Nodes.Count} graph nodes, {built.Connections.Count} links, {world.Buildings.Count} buildings, {world.Trees.Count} trees");
        output.WriteLine($"scene: {built.ObjectCount} objects, {built.BatchCount} draw batches in {shapes.Chunks.Count} chunks of {shapes.ChunkSize} m, " +
            $"{shapes.VertexCount} vertices, {shapes.TriangleCount} triangles, {built.StaticColliders.Count} colliders " +
            $"({built.StaticColliders.OfType<MeshCollider>().Count()} mesh, {built.StaticColliders.OfType<BoxCollider>().Count()} box)");
        output.WriteLine($"median of {runs} runs (first run, cold, in brackets):");
        Row(output, "split into words (baseline)", split);
        Row(output, "parse", parse);
        Row(output, "geometry", geometry);
        Row(output, "objects", objects);
        Row(output, "colliders", colliders);
        Row(output, $"{built.ObjectCount} bare objects (baseline)", bare);
        // A sum of stage medians, not the median of whole runs; the baselines stay out of it.
        double total = Median(parse) + Median(geometry) + Median(objects) + Median(colliders);
        output.WriteLine($"  {"total",-34} {total,8:F1} ms");
        output.WriteLine($"  parse / split          {Median(parse) / Median(split),6:F2}x");
        output.WriteLine($"  objects+colliders / bare objects {(Median(objects) + Median(colliders)) / Median(bare),6:F2}x");
        // No target is checked here, so the times never affect the exit status.
        return 0;
    }

    /// <summary>Each part starts with the garbage of the parts before it collected, so none pays for another.</summary>
    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects that the first could only queue for finalizing.
        GC.Collect();
    }

    static int Words(string text)
    {
        int count = 0;
        // Walks spans without making a string per word. Adjacent spaces yield empty pieces that
        // count too: "a  b" gives 3.
        foreach (var line in text.AsSpan().EnumerateLines())
            foreach (var _ in line.Split(' ')) count++;
        return count;
    }

    static double Time(Action action)
    {
        // Before the clock starts, so the collection itself is not timed.
        Settle();
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    static double Median(List<double> values)
    {
        // Drops the cold first run unless it is the only one. Seven runs leave six values, and
        // index 3 picks the upper of the middle two.
        var sorted = values.Skip(values.Count > 1 ? 1 : 0).OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    static void Row(TextWriter output, string label, List<double> values) =>
        output.WriteLine($"  {label,-34} {Median(values),8:F1} ms  ({values[0]:F1})");
}
