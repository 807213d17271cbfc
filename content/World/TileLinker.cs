using System.Numerics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>
/// Runs what road tiles do when a scene starts (collect lanes, find neighbours, undo a mirror, then
/// link lanes) with the box overlaps answered from the tiles' own box colliders, the only colliders
/// the neighbour search is after. For checking a built town without a physics world; the game's
/// tiles do the same themselves against the physics world, so never run this on a scene that plays.
/// </summary>
public static class TileLinker
{
    public static void LinkAll(IReadOnlyList<Tile> tiles)
    {
        var index = new TileIndex(tiles);
        foreach (var tile in tiles) tile.OnCreated(index.Overlap);
        foreach (var tile in tiles) tile.LinkPaths();
    }

    /// <summary>The world-space box of a box collider (axis-aligned: tiles turn by quarter turns).</summary>
    public static Bounds WorldBounds(BoxCollider box) =>
        new Bounds(box.Center, box.Size).Transformed(box.Transform.LocalToWorldMatrix);

    sealed class TileIndex
    {
        const float Bucket = 40f;
        readonly Dictionary<(int, int), List<(Bounds Box, Collider Collider)>> buckets = new();

        public TileIndex(IReadOnlyList<Tile> tiles)
        {
            foreach (var tile in tiles)
            {
                if (tile.boxCollider == null) continue;
                var box = WorldBounds(tile.boxCollider);
                foreach (var key in Keys(box))
                {
                    if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new();
                    list.Add((box, tile.boxCollider));
                }
            }
        }

        static IEnumerable<(int, int)> Keys(Bounds box)
        {
            for (int x = (int)MathF.Floor(box.Min.X / Bucket); x <= (int)MathF.Floor(box.Max.X / Bucket); x++)
                for (int z = (int)MathF.Floor(box.Min.Z / Bucket); z <= (int)MathF.Floor(box.Max.Z / Bucket); z++)
                    yield return (x, z);
        }

        public IReadOnlyList<Collider> Overlap(Vector3 center, Vector3 halfExtents, Quaternion orientation)
        {
            var query = new Bounds(Vector3.Zero, halfExtents * 2f).Transformed(Matrix4x4.CreateFromQuaternion(orientation) * Matrix4x4.CreateTranslation(center));
            var found = new List<Collider>();
            foreach (var key in Keys(query))
                if (buckets.TryGetValue(key, out var list))
                    foreach (var (box, collider) in list)
                        if (Intersects(box, query) && !found.Contains(collider)) found.Add(collider);
            return found;
        }

        static bool Intersects(Bounds a, Bounds b) =>
            a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
    }
}
