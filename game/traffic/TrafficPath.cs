using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>
/// One lane of one road tile. Its points are its child objects; point 0 is where a vehicle enters,
/// the last point where it leaves. The owning <see cref="Tile"/> fills <see cref="nextPaths"/>.
/// A lane with <see cref="reSpawn"/> set fills its interior points with vehicles when the scene
/// starts (within <see cref="StartRing"/> of the player) and afterwards adds one now and then in the
/// ring between <see cref="OuterRingFrom"/> and <see cref="OuterRingTo"/>, where the player cannot see it appear.
/// </summary>
public sealed class TrafficPath : Behaviour
{
    public const float StartRing = 300f;
    public const float OuterRingFrom = 350f, OuterRingTo = 400f;
    /// <summary>Free-space radius at a point for the start fill and for the outer ring.</summary>
    public const float StartClearance = 15f, RingClearance = 20f;
    /// <summary>Seconds of qualifying points a lane gathers before it adds a vehicle in the outer ring.</summary>
    public const float SpawnInterval = 5f;

    /// <summary>The lane's points in driving order.</summary>
    public List<Transform> pathPositions = new();
    /// <summary>Lanes a vehicle may take after the last point, in the order the tile found them.</summary>
    public List<TrafficPath> nextPaths = new();
    /// <summary>Only lanes with this set create vehicles.</summary>
    public bool reSpawn;
    /// <summary>The vehicle models under "Traffic/".</summary>
    public Model[] TrafficCars = [];
    /// <summary>The object tagged "TrafficFolder" that spawned vehicles live under.</summary>
    public GameObject? TrafficFolder;
    /// <summary>Layers that count as occupied in the free-space test: layer 6, the traffic vehicles.</summary>
    public int layerMask = 64;
    /// <summary>Spawn timer in seconds.</summary>
    public float timeDelta;
    /// <summary>The object tagged "Player".</summary>
    public GameObject? player;

    /// <summary>The resource folder the vehicle models are loaded from.</summary>
    public const string ModelFolder = "Traffic";

    protected override void Awake()
    {
        TrafficCars = GameObject.Runtime.Resources.LoadAll<Model>(ModelFolder);
        TrafficFolder = GameObject.Runtime.FindWithTag(GameTags.TrafficFolder);
    }

    protected override void Start()
    {
        // A lane made outside a scene's build may have woken before the folder existed.
        TrafficFolder ??= GameObject.Runtime.FindWithTag(GameTags.TrafficFolder);
        player = GameObject.Runtime.FindWithTag(GameTags.Player);
        if (player != null && reSpawn) SpawnerAwal();
    }

    protected override void FixedUpdate()
    {
        if (!reSpawn || player == null || player.IsDestroyed) return;
        Spawnerku(Time.FixedDeltaTime);
    }

    /// <summary>Once, when the lane starts: a vehicle on every free interior point nearer the player than <see cref="StartRing"/>.</summary>
    public void SpawnerAwal()
    {
        if (player == null) return;
        var from = player.Transform.Position;
        for (int k = 1; k < pathPositions.Count - 1; k++)
        {
            var point = pathPositions[k];
            if (System.Numerics.Vector3.Distance(from, point.Position) < StartRing && IsFree(point, StartClearance))
                Spawn(k);
        }
    }

    /// <summary>
    /// Every physics step: each free interior point in the outer ring, out of the player's sight, adds
    /// the step to the lane's timer; past <see cref="SpawnInterval"/> the timer restarts and that point gets a vehicle.
    /// </summary>
    public void Spawnerku(float step)
    {
        if (player == null) return;
        var from = player.Transform.Position;
        for (int k = 1; k < pathPositions.Count - 1; k++)
        {
            var point = pathPositions[k];
            float d = System.Numerics.Vector3.Distance(from, point.Position);
            if (!(d > OuterRingFrom && d < OuterRingTo) || !IsFree(point, RingClearance)) continue;
            // The ring lies inside the fog, but down a long open street it can still be seen.
            if (TrafficSight.For(GameObject.Runtime).CanSee(point.Position, TrafficSight.VehicleRadius)) continue;
            timeDelta += step;
            if (timeDelta > SpawnInterval)
            {
                timeDelta = 0f;
                Spawn(k);
            }
        }
    }

    bool IsFree(Transform point, float radius) => Physics.OverlapSphere(point.Position, radius, layerMask).Length == 0;

    /// <summary>A random model at point <paramref name="index"/>, driving on from the next point; null when there is no model.</summary>
    public GameObject? Spawn(int index)
    {
        if (TrafficCars.Length == 0) return null;
        var point = pathPositions[index];
        var model = TrafficCars[GameObject.Runtime.Random.Next(0, TrafficCars.Length)];
        var folder = TrafficFolder != null && !TrafficFolder.IsDestroyed ? TrafficFolder.Transform : null;
        var car = GameObject.Runtime.Instantiate(model, point.Position, point.Rotation, folder);
        var mover = car.GetComponent<MoverCar>();
        if (mover != null)
        {
            mover.trafficPath = this;
            mover.targetPoint = index + 1;
        }
        return car;
    }

    /// <summary>Authoring: forgets the lane's points.</summary>
    public void Clean() => pathPositions.Clear();

    /// <summary>Authoring: the lane's points are its direct children in scene order.</summary>
    public void TrafficLeft()
    {
        pathPositions.Clear();
        foreach (var child in Transform.Children) pathPositions.Add(child);
    }

    /// <summary>Authoring: like <see cref="TrafficLeft"/>, reversed, so a copied row of points serves the opposite direction.</summary>
    public void TrafficRight()
    {
        TrafficLeft();
        pathPositions.Reverse();
    }
}
