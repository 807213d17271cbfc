/*
 * Builds a town with traffic in a headless host, lets it run for four seconds, then times fixed
 * steps with Jitter2's multithreading off and on. Each round takes three kinds of sample per
 * setting: the whole frame through Time, the physics step alone through TimeWorld, and Jitter2's
 * share of that step, which TimeWorld adds to a list it is given. The simulation runs on between
 * samples without a reset, so both settings are timed in each round. TrafficDriver keeps the
 * vehicles moving, and Report sets the times against the budget.
 */
using System.Diagnostics;
using System.Numerics;
using Konvoi.DevTools;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Bench.Physics;

/// <summary>
/// One fixed step of a busy town: 16 trucks and 44 cars driving on a 2 km × 2 km triangle-mesh ground,
/// timed against the 20 ms step budget, with Jitter2's own multithreading off and on side by side.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    const float Step = 0.02f;
    /// <summary>
    /// The same 20 ms as Step, used to express times as shares of it. Report's text names the 20 ms
    /// as well, so the three change together.
    /// </summary>
    const float Budget = 0.020f;
    const int Trucks = 16, Cars = 44;

    public string Name => "physics";
    public string Description => "one fixed step of 60 vehicles on a 2 km triangle-mesh town, single- and multithreaded";

    /// <summary>
    /// Shared by the cars; the trucks are built by the test bed scene. Car also takes the height of
    /// its wheel anchors from WheelRadius.
    /// </summary>
    static readonly VehicleTuning CarTuning = new()
    {
        Mass = 1200f,
        CenterOfMass = new Vector3(0f, 0.5f, 0.1f),
        IdleRpm = 800f,
        MaxRpm = 6000f,
        PeakTorqueRpm = 3500f,
        PeakTorque = 220f,
        GearRatios = [3.6f, 2.1f, 1.45f, 1.1f, 0.85f],
        ReverseRatio = 3.4f,
        FinalDrive = 3.9f,
        TopSpeedKmh = 140f,
        BrakeTorque = 2500f,
        HandbrakeTorque = 3000f,
        LowSpeedSteerAngle = 35f,
        HighSpeedSteerAngle = 8f,
        WheelRadius = 0.31f,
        WheelMass = 15f,
        SuspensionDistance = 0.25f,
        SuspensionSpring = 35000f,
        SuspensionDamper = 3500f,
        AeroDrag = 0.8f,
    };

    public int Run(TextWriter output, string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 6;
        // A frame as long as Step makes each host.Step() run one fixed step, which the per-step
        // times rely on.
        using var host = new HeadlessHost { DefaultFrameTime = Step };
        var runtime = host.Runtime;
        var build = Stopwatch.StartNew();
        int triangles = BuildTown(runtime);
        var vehicles = BuildTraffic(runtime);
        host.Step();
        var world = PhysicsWorld.For(runtime);
        output.WriteLine($"town: {triangles} ground triangles, {vehicles.Count} vehicles, {world.BodyCount} bodies; built in {build.ElapsedMilliseconds} ms");

        // Get everyone rolling before measuring.
        host.StepSeconds(4f);
        // The factor turns metres per second into km/h: 10 m/s is 36 km/h. The absolute value
        // keeps opposite signs from cancelling out.
        float meanSpeed = vehicles.Average(v => MathF.Abs(v.Speed)) * 3.6f;
        output.WriteLine($"after 4 s: mean speed {meanSpeed:F0} km/h, {vehicles.Count(v => v.Wheels.All(w => w.Collider.IsGrounded))} of {vehicles.Count} on all wheels");

        var single = new List<double>();
        var multi = new List<double>();
        var singleWorld = new List<double>();
        var multiWorld = new List<double>();
        var singleJitter = new List<double>();
        var multiJitter = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // A round moves the town on by 210 steps, or 4.2 s: 5 untimed and 100 timed ones per
            // setting. TimeWorld has no warm-up and relies on the one in the Time call before it,
            // so the order matters.
            world.MultiThreaded = false;
            single.AddRange(Time(host, 50));
            singleWorld.AddRange(TimeWorld(world, 50, singleJitter));
            world.MultiThreaded = true;
            multi.AddRange(Time(host, 50));
            multiWorld.AddRange(TimeWorld(world, 50, multiJitter));
        }
        world.MultiThreaded = false;

        // This counter covers the calling thread only, while the collections are counted for the
        // whole process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        host.Step(100);
        output.WriteLine($"allocated {(GC.GetAllocatedBytesForCurrentThread() - before) / 100} bytes a step on the main thread; {GC.CollectionCount(0) - collections} gen-0 collections in 100 steps");
        output.WriteLine("whole fixed step (every vehicle's FixedUpdate, wheels, Jitter2, callbacks) in a frame of one step:");
        Report(output, "  single-threaded", single);
        Report(output, "  multithreaded  ", multi);
        output.WriteLine("physics world step alone (wheels, Jitter2, triggers, contacts):");
        Report(output, "  single-threaded", singleWorld);
        Report(output, "  multithreaded  ", multiWorld);
        output.WriteLine("Jitter2's world.Step alone:");
        Report(output, "  single-threaded", singleJitter);
        Report(output, "  multithreaded  ", multiJitter);
        // Below 1 the multithreaded step is faster: 0.60 means it takes 60 % of the
        // single-threaded time.
        output.WriteLine($"multithreaded / single-threaded, mean: whole step {multi.Average() / single.Average():F2}, " +
            $"world step {multiWorld.Average() / singleWorld.Average():F2}, Jitter2 {multiJitter.Average() / singleJitter.Average():F2}");
        meanSpeed = vehicles.Average(v => MathF.Abs(v.Speed)) * 3.6f;
        output.WriteLine($"at the end: mean speed {meanSpeed:F0} km/h, {vehicles.Count(v => !v.Wheels.All(w => w.Collider.IsGrounded))} vehicles with a wheel in the air");
        return 0;
    }

    static List<double> Time(HeadlessHost host, int steps)
    {
        var times = new List<double>(steps);
        // A few steps to let the thread pool wake or settle after the switch.
        host.Step(5);
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(); // one frame of exactly one fixed step: FixedUpdate of every vehicle, then the physics step
            times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return times;
    }

    /// <summary>The physics world's step called directly; Jitter2's own share read from its stage timings.</summary>
    static List<double> TimeWorld(PhysicsWorld world, int steps, List<double> jitterSeconds)
    {
        var times = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // This bypasses the host's frame, so TrafficDriver does not run and the vehicles keep
            // the inputs it last set.
            world.Step(Step);
            times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // The stage timings are in milliseconds and belong to the step just made, so they are
            // summed before the next one and divided by 1000 to match the other lists.
            double milliseconds = 0;
            foreach (double stage in world.Jitter.DebugTimings) milliseconds += stage;
            jitterSeconds.Add(milliseconds / 1000.0);
        }
        return times;
    }

    /// <summary>
    /// Needs at least one sample, as Average throws on none. With 300 samples the 95th percentile
    /// is index 285 and the median index 150, the upper of the two middle values.
    /// </summary>
    static void Report(TextWriter output, string label, List<double> seconds)
    {
        var sorted = seconds.OrderBy(s => s).ToArray();
        double mean = sorted.Average();
        double p95 = sorted[(int)(sorted.Length * 0.95)];
        output.WriteLine($"{label}: mean {mean * 1000:F3} ms = {mean / Budget:F3} of the 20 ms step; median {sorted[sorted.Length / 2] * 1000:F3} ms; 95th percentile {p95 * 1000:F3} ms ({p95 / Budget:F3})");
    }

    /// <summary>2 km square of 10 m cells with gentle swells, one triangle mesh.</summary>
    static int BuildTown(Runtime runtime)
    {
        // 200 cells a side need 201 × 201 = 40,401 vertices and make 80,000 triangles.
        const int cells = 200;
        const float size = 2000f, cell = size / cells;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                // Centred on the origin, from -1000 m to 1000 m each way. The height stays within
                // 0.4 m of zero.
                float x = -size / 2 + i * cell, z = -size / 2 + j * cell;
                float y = 0.4f * MathF.Sin(x * 0.013f) * MathF.Cos(z * 0.011f);
                // z runs fastest: one step in j is the next vertex, one step in i is 201 further
                // on. The corner indices below depend on this layout.
                vertices[i * (cells + 1) + j] = new Vector3(x, y, z);
            }
        var indices = new List<int>(cells * cells * 6);
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                // For the first cell a, b, c and d are 0, 1, 201 and 202.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above (left-handed, y up): a (x, z), b (x, z+1), d (x+1, z+1).
                indices.AddRange([a, b, d, a, d, c]);
            }
        var mesh = new Mesh("Town") { Vertices = vertices, Indices = indices.ToArray() };
        // Normals are worked out from the vertices and indices, so both must be set by now.
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        var ground = new GameObject(runtime, "Town") { Layer = GameLayers.Road };
        ground.AddComponent<MeshCollider>().Mesh = mesh;
        return indices.Count / 3;
    }

    static List<VehiclePhysics> BuildTraffic(Runtime runtime)
    {
        var vehicles = new List<VehiclePhysics>();
        // The fixed seed gives the same starting traffic each run; adding or moving a draw below
        // changes the vehicles after it.
        var random = new Random(7);
        for (int n = 0; n < Trucks + Cars; n++)
        {
            // Lanes 25 m apart across the town, vehicles 60 m apart along them, each lane its own heading.
            int lane = n % 12, slot = n / 12;
            // The 12 lanes lie 50 m apart, x from -300 to 250, with five slots 120 m apart in z,
            // each shifted by up to 20 m. Vehicle 17 gets lane 5 and slot 1: x = -50, z from -380
            // to -360. A height of 1 m puts the root above the ground's highest 0.4 m.
            var position = new Vector3(-300f + lane * 50f, 1f, -500f + slot * 120f + random.NextSingle() * 20f);
            var root = n < Trucks ? PhysicsTestBedScene.BuildTestTruck(runtime, position, keyboard: false) : Car(runtime, position, n);
            root.Tag = GameTags.Car;
            root.Transform.Rotation = Rotations.Euler(0f, lane % 2 == 0 ? 0f : 180f, 0f);
            var vehicle = root.GetComponent<VehiclePhysics>()!;
            // Town traffic: each vehicle keeps its own speed on a wide circle, so it stays in town and busy.
            var driver = root.AddComponent<TrafficDriver>();
            // Gives 35 to 65 km/h; the steering below is 0.08 to 0.18 to either side.
            driver.TargetKmh = 35f + 30f * random.NextSingle();
            driver.Steering = (random.NextSingle() < 0.5f ? -1f : 1f) * (0.08f + 0.1f * random.NextSingle());
            vehicles.Add(vehicle);
        }
        return vehicles;
    }

    static GameObject Car(Runtime runtime, Vector3 position, int index)
    {
        var root = new GameObject(runtime, $"Car {index}");
        root.Transform.Position = position;
        // The box reaches from 0.3 m to 1.4 m above the root, which leaves room under the body for
        // the wheels.
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.85f, 0f);
        body.Size = new Vector3(1.8f, 1.1f, 4.2f);
        // Pairs of x and z, the +z axle first and the -x side before the +x side; all four share
        // one height.
        var anchors = new[] { (-0.75f, 1.3f), (0.75f, 1.3f), (-0.75f, -1.3f), (0.75f, -1.3f) }
            .Select((p, i) => GameObject.Create($"Wheel{i}", root.Transform, new Vector3(p.Item1, CarTuning.WheelRadius, p.Item2)).Transform)
            .ToArray();
        VehiclePhysics.Setup(root, CarTuning, anchors);
        return root;
    }

    /// <summary>Holds a speed with the throttle and brake and keeps the wheel turned a little.</summary>
    sealed class TrafficDriver : Behaviour
    {
        VehiclePhysics? vehicle;

        public float TargetKmh { get; set; } = 50f;
        public float Steering { get; set; }

        /// <summary>
        /// Until this has found the vehicle on the same object, FixedUpdate does nothing.
        /// </summary>
        protected override void Start() => vehicle = GetComponent<VehiclePhysics>();

        protected override void FixedUpdate()
        {
            if (vehicle == null) return;
            // Positive when too slow. Throttle is 0.3 at the target, full from 7 km/h below it and
            // zero from 3 above; the brake comes on beyond 5 above, so between 3 and 5 the vehicle
            // coasts. With a target of 50, a speed of 52 gives 0.3 - 0.2 = 0.1.
            float error = TargetKmh - vehicle.Speed * 3.6f;
            vehicle.Throttle = Math.Clamp(0.3f + error * 0.1f, 0f, 1f);
            vehicle.Brake = error < -5f ? 0.3f : 0f;
            vehicle.Steering = Steering;
        }
    }
}
