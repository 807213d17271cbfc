/*
 * Creates the town's GameObjects in ten steps run in a fixed order, each adding to one shared
 * TownObjects. The constructor makes the root, Stages runs one step for each value it yields, and
 * Build runs Stages through to its end. Objects are created through Make and Group, which keep the
 * count, and colliders mostly through AddCollider, which keeps the list and the time. The road
 * step needs only the parsed data; the merged geometry is first asked for in the junction step, or
 * in the chunk step when no tile has signals, and that call may wait. The result is complete only
 * after the last step.
 */
using System.Diagnostics;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Gps;
using Konvoi.Game.Traffic;
using Konvoi.Game;

namespace Konvoi.Content.World;

/// <summary>
/// Turns <see cref="WorldData"/> and its <see cref="TownGeometry"/> into scene objects in the
/// runtime's current scene: road tiles with their lanes and points, junction lamps, crosswalks, the
/// sea, places, stops, markers, the road graph, spawn points, the sun, and the batched chunks with
/// their static colliders.
/// </summary>
public sealed class WorldBuilder
{
    readonly WorldData world;
    readonly Func<TownGeometry> shapes;
    readonly TownObjects result = new();
    /// <summary>
    /// Started and stopped by each step and not reset, so it sums the steps and leaves out the time
    /// a caller spends between them. It also counts any wait for the geometry.
    /// </summary>
    readonly Stopwatch objectClock = new();
    /// <summary>
    /// Runs while objectClock is running, so the collider milliseconds are a part of the object
    /// milliseconds and the two must not be added together.
    /// </summary>
    readonly Stopwatch colliderClock = new();
    int objects;

    public WorldBuilder(WorldData world, TownGeometry geometry, Transform? parent = null) : this(world, () => geometry, parent) { }

    /// <summary>With the geometry still being merged elsewhere: the roads and lanes, which need only the data, are made first, and the geometry is asked for after them.</summary>
    public WorldBuilder(WorldData world, Func<TownGeometry> geometry, Transform? parent = null)
    {
        this.world = world;
        shapes = geometry;
        // The root is made here and not in a step, because Group parents to it. It is therefore
        // already in Result, and counted, before Stages is enumerated.
        result.Root = Make("Town", parent);
    }

    /// <summary>
    /// Calls the function again at each use, so the function must be cheap to repeat and give the
    /// same geometry each time. With a geometry still being merged, the first use blocks until it
    /// is ready.
    /// </summary>
    TownGeometry geometry => shapes();

    /// <summary>
    /// Can be read at any time, but holds only what the steps run so far have made: before the road
    /// graph step, for instance, Roadnet and Graph are still null.
    /// </summary>
    public TownObjects Result => result;

    /// <summary>Beyond this distance from a chunk, its buildings and trees are drawn as their simpler meshes (fog has begun there).</summary>
    public const float FarDistance = 200f;

    /// <summary>
    /// Names P0 to P31 are made once and shared by all lanes, which saves building the same strings
    /// for every lane; Lane formats a name itself from the 33rd point on.
    /// </summary>
    static readonly string[] pointNames = Enumerable.Range(0, 32).Select(k => $"P{k}").ToArray();

    public static TownObjects Build(WorldData world, TownGeometry geometry, Transform? parent = null)
    {
        var builder = new WorldBuilder(world, geometry, parent);
        // The steps run only as the sequence is enumerated, so this empty loop is what does the
        // building.
        foreach (var _ in builder.Stages()) { }
        return builder.Result;
    }

    /// <summary>Builds in steps, yielding the share done after each, for a loading screen.</summary>
    public IEnumerable<float> Stages()
    {
        // The order matters: Roads comes first because it can run while the geometry is still
        // being merged. A step added here changes the shares by itself, as they are divided by the
        // array's length.
        var steps = new Action[] { Roads, Junctions, Chunks, Sea, Places, Stops, Markers, Roadnet, Spawns, Sun };
        for (int k = 0; k < steps.Length; k++)
        {
            steps[k]();
            // The totals are copied after every step, so a caller that stops between two steps
            // reads figures that match what exists by then.
            result.ObjectCount = objects;
            result.ObjectMilliseconds = objectClock.Elapsed.TotalMilliseconds;
            result.ColliderMilliseconds = colliderClock.Elapsed.TotalMilliseconds;
            // With ten steps the first yields 0.1 and the last exactly 1. The share counts steps
            // and not time, so a long step such as Chunks moves it no further than a short one.
            yield return (k + 1f) / steps.Length;
        }
    }

