using System.Numerics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>
/// Makes the town the game is played in, as <see cref="WorldData"/>, from a seed. A build-time tool:
/// its output is committed as Resources/World/town.world and the game only ever loads that file.
/// </summary>
/// <remarks>
/// The town is a 52 x 52 grid of 40-unit cells (2080 units a side) with the sea to the south and hills
/// on the other three sides. A ring road runs round the edge, the southern side of it along the quay;
/// arterial roads cross the town every ten or eleven cells, with signals where two of them cross;
/// side streets fill the districts. Road cells become road tiles, the other cells blocks with houses,
/// shops, flats, warehouses, fields or park. Roads are never laid in neighbouring parallel cells, so a
/// tile's neighbours are always the tiles its arms join.
/// </remarks>
public sealed partial class TownGenerator
{
    public const int DefaultSeed = 1948;
    public const int Cells = 52;
    public const float Cell = 40f;
    public const float Half = Cells * Cell / 2f;
    /// <summary>The band of hills (and of sea floor) outside the town grid.</summary>
    public const float Margin = 400f;
    /// <summary>How far a straight's GPS marker stands back from a corner or junction next to it.</summary>
    const float MarkerShift = 6f;

    enum RoadKind { Minor, Major, Track }

    readonly record struct Segment(bool Horizontal, int At, int From, int To, RoadKind Kind);

    readonly TownRandom rng;
    readonly WorldData world = new();
    readonly int[,] mask = new int[Cells, Cells];
    readonly bool[,] majorH = new bool[Cells, Cells];
    readonly bool[,] majorV = new bool[Cells, Cells];
    readonly bool[,] track = new bool[Cells, Cells];
    readonly Dictionary<(int, int), TileData> tileAt = new();
    readonly Dictionary<(int, int), Vector2> tileCenter = new();

    TownGenerator(int seed)
    {
        rng = new TownRandom((ulong)seed * 0x9E3779B97F4A7C15UL + 12345);
        world.Seed = seed;
        world.Name = "town";
        world.Cell = Cell;
        world.Grid = new GroundRect(-Half, -Half, Half, Half);
        world.Sun = new SunData(150f, 48f, 1.1f);
    }

    public static WorldData Generate(int seed = DefaultSeed) => new TownGenerator(seed).Run();

    /// <summary>The file text for a seed, with a short comment header.</summary>
    public static string GenerateText(int seed = DefaultSeed)
    {
        var world = Generate(seed);
        return WorldWriter.Write(world,
        [
            "The town of Konvoi: road tiles with their lanes, blocks, places, markers and the road graph.",
            $"Made by TownGenerator with seed {seed}; edit the generator and run --generate-town, not this file.",
        ]);
    }

    WorldData Run()
    {
        LayRoads();
        EmitTiles();
        EmitJunctionFurniture();
        EmitStreetFurniture();
        EmitBlocks();
        EmitPlaces();
        EmitStops();
        EmitMarkers();
        EmitLand();
        EmitRoadGraph();
        return world;
    }

    public static Vector2 CellCenter(int i, int j) => new(-Half + Cell * i + Cell / 2f, -Half + Cell * j + Cell / 2f);

    bool IsRoad(int i, int j) => i >= 0 && j >= 0 && i < Cells && j < Cells && mask[i, j] != 0;

    // ---- roads ----

