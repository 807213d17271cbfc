using System.Numerics;
using Konvoi.Content.Traffic;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Game;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Content.Trucks;
using Konvoi.Tests.Engine.PhysicsTests;

namespace Konvoi.Tests.Game.Traffic;

/// <summary>
/// Flat ground with the game's traffic models and a traffic folder; lanes, vehicles, a player and
/// junction lamps made to order. Frames of 0.02 s, one physics step each.
/// </summary>
sealed class TrafficFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Folder;

    public TrafficFixture(bool ground = true)
    {
        Host = ContentFixture.Host();
        Host.DefaultFrameTime = 0.02f;
        if (ground) PhysicsFixtures.Ground(Runtime, 1200f, cells: 12);
        Folder = new GameObject(Runtime, "TrafficFolder") { Tag = GameTags.TrafficFolder };
    }

    public Runtime Runtime => Host.Runtime;

    public GameObject Player(Vector3 position)
    {
        var player = new GameObject(Runtime, "Player") { Tag = GameTags.Player };
        player.Transform.Position = position;
        return player;
    }

    /// <summary>A lane whose points are its children at <paramref name="points"/>, each facing the next.</summary>
    public TrafficPath Lane(string name, bool reSpawn, params Vector3[] points)
    {
        var o = new GameObject(Runtime, name);
        for (int k = 0; k < points.Length; k++)
        {
            var point = GameObject.Create($"P{k}", o.Transform, points[k]);
            point.AddComponent<TrafficPoint>();
            var along = k + 1 < points.Length ? points[k + 1] - points[k] : points[k] - points[k - 1];
            point.Transform.Rotation = Konvoi.Engine.Mathematics.Rotations.LookRotation(along with { Y = 0 });
        }
        var lane = o.AddComponent<TrafficPath>();
        lane.reSpawn = reSpawn;
        lane.TrafficLeft();
        return lane;
    }

    /// <summary>A straight lane north along x = <paramref name="x"/>, a point every <paramref name="spacing"/> from z0.</summary>
    public TrafficPath StraightLane(string name, float x, float z0, int count, float spacing = 20f, bool reSpawn = false) =>
        Lane(name, reSpawn, Enumerable.Range(0, count).Select(k => new Vector3(x, 0.5f, z0 + k * spacing)).ToArray());

    public GameObject[] Vehicles() => Runtime.FindAllOfType<CarAIController>().Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject).ToArray();

    /// <summary>A sedan on <paramref name="lane"/> at point <paramref name="index"/>, as its spawner would place it.</summary>
    public GameObject Vehicle(TrafficPath lane, int index) => lane.Spawn(index) ?? throw new InvalidOperationException("no model");

    /// <summary>A vehicle model standing at a place, with no lane.</summary>
    public GameObject Vehicle(Vector3 position, Quaternion rotation, int model = 1) =>
        Runtime.Instantiate(Runtime.Resources.Load<Model>(TrafficModels.PathOf(model))!, position, rotation, Folder.Transform);

    public void Dispose() => Host.Dispose();
}
