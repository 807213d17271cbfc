using System.Diagnostics;
using Konvoi.Bench.Engine;
using Konvoi.Content;
using Konvoi.DevTools;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Game;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Bench.Game;

/// <summary>
/// The Drive click as a player has it, in a window: from the menu, the loader opens "Play" in the
/// background, and the clock runs until the first driving frame has been drawn (the town's file and
/// meshes, its objects, the screens, the scene's activation with the colliders attached beside the
/// meshes' uploads and the truck made, the first frame with the scene's Starts), timed frame by frame
/// and put into stages. Baseline, side
/// by side in alternating rounds: the bare work of the same stages called directly (parse the file,
/// build the meshes, make the objects, attach the colliders, build the truck). Target: at most 1.3x.
/// Then a drive round the block: no frame after the first driving one may take more than 3x the
/// median frame. Needs a display (Xvfb will do).
/// </summary>
public sealed class PlayLoadBenchmark : IBenchmark
{
    const double Target = 1.3, SpikeLimit = 3.0;

    public string Name => "play-load";
    public string Description => "the Drive click to the first driving frame, stage by stage, against the bare work of the same stages";

    static readonly string[] StageNames = ["town file", "town objects and meshes", "screens, activation, colliders", "first driving frame"];

    public int Run(TextWriter output, string[] args)
    {
        int rounds = SideBySide.IntOption(args, "--rounds", 5);
        int driveFrames = SideBySide.IntOption(args, "--drive-frames", 300);
        var resources = new ResourceCatalog();
        ContentCatalog.RegisterGenerated(resources);
        resources.Prepare(GeneratedContent.Paths()).Task.GetAwaiter().GetResult();
        var prefs = new MemoryPreferenceStore();
        using var host = new WindowHost(new WindowHostOptions { Title = "Konvoi play-load benchmark", Resizable = false, Resources = resources, Prefs = prefs });
        ContentCatalog.RegisterRest(resources);
        ContentScenes.Register(host.Runtime);

        var ours = new List<double[]>();
        var bare = new List<double[]>();
        var spikes = new List<Spike>();
        var loadFrames = new List<double>();
        // A first round of each for the JIT and the driver, not counted.
        Ours(host, prefs, 0, out _, out _);
        Bare(resources);
        for (int round = 0; round < rounds; round++)
        {
            bool oursFirst = round % 2 == 0;
            if (!oursFirst) bare.Add(Bare(resources));
            ours.Add(Ours(host, prefs, driveFrames, out var spike, out int frameCount));
            spikes.Add(spike);
            loadFrames.Add(frameCount);
            if (oursFirst) bare.Add(Bare(resources));
        }

        output.WriteLine($"median of {rounds} rounds, ms:");
        output.WriteLine("  the Drive click, in frames:");
        for (int k = 0; k < StageNames.Length; k++) output.WriteLine($"    {StageNames[k],-30} {Median(ours.Select(o => o[k])),8:F1}");
        double oursTotal = Median(ours.Select(o => o.Sum()));
        output.WriteLine($"    {"total",-30} {oursTotal,8:F1}  (in {Median(loadFrames):F0} frames)");
        output.WriteLine($"    the last round's first driving frame, drawing: {string.Join(", ", firstFrame.Select(p => $"{p.Pass} {p.Milliseconds:F1}"))}");
        string[] bareNames = ["parse the town", "build its meshes", "make its objects", "attach its colliders", "build the truck"];
        output.WriteLine("  the same stages called directly (baseline):");
        for (int k = 0; k < bareNames.Length; k++) output.WriteLine($"    {bareNames[k],-30} {Median(bare.Select(b => b[k])),8:F1}");
        double bareTotal = Median(bare.Select(b => b.Sum()));
        output.WriteLine($"    {"total",-30} {bareTotal,8:F1}");
        int status = SideBySide.Verdict(output, "play-load, Drive click to first driving frame / bare stages", oursTotal / bareTotal, Target);

        var worst = spikes.OrderByDescending(s => s.Worst / s.Median).First();
        double ratio = worst.Worst / worst.Median;
        output.WriteLine($"driving after the load, {driveFrames} frames a round: median frame {Median(spikes.Select(s => s.Median)):F1} ms; " +
            $"worst frame of any round {worst.Worst:F1} ms ({ratio:F2}x its round's median, frame {worst.At} after the first: " +
            $"{worst.Steps} physics steps, {worst.GcPause:F1} ms collecting garbage, {worst.AllocatedKb:F0} KB allocated)");
        output.WriteLine($"  allocated on the game's thread per frame, median: {string.Join(", ", spikes.Select(s => s.MedianAllocatedKb.ToString("F0")))} KB; " +
            $"collections a round: {string.Join(", ", spikes.Select(s => s.Collections))}");
        output.WriteLine($"  worst frame of each round, as a multiple of its median: {string.Join(", ", spikes.Select(s => (s.Worst / s.Median).ToString("F2")))}");
        bool smooth = ratio <= SpikeLimit;
        output.WriteLine($"play-load, worst frame after the first driving frame: {ratio:F2}x the median (target at most {SpikeLimit:0}x) {(smooth ? "MET" : "MISSED")}");
        return status | (smooth ? 0 : 1);
    }

