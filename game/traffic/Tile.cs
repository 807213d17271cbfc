using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>The colliders overlapping a box (centre, half extents, orientation), as the physics world reports them.</summary>
public delegate IReadOnlyList<Collider> OverlapBoxQuery(Vector3 center, Vector3 halfExtents, Quaternion orientation);

/// <summary>
/// A road piece (straight, turn, T junction or crossing) of the authored world. Its lanes are
/// <see cref="TrafficPath"/> components among its descendants. When the scene is created a tile
/// collects its lanes, finds its neighbours with four box probes (answered by <see cref="TileIndex"/>,
/// or the physics world where the index is not certain) and, if mirrored, reverses its
/// lanes; once every tile has done that, each tile links the end of every lane to the lanes of its
/// neighbours that begin there.
/// </summary>
/// <remarks>
/// Creation callbacks run before the scene's colliders are in the physics world, so the neighbour
/// search waits for <see cref="Start"/>, just ahead of the linking. It only reads colliders and
/// other tiles' lanes, which every tile has put in order by then, so the result is the same.
/// </remarks>
public sealed class Tile : Behaviour
{
    /// <summary>Tiles are laid on a grid of this many units (at scale 1).</summary>
    public const float GridStep = 40f;
    /// <summary>A lane end links to neighbour lanes whose first point is closer than this (at scale 1).</summary>
    public const float LinkReach = 10f;

    public TileShape tileShape = TileShape.Straight;
    /// <summary>When set, the backward neighbour search is centred on <see cref="boxCollider"/> instead of the tile's position.</summary>
    public bool Custom;
    public BoxCollider? boxCollider;
    /// <summary>The lanes among the tile's descendants, in scene order.</summary>
    public List<TrafficPath> paths = new();
    /// <summary>Slot 0 front, 1 back, 2 and 3 the sides, filled by <see cref="GetNeighborTiles"/>.</summary>
    public List<Tile?> NeighborTiles = [null, null, null, null];
    /// <summary>The shape as text: "TJuinction" (spelled so), "Cross", "Straight" or "Turn".</summary>
    public string tipeRoad = "Straight";

    /// <summary>A tile whose forward scale is negative is a mirrored piece.</summary>
    public bool IsMirrored => Transform.LocalScale.Z < 0f;

    /// <summary>The <see cref="Tile"/> of the first collider whose object carries one, else null.</summary>
    public static Tile? GetTile(IEnumerable<Collider> colliders)
    {
        foreach (var collider in colliders)
        {
            var tile = collider.GameObject.GetComponent<Tile>();
            if (tile != null) return tile;
        }
        return null;
    }

    protected override void Awake()
    {
        TileIndex.For(GameObject.Runtime).Add(this);
        CollectPaths();
        UndoMirror();
    }

    protected override void Start()
    {
        var index = TileIndex.For(GameObject.Runtime);
        GetNeighborTiles((center, half, rotation) => index.Find(center, half, rotation, PhysicsOverlap));
        LinkPaths();
    }

    protected override void OnDestroy() => TileIndex.For(GameObject.Runtime).Remove(this);

    static IReadOnlyList<Collider> PhysicsOverlap(Vector3 center, Vector3 halfExtents, Quaternion orientation) =>
        Physics.OverlapBox(center, halfExtents, orientation);

    /// <summary>A mirrored piece runs its rows of points backwards; reversing them keeps the driving direction.</summary>
    void UndoMirror()
    {
        if (IsMirrored)
            foreach (var lane in paths) lane.pathPositions.Reverse();
    }

    public void CollectPaths()
    {
        paths.Clear();
        paths.AddRange(GameObject.GetComponentsInChildren<TrafficPath>(includeInactive: true));
    }

    /// <summary>Fills <see cref="NeighborTiles"/> from the colliders <paramref name="overlap"/> reports.</summary>
    public void GetNeighborTiles(OverlapBoxQuery overlap) =>
        GetNeighborTiles((center, half, rotation) => GetTile(overlap(center, half, rotation)));

    /// <summary>Fills <see cref="NeighborTiles"/> from boxes one grid step ahead, behind, right and left.</summary>
    public void GetNeighborTiles(TileProbe probe)
    {
        while (NeighborTiles.Count < 4) NeighborTiles.Add(null);
        Vector3 scale = Transform.LossyScale;
        var half = new Vector3(MathF.Abs(2f * scale.X), MathF.Abs(2f * scale.Y), MathF.Abs(2f * scale.Z));
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        Vector3 forward = Transform.Forward * GridStep * MathF.Abs(scale.Z);
        Vector3 right = Transform.Right * GridStep * MathF.Abs(scale.X);
        Vector3 backOrigin = Custom && boxCollider != null ? boxCollider.Transform.TransformPoint(boxCollider.Center) : position;

        Tile? Probe(Vector3 center) => probe(center, half, rotation);
        Tile? front = Probe(position + forward);
        Tile? back = Probe(backOrigin - forward);
        Tile? rightTile = Probe(position + right);
        Tile? leftTile = Probe(position - right);

        NeighborTiles[0] ??= front;
        bool mirrored = IsMirrored;
        switch (tileShape)
        {
            case TileShape.T:
                tipeRoad = "TJuinction";
                if (mirrored)
                {
                    NeighborTiles[0] = back;
                    NeighborTiles[3] = rightTile;
                    NeighborTiles[2] = leftTile;
                }
                else
                {
                    NeighborTiles[2] = rightTile;
                    NeighborTiles[3] = leftTile;
                }
                break;
            case TileShape.Cross:
                tipeRoad = "Cross";
                NeighborTiles[1] = back;
                NeighborTiles[2] = rightTile;
                NeighborTiles[3] = leftTile;
                break;
            case TileShape.Straight:
                tipeRoad = "Straight";
                NeighborTiles[1] ??= back;
                break;
            case TileShape.Turn:
                tipeRoad = "Turn";
                if (mirrored) NeighborTiles[0] = back;
                NeighborTiles[3] = leftTile;
                break;
        }
    }

    /// <summary>Lanes of the neighbours, slot by slot, whose first point lies within reach of <paramref name="point"/>.</summary>
    public List<TrafficPath> GetNextPaths(Vector3 point)
    {
        float reach = MathF.Abs(Transform.LossyScale.Z) * LinkReach;
        var result = new List<TrafficPath>();
        foreach (var neighbour in NeighborTiles)
        {
            if (neighbour == null) continue;
            foreach (var lane in neighbour.paths)
                if (lane.pathPositions.Count > 0 && Vector3.Distance(lane.pathPositions[0].Position, point) < reach)
                    result.Add(lane);
        }
        return result;
    }

    /// <summary>What a tile does when it starts, after every tile was created: give each lane its successors.</summary>
    public void LinkPaths()
    {
        foreach (var lane in paths)
            if (lane.pathPositions.Count > 0)
                lane.nextPaths = GetNextPaths(lane.pathPositions[^1].Position);
    }
}
