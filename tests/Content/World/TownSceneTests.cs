/*
 * Checks the town that TownScene.Build makes: its traffic lanes, GPS markers, named places, stops,
 * spawn points and static geometry. Each test creates its own Town, which loads the scene into a
 * headless host and keeps the objects the build returned; disposing the Town disposes the host.
 * The static GameObject lookups search the loaded scene, so the Town has to exist before them.
 * Lane successors are filled in only by the first frame, so a test that reads them must step the
 * host first. Encloses and TileUnder answer the geometric questions of the later tests.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;
using Konvoi.Game;

namespace Konvoi.Tests.Content.World;

public class TownSceneTests
{
    /// <summary>A headless runtime with the committed town built into a scene.</summary>
    sealed class Town : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Stays null until the scene factory runs inside LoadScene; by the time the constructor
        /// returns it holds the built objects.
        /// </summary>
        public TownObjects Objects = null!;

        public Town()
        {
            // The assignment inside the factory captures the build's result, so tests reach tiles
            // and lanes directly instead of searching the scene for them.
            Host.Runtime.Scenes.Register("Town", () => Objects = TownScene.Build());
            Host.LoadScene("Town");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Every_lane_has_points_and_after_linking_an_inner_and_an_outer_successor()
    {
        using var town = new Town();
        var tiles = town.Objects.Tiles;
        // A mirrored tile, a custom tile and one of every shape must occur, otherwise the lane
        // checks below would pass without having covered those cases.
        Assert.Contains(tiles, t => t.IsMirrored);
        Assert.Contains(tiles, t => t.Custom);
        foreach (var shape in Enum.GetValues<TileShape>()) Assert.Contains(tiles, t => t.tileShape == shape);

        // The first frame: every tile finds its neighbours and links its lanes.
        town.Host.Step();

        foreach (var lane in town.Objects.Lanes)
        {
            // Lane names repeat from tile to tile, so the failure text puts the name of the lane's
            // parent before it.
            string where = $"{lane.Transform.Parent!.Name}/{lane.Name}";
            Assert.True(lane.pathPositions.Count >= 2, $"{where} has {lane.pathPositions.Count} points");
            // A vehicle born in "TrafficKanan" always takes successor 0, one born in "TrafficKiri" successor 1.
            Assert.True(lane.nextPaths.Count == 2, $"{where} has {lane.nextPaths.Count} successors");
            // The order counts as well as the number: the inner lane has to be at index 0 and the
            // outer at index 1, since vehicles pick a successor by index.
            Assert.Equal(TileLanes.Inner, lane.nextPaths[0].Name);
            Assert.Equal(TileLanes.Outer, lane.nextPaths[1].Name);
            // A lane's last point and its successor's first need not coincide, but the gap must
            // stay under 4 units.
            Vector3 end = lane.pathPositions[^1].Position;
            foreach (var next in lane.nextPaths)
                Assert.True(Vector3.Distance(end, next.pathPositions[0].Position) < 4f, $"{where} ends {end}, its successor begins {next.pathPositions[0].Position}");
        }
    }

    [Fact]
    public void Lanes_keep_to_the_left_and_points_face_the_way_traffic_drives()
    {
        using var town = new Town();
        town.Host.Step();

        foreach (var lane in town.Objects.Lanes)
        {
            var points = lane.pathPositions;
            var tile = lane.GetComponentInParent<Tile>()!;
            // The collider's centre is given in its own local space; TransformPoint turns it into
            // the world position of the tile's middle, whatever the tile's heading.
            var center = tile.boxCollider!.Transform.TransformPoint(tile.boxCollider.Center);
            // The lane enters by an edge of the tile on the driver's left of that edge's middle.
            Vector3 fromCenter = (points[0].Position - center) with { Y = 0 };
            // The axis on which the first point lies farther from the middle tells which edge the
            // lane enters by, and inward points from that edge to the middle. For an offset of
            // (-5, 0, -20) Z is larger, so inward is (0, 0, 1), left is (-1, 0, 0) and the dot
            // product below is 5, which passes.
            Vector3 inward = MathF.Abs(fromCenter.X) > MathF.Abs(fromCenter.Z) ? new Vector3(-MathF.Sign(fromCenter.X), 0, 0) : new Vector3(0, 0, -MathF.Sign(fromCenter.Z));
            Vector3 left = new(-inward.Z, 0, inward.X);
            Assert.True(Vector3.Dot(fromCenter, left) > 1f, $"{tile.Name}/{lane.Name} does not keep left");
            for (int k = 0; k + 1 < points.Count; k++)
            {
                // A dot product above 0.5 allows up to 60 degrees between a point's forward and
                // the level direction to the next point, which leaves room for curves. The last
                // point has no next one and is not checked.
                var along = Vector3.Normalize((points[k + 1].Position - points[k].Position) with { Y = 0 });
                Assert.True(Vector3.Dot(points[k].Forward, along) > 0.5f, $"{tile.Name}/{lane.Name} point {k} faces away from the lane");
            }
        }
        // At least one lane must be marked for respawning and have a point between its first and
        // last.
        Assert.Contains(town.Objects.Lanes, l => l.reSpawn && l.pathPositions.Count >= 3);
    }

    [Fact]
    public void Gps_markers_lie_under_60_apart_and_form_one_graph_which_the_road_graph_matches()
    {
        using var town = new Town();
        // The index of a marker in this array is its identity for the rest of the test: links,
        // neighbours and saved nodes all refer to it.
        var markers = GameObject.FindGameObjectsWithTag(GameTags.Gps).Select(o => o.Transform.Position).ToArray();
        Assert.Equal(town.Objects.Tiles.Count, markers.Length);

        // Pairs are gathered with a below b, in ascending order of a and then b. The saved
        // connections are compared with this list in sequence, so they must keep the same order
        // and direction.
        var links = new List<(int A, int B)>();
        for (int a = 0; a < markers.Length; a++)
            for (int b = a + 1; b < markers.Length; b++)
                if (Vector3.Distance(markers[a], markers[b]) < 60f) links.Add((a, b));
        // Each link is entered at both ends, so the search below can walk it either way.
        var neighbours = markers.Select(_ => new List<int>()).ToArray();
        foreach (var (a, b) in links) { neighbours[a].Add(b); neighbours[b].Add(a); }
        Assert.All(neighbours, n => Assert.NotEmpty(n));
        // A breadth-first search from marker 0. A marker is flagged when it is queued, not when it
        // is taken out, so none is queued twice; if any flag is still false at the end, the
        // markers fall into separate groups.
        var seen = new bool[markers.Length];
        var queue = new Queue<int>([0]);
        seen[0] = true;
        while (queue.Count > 0)
            foreach (int n in neighbours[queue.Dequeue()])
                if (!seen[n]) { seen[n] = true; queue.Enqueue(n); }
        Assert.All(seen, Assert.True);

        // The saved road graph: one node per marker in marker order, one link per pair under 60.
        Assert.Equal(markers.Length, town.Objects.Nodes.Count);
        for (int k = 0; k < markers.Length; k++)
        {
            // Nodes are named by their index in culture-independent digits, so node 12 is "12" on
            // every machine.
            Assert.Equal(k.ToString(System.Globalization.CultureInfo.InvariantCulture), town.Objects.Nodes[k].Node.Name);
            Assert.Equal(markers[k], town.Objects.Nodes[k].Node.Transform.Position);
        }
        Assert.Equal(links, town.Objects.Connections.Select(c => (c.Link.A, c.Link.B)));
        Assert.NotNull(GameObject.Find("Town/Roadnet/Nodes"));
        // The name of a connection spells out its ends, for instance "0->1" for a link from marker
        // 0 to marker 1.
        Assert.Equal($"{links[0].A}->{links[0].B}", town.Objects.Connections[0].Connection.Name);
    }

    [Fact]
    public void The_places_and_tagged_objects_the_game_looks_for_are_there()
    {
        using var town = new Town();

        foreach (string place in new[] { "Garage", "POI", "GasStation", "TestTrack", "Spawnpoint" })
            Assert.NotNull(GameObject.Find(place));
        for (int k = 0; k < 10; k++) Assert.NotNull(GameObject.Find($"Town/OnlineSpawns/Spawn{k}"));
        Assert.Single(GameObject.FindGameObjectsWithTag(GameTags.Finish));
        Assert.NotNull(GameObject.FindWithTag(GameTags.TrafficFolder));
        Assert.NotNull(GameObject.FindFirstObjectByType<Light>());
        Assert.True(GameObject.FindGameObjectsWithTag(GameTags.Teleport).Length >= 20);
        Assert.True(GameObject.FindGameObjectsWithTag(GameTags.Cinematic).Length >= 20);
        Assert.True(GameObject.FindGameObjectsWithTag(GameTags.Roadnet).Length > 0);

        var sea = Assert.Single(GameObject.FindGameObjectsWithTag(GameTags.Laut));
        var seaBox = sea.GetComponent<BoxCollider>()!;
        Assert.True(seaBox.IsTrigger);
        // The water is open to the shore road: the sea begins where the town's south edge is.
        var seaBounds = TileLinker.WorldBounds(seaBox);
        // The sea's largest Z has to meet the grid's Z0 to within 0.01, so there is neither a gap
        // nor an overlap at the shore, and on X it must reach past the grid on both sides.
        Assert.Equal(TownScene.Data.Grid.Z0, seaBounds.Max.Z, 0.01f);
        Assert.True(seaBounds.Min.X < TownScene.Data.Grid.X0 && seaBounds.Max.X > TownScene.Data.Grid.X1);

        var crosswalks = GameObject.FindGameObjectsWithTag(GameTags.Crosswalk);
        Assert.NotEmpty(crosswalks);
        // The pattern also fails when a crosswalk has no box collider at all, since null does not
        // match it.
        Assert.All(crosswalks, c => Assert.True(c.GetComponent<BoxCollider>() is { IsTrigger: true }));

        Assert.NotEmpty(town.Objects.Junctions);
        foreach (var junction in town.Objects.Junctions)
            for (int k = 1; k <= 4; k++)
            {
                // Every junction needs four numbered pairs of lights. At the start only pair 1 has
                // its green object active and its red one inactive; pairs 2 to 4 are the other way
                // round.
                var red = junction.Transform.Find($"Merah{k}")!;
                var green = junction.Transform.Find($"Hijau{k}")!;
                Assert.NotNull(red.GameObject.GetComponent<MeshRenderer>());
                Assert.Equal(k == 1, green.GameObject.ActiveSelf);
                Assert.Equal(k != 1, red.GameObject.ActiveSelf);
            }
    }

    /// <summary>
    /// Each marker is a trigger box under a stop, and the stop's child at index 1 must be the
    /// waiting group, so the order of a stop's children matters. The marker itself may not take
    /// that place, and the group must have at least one child.
    /// </summary>
    [Theory]
    [InlineData("Penumpang", 10)]
    [InlineData("Pickup", 5)]
    public void Stops_have_a_trigger_marker_and_a_waiting_group_as_child_1(string tag, int atLeast)
    {
        using var town = new Town();
        var markers = GameObject.FindGameObjectsWithTag(tag);
        Assert.True(markers.Length >= atLeast, $"{markers.Length} {tag} markers");

        foreach (var marker in markers)
        {
            Assert.True(marker.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{marker.Name} has no trigger");
            var stop = marker.Transform.Parent!;
            Assert.True(stop.ChildCount >= 2);
            var waiting = stop.GetChild(1);
            Assert.NotSame(marker.Transform, waiting);
            Assert.True(waiting.ChildCount >= 1, $"nothing waits at {stop.Name}");
            // The marker sits over a lane of a road tile, where a truck stops.
            Assert.NotNull(TileUnder(town.Objects.Tiles, marker.Transform.Position));
        }
    }

    [Fact]
    public void Spawn_points_and_teleport_targets_sit_on_the_asphalt_of_road_tiles()
    {
        using var town = new Town();
        var onRoad = new List<GameObject> { town.Objects.Spawnpoint! };
        onRoad.AddRange(town.Objects.OnlineSpawns);
        onRoad.AddRange(town.Objects.Teleports);
        onRoad.Add(town.Objects.Places["TestTrack"]);
        // Eleven is the one spawn point plus ten online spawns, and the last 1 is the test track.
        // The count guards against a list that came back short and would make the loop below check
        // too little.
        Assert.Equal(11 + town.Objects.Teleports.Count + 1, onRoad.Count);

        foreach (var point in onRoad)
        {
            var tile = TileUnder(town.Objects.Tiles, point.Transform.Position);
            Assert.True(tile != null, $"{point.Name} at {point.Transform.Position} is not on a road tile");
            // Along a straight the asphalt is 7 either side of the middle line.
            var local = point.Transform.Position - tile.boxCollider!.Transform.TransformPoint(tile.boxCollider.Center);
            // The level offset from the tile's middle is projected on the tile's right axis, so
            // the distance along the road does not count. The limit keeps every point at least 1
            // unit inside the edge of the asphalt.
            float across = MathF.Abs(Vector3.Dot(local with { Y = 0 }, tile.Transform.Right));
            Assert.True(across <= TileArms.RoadHalfWidth - 1f, $"{point.Name} is {across} off the middle of {tile.Name}");
        }
        // Up to ten trucks of a room appear at once.
        var spawns = town.Objects.OnlineSpawns.Select(p => p.Transform.Position).ToArray();
        // Starting b at a + 1 compares each pair once and never a point with itself.
        for (int a = 0; a < spawns.Length; a++)
            for (int b = a + 1; b < spawns.Length; b++)
                Assert.True(Vector3.Distance(spawns[a], spawns[b]) > 12f, $"spawn points {a} and {b} would put trucks into each other");
    }

    [Fact]
    public void Static_geometry_is_batched_and_everything_solid_collides()
    {
        using var town = new Town();
        var data = TownScene.Data;
        var geometry = TownScene.Geometry;

        // Near the camera buildings and props come in pieces a third of a chunk a side (hidden apart by
        // the street grid); from far away one simpler batch per chunk stands for all of its pieces.
        Assert.InRange(town.Objects.BatchCount, 50, 2500);
        // The scene must hold as many batches as the geometry it was built from, so none is lost
        // or added twice on the way.
        Assert.Equal(geometry.BatchCount, town.Objects.BatchCount);
        Assert.InRange(town.Objects.FarBatchCount, 50, 400);
        Assert.Equal(geometry.Chunks.Sum(c => c.FarMeshes.Count), town.Objects.FarBatchCount);
        // Fewer than 65536 vertices keeps every vertex of a near mesh within reach of a 16-bit
        // index.
        foreach (var chunk in geometry.Chunks)
            foreach (var mesh in chunk.Meshes.Values.SelectMany(m => m))
                Assert.True(mesh.VertexCount < 65536, $"{mesh.Name} has {mesh.VertexCount} vertices");

        var meshColliders = town.Objects.StaticColliders.OfType<MeshCollider>().ToList();
        Assert.Contains(meshColliders, c => c.Surface == SurfaceHardness.Hard && c.GameObject.Layer == GameLayers.Road);
        // Every field lies on soft ground.
        foreach (var field in data.Areas.Where(a => a.Kind == AreaKind.Field))
        {
            // The area's rectangle is flat, so its Y is the world's Z, and the height comes from
            // the field itself. The test then asks for a soft collider whose bounds hold this
            // point; it does not look at single triangles.
            var p = new Vector3(field.Rect.Center.X, field.Height, field.Rect.Center.Y);
            Assert.Contains(meshColliders, c => c.Surface == SurfaceHardness.Soft && Encloses(c.Mesh!.Bounds, p));
        }
        int buildingBoxes = town.Objects.StaticColliders.OfType<BoxCollider>().Count(b => b.GameObject.Layer == GameLayers.Building);
        // Boxes on the building layer must number exactly as many as the buildings, so a building
        // without a collider shows up here.
        Assert.Equal(data.Buildings.Count, buildingBoxes);
        foreach (var kind in new[] { BuildingKind.House, BuildingKind.Shop, BuildingKind.Flat, BuildingKind.Warehouse })
            Assert.Contains(data.Buildings, b => b.Kind == kind);
        Assert.True(data.Trees.Count > 1000);
        // Hills rise at the edge of the town.
        Assert.True(data.Terrain!.Heights.Max() > 50f);
    }

    /// <summary>
    /// Tells whether a point lies in a box, edges included. The slack of 0.01 on Y is for flat
    /// meshes, whose lowest and highest Y are the same, so that rounding does not push a point on
    /// the surface outside.
    /// </summary>
    static bool Encloses(Bounds b, Vector3 p) => p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z && p.Y >= b.Min.Y - 0.01f && p.Y <= b.Max.Y + 0.01f;

    /// <summary>
    /// Finds the first tile whose world bounds hold the point seen from above; height is ignored,
    /// and null means that no tile is there. Edges count as inside, so on a border shared by two
    /// tiles the earlier one in the sequence wins.
    /// </summary>
    static Tile? TileUnder(IEnumerable<Tile> tiles, Vector3 p) =>
        tiles.FirstOrDefault(t =>
        {
            var b = TileLinker.WorldBounds(t.boxCollider!);
            return p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z;
        });
}
