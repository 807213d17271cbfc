using System.Numerics;
using System.Runtime.CompilerServices;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>The tile a box probe lands on, as the first collider of a tile's object that overlaps it would say.</summary>
public delegate Tile? TileProbe(Vector3 center, Vector3 halfExtents, Quaternion orientation);

/// <summary>
/// The road tiles of one runtime on a flat grid of their box colliders, so a neighbour probe tests a
/// handful of boxes instead of querying the physics world. It answers only when the answer cannot
/// differ from the physics query's: the probe clearly overlaps the boxes of one tile, or clearly
/// none. Anything else (touching faces, two tiles, a tile with another kind of collider, a box
/// physics places elsewhere) goes to the physics query.
/// </summary>
public sealed class TileIndex
{
    const float CellSize = Tile.GridStep;
    // Beyond this many cells a box is not worth indexing; physics answers instead.
    const int MaxCellsPerBox = 4096;

    readonly struct Box(Vector3 center, Matrix4x4 axes, Vector3 half, Vector3 extent, Tile tile)
    {
        public readonly Vector3 Center = center;
        public readonly Vector3 Min = center - extent;
        public readonly Vector3 Max = center + extent;
        public readonly Matrix4x4 Axes = axes;
        public readonly Vector3 Half = half;
        public readonly Tile Tile = tile;
    }

    readonly Runtime runtime;
    readonly HashSet<Tile> tiles = new();
    readonly List<Box> boxes = new();
    readonly Dictionary<(int X, int Z), List<int>> cells = new();
    readonly List<int> near = new();
    int builtFrame = -1;
    bool dirty = true;
    bool usable;

    /// <summary>Probes the index answered itself, and probes it handed to physics.</summary>
    public int Answered { get; private set; }
    public int Deferred { get; private set; }

    TileIndex(Runtime runtime) => this.runtime = runtime;

    public static TileIndex For(Runtime runtime) => runtime.Services.GetOrAdd(() => new TileIndex(runtime));

    internal void Add(Tile tile) { if (tiles.Add(tile)) dirty = true; }

    internal void Remove(Tile tile) { if (tiles.Remove(tile)) dirty = true; }

    /// <summary>The tile under the probe: from the index when it is certain, else from <paramref name="physics"/>.</summary>
    public Tile? Find(Vector3 center, Vector3 halfExtents, Quaternion orientation, OverlapBoxQuery physics)
    {
        if (TryFind(center, halfExtents, orientation, out var tile))
        {
            Answered++;
            return tile;
        }
        Deferred++;
        return Tile.GetTile(physics(center, halfExtents, orientation));
    }

