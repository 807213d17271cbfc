using System.Numerics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

public sealed partial class TownGeometry
{
    const uint Asphalt = 0x3C3E41, Concrete = 0xBDB8AE, KerbFace = 0xD3CFC6, Paving = 0xAAA397, LawnVerge = 0x6FA04A, Marking = 0xEDEDE6;
    const float R = TileArms.RoadHalfWidth, Walk = TileArms.SidewalkOuter, HalfTile = 20f;
    /// <summary>Radius of a rounded kerb at a junction corner, measured from the tile's corner.</summary>
    const float CornerRadius = HalfTile - R;

    /// <summary>
    /// A road tile, drawn in world axes around its centre: asphalt in the middle and on each arm, a
    /// rounded kerb in every corner between two arms, sidewalks (a 3-unit strip of concrete, then a
    /// verge of paving or grass to match the block beside it) everywhere else, and the paint.
    /// </summary>
    void Tile(TileData tile)
    {
        var c = tile.Center;
        float y = tile.Position.Y, top = y + WorldLoader.GroundHeight;
        int mask = TileArms.Mask(tile.Shape, tile.Heading, tile.Mirrored);
        var road = Surface(TownSurface.Road);

        // Asphalt.
        road.Tint(Paint.Vary(Asphalt, (uint)(c.X * 3 + c.Y * 5), 0.03f));
        Paint.Flat(road, c.X - R, c.Y - R, c.X + R, c.Y + R, y);
        for (int d = 0; d < 4; d++)
        {
            var dir = (GridDirection)d;
            if (!TileArms.Has(mask, dir)) continue;
            var (x0, z0, x1, z1) = ArmRect(dir, R, HalfTile);
            Paint.Flat(road, c.X + x0, c.Y + z0, c.X + x1, c.Y + z1, y);
        }

        for (int d = 0; d < 4; d++)
        {
            var a = (GridDirection)d;
            var b = TileArms.Turn(a, 1);
            Corner(road, c, mask, a, b, y, top);
            if (!TileArms.Has(mask, a)) ClosedArm(road, c, a, y, top);
        }
        Markings(tile, c, mask, y);
    }

    /// <summary>The rectangle of an arm (relative to the tile centre) from <paramref name="near"/> to <paramref name="far"/> along it, as wide as the road.</summary>
    static (float X0, float Z0, float X1, float Z1) ArmRect(GridDirection d, float near, float far) => d switch
    {
        GridDirection.North => (-R, near, R, far),
        GridDirection.South => (-R, -far, R, -near),
        GridDirection.East => (near, -R, far, R),
        _ => (-far, -R, -near, R),
    };

    /// <summary>A side with no arm: sidewalk across the tile's end, with a kerb facing the junction.</summary>
    void ClosedArm(MeshBuilder road, Vector2 c, GridDirection d, float y, float top)
    {
        var v = TileArms.Vector(d);
        var (x0, z0, x1, z1) = ArmRect(d, R, Walk);
        road.Tint(Paint.Rgb(Concrete));
        Paint.Flat(road, c.X + x0, c.Y + z0, c.X + x1, c.Y + z1, top);
        var (vx0, vz0, vx1, vz1) = ArmRect(d, Walk, HalfTile);
        Verge(c.X + vx0, c.Y + vz0, c.X + vx1, c.Y + vz1, top, c + v * 30f);
        var across = new Vector2(v.Y, -v.X);
        road.Tint(Paint.Rgb(KerbFace));
        Paint.Upright(road, c + v * R - across * R, c + v * R + across * R, y, top, new Vector3(-v.X, 0, -v.Y));
    }

    /// <summary>A verge patch: grass when the block behind it (the first of the places given that is a block) is soft ground, paving otherwise.</summary>
    void Verge(float x0, float z0, float x1, float z1, float top, params Vector2[] blocks)
    {
        var block = blocks.FirstOrDefault(b => HasBlock(b.X, b.Y), blocks[^1]);
        bool soft = SoftBlock(block.X, block.Y);
        var m = Surface(soft ? TownSurface.Ground : TownSurface.Road);
        m.Tint(Paint.Vary(soft ? LawnVerge : Paving, (uint)(x0 * 7 + z0 * 3), 0.04f));
        Paint.Flat(m, MathF.Min(x0, x1), MathF.Min(z0, z1), MathF.Max(x0, x1), MathF.Max(z0, z1), top);
    }

