using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Traffic;

/// <summary>
/// One lane of one road tile. Its points are its child objects; point 0 is where a vehicle enters,
/// the last point where it leaves. The owning <see cref="Tile"/> fills <see cref="nextPaths"/>.
/// </summary>
public sealed class TrafficPath : Behaviour
{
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
