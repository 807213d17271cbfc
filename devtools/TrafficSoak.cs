using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game;
using Konvoi.Game.Traffic;

namespace Konvoi.DevTools;

/// <summary>
/// The town with its traffic and a stand-in player that tours the streets, for long headless runs:
/// a "Player" with no body (so traffic never waits for it) that follows the lanes at a town speed,
/// turning at random at every junction, with a main camera riding behind it so that traffic appears
/// and goes out of its sight as it would for a real player. <see cref="Check"/> looks for vehicles
/// inside buildings, under the road or inside one another.
/// </summary>
public sealed class TrafficSoak
{
    public const string Scene = "TrafficSoak";

    public TownObjects Town { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;

    /// <summary>Registers the scene; <paramref name="traffic"/> false keeps every lane from spawning (the baseline).</summary>
    public static TrafficSoak Register(Runtime runtime, int seed = 18, bool traffic = true)
    {
        var soak = new TrafficSoak();
        runtime.Scenes.Register(Scene, () =>
        {
            var settings = RenderSettings.For(runtime);
            settings.Fog = true;
            settings.FogStart = 180f;
            settings.FogEnd = 900f;
            soak.Town = TownScene.Build();
            if (!traffic) foreach (var lane in soak.Town.Lanes) lane.reSpawn = false;
            soak.Player = new GameObject(runtime, "Player") { Tag = GameTags.Player };
            var tourist = soak.Player.AddComponent<LaneTourist>();
            tourist.Seed = seed;
            tourist.Lanes = soak.Town.Lanes;
            var camera = GameObject.Create("Main Camera", soak.Player.Transform, new Vector3(0f, 4.5f, -11f));
            camera.Tag = Tags.MainCamera;
            camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathF.PI / 180f);
            camera.AddComponent(new Camera { FieldOfView = 30f, NearClip = 0.3f, FarClip = 1200f });
        });
        return soak;
    }

    /// <summary>What a run saw: vehicles alive each second, their mean per minute, every vehicle that lived, the faults found.</summary>
    public sealed record Report(List<int> Alive, List<double> PerMinute, int Vehicles, List<string> Faults)
    {
        public double Mean => PerMinute.Count > 0 ? PerMinute.Average() : Alive.DefaultIfEmpty().Average();

        /// <summary>Mean vehicles alive in each window of <paramref name="seconds"/>, from second <paramref name="from"/> on.</summary>
        public List<double> Means(int seconds, int from = 0) =>
            Enumerable.Range(0, (Alive.Count - from) / seconds).Select(k => Alive.Skip(from + k * seconds).Take(seconds).Average()).ToList();

        public override string ToString() =>
            $"vehicles alive, mean per minute: {string.Join(", ", PerMinute.Select(m => m.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}; " +
            $"least {Alive.DefaultIfEmpty().Min()}, most {Alive.DefaultIfEmpty().Max()}; {Vehicles} vehicles in all; {Faults.Count} faults";
    }

    /// <summary>Steps a loaded soak scene for <paramref name="seconds"/>, counting every second and checking every fifth.</summary>
    public static Report Run(HeadlessHost host, int seconds)
    {
        var alive = new List<int>();
        var perMinute = new List<double>();
        var faults = new List<string>();
        var seen = new HashSet<CarAIController>();
        for (int second = 1; second <= seconds; second++)
        {
            host.StepSeconds(1f);
            var drivers = Vehicles(host.Runtime);
            seen.UnionWith(drivers);
            alive.Add(drivers.Count);
            if (second % 5 == 0) faults.AddRange(Check(host.Runtime).Select(f => $"{second} s: {f}"));
            if (second % 60 == 0) perMinute.Add(alive.Skip(second - 60).Average());
        }
        return new Report(alive, perMinute, seen.Count, faults);
    }

    /// <summary>The drivers of the vehicles alive under the traffic folder.</summary>
    public static List<CarAIController> Vehicles(Runtime runtime)
    {
        var found = new List<CarAIController>();
        var folder = runtime.FindWithTag(GameTags.TrafficFolder);
        if (folder == null) return found;
        foreach (var child in folder.Transform.Children)
            if (!child.GameObject.IsDestroyed && child.GameObject.GetComponent<CarAIController>() is { } driver) found.Add(driver);
        return found;
    }