    /// <summary>The corner square between arms a and b (b a quarter turn clockwise from a).</summary>
    void Corner(MeshBuilder road, Vector2 c, int mask, GridDirection a, GridDirection b, float y, float top)
    {
        Vector2 va = TileArms.Vector(a), vb = TileArms.Vector(b);
        Vector2 corner = c + (va + vb) * HalfTile;
        bool hasA = TileArms.Has(mask, a), hasB = TileArms.Has(mask, b);
        if (hasA && hasB)
        {
            // Rounded kerb about the tile corner; asphalt fills the square outside it.
            Vector2 from = -vb, to = -va; // from the corner: toward arm a's side line, then toward arm b's
            road.Tint(Paint.Vary(Asphalt, (uint)(c.X * 3 + c.Y * 5), 0.03f));
            Paint.Band(road, corner, from, to, _ => CornerRadius, t =>
            {
                // Out along the ray to the square's inner sides, which lie a kerb radius from the corner.
                var dir = Paint.Direction(from, to, t);
                return CornerRadius / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            }, y);
            road.Tint(Paint.Rgb(Concrete));
            Paint.Band(road, corner, from, to, _ => CornerRadius - (Walk - R), _ => CornerRadius, top);
            var soft = SoftBlock(corner.X + (va.X + vb.X) * 20f, corner.Y + (va.Y + vb.Y) * 20f);
            var m = Surface(soft ? TownSurface.Ground : TownSurface.Road);
            m.Tint(Paint.Vary(soft ? LawnVerge : Paving, (uint)(corner.X + corner.Y), 0.04f));
            Paint.Band(m, corner, from, to, _ => 0f, _ => CornerRadius - (Walk - R), top);
            road.Tint(Paint.Rgb(KerbFace));
            Paint.ArcUpright(road, corner, from, to, CornerRadius, y, top, outward: true);
            return;
        }
        // A square corner: concrete along the kerbs, verge in the far quarter.
        float sx = va.X + vb.X, sz = va.Y + vb.Y; // signs of the corner
        float Ux(float u) => c.X + sx * u;
        float Uz(float v) => c.Y + sz * v;
        // Which arm runs along x and which along z.
        bool zArm = TileArms.Has(mask, sz > 0 ? GridDirection.North : GridDirection.South);
        bool xArm = TileArms.Has(mask, sx > 0 ? GridDirection.East : GridDirection.West);
        road.Tint(Paint.Rgb(Concrete));
        FlatAbs(road, Ux(R), Uz(R), Ux(Walk), Uz(Walk), top);
        var diagonal = new Vector2(Ux(30f), Uz(30f));
        if (zArm) FlatAbs(road, Ux(R), Uz(Walk), Ux(Walk), Uz(HalfTile), top);
        else Verge(Ux(R), Uz(Walk), Ux(Walk), Uz(HalfTile), top, new Vector2(Ux(10f), Uz(30f)));
        if (xArm) FlatAbs(road, Ux(Walk), Uz(R), Ux(HalfTile), Uz(Walk), top);
        else Verge(Ux(Walk), Uz(R), Ux(HalfTile), Uz(Walk), top, new Vector2(Ux(30f), Uz(10f)));
        Verge(Ux(Walk), Uz(Walk), Ux(HalfTile), Uz(HalfTile), top, new Vector2(Ux(30f), Uz(15f)), new Vector2(Ux(15f), Uz(30f)), diagonal);
        road.Tint(Paint.Rgb(KerbFace));
        if (zArm) Paint.Upright(road, new Vector2(Ux(R), Uz(R)), new Vector2(Ux(R), Uz(HalfTile)), y, top, new Vector3(-sx, 0, 0));
        if (xArm) Paint.Upright(road, new Vector2(Ux(R), Uz(R)), new Vector2(Ux(HalfTile), Uz(R)), y, top, new Vector3(0, 0, -sz));
    }

    static void FlatAbs(MeshBuilder m, float xa, float za, float xb, float zb, float y) =>
        Paint.Flat(m, MathF.Min(xa, xb), MathF.Min(za, zb), MathF.Max(xa, xb), MathF.Max(za, zb), y);

    void Markings(TileData tile, Vector2 c, int mask, float y)
    {
        var road = Surface(TownSurface.Paint);
        float paint = y + 0.02f;
        road.Tint(Paint.Rgb(Marking));
        if (tile.Shape == TileShape.Turn)
        {
            // Arms a and b with b a quarter turn clockwise from a; the lines are arcs about their shared corner.
            var (a, b) = TurnArms(mask);
            Vector2 va = TileArms.Vector(a), vb = TileArms.Vector(b);
            Vector2 corner = c + (va + vb) * HalfTile;
            Vector2 from = -vb, to = -va;
            Paint.Arc(road, corner, from, to, HalfTile, 0.15f, paint);
            Paint.Arc(road, corner, from, to, HalfTile - 3.5f, 0.12f, paint, dash: 3f);
            Paint.Arc(road, corner, from, to, HalfTile + 3.5f, 0.12f, paint, dash: 3f);
            Paint.Arc(road, corner, from, to, HalfTile - R + 0.3f, 0.12f, paint);
            Paint.Arc(road, corner, from, to, HalfTile + R - 0.3f, 0.12f, paint);
            return;
        }
        bool junction = tile.Shape is TileShape.T or TileShape.Cross;
        float start = junction ? 13.3f : 0f;
        for (int d = 0; d < 4; d++)
        {
            var dir = (GridDirection)d;
            if (!TileArms.Has(mask, dir)) continue;
            // On a straight each arm paints its own half, from the centre out.
            var v = TileArms.Vector(dir);
            var across = TileLanes.LeftOf(-v);
            Vector2 Along(float s, float o) => c + v * s + across * o;
            Paint.Strip(road, Along(start, 0), Along(HalfTile, 0), 0.15f, paint);
            foreach (float o in new[] { -R + 0.3f, R - 0.3f })
                Paint.Strip(road, Along(start, o), Along(HalfTile, o), 0.12f, paint);
            foreach (float o in new[] { -3.5f, 3.5f })
                for (float s = 1f; s + 3f <= HalfTile + 0.01f; s += 6f)
                    if (s >= start) Paint.Strip(road, Along(s, o), Along(s + 3f, o), 0.12f, paint);
            if (junction)
                Paint.Strip(road, Along(12.8f, 0.1f), Along(12.8f, R - 0.1f), 0.45f, paint);
        }
    }