    /// <summary>A drive's median and worst frame, and what the worst one did: fixed steps run, time the collector paused it, bytes allocated.</summary>
    readonly record struct Spike(double Median, double Worst, int At, int Steps, double GcPause, double AllocatedKb, double MedianAllocatedKb, int Collections);

    static List<(string Pass, double Milliseconds)> firstFrame = [];

    /// <summary>The menu, the Drive click, frames until the first driving frame is drawn; then a drive.</summary>
    static double[] Ours(WindowHost host, MemoryPreferenceStore prefs, int driveFrames, out Spike spike, out int loadFrames)
    {
        var runtime = host.Runtime;
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, 0);
        runtime.InputBackend = new Idle();
        runtime.Scenes.LoadNow(MenuScene.Name);
        for (int i = 0; i < 5; i++) host.StepFrame();
        TownScene.Forget();
        Settle();

        var stages = new double[StageNames.Length];
        var clock = Stopwatch.StartNew();
        SceneLoading.LoadScene(PlayScene.Name);
        var loader = SceneLoaderManager.Instance ?? throw new InvalidOperationException("the menu has no scene loader");
        double last = 0;
        loadFrames = 1;
        var frameTimes = new List<double>();
        var reached = new List<float>();
        while (runtime.Scenes.ActiveSceneName != PlayScene.Name)
        {
            host.StepFrame();
            double now = clock.Elapsed.TotalMilliseconds;
            frameTimes.Add(now - last);
            // The loader reads the load's progress during a frame, so what it holds now is where the frame before ended.
            if (frameTimes.Count > 1) reached.Add(loader.m_ActualLoadPercentage / 100f / 0.9f);
            last = now;
            loadFrames++;
            if (now > 120_000) throw new InvalidOperationException("Play did not load");
        }
        // Each frame goes to the stage it ended in (the scene's own shares: 8.5 % the town file, up to 85 % the town);
        // the one that activated the scene also finished the town and made the screens.
        for (int k = 0; k < frameTimes.Count; k++)
            stages[k == frameTimes.Count - 1 ? 2 : reached[k] <= 0.086f ? 0 : 1] += frameTimes[k];
        // The first driving frame's passes timed apart: the waits for the GL are ones the frame has anyway before it is shown.
        host.Renderer.ProfilePasses = true;
        host.StepFrame();
        stages[3] = clock.Elapsed.TotalMilliseconds - last;
        host.Renderer.ProfilePasses = false;
        firstFrame = host.Renderer.PassMilliseconds.ToList();

        var driver = new Driver(runtime);
        runtime.InputBackend = driver;
        var frames = new double[driveFrames];
        var steps = new int[driveFrames];
        var pauses = new double[driveFrames];
        var allocated = new double[driveFrames];
        var clockOf = runtime.Clock;
        int collectionsBefore = GC.CollectionCount(0);
        for (int i = 0; i < driveFrames; i++)
        {
            double fixedBefore = clockOf.FixedTime;
            var pauseBefore = GC.GetTotalPauseDuration();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.StepFrame();
            frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated[i] = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / 1024.0;
            steps[i] = (int)Math.Round((clockOf.FixedTime - fixedBefore) / clockOf.FixedDeltaTime);
            pauses[i] = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        }
        if (driveFrames > 0)
        {
            int at = Array.IndexOf(frames, frames.Max());
            spike = new Spike(Median(frames), frames[at], at + 1, steps[at], pauses[at], allocated[at], Median(allocated), GC.CollectionCount(0) - collectionsBefore);
        }
        else spike = new Spike(1, 1, 0, 0, 0, 0, 0, 0);
        return stages;
    }

    /// <summary>The same work called directly on a headless runtime: parse, meshes, objects, colliders, truck.</summary>
    static double[] Bare(ResourceCatalog resources)
    {
        TownScene.Forget();
        string text = TownScene.ReadCommittedText();
        Settle();
        var times = new double[5];
        var clock = Stopwatch.StartNew();
        var world = WorldLoader.Parse(text, "town.world");
        times[0] = Lap(clock);
        var shapes = TownGeometry.Build(world);
        times[1] = Lap(clock);
        using var host = new HeadlessHost(resources);
        // Made straight into the running scene, each object live at once, so the attach below is the colliders' own.
        clock.Restart();
        var town = WorldBuilder.Build(world, shapes);
        times[2] = Lap(clock);
        PhysicsWorld.For(host.Runtime).Sync();
        times[3] = Lap(clock);
        var spawn = town.Spawnpoint!.Transform;
        host.Runtime.Instantiate(resources.Load<Model>("Trucks/Truck00")!, spawn.Position, spawn.Rotation);
        times[4] = Lap(clock);
        return times;
    }

    static double Lap(Stopwatch clock)
    {
        double ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        return ms;
    }

    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    sealed class Idle : IInputBackend
    {
        public void Poll(InputState state) { }
    }

    /// <summary>Round the block south of the garage, as a player would drive off.</summary>
    sealed class Driver(Runtime runtime) : IInputBackend
    {
        readonly DriveRoute route = new(DriveRoute.GarageStreet, DriveRoute.BlockSouthOfTheGarage) { Loop = true };

        public void Poll(InputState state)
        {
            var truck = runtime.FindWithTag(GameTags.Player);
            var vehicle = truck?.GetComponent<IVehiclePhysics>();
            if (truck == null || vehicle == null) DriveRoute.Release(state);
            else route.Drive(state, truck.Transform, vehicle);
        }
    }
}