    static IEnumerable<Segment> Network()
    {
        const int last = Cells - 1;
        // Ring: the shore road along row 0, the others along the hills.
        yield return new Segment(true, 0, 0, last, RoadKind.Major);
        yield return new Segment(true, last, 0, last, RoadKind.Major);
        yield return new Segment(false, 0, 0, last, RoadKind.Major);
        yield return new Segment(false, last, 0, last, RoadKind.Major);
        // Arterials.
        yield return new Segment(false, 10, 0, last, RoadKind.Major);
        yield return new Segment(false, 20, 0, last, RoadKind.Major);
        yield return new Segment(false, 31, 0, 44, RoadKind.Major);
        yield return new Segment(false, 41, 0, last, RoadKind.Major);
        yield return new Segment(true, 10, 0, last, RoadKind.Major);
        yield return new Segment(true, 21, 0, last, RoadKind.Major);
        yield return new Segment(true, 32, 0, last, RoadKind.Major);
        yield return new Segment(true, 42, 0, last, RoadKind.Major);
        // Side streets.
        yield return new Segment(true, 5, 0, last, RoadKind.Minor);
        yield return new Segment(true, 15, 0, last, RoadKind.Minor);
        yield return new Segment(true, 37, 0, last, RoadKind.Minor);
        yield return new Segment(true, 25, 20, 31, RoadKind.Minor);
        yield return new Segment(true, 28, 20, last, RoadKind.Minor);
        yield return new Segment(true, 27, 0, 10, RoadKind.Minor);
        yield return new Segment(true, 47, 0, 20, RoadKind.Minor);
        yield return new Segment(true, 47, 41, last, RoadKind.Minor);
        yield return new Segment(false, 5, 21, 32, RoadKind.Minor);
        yield return new Segment(false, 15, 0, 21, RoadKind.Minor);
        yield return new Segment(false, 24, 0, 42, RoadKind.Minor);
        yield return new Segment(false, 27, 21, 32, RoadKind.Minor);
        yield return new Segment(false, 36, 0, 32, RoadKind.Minor);
        yield return new Segment(false, 46, 0, 42, RoadKind.Minor);
        // The test track: a loop with a 16-tile straight on each long side, reached from the arterial at column 31.
        yield return new Segment(true, 44, 23, 38, RoadKind.Track);
        yield return new Segment(true, 49, 23, 38, RoadKind.Track);
        yield return new Segment(false, 23, 44, 49, RoadKind.Track);
        yield return new Segment(false, 38, 44, 49, RoadKind.Track);
    }

    void LayRoads()
    {
        foreach (var s in Network())
        {
            for (int k = s.From; k <= s.To; k++)
            {
                var (i, j) = s.Horizontal ? (k, s.At) : (s.At, k);
                if (s.Kind == RoadKind.Major)
                {
                    if (s.Horizontal) majorH[i, j] = true;
                    else majorV[i, j] = true;
                }
                if (s.Kind == RoadKind.Track) track[i, j] = true;
                if (k < s.To)
                {
                    var (ni, nj) = s.Horizontal ? (k + 1, s.At) : (s.At, k + 1);
                    var toward = s.Horizontal ? GridDirection.East : GridDirection.North;
                    mask[i, j] |= 1 << (int)toward;
                    mask[ni, nj] |= 1 << (int)TileArms.Turn(toward, 2);
                }
            }
        }
        for (int i = 0; i < Cells; i++)
            for (int j = 0; j < Cells; j++)
            {
                if (mask[i, j] == 0) continue;
                if (TileArms.Count(mask[i, j]) < 2) throw new InvalidOperationException($"road cell {i},{j} is a dead end");
                for (int d = 0; d < 4; d++)
                {
                    var v = TileArms.Vector((GridDirection)d);
                    int ni = i + (int)v.X, nj = j + (int)v.Y;
                    if (IsRoad(ni, nj) && !TileArms.Has(mask[i, j], (GridDirection)d))
                        throw new InvalidOperationException($"road cells {i},{j} and {ni},{nj} touch without joining");
                }
            }
    }

    // ---- tiles and lanes ----

    void EmitTiles()
    {
        var spawnArea = new GroundRect(CellCenter(0, 5).X - 60, CellCenter(0, 5).Y - 60, CellCenter(10, 5).X + 60, CellCenter(10, 5).Y + 60);
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                int m = mask[i, j];
                if (m == 0) continue;
                var (shape, heading, mirrored) = TileArms.ForMask(m, rng.Chance(0.5f), rng.Int(0, 4));
                if (shape == TileShape.Straight) mirrored = rng.Chance(0.15f);
                Vector2 center = CellCenter(i, j);
                var rotation = TileArms.Rotation(heading);
                Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);