    static (GridDirection A, GridDirection B) TurnArms(int mask)
    {
        for (int d = 0; d < 4; d++)
        {
            var a = (GridDirection)d;
            var b = TileArms.Turn(a, 1);
            if (TileArms.Has(mask, a) && TileArms.Has(mask, b)) return (a, b);
        }
        return (GridDirection.North, GridDirection.East);
    }

    void Crosswalk(CrosswalkData z)
    {
        var m = Surface(TownSurface.Paint);
        m.Tint(Paint.Rgb(Marking));
        var along = TileArms.Vector(TileArms.FromHeading(z.Heading));
        var across = new Vector2(along.Y, -along.X);
        var center = new Vector2(z.X, z.Z);
        const float stripe = 0.6f;
        int count = (int)(z.Width / (2 * stripe));
        float first = -(count - 1) * stripe;
        for (int k = 0; k < count; k++)
        {
            var mid = center + across * (first + 2 * stripe * k);
            Paint.Strip(m, mid - along * (z.Depth / 2f), mid + along * (z.Depth / 2f), stripe, 0.025f);
        }
    }

    /// <summary>A signal pole at the near-left corner of each approach of a signalled crossing; the lamps themselves are objects.</summary>
    void SignalPoles(TileData tile)
    {
        foreach (var pole in SignalPlaces(tile))
        {
            var m = Surface(TownSurface.Props);
            m.Matrix = Matrix4x4.CreateFromQuaternion(pole.Rotation) * Matrix4x4.CreateTranslation(pole.Position);
            m.Tint(Paint.Rgb(0x4A4F55)).Box(new Vector3(0, 2.6f, 0), new Vector3(0.25f, 5.2f, 0.25f));
            m.Tint(Paint.Rgb(0x202224)).Box(new Vector3(0, 4.65f, 0.05f), new Vector3(0.55f, 1.4f, 0.4f));
            m.Tint(Paint.Rgb(0x0E0F10));
            m.Box(new Vector3(0, 4.95f, 0.255f), new Vector3(0.36f, 0.36f, 0.02f));
            m.Box(new Vector3(0, 4.35f, 0.255f), new Vector3(0.36f, 0.36f, 0.02f));
            Solid(new Bounds(pole.Position + new Vector3(0, 2.6f, 0), new Vector3(0.35f, 5.2f, 0.35f)), building: false);
        }
    }

    /// <summary>Distance from a crossing's centre to the stop lines of its approaches, just outside the crosswalks.</summary>
    public const float StopLineDistance = 12.75f;

    /// <summary>
    /// The stop line of approach 1 to 4 of a signalled crossing as a box: across the lanes that come in
    /// along that arm (on the driver's left of its centre line), from the road to above a van's nose.
    /// </summary>
    public static (Vector3 Center, Quaternion Rotation, Vector3 Size) StopLinePlace(TileData tile, int approach)
    {
        var arm = TileArms.Turn(TileArms.FromHeading(tile.Heading), approach - 1);
        var e = TileArms.Vector(arm);
        var at = tile.Center + e * StopLineDistance + TileLanes.LeftOf(-e) * (TileArms.RoadHalfWidth / 2f);
        var size = new Vector3(TileArms.RoadHalfWidth, 2.4f, 0.5f);
        return (new Vector3(at.X, tile.Position.Y + 1.2f, at.Y), TileArms.Rotation(90f * (int)arm), size);
    }

    /// <summary>Where approach 1 to 4 of a signalled crossing has its pole: clockwise from the tile's forward arm.</summary>
    public static IEnumerable<(int Approach, Vector3 Position, Quaternion Rotation)> SignalPlaces(TileData tile)
    {
        var front = TileArms.FromHeading(tile.Heading);
        var c = tile.Center;
        for (int k = 1; k <= 4; k++)
        {
            var arm = TileArms.Turn(front, k - 1);
            var e = TileArms.Vector(arm);
            var at = c + e * 13.5f + TileLanes.LeftOf(-e) * 9.5f;
            // The lamps face the traffic coming in along this arm.
            yield return (k, new Vector3(at.X, tile.Position.Y + WorldLoader.GroundHeight, at.Y), TileArms.Rotation(90f * (int)arm));
        }
    }
}