    /// <summary>What is wrong with the traffic now, one line per fault; empty when all is well.</summary>
    public static List<string> Check(Runtime runtime)
    {
        var faults = new List<string>();
        var world = PhysicsWorld.For(runtime);
        int buildings = Layers.MaskOf(GameLayers.Building);
        int ground = Layers.MaskOf(GameLayers.Road, GameLayers.Terrain);
        int cars = Layers.MaskOf(GameLayers.Car);
        foreach (var driver in Vehicles(runtime))
        {
            var car = driver.GameObject;
            if (car.IsDestroyed) continue;
            var box = car.GetComponent<BoxCollider>();
            if (box == null) continue;
            var t = car.Transform;
            var center = t.TransformPoint(box.Center);
            // A little inside the body: touching is not being inside.
            var half = Vector3.Max(box.Size / 2f - new Vector3(0.3f), new Vector3(0.05f));
            foreach (var other in world.OverlapBox(center, half, t.Rotation, buildings, QueryTriggerInteraction.Ignore))
                faults.Add($"{car.Name} at {t.Position} is inside the building {other.Name}");
            foreach (var other in world.OverlapBox(center, half, t.Rotation, cars, QueryTriggerInteraction.Ignore))
                if (other.GameObject != car && string.CompareOrdinal(car.Name, other.Name) <= 0)
                    faults.Add($"{car.Name} at {t.Position} overlaps {other.GameObject.Name} at {other.Transform.Position}");
            var from = new Vector3(t.Position.X, 200f, t.Position.Z);
            if (world.Raycast(from, -Vector3.UnitY, out var hit, 400f, ground, QueryTriggerInteraction.Ignore) && t.Position.Y < hit.Point.Y - 0.5f)
                faults.Add($"{car.Name} at {t.Position} is under the ground at {hit.Point.Y:0.00}");
        }
        return faults;
    }

    /// <summary>Walks the lanes at a steady speed, taking a random successor at each lane's end, and turning back toward the middle of the town from its outskirts.</summary>
    public sealed class LaneTourist : Behaviour
    {
        /// <summary>Farther than this from the middle of the town, the tourist takes the way back in.</summary>
        public const float Outskirts = 450f;

        public IReadOnlyList<TrafficPath> Lanes = [];
        public int Seed;
        /// <summary>Metres per second: a truck in town.</summary>
        public float Speed = 9f;

        TrafficPath? lane;
        int point;
        Random random = new();

        protected override void Awake()
        {
            random = new Random(Seed);
            // Start on a straight near the middle of the town, where the traffic is.
            lane = Lanes.Where(l => l.pathPositions.Count == 3).OrderBy(l => l.pathPositions[0].Position.LengthSquared()).FirstOrDefault();
            if (lane != null) Transform.Position = lane.pathPositions[0].Position;
        }

        TrafficPath? Next(TrafficPath from)
        {
            var next = from.nextPaths;
            if (next.Count == 0) return null;
            if (Transform.Position.Length() < Outskirts) return next[random.Next(next.Count)];
            return next.OrderBy(l => l.pathPositions[^1].Position.LengthSquared()).First();
        }

        protected override void Update()
        {
            if (lane == null) return;
            float step = Speed * Time.DeltaTime;
            while (step > 0f && lane != null)
            {
                var target = lane.pathPositions[point].Position;
                var to = target - Transform.Position;
                float d = to.Length();
                if (d > 0.001f) Transform.Rotation = Konvoi.Engine.Mathematics.Rotations.LookRotation(to with { Y = 0 });
                if (d > step)
                {
                    Transform.Position += to / d * step;
                    break;
                }
                Transform.Position = target;
                step -= d;
                if (++point < lane.pathPositions.Count) continue;
                point = 0;
                lane = Next(lane);
            }
        }
    }
}