                // A few straights are authored with their pivot off centre and say so with a custom box.
                bool custom = shape == TileShape.Straight && !mirrored && rng.Chance(0.06f);
                var pivot = new Vector3(center.X, 0, center.Y);
                var box = TileData.DefaultBox;
                if (custom)
                {
                    pivot += forward * 10f;
                    box = new LocalBox(new Vector3(0, -1.5f, -10f), TileData.DefaultBox.Size);
                }

                var choices = new Dictionary<GridDirection, TileLanes.ArmChoice>();
                for (int d = 0; d < 4; d++)
                {
                    var entry = (GridDirection)d;
                    if (!TileArms.Has(m, entry)) continue;
                    choices[entry] = new TileLanes.ArmChoice(Choose(TileLanes.Options(m, entry, outer: true)), Choose(TileLanes.Options(m, entry, outer: false)));
                }
                var laid = TileLanes.Build(center, m, choices);

                bool mayRespawn = shape == TileShape.Straight && !track[i, j] && !spawnArea.Contains(center.X, center.Y);
                int respawnLane = mayRespawn && rng.Chance(0.16f) ? rng.Int(0, laid.Count) : -1;

                var inverse = Quaternion.Inverse(rotation);
                var lanes = new List<LaneData>();
                for (int k = 0; k < laid.Count; k++)
                {
                    var local = laid[k].Points.Select(p =>
                    {
                        var q = Vector3.Transform(p - pivot, inverse);
                        return mirrored ? q with { Z = -q.Z } : q;
                    }).ToArray();
                    // A mirrored tile reverses its lanes when it is created; store them so that the reversal gives the driving order.
                    if (mirrored) Array.Reverse(local);
                    lanes.Add(new LaneData(laid[k].Name, k == respawnLane || (mayRespawn && ExtraRespawn(i, j, k)), local));
                }
                bool signals = shape == TileShape.Cross && (majorH[i, j] || majorV[i, j]);
                var tile = new TileData($"{shape}_{i}_{j}", shape, pivot, heading, mirrored, custom, box, signals, lanes);
                world.Tiles.Add(tile);
                tileAt[(i, j)] = tile;
                tileCenter[(i, j)] = center;
            }
    }

    /// <summary>
    /// More lanes that bring traffic, drawn from the cell and lane rather than the shared sequence, so
    /// the rest of the town comes out as it did.
    /// </summary>
    static bool ExtraRespawn(int i, int j, int lane) =>
        new TownRandom(0x7261_6666_6963UL ^ (ulong)(i * 7919 + j * 104729 + lane * 1299709)).Chance(ExtraRespawnShare);

    /// <summary>The share of the lanes of an open straight that bring traffic besides the one drawn in sequence.</summary>
    const float ExtraRespawnShare = 0.1f;

    /// <summary>The first option more often than not: most traffic goes straight on.</summary>
    GridDirection Choose(List<GridDirection> options)
    {
        if (options.Count == 1 || rng.Chance(0.6f)) return options[0];
        return options[rng.Int(1, options.Count)];
    }

    IEnumerable<(int I, int J, TileData Tile, Vector2 Center)> TilesOf(TileShape shape)
    {
        foreach (var ((i, j), tile) in tileAt)
            if (tile.Shape == shape) yield return (i, j, tile, tileCenter[(i, j)]);
    }

    static float HeadingOf(GridDirection d) => 90f * (int)d;

    /// <summary>A point on the outer or inner lane of a road cell for traffic heading <paramref name="travel"/>.</summary>
    static Vector2 LanePoint(Vector2 center, GridDirection travel, float offset) => center + TileLanes.LeftOf(TileArms.Vector(travel)) * offset;

    // ---- markers and the road graph ----

    void EmitMarkers()
    {
        // A GPS marker in every tile, 40 apart along the roads so that the graph's 60-unit links follow them.
        // Two tiles either side of a corner are only 56.6 apart across it: the marker of a straight next to
        // a corner or junction moves 6 away from it, which keeps such pairs 60 or more apart and unlinked.
        var cellOf = tileAt.ToDictionary(e => e.Value, e => e.Key);
        foreach (var tile in world.Tiles)
        {
            var c = tile.Center;
            if (tile.Shape == TileShape.Straight)
            {
                var (i, j) = cellOf[tile];
                for (int d = 0; d < 4; d++)
                {
                    var arm = (GridDirection)d;
                    if (!TileArms.Has(mask[i, j], arm)) continue;
                    var v = TileArms.Vector(arm);
                    if (tileAt.TryGetValue((i + (int)v.X, j + (int)v.Y), out var next) && next.Shape != TileShape.Straight) c -= v * MarkerShift;
                }
            }
            world.Points.Add(new PointData(PointKind.GPS, "", new Vector3(c.X, 0.3f, c.Y), 0f));
        }

        // Cinematic points: beside every third straight of the main roads, and at the corners of signalled crossings.
        int n = 0;
        foreach (var (i, j, tile, c) in TilesOf(TileShape.Straight).OrderBy(t => t.J).ThenBy(t => t.I))
        {
            if (!(majorH[i, j] || majorV[i, j] || track[i, j])) continue;
            if (n++ % 3 != 0) continue;
            bool horizontal = TileArms.Has(mask[i, j], GridDirection.East);
            float side = rng.Chance(0.5f) ? 1 : -1;
            var offset = horizontal ? new Vector2(0, 15f * side) : new Vector2(15f * side, 0);
            if (j == 0 && horizontal) offset = new Vector2(0, 15f);
            world.Points.Add(new PointData(PointKind.Cinematic, "", new Vector3(c.X + offset.X, 4f, c.Y + offset.Y), 0f));
        }
        foreach (var (_, _, tile, c) in TilesOf(TileShape.Cross).Where(t => t.Tile.Signals))
            world.Points.Add(new PointData(PointKind.Cinematic, "", new Vector3(c.X + 16f, 7f, c.Y - 16f), 0f));

        // Recovery points: the straight nearest the middle of each of 6 x 6 regions, on its outer lane.
        int index = 0;
        for (int ry = 0; ry < 6; ry++)
            for (int rx = 0; rx < 6; rx++)
            {
                var target = new Vector2(-Half + (rx + 0.5f) * (2 * Half / 6), -Half + (ry + 0.5f) * (2 * Half / 6));
                var best = TilesOf(TileShape.Straight).Where(t => !track[t.I, t.J])
                    .OrderBy(t => Vector2.DistanceSquared(t.Center, target)).ThenBy(t => t.Tile.Name, StringComparer.Ordinal).First();
                var travel = TileArms.Has(mask[best.I, best.J], GridDirection.East) ? GridDirection.East : GridDirection.North;
                if (rng.Chance(0.5f)) travel = TileArms.Turn(travel, 2);
                var p = LanePoint(best.Center, travel, TileArms.OuterLane);
                world.Points.Add(new PointData(PointKind.Teleport, $"Teleport{index++:00}", new Vector3(p.X, 0.6f, p.Y), HeadingOf(travel)));
            }
    }

    /// <summary>The road graph, made from the markers by the GPS authoring tools.</summary>
    void EmitRoadGraph()
    {
        var markers = world.Points.Where(p => p.Kind == PointKind.GPS).Select(p => p.Position).ToList();
        var (nodes, links) = RoadGraphAuthoring.Run(markers);
        world.Nodes.AddRange(nodes);
        world.Links.AddRange(links);
    }
}