    /// <summary>
    /// Create objects through here, or ObjectCount will be too low. The position is local to the
    /// parent, and without one the object sits at the parent's origin.
    /// </summary>
    GameObject Make(string name, Transform? parent, Vector3 localPosition = default)
    {
        objects++;
        return GameObject.Create(name, parent, localPosition);
    }

    GameObject Group(string name) => Make(name, result.Root.Transform);

    /// <summary>
    /// Adds the collider, times it and lists it in StaticColliders, triggers included. It returns
    /// the collider in its own type, so that Roads can hand the box on to its Tile.
    /// </summary>
    T AddCollider<T>(GameObject o, T collider) where T : Collider
    {
        colliderClock.Start();
        o.AddComponent(collider);
        result.StaticColliders.Add(collider);
        colliderClock.Stop();
        return collider;
    }

    // ---- roads ----

    void Roads()
    {
        objectClock.Start();
        var group = Group("Roads");
        foreach (var data in world.Tiles)
        {
            var o = Make(data.Name, group.Transform);
            o.Layer = GameLayers.Road;
            o.Transform.SetLocalPositionAndRotation(data.Position, data.Rotation);
            // A mirrored tile is flipped along its local Z by scale, so everything under it, lanes
            // and collider box included, is flipped with it and keeps its stored local
            // coordinates.
            if (data.Mirrored) o.Transform.LocalScale = new Vector3(1, 1, -1);
            var box = AddCollider(o, new BoxCollider { Center = data.Box.Center, Size = data.Box.Size });
            var matrix = data.Matrix;
            foreach (var laneData in data.Lanes) result.Lanes.Add(Lane(o, data, matrix, laneData));
            // After its lanes: a tile made outside a scene's build wakes at once and collects them then.
            var tile = o.AddComponent<Tile>();
            tile.tileShape = data.Shape;
            tile.Custom = data.Custom;
            tile.boxCollider = box;
            result.Tiles.Add(tile);
        }
        objectClock.Stop();
    }

    /// <summary>
    /// Makes one lane under its tile: the points keep their stored local positions, while their
    /// headings are worked out from world positions, where the mirroring has already been applied.
    /// </summary>
    TrafficPath Lane(GameObject tileObject, TileData tile, Matrix4x4 toWorld, LaneData data)
    {
        var o = Make(data.Name, tileObject.Transform);
        var lane = o.AddComponent<TrafficPath>();
        lane.reSpawn = data.ReSpawn;
        int n = data.Points.Length;
        // Points face along the driving direction, which on a mirrored tile is the stored order reversed.
        var worldPoints = new Vector3[n];
        for (int k = 0; k < n; k++) worldPoints[k] = Vector3.Transform(data.Points[k], toWorld);
        var toLocal = Quaternion.Inverse(tile.Rotation);
        // On a mirrored tile the next point along the drive is the one with the lower index; the
        // points themselves keep their stored order and names.
        int step = tile.Mirrored ? -1 : 1;
        for (int k = 0; k < n; k++)
        {
            var point = Make(k < pointNames.Length ? pointNames[k] : $"P{k}", o.Transform, data.Points[k]);
            point.AddComponent<TrafficPoint>();
            int next = k + step, previous = k - step;
            // Each point looks at the next one, and the last along the drive, having none, keeps
            // the direction from the one before. With three points unmirrored, point 2 uses p2 -
            // p1; mirrored, the drive ends at point 0, which uses p0 - p1. A lane of a single
            // point has neither neighbour and would index outside the array, so lanes need at
            // least two.
            Vector3 direction = next >= 0 && next < n ? worldPoints[next] - worldPoints[k] : worldPoints[k] - worldPoints[previous];
            // The lane object sits unturned in its tile, so a point's world turn is the tile's turn then its own.
            point.Transform.LocalRotation = toLocal * Rotations.LookRotation(direction with { Y = 0 });
        }
        lane.TrafficLeft();
        return lane;
    }