    // These run a few thousand times once per load: worth optimising at once rather than after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TryFind(Vector3 center, Vector3 halfExtents, Quaternion orientation, out Tile? tile)
    {
        tile = null;
        if (!Mathf.IsFinite(center) || !Mathf.IsFinite(halfExtents)) return false;
        Refresh();
        if (!usable) return false;
        // The probe as the physics query shapes it.
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var axes = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(orientation));
        var extent = Mathf.OrientedExtent(axes, half);
        Vector3 min = center - extent, max = center + extent;
        Gather(min, max);
        foreach (int i in near)
        {
            var box = boxes[i];
            // World boxes well apart need no axis test; the same band as the axis test keeps near ones for it.
            var band = new Vector3(Band(half, box.Half, box.Center - center));
            if (Vector3.LessThanAny(box.Max + band, min) || Vector3.GreaterThanAny(box.Min - band, max)) continue;
            switch (Overlap(center, axes, half, box.Center, box.Axes, box.Half))
            {
                case Certainty.Apart:
                    continue;
                case Certainty.Unsure:
                    return false;
            }
            // Which tile's collider physics lists first is the tree's business: two are not ours to pick.
            if (tile != null && tile != box.Tile) return false;
            tile = box.Tile;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Gather(Vector3 min, Vector3 max)
    {
        near.Clear();
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                        if (!near.Contains(i)) near.Add(i);
    }

    /// <summary>Takes the tiles' boxes afresh once a frame, or when a tile came or went.</summary>
    void Refresh()
    {
        int frame = runtime.Clock.FrameCount;
        if (!dirty && frame == builtFrame) return;
        dirty = false;
        builtFrame = frame;
        boxes.Clear();
        cells.Clear();
        usable = Build();
        if (!usable)
        {
            boxes.Clear();
            cells.Clear();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Build()
    {
        bool triggersHit = PhysicsWorld.For(runtime).QueriesHitTriggers;
        var seen = new HashSet<GameObject>();
        foreach (var registered in tiles)
        {
            var owner = registered.GameObject;
            if (!seen.Add(owner)) continue;
            // Physics answers with the object's first tile, whichever one registered.
            var answer = owner.GetComponent<Tile>();
            if (answer == null) continue;
            foreach (var collider in owner.GetComponents<Collider>())
            {
                if (!collider.IsActiveAndEnabled) continue;
                if (collider.IsTrigger && !triggersHit) continue;
                if (collider is not BoxCollider box || !Place(box, answer)) return false;
            }
        }
        return true;
    }

    /// <summary>Adds the box where physics has it; false when the two do not agree.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Place(BoxCollider box, Tile tile)
    {
        var t = box.Transform;
        var half = Vector3.Max(Vector3.Abs(box.Size) * Vector3.Abs(t.LossyScale), new Vector3(0.001f)) * 0.5f;
        var center = t.TransformPoint(box.Center);
        var axes = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.Rotation));
        if (!Mathf.IsFinite(center) || !Mathf.IsFinite(half)) return false;
        var extent = Mathf.OrientedExtent(axes, half);
        var seen = box.Bounds;
        float tolerance = 0.01f + 1e-5f * (MathF.Abs(center.X) + MathF.Abs(center.Y) + MathF.Abs(center.Z) + extent.Length());
        if (!Near(seen.Min, center - extent, tolerance) || !Near(seen.Max, center + extent, tolerance)) return false;
        var (x0, z0) = Cell(center - extent);
        var (x1, z1) = Cell(center + extent);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox) return false;
        int index = boxes.Count;
        boxes.Add(new Box(center, axes, half, extent, tile));
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>();
                list.Add(index);
            }
        return true;
    }

    static bool Near(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    static (int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(Math.Clamp(p.X / CellSize, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(p.Z / CellSize, -1e6f, 1e6f)));

    public enum Certainty { Apart, Overlapping, Unsure }

    /// <summary>
    /// Two oriented boxes by their fifteen separating axes. Within a small band of touching the
    /// physics narrow phase may say either, so that band is <see cref="Certainty.Unsure"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Certainty Overlap(Vector3 ca, in Matrix4x4 ra, Vector3 ha, Vector3 cb, in Matrix4x4 rb, Vector3 hb)
    {
        Span<Vector3> a = [Row(ra, 0), Row(ra, 1), Row(ra, 2)];
        Span<Vector3> b = [Row(rb, 0), Row(rb, 1), Row(rb, 2)];
        var d = cb - ca;
        float band = Band(ha, hb, d);
        bool unsure = false;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis = k < 3 ? a[k] : k < 6 ? b[k - 3] : Vector3.Cross(a[(k - 6) / 3], b[(k - 6) % 3]);
            float length = axis.Length();
            // Near-parallel edges give no axis of their own; the face axes cover them.
            if (length < 1e-4f) continue;
            axis /= length;
            float reach = Project(a, ha, axis) + Project(b, hb, axis);
            float gap = MathF.Abs(Vector3.Dot(d, axis)) - reach;
            if (gap > band) return Certainty.Apart;
            if (gap > -band) unsure = true;
        }
        return unsure ? Certainty.Unsure : Certainty.Overlapping;
    }

    /// <summary>How near touching two boxes count as too close to call, growing with their size and distance.</summary>
    static float Band(Vector3 ha, Vector3 hb, Vector3 d) =>
        1e-3f * MathF.Max(1f, MathF.Max(ha.X + ha.Y + ha.Z, hb.X + hb.Y + hb.Z) + MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z));

    static float Project(ReadOnlySpan<Vector3> axes, Vector3 half, Vector3 on) =>
        half.X * MathF.Abs(Vector3.Dot(axes[0], on)) + half.Y * MathF.Abs(Vector3.Dot(axes[1], on)) + half.Z * MathF.Abs(Vector3.Dot(axes[2], on));

    static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
