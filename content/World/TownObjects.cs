using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>What <see cref="WorldBuilder"/> made, for the scene code that wires components to it and for tests.</summary>
public sealed class TownObjects
{
    public GameObject Root { get; internal set; } = null!;
    public List<Tile> Tiles { get; } = new();
    public List<TrafficPath> Lanes { get; } = new();
    /// <summary>One per signalled crossing; children "Merah1", "Hijau1" ... "Merah4", "Hijau4", approach 1 green to begin with.</summary>
    public List<GameObject> Junctions { get; } = new();
    public List<GameObject> Crosswalks { get; } = new();
    /// <summary>Passenger stops ("Penumpang") and pickup points ("Pickup"): child 0 the marker, child 1 what waits there.</summary>
    public List<GameObject> Stops { get; } = new();
    /// <summary>Teleport destinations by name: "Garage", "POI", "GasStation", "TestTrack".</summary>
    public Dictionary<string, GameObject> Places { get; } = new(StringComparer.Ordinal);
    public List<GameObject> Teleports { get; } = new();
    public List<GameObject> CinematicPoints { get; } = new();
    public List<GameObject> GpsMarkers { get; } = new();
    /// <summary>The road graph's root, with children "Nodes" and "Connections".</summary>
    public GameObject Roadnet { get; internal set; } = null!;
    /// <summary>The graph component on <see cref="Roadnet"/>, which serves route requests once it has started.</summary>
    public Game.Gps.Roadnet Graph { get; internal set; } = null!;
    public List<(GameObject Node, int Id)> Nodes { get; } = new();
    public List<(GameObject Connection, LinkData Link)> Connections { get; } = new();
    public GameObject? Finish { get; internal set; }
    public GameObject? Spawnpoint { get; internal set; }
    /// <summary>The ten spawn points of online rooms, in order.</summary>
    public List<GameObject> OnlineSpawns { get; } = new();
    public GameObject? Sea { get; internal set; }
    public GameObject? Laut { get; internal set; }
    public GameObject TrafficFolder { get; internal set; } = null!;
    public GameObject Sun { get; internal set; } = null!;
    public List<GameObject> Chunks { get; } = new();
    /// <summary>The batched windows and lamp heads that light up after dark.</summary>
    public List<Engine.Rendering.MeshRenderer> Windows { get; } = new();
    /// <summary>The batched pools of light under the street lamps, hidden by day.</summary>
    public List<GameObject> LightPools { get; } = new();
    public List<Collider> StaticColliders { get; } = new();
    /// <summary>Mesh renderers of the batched chunks (one draw each).</summary>
    public int BatchCount { get; internal set; }
    /// <summary>Simpler batches drawn instead of a chunk's buildings and props from far away.</summary>
    public int FarBatchCount { get; internal set; }
    public int ObjectCount { get; internal set; }
    public double ObjectMilliseconds { get; internal set; }
    public double ColliderMilliseconds { get; internal set; }
}