    void Junctions()
    {
        objectClock.Start();
        var group = Group("Junctions");
        foreach (var tile in world.Tiles)
        {
            if (!tile.Signals) continue;
            var c = tile.Center;
            // The tile's centre is a point on the ground plane, so its Y is the world's Z; the
            // height comes from the tile's position.
            var junction = Make($"Perempatan_{tile.Name}", group.Transform, new Vector3(c.X, tile.Position.Y, c.Y));
            var lights = junction.AddComponent<Perempatan>();
            var lamps = new GameObject[8];
            foreach (var (approach, position, rotation) in TownGeometry.SignalPlaces(tile))
            {
                var facing = Vector3.Transform(Vector3.UnitZ, rotation);
                foreach (bool red in new[] { true, false })
                {
                    var lamp = Make(red ? $"Merah{approach}" : $"Hijau{approach}", junction.Transform);
                    // Set in world space, since the signal places are not relative to the
                    // junction. Red sits 0.6 above green, and both are moved 0.28 forward along
                    // the signal's facing.
                    lamp.Transform.Position = position + new Vector3(0, red ? 4.95f : 4.35f, 0) + facing * 0.28f;
                    lamp.Transform.Rotation = rotation;
                    var renderer = lamp.AddComponent<MeshRenderer>();
                    renderer.Mesh = geometry.SignalLamp;
                    renderer.SharedMaterial = red ? TownMaterials.SignalRed : TownMaterials.SignalGreen;
                    renderer.CastShadows = false;
                    // The stop line becomes a child of the red lamp, so switching the lamp on or
                    // off switches the trigger with it.
                    if (red) StopLineUnder(lamp, tile, approach);
                    // The cycle starts with approach 1 green.
                    lamp.SetActive(red ? approach != 1 : approach == 1);
                    // Red and green alternate by approach: approach 1 fills slots 0 and 1,
                    // approach 3 red is 2 * 2 + 0 = 4, and approach 4 green is 7. Approaches must
                    // be 1 to 4, and one that has no signal leaves its two slots null, which the
                    // junction component then receives.
                    lamps[2 * (approach - 1) + (red ? 0 : 1)] = lamp;
                }
            }
            (lights.Merah1, lights.Hijau1, lights.Merah2, lights.Hijau2) = (lamps[0], lamps[1], lamps[2], lamps[3]);
            (lights.Merah3, lights.Hijau3, lights.Merah4, lights.Hijau4) = (lamps[4], lamps[5], lamps[6], lamps[7]);
            result.Junctions.Add(junction);
        }
        var crossings = Group("Crosswalks");
        foreach (var c in world.Crosswalks)
        {
            var o = Make("Crosswalk", crossings.Transform, new Vector3(c.X, 0, c.Z));
            o.Tag = GameTags.Crosswalk;
            o.Layer = GameLayers.Trigger;
            o.Transform.LocalRotation = TileArms.Rotation(c.Heading);
            // Centred at height 1 and 2 tall, the trigger reaches from the object's own level up
            // to 2 above it.
            AddCollider(o, new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1f, 0), Size = new Vector3(c.Width, 2f, c.Depth) });
            result.Crosswalks.Add(o);
        }
        objectClock.Stop();
    }

    /// <summary>The stop line of an approach, across its entry lanes just before its crosswalk; lit with the red lamp.</summary>
    void StopLineUnder(GameObject redLamp, TileData tile, int approach)
    {
        var (center, rotation, size) = TownGeometry.StopLinePlace(tile, approach);
        var line = Make("StopLine", redLamp.Transform);
        // Placed in world space after parenting, so the lamp's height and turn do not carry over.
        // The box is given no centre of its own, so the object must stand at the middle of the
        // stop line.
        line.Transform.SetPositionAndRotation(center, rotation);
        line.AddComponent<StopLine>();
        AddCollider(line, new BoxCollider { IsTrigger = true, Size = size });
    }

    // ---- static geometry ----

    void Chunks()
    {
        objectClock.Start();
        var group = Group("Chunks");
        // What the blocks hide from a camera in the streets is not drawn.
        geometry.Streets.Fill(group.AddComponent<OcclusionGrid>());
        foreach (var chunk in geometry.Chunks)
        {
            // Neither the chunk nor its parts get a position, so the chunk's meshes and collider
            // boxes must be given in the town's coordinates.
            var o = Make(chunk.Name, group.Transform);
            result.Chunks.Add(o);
            var lod = o.AddComponent(new LodGroup { Distance = FarDistance });
            foreach (var (surface, meshes) in chunk.Meshes)
            {
                // A surface can be split over several meshes. The first part is named after the
                // surface alone and the next ones are numbered from 2, as in "Road", "Road 2".
                for (int k = 0; k < meshes.Count; k++)
                {
                    var part = Make(k == 0 ? surface.ToString() : $"{surface} {k + 1}", o.Transform);
                    part.Layer = surface switch
                    {
                        TownSurface.Road or TownSurface.Paint => GameLayers.Road,
                        TownSurface.Ground => GameLayers.Terrain,
                        TownSurface.Building => GameLayers.Building,
                        _ => Layers.Default,
                    };
                    var renderer = part.AddComponent(new MeshRenderer { Static = true });
                    renderer.Mesh = meshes[k];
                    renderer.SharedMaterial = TownMaterials.For(surface);
                    if (surface is TownSurface.Road or TownSurface.Paint or TownSurface.Ground or TownSurface.Windows or TownSurface.LightPools) renderer.CastShadows = false;
                    if (surface == TownSurface.Windows) result.Windows.Add(renderer);
                    if (surface == TownSurface.LightPools)
                    {
                        result.LightPools.Add(part);
                        // Daylight drowns them; the time of day shows them after dark.
                        part.SetActive(false);
                    }
                    result.BatchCount++;
                    // Roads and ground collide as the triangles they are drawn with.
                    if (surface is TownSurface.Road or TownSurface.Ground)
                        AddCollider(part, new MeshCollider { Mesh = meshes[k], Surface = surface == TownSurface.Road ? SurfaceHardness.Hard : SurfaceHardness.Soft });
                    // The boxes cover the whole chunk and not one mesh, so they go on the first
                    // part only; adding them for each mesh would double the colliders. They hang
                    // on that part, so a surface without meshes gets none.
                    if (surface == TownSurface.Building && k == 0) Boxes(part, chunk.BuildingBoxes);
                    if (surface == TownSurface.Props && k == 0) Boxes(part, chunk.PropBoxes);
                    // Level 0 is the near view and level 1 the far meshes. A chunk without far
                    // meshes puts nothing in the group, since there would be nothing to show in
                    // place of its near parts.
                    if (chunk.FarMeshes.Count > 0 && ChunkGeometry.ReplacedFar(surface)) lod.Add(renderer, 0);
                }
            }
            // Far parts get a renderer only: the colliders stay on the near parts, and these
            // meshes count in FarBatchCount and not in BatchCount.
            for (int k = 0; k < chunk.FarMeshes.Count; k++)
            {
                var part = Make(k == 0 ? "Far" : $"Far {k + 1}", o.Transform);
                // Nothing that far throws a shadow into the view, and the roads in it never did.
                var renderer = part.AddComponent(new MeshRenderer { Static = true, CastShadows = false });
                renderer.Mesh = chunk.FarMeshes[k];
                renderer.SharedMaterial = TownMaterials.Far;
                lod.Add(renderer, 1);
                result.FarBatchCount++;
            }
        }
        var walls = Group("Walls");
        foreach (var w in world.Walls)
        {
            var o = Make(w.Name, walls.Transform);
            // A wall's two ends may come in either order, so the smaller and larger coordinates
            // are sorted out before the box is made.
            var min = new Vector3(MathF.Min(w.X0, w.X1), w.Bottom, MathF.Min(w.Z0, w.Z1));
            var max = new Vector3(MathF.Max(w.X0, w.X1), w.Top, MathF.Max(w.Z0, w.Z1));
            // A wall is a line on the ground made thick.
            var thickness = new Vector3(w.X0 == w.X1 ? w.Thickness : 0, 0, w.Z0 == w.Z1 ? w.Thickness : 0);
            // A wall from (10, 0) to (10, 40) in X and Z, 1 thick, gets X from 9.5 to 10.5 and
            // keeps Z from 0 to 40. Walls must run along X or Z: a slanting one gets no thickness
            // and its box fills the whole rectangle between its ends.
            var bounds = Bounds.FromMinMax(min - thickness / 2, max + thickness / 2);
            AddCollider(o, new BoxCollider { Center = bounds.Center, Size = bounds.Size });
        }
        objectClock.Stop();
    }

    void Boxes(GameObject o, List<Bounds> boxes)
    {
        foreach (var b in boxes) AddCollider(o, new BoxCollider { Center = b.Center, Size = b.Size });
    }

    void Sea()
    {
        objectClock.Start();
        if (world.Sea != null)
        {
            var sea = Group("Sea");
            sea.Layer = GameLayers.Water;
            var renderer = sea.AddComponent(new MeshRenderer { Static = true });
            renderer.Mesh = geometry.Water;
            renderer.SharedMaterial = TownMaterials.Water;
            renderer.CastShadows = false;
            result.Sea = sea;
        }
        foreach (var t in world.Triggers)
        {
            // Triggers hang under the sea when there is one, else under the root. The sea object
            // sits at the root's origin, so the position means the same either way, but the sea
            // must be made first.
            var o = Make(t.Name, (result.Sea ?? result.Root).Transform, t.Center);
            o.Tag = t.Tag;
            o.Layer = GameLayers.Trigger;
            AddCollider(o, new BoxCollider { IsTrigger = true, Size = t.Size });
            // If several triggers carry this tag, the last in the data is the one kept.
            if (t.Tag == GameTags.Laut) result.Laut = o;
        }
        objectClock.Stop();
    }

    // ---- places, stops, markers ----

    void Places()
    {
        objectClock.Start();
        var group = Group("Places");
        foreach (var p in world.Places)
        {
            var o = Make(p.Name, group.Transform, p.Position);
            o.Transform.LocalRotation = TileArms.Rotation(p.Heading);
            // A repeated name replaces the earlier entry, though both objects stay in the scene.
            // Lookups are case-sensitive.
            result.Places[p.Name] = o;
        }
        // The finish is optional; without one the result's Finish stays null.
        if (world.Finish is { } finish)
        {
            var o = Make("Finish", result.Root.Transform, finish);
            o.Tag = GameTags.Finish;
            result.Finish = o;
        }
        objectClock.Stop();
    }

    /// <summary>
    /// Makes each stop with exactly two children in a set order, marker then waiting group. The
    /// group is made even when nothing waits, so that child 1 can be relied on.
    /// </summary>
    void Stops()
    {
        objectClock.Start();
        var group = Group("Stops");
        foreach (var s in world.Stops)
        {
            // The stop is set GroundHeight below the ground found at its spot, and the waiting
            // group adds GroundHeight again, so what waits stands exactly on the ground: with
            // ground at G and the constant H, (G - H) + H = G.
            var stop = Make(s.Name, group.Transform, new Vector3(s.X, geometry.GroundAt(s.X, s.Z) - WorldLoader.GroundHeight, s.Z));
            stop.Transform.LocalRotation = TileArms.Rotation(s.Heading);
            // Child 0: the marker over the kerb lane, a trigger the truck drives into.
            var marker = Make("Tanda", stop.Transform, new Vector3(0, 2f, 0));
            marker.Tag = s.Kind == StopKind.Penumpang ? GameTags.Penumpang : GameTags.Pickup;
            marker.Layer = GameLayers.Trigger;
            AddCollider(marker, new BoxCollider { IsTrigger = true, Size = new Vector3(3.6f, 4f, 16f) });
            // Child 1: what waits there, on the sidewalk (passengers) or the verge (goods), on the driver's left.
            bool passengers = s.Kind == StopKind.Penumpang;
            var waiting = Make("Barang", stop.Transform, new Vector3(passengers ? -3.6f : -6.5f, WorldLoader.GroundHeight, 0));
            for (int k = 0; k < s.Waiting; k++)
            {
                // Items stand 1.5 apart along the kerb starting at -3, so items 0, 1 and 2 are at
                // -3, -1.5 and 0. Every second passenger is 0.4 to the side, while goods stay in
                // one line.
                var item = Make(passengers ? $"Penumpang{k}" : $"Barang{k}", waiting.Transform, new Vector3(passengers ? (k % 2) * 0.4f : 0f, 0, -3f + 1.5f * k));
                item.Transform.LocalRotation = TileArms.Rotation(passengers ? 90f : 0f);
                var renderer = item.AddComponent<MeshRenderer>();
                // The name's length shifts where the series of figures starts, so stops can differ
                // without a random number and each build gives the same people. For a six-letter
                // name and four meshes the order is 2, 3, 0, 1. There must be at least one mesh in
                // People when passengers wait.
                renderer.Mesh = passengers ? geometry.People[(k + s.Name.Length) % geometry.People.Count] : geometry.Crate;
                renderer.SharedMaterial = passengers ? TownMaterials.People : TownMaterials.Goods;
                // Only goods are solid: a unit box raised by half its height, so it rests on the
                // item's origin.
                if (!passengers) AddCollider(item, new BoxCollider { Center = new Vector3(0, 0.5f, 0), Size = Vector3.One });
            }
            result.Stops.Add(stop);
        }
        objectClock.Stop();
    }

    void Markers()
    {
        objectClock.Start();
        var gps = Group("GPS");
        var teleports = Group("Teleports");
        var cinematic = Group("CinematicPoints");
        foreach (var p in world.Points)
        {
            // A GPS point uses just its position, while the other two kinds also take a heading
            // and a name, with a default when the name is empty. A kind without a case here makes
            // no object.
            switch (p.Kind)
            {
                case PointKind.GPS:
                {
                    var o = Make("GPS", gps.Transform, p.Position);
                    o.Tag = GameTags.Gps;
                    result.GpsMarkers.Add(o);
                    break;
                }
                case PointKind.Teleport:
                {
                    var o = Make(p.Name.Length > 0 ? p.Name : "Teleport", teleports.Transform, p.Position);
                    o.Tag = GameTags.Teleport;
                    o.Transform.LocalRotation = TileArms.Rotation(p.Heading);
                    result.Teleports.Add(o);
                    break;
                }
                case PointKind.Cinematic:
                {
                    var o = Make(p.Name.Length > 0 ? p.Name : "Cinematic", cinematic.Transform, p.Position);
                    o.Tag = GameTags.Cinematic;
                    o.Transform.LocalRotation = TileArms.Rotation(p.Heading);
                    result.CinematicPoints.Add(o);
                    break;
                }
            }
        }
        objectClock.Stop();
    }

    void Roadnet()
    {
        objectClock.Start();
        var root = Group("Roadnet");
        // The type is written with its namespace because inside this class the plain name Roadnet
        // means this method.
        var graph = root.AddComponent<Game.Gps.Roadnet>();
        var nodes = Make(Game.Gps.Roadnet.NodesName, root.Transform);
        var connections = Make(Game.Gps.Roadnet.ConnectionsName, root.Transform);
        foreach (var n in world.Nodes)
        {
            // The node's name is its id in culture-independent digits, so it is the same text on
            // every machine.
            var o = Make(n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), nodes.Transform, n.Position);
            colliderClock.Start();
            // Fit supplies the node's collider, so AddCollider is not used and the clock and the
            // list are handled here by hand.
            result.StaticColliders.Add(RoadnetModel.Fit(o));
            colliderClock.Stop();
            o.AddComponent<RoadnetNode>().SetNodeID(n.Id);
            graph.nodeList.Add(o);
            result.Nodes.Add((o, n.Id));
        }
        foreach (var l in world.Links)
        {
            var o = Make($"{l.A}->{l.B}", connections.Transform);
            // The cast goes by number, so the data's link types and RoadnetConnectionTypes must
            // keep the same values in step. The ids are not checked against the nodes made above.
            o.AddComponent(new RoadnetConnection { nodeIDA = l.A, nodeIDB = l.B, connectionType = (RoadnetConnectionTypes)(int)l.Type, disabled = l.Disabled });
            result.Connections.Add((o, l));
        }
        result.Roadnet = root;
        result.Graph = graph;
        objectClock.Stop();
    }

    void Spawns()
    {
        objectClock.Start();
        var online = Group("OnlineSpawns");
        // Made empty; this step only creates the tagged folder and records it in the result.
        var traffic = Group("TrafficFolder");
        traffic.Tag = GameTags.TrafficFolder;
        result.TrafficFolder = traffic;
        foreach (var s in world.Spawns)
        {
            var o = Make(s.Name, s.Online ? online.Transform : result.Root.Transform, s.Position);
            o.Transform.LocalRotation = TileArms.Rotation(s.Heading);
            // Online spawns are listed in the data's order. Of the others only the first becomes
            // Spawnpoint; later ones still get an object under the root but are not recorded.
            if (s.Online) result.OnlineSpawns.Add(o);
            else result.Spawnpoint ??= o;
        }
        objectClock.Stop();
    }

    void Sun()
    {
        objectClock.Start();
        var sun = Group("Sun");
        // Pitch and heading come from the data and roll stays zero; the light's direction is set
        // only by this turn, as the object is given no position.
        sun.Transform.LocalRotation = Rotations.Euler(world.Sun.Pitch, world.Sun.Heading, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = world.Sun.Intensity;
        result.Sun = sun;
        objectClock.Stop();
    }
}
