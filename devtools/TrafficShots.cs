using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game;
using Konvoi.Game.Traffic;

namespace Konvoi.DevTools;

/// <summary>
/// `--traffic-shots DIR [--only junction|street]` (needs a display): pictures of the traffic. "traffic-junction.png" looks
/// along the approach of a signalled crossing with the longest queue at red; "traffic-street.png"
/// is the chase view of a truck standing on a street in the middle of the town with traffic about it.
/// </summary>
public static class TrafficShots
{
    const string JunctionScene = "TrafficShots.Junction";
    const string StreetScene = "TrafficShots.Street";

    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: --traffic-shots DIR");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        string only = args.Length > 2 && args[1] == "--only" ? args[2] : "";
        if (only is "" or "junction") Junction(Path.Combine(args[0], "traffic-junction.png"));
        if (only is "" or "street") Street(Path.Combine(args[0], "traffic-street.png"));
        return 0;
    }

    /// <summary>The signalled crossing nearest the middle of the town, with a player standing by it so traffic comes.</summary>
    static void Junction(string path)
    {
        var resources = new Konvoi.Engine.Assets.ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Resources = resources, Prefs = new Konvoi.Engine.Storage.MemoryPreferenceStore() });
        ContentCatalog.Register(resources);
        var runtime = host.Runtime;
        TownObjects town = null!;
        GameObject camera = null!;
        runtime.Scenes.Register(JunctionScene, () =>
        {
            var settings = RenderSettings.For(runtime);
            settings.FogStart = 180f;
            settings.FogEnd = 900f;
            town = TownScene.Build();
            var junction = town.Junctions.OrderBy(j => j.Transform.Position.LengthSquared()).First();
            new GameObject(runtime, "Player") { Tag = GameTags.Player }.Transform.Position = junction.Transform.Position + new Vector3(0, 1, 0);
            camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
            camera.AddComponent(new Camera { FieldOfView = 50f, FarClip = 1200f });
            camera.Transform.Position = junction.Transform.Position + new Vector3(60, 60, 60);
            camera.Transform.Rotation = Rotations.LookRotation(junction.Transform.Position - camera.Transform.Position);
        });
        runtime.Scenes.LoadNow(JunctionScene);
        // Let queues form: run game time until one approach holds at least three vehicles at red.
        var clock = runtime.Clock;
        (Vector3 Line, Vector3 Back, int Queued) best = default;
        while (clock.TimeSinceStart < 90f && host.StepFrame())
        {
            if (clock.TimeSinceStart < 20f) continue;
            best = LongestQueue(runtime);
            if (best.Queued >= 3) break;
        }
        // Behind and above the queue, looking at its stop line and the crossing beyond.
        var back = Vector3.Normalize(best.Back);
        camera.Transform.Position = best.Line + back * 34f + new Vector3(0, 11f, 0) + Vector3.Cross(Vector3.UnitY, back) * 6f;
        camera.Transform.Rotation = Rotations.LookRotation(best.Line - back * 8f - camera.Transform.Position);
        host.Run(host.FrameCount + 3);
        Screenshot.Capture(runtime, path);
        host.StepFrame();
        Console.WriteLine($"{path}: {best.Queued} vehicles queued at red");
    }

    /// <summary>The stop line with the most vehicles waiting at it, and the way back along its approach.</summary>
    static (Vector3 Line, Vector3 Back, int Queued) LongestQueue(Runtime runtime, Vector3? near = null, float within = float.MaxValue)
    {
        var lines = runtime.FindAllOfType<StopLine>()
            .Where(l => l.GameObject.ActiveInHierarchy && (near == null || Vector3.Distance(l.Transform.Position, near.Value) < within)).ToList();
        var queued = TrafficSoak.Vehicles(runtime).Where(d => d.queuedAtRed).ToList();
        (Vector3, Vector3, int) best = (Vector3.Zero, Vector3.UnitZ, 0);
        foreach (var line in lines)
        {
            var p = line.Transform.Position;
            // The stop line faces the traffic coming in: its forward points back down the approach.
            var back = line.Transform.Forward;
            int count = queued.Count(d => Vector3.Dot(d.Transform.Position - p, back) is > 0f and < 60f
                && Vector3.Cross(back, d.Transform.Position - p).Length() < 8f);
            if (count > best.Item3) best = (p, back, count);
        }
        return best;
    }

    /// <summary>"Play" with the truck's spawn point moved onto a street near the middle of the town.</summary>
    static void Street(string path)
    {
        var resources = new Konvoi.Engine.Assets.ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Resources = resources, Prefs = new Konvoi.Engine.Storage.MemoryPreferenceStore() });
        ContentCatalog.Register(resources);
        var runtime = host.Runtime;
        ContentScenes.Register(runtime);
        runtime.Prefs.SetString(Game.Flow.ProfileKeys.GameType, Game.Flow.ProfileKeys.OfflineMode);
        runtime.Scenes.Register(StreetScene, () =>
        {
            var play = PlayScene.Build(runtime, setupAds: true);
            var lane = play.Town.Lanes.Where(l => l.pathPositions.Count == 3 && l.Name == TileLanes.Outer)
                .OrderBy(l => (l.pathPositions[0].Position - new Vector3(60, 0, 100)).LengthSquared()).First();
            play.Town.Spawnpoint!.Transform.SetPositionAndRotation(lane.pathPositions[0].Position + new Vector3(0, 0.2f, 0), lane.pathPositions[0].Rotation);
        });
        runtime.Scenes.LoadNow(StreetScene);
        var clock = runtime.Clock;
        while (clock.TimeSinceStart < 25f && host.StepFrame()) { }
        // Up behind the longest queue near the truck, in its lane, so the chase view looks down a busy street.
        var truck = runtime.FindWithTag(GameTags.Player)!;
        var (line, back, queued) = LongestQueue(runtime, truck.Transform.Position, 250f);
        var last = TrafficSoak.Vehicles(runtime).Where(d => d.queuedAtRed && Vector3.Dot(d.Transform.Position - line, back) is > 0f and < 80f)
            .OrderByDescending(d => Vector3.Dot(d.Transform.Position - line, back)).FirstOrDefault();
        if (last != null)
        {
            // In the lane beside the queue's, a little behind it, so the truck does not hide it.
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, back));
            float side = Vector3.Dot(last.Transform.Position - line, across);
            float depth = Vector3.Dot(last.Transform.Position - line, back) + 8f;
            var at = line + back * depth + across * -side + new Vector3(0, 0.3f, 0);
            truck.Transform.SetPositionAndRotation(at, Rotations.LookRotation(-back));
        }
        float until = clock.TimeSinceStart + 4f;
        while (clock.TimeSinceStart < until && host.StepFrame()) { }
        Screenshot.Capture(runtime, path);
        host.StepFrame();
        Console.WriteLine($"{path}: {TrafficSoak.Vehicles(runtime).Count} vehicles about, {queued} queued ahead");
    }
}
