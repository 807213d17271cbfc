using System.Numerics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>An axis-aligned rectangle on the ground plane (x across, z forward).</summary>
public readonly record struct GroundRect(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public Vector2 Center => new((X0 + X1) / 2f, (Z0 + Z1) / 2f);
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

/// <summary>A box in an object's local space.</summary>
public readonly record struct LocalBox(Vector3 Center, Vector3 Size);

public enum AreaKind { Lawn, Park, Field, Sand, Plaza, Yard, Forecourt, Parking }
public enum BuildingKind { House, Shop, Flat, Warehouse, Garage, GasShop, Lighthouse, Barn, Grandstand }
public enum TreeKind { Round, Cone, Palm }
public enum PropKind { StreetLamp, Bench, Pump, Canopy, Fence, Rumble, StartLine, Bollard }
public enum StopKind { Penumpang, Pickup }
public enum PointKind { GPS, Teleport, Cinematic }

/// <summary>One lane of a tile: its object name ("TrafficKiri" / "TrafficKanan"), whether it spawns traffic, its points in the tile's own space.</summary>
public sealed record LaneData(string Name, bool ReSpawn, Vector3[] Points);

/// <summary>
/// A road piece. <see cref="Position"/> is the tile's pivot; <see cref="Box"/> is the tile's collider in
/// its own space, which also marks its 40 x 40 footprint. A mirrored tile has a forward scale of -1.
/// </summary>
public sealed record TileData(string Name, TileShape Shape, Vector3 Position, float Heading, bool Mirrored, bool Custom, LocalBox Box, bool Signals, List<LaneData> Lanes)
{
    public static readonly LocalBox DefaultBox = new(new Vector3(0, -1.5f, 0), new Vector3(40, 2, 40));

    /// <summary>The tile's world rotation (its mirror is a scale, not a rotation).</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);

    /// <summary>Local to world: scale (mirror), then rotation, then the pivot.</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateScale(1, 1, Mirrored ? -1 : 1) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>The middle of the footprint on the ground: the box's centre, not the pivot.</summary>
    public Vector2 Center
    {
        get
        {
            var p = Vector3.Transform(Box.Center with { Y = 0 }, Matrix);
            return new Vector2(p.X, p.Z);
        }
    }

    /// <summary>A lane point in world space.</summary>
    public Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, Matrix);
}

/// <summary>A patch of block ground (lawn, plaza, field...) whose top is at <see cref="Height"/>.</summary>
public sealed record AreaData(AreaKind Kind, GroundRect Rect, float Height, int Variant);

/// <summary>A building standing on (X, Z) with footprint Width x Depth, turned by Heading (a multiple of 90).</summary>
public sealed record BuildingData(BuildingKind Kind, float X, float Z, float Width, float Depth, float Height, float Heading, uint WallColor, uint RoofColor);

public sealed record TreeData(TreeKind Kind, float X, float Z, float Height);

/// <summary>Small scenery; Width, Depth and Height are used by the kinds that have a size (canopy, fence, rumble strip, start line).</summary>
public sealed record PropData(PropKind Kind, float X, float Z, float Heading, float Width, float Depth, float Height);

/// <summary>A zebra crossing across a road: Width across the road, Depth along it.</summary>
public sealed record CrosswalkData(float X, float Z, float Heading, float Width, float Depth);

/// <summary>A passenger stop or goods pickup point: (X, Z) is the middle of its marker over the kerb lane, Heading the driving direction.</summary>
public sealed record StopData(StopKind Kind, string Name, float X, float Z, float Heading, int Waiting);

public sealed record PointData(PointKind Kind, string Name, Vector3 Position, float Heading);

public sealed record SpawnData(string Name, bool Online, Vector3 Position, float Heading);

/// <summary>A teleport destination (Garage, POI, GasStation, TestTrack).</summary>
public sealed record PlaceData(string Name, Vector3 Position, float Heading);

public sealed record TriggerData(string Name, string Tag, Vector3 Center, Vector3 Size);

/// <summary>A vertical wall along the ground from (X0, Z0) to (X1, Z1) between Bottom and Top; invisible walls only stop things.</summary>
public sealed record WallData(string Name, float X0, float Z0, float X1, float Z1, float Bottom, float Top, float Thickness, bool Visible);

public sealed record NodeData(int Id, Vector3 Position);

public enum LinkType { Bidirectional = 0, UnidirectionalAToB = 1, UnidirectionalBToA = 2 }

public sealed record LinkData(int A, int B, LinkType Type, bool Disabled);

public sealed record SunData(float Heading, float Pitch, float Intensity);

public sealed record SeaData(float Level, GroundRect Rect);

/// <summary>A height grid: <see cref="Cols"/> x <see cref="Rows"/> samples from (X0, Z0), <see cref="Cell"/> apart; row-major, z rows.</summary>
public sealed record TerrainData(float X0, float Z0, float Cell, int Cols, int Rows, float[] Heights)
{
    public float HeightAt(int col, int row) => Heights[row * Cols + col];
}

/// <summary>The town as data: what the loader reads and the builder turns into objects.</summary>
public sealed class WorldData
{
    public string Name { get; set; } = "town";
    public int Seed { get; set; }
    /// <summary>Side of a road tile.</summary>
    public float Cell { get; set; } = 40f;
    /// <summary>The town grid; everything driveable lies inside it.</summary>
    public GroundRect Grid { get; set; }
    public SunData Sun { get; set; } = new(135f, 50f, 1f);
    public SeaData? Sea { get; set; }
    public TerrainData? Terrain { get; set; }
    public List<TileData> Tiles { get; } = new();
    public List<AreaData> Areas { get; } = new();
    public List<BuildingData> Buildings { get; } = new();
    public List<TreeData> Trees { get; } = new();
    public List<PropData> Props { get; } = new();
    public List<CrosswalkData> Crosswalks { get; } = new();
    public List<StopData> Stops { get; } = new();
    public List<PointData> Points { get; } = new();
    public List<SpawnData> Spawns { get; } = new();
    public List<PlaceData> Places { get; } = new();
    public List<TriggerData> Triggers { get; } = new();
    public List<WallData> Walls { get; } = new();
    public Vector3? Finish { get; set; }
    public List<NodeData> Nodes { get; } = new();
    public List<LinkData> Links { get; } = new();

    public int LaneCount => Tiles.Sum(t => t.Lanes.Count);
}
