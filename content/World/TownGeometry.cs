using System.Numerics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.World;

/// <summary>The static geometry of one square chunk of the world: merged meshes per surface and the solid boxes in it.</summary>
public sealed class ChunkGeometry(int x, int z)
{
    public int X { get; } = x;
    public int Z { get; } = z;
    public string Name => $"Chunk_{X}_{Z}";
    /// <summary>Meshes in world coordinates. Buildings and props come in pieces of a third of the chunk a side (drawn and hidden apart); any surface has more when one would pass 65,000 vertices.</summary>
    public Dictionary<TownSurface, List<Mesh>> Meshes { get; } = new();
    /// <summary>
    /// What is drawn from far away instead of the chunk's roads, paint, ground, buildings and props: the
    /// roads and ground without their paint and the simpler buildings and props (plain blocks, low
    /// crowns, no small things), merged into as few meshes as fit.
    /// </summary>
    public List<Mesh> FarMeshes { get; } = new();

    /// <summary>The surfaces <see cref="FarMeshes"/> stand in for from far away.</summary>
    public static bool ReplacedFar(TownSurface surface) => surface is TownSurface.Road or TownSurface.Paint or TownSurface.Ground or TownSurface.Building or TownSurface.Props;
    /// <summary>Buildings, as world-space boxes.</summary>
    public List<Bounds> BuildingBoxes { get; } = new();
    /// <summary>Tree trunks, posts, pumps, pillars, shelters, as world-space boxes.</summary>
    public List<Bounds> PropBoxes { get; } = new();
}

/// <summary>
/// Turns the static part of a <see cref="WorldData"/> (road surfaces, ground, buildings, trees and
/// furniture) into a few merged meshes per square chunk, so the scene draws a few hundred batches
/// instead of tens of thousands of objects. Everything that has to stay an object of its own (lanes,
/// markers, triggers, signal lamps, passengers) is left to <see cref="WorldBuilder"/>.
/// </summary>
public sealed partial class TownGeometry
{
    /// <summary>Six tiles: chunk edges fall on tile edges, and the hills and sea floor split into whole chunks.</summary>
    public const float DefaultChunkSize = 240f;

    /// <summary>raylib meshes index with 16 bits; stay under that with room for the piece being added.</summary>
    const int MaxVertices = 60_000;

    readonly WorldData world;
    readonly Dictionary<(int, int), Batch> batches = new();
    readonly Dictionary<(int, int), AreaData> areaByCell = new();
    readonly List<AreaData> outsideAreas = new();

    TownGeometry(WorldData world, float chunkSize)
    {
        this.world = world;
        ChunkSize = chunkSize;
        foreach (var area in world.Areas)
        {
            var c = area.Rect.Center;
            areaByCell[CellOf(c.X, c.Y)] = area;
            if (!InsideGrid(c.X, c.Y)) outsideAreas.Add(area);
        }
    }

    public float ChunkSize { get; }
    public IReadOnlyList<ChunkGeometry> Chunks { get; private set; } = [];
    public Mesh Water { get; private set; } = new();
    public Mesh SignalLamp { get; } = MeshBuilder.CreateBox(new Vector3(0.34f, 0.34f, 0.06f), "Signal Lamp");
    public IReadOnlyList<Mesh> People { get; } = [Person(0xC0392B), Person(0x2E86C1), Person(0xF1C40F), Person(0x27AE60)];
    public Mesh Crate { get; } = MakeCrate();

    /// <summary>Draw batches over all chunks.</summary>
    public int BatchCount => Chunks.Sum(c => c.Meshes.Values.Sum(list => list.Count));
    public int VertexCount => Chunks.Sum(c => c.Meshes.Values.Sum(list => list.Sum(m => m.VertexCount)));
    public int TriangleCount => Chunks.Sum(c => c.Meshes.Values.Sum(list => list.Sum(m => m.TriangleCount)));

    public static TownGeometry Build(WorldData world, float chunkSize = DefaultChunkSize)
    {
        var g = new TownGeometry(world, chunkSize);
        g.BuildAll();
        return g;
    }

    void BuildAll()
    {
        // Every piece is painted into the chunk its anchor lies in; chunks are painted side by side,
        // each piece in the order queued, so the meshes come out the same on every run.
        foreach (var tile in world.Tiles)
        {
            Queue(tile.Center.X, tile.Center.Y, () => Tile(tile));
            if (tile.Signals) Queue(tile.Center.X, tile.Center.Y, () => SignalPoles(tile));
        }
        foreach (var c in world.Crosswalks) Queue(c.X, c.Z, () => Crosswalk(c));
        foreach (var a in world.Areas) Queue(a.Rect.Center.X, a.Rect.Center.Y, () => Area(a));
        foreach (var w in world.Walls) if (w.Visible) QueueWall(w);
        if (world.Terrain is { } terrain) QueueTerrain(terrain);
        foreach (var b in world.Buildings) Queue(b.X, b.Z, () => Building(b));
        foreach (var t in world.Trees) Queue(t.X, t.Z, () => Tree(t));
        foreach (var p in world.Props) Queue(p.X, p.Z, () => Prop(p));
        foreach (var s in world.Stops) Queue(s.X, s.Z, () => Stop(s));

        // Builders are reused chunk after chunk on each thread: their lists keep their size, so a big
        // town does not spend its time growing vertex lists and collecting them again.
        using (var builders = new ThreadLocal<MeshBuilder[]>(() => Enumerable.Range(0, Batch.SlotCount).Select(_ => new MeshBuilder()).ToArray()))
            Parallel.ForEach(batches.Values, batch =>
            {
                painting = batch;
                batch.Builders = builders.Value!;
                try
                {
                    foreach (var (sub, piece) in batch.Work)
                    {
                        batch.Sub = sub;
                        piece();
                    }
                    batch.CloseAll();
                }
                finally
                {
                    batch.Builders = [];
                    painting = null;
                }
            });

        if (world.Sea is { } sea)
        {
            var center = new Vector3(sea.Rect.Center.X, sea.Level, sea.Rect.Center.Y);
            Water = new MeshBuilder().Plane(center, new Vector2(sea.Rect.Width, sea.Rect.Depth), new Vector2(sea.Rect.Width / 20f, sea.Rect.Depth / 20f)).ToMesh("Sea");
        }
        var chunks = new List<ChunkGeometry>();
        foreach (var ((x, z), batch) in batches.OrderBy(b => b.Key.Item2).ThenBy(b => b.Key.Item1))
        {
            var chunk = new ChunkGeometry(x, z);
            batch.Finish(chunk);
            chunks.Add(chunk);
        }
        Chunks = chunks;
        BuildStreets();
    }

    /// <summary>The chunk being painted on this thread.</summary>
    [ThreadStatic] static Batch? painting;

    void Queue(float x, float z, Action piece)
    {
        var batch = BatchAt(x, z);
        float piece0 = ChunkSize / Batch.PiecesPerSide;
        int sx = Math.Clamp((int)MathF.Floor((x - batch.Key.X * ChunkSize) / piece0), 0, Batch.PiecesPerSide - 1);
        int sz = Math.Clamp((int)MathF.Floor((z - batch.Key.Z * ChunkSize) / piece0), 0, Batch.PiecesPerSide - 1);
        batch.Work.Add((sz * Batch.PiecesPerSide + sx, piece));
    }

    bool InsideGrid(float x, float z) => x > world.Grid.X0 && x < world.Grid.X1 && z > world.Grid.Z0 && z < world.Grid.Z1;

    (int, int) CellOf(float x, float z) => ((int)MathF.Floor(x / world.Cell), (int)MathF.Floor(z / world.Cell));

    Batch BatchAt(float x, float z)
    {
        var key = ((int)MathF.Floor(x / ChunkSize), (int)MathF.Floor(z / ChunkSize));
        if (!batches.TryGetValue(key, out var batch)) batches[key] = batch = new Batch(key);
        return batch;
    }

    /// <summary>The builder of one surface of the chunk being painted, ready for one more piece.</summary>
    static MeshBuilder Surface(TownSurface surface) => (painting ?? throw new InvalidOperationException("no chunk is being painted")).For(surface);

    /// <summary>The builder of the far meshes of one surface of the chunk being painted.</summary>
    static MeshBuilder FarSurface(TownSurface surface) => (painting ?? throw new InvalidOperationException("no chunk is being painted")).For(surface, far: true);

    /// <summary>Ground height under a point: block ground inside the town, the terrain outside it.</summary>
    public float GroundAt(float x, float z)
    {
        if (InsideGrid(x, z)) return WorldLoader.GroundHeight;
        foreach (var a in outsideAreas)
            if (a.Rect.Contains(x, z)) return a.Height;
        return world.Terrain is { } t ? SampleTerrain(t, x, z) : 0f;
    }

    public static float SampleTerrain(TerrainData t, float x, float z)
    {
        float fx = Math.Clamp((x - t.X0) / t.Cell, 0, t.Cols - 1.001f), fz = Math.Clamp((z - t.Z0) / t.Cell, 0, t.Rows - 1.001f);
        int c = (int)fx, r = (int)fz;
        float u = fx - c, v = fz - r;
        float h00 = t.HeightAt(c, r), h10 = t.HeightAt(c + 1, r), h01 = t.HeightAt(c, r + 1), h11 = t.HeightAt(c + 1, r + 1);
        return (h00 * (1 - u) + h10 * u) * (1 - v) + (h01 * (1 - u) + h11 * u) * v;
    }

    /// <summary>Whether the block next to a road is soft ground, so its verge gets grass rather than paving.</summary>
    bool SoftBlock(float x, float z) => areaByCell.TryGetValue(CellOf(x, z), out var a) ? IsSoft(a.Kind) : !InsideGrid(x, z) && z > world.Grid.Z0;

    bool HasBlock(float x, float z) => areaByCell.ContainsKey(CellOf(x, z)) || !InsideGrid(x, z);

    public static bool IsSoft(AreaKind kind) => kind is AreaKind.Lawn or AreaKind.Park or AreaKind.Field or AreaKind.Sand;

    /// <summary>
    /// The meshes of one chunk being painted. Buildings and props near the camera are drawn, and
    /// hidden by the street grid, in pieces of a third of the chunk a side; from far away the whole
    /// chunk's simpler meshes are drawn in one piece per surface.
    /// </summary>
    sealed class Batch((int X, int Z) key)
    {
        public const int PiecesPerSide = 3;
        const int Pieces = PiecesPerSide * PiecesPerSide;
        static readonly int Surfaces = Enum.GetValues<TownSurface>().Length;
        /// <summary>Builders: one per surface, one per piece for buildings and for props, one per surface far.</summary>
        public static int SlotCount => 2 * Surfaces + 2 * Pieces;

        readonly Dictionary<TownSurface, List<Mesh>> done = new();
        readonly Dictionary<TownSurface, List<Mesh>> farDone = new();
        public readonly List<Bounds> Buildings = new();
        public readonly List<Bounds> Props = new();
        /// <summary>The pieces to paint into this chunk, in order, each with the piece of the chunk it stands in.</summary>
        public readonly List<(int Sub, Action Paint)> Work = new();
        /// <summary>Builders lent by the painting thread.</summary>
        public MeshBuilder[] Builders = [];
        /// <summary>The piece of the chunk the piece being painted stands in.</summary>
        public int Sub;

        public (int X, int Z) Key => key;

        static bool InPieces(TownSurface surface) => surface is TownSurface.Building or TownSurface.Props;

        int Slot(TownSurface surface, bool far, int sub) =>
            far ? Surfaces + 2 * Pieces + (int)surface
            : InPieces(surface) ? Surfaces + (surface == TownSurface.Building ? 0 : Pieces) + sub
            : (int)surface;

        public MeshBuilder For(TownSurface surface, bool far = false)
        {
            var builder = Builders[Slot(surface, far, Sub)];
            if (builder.VertexCount > MaxVertices) Close(surface, builder, far);
            builder.Matrix = Matrix4x4.Identity;
            return builder;
        }

        public void CloseAll()
        {
            foreach (var surface in Enum.GetValues<TownSurface>())
            {
                for (int sub = 0; sub < (InPieces(surface) ? Pieces : 1); sub++) Close(surface, Builders[Slot(surface, false, sub)], far: false);
                Close(surface, Builders[Slot(surface, true, 0)], far: true);
            }
        }

        void Close(TownSurface surface, MeshBuilder builder, bool far)
        {
            if (builder.VertexCount == 0) return;
            var lists = far ? farDone : done;
            if (!lists.TryGetValue(surface, out var list)) lists[surface] = list = new List<Mesh>();
            list.Add(builder.ToMesh($"Chunk_{key.X}_{key.Z} {surface}{(far ? " far" : "")} {list.Count}"));
            builder.Clear();
        }

        public void Finish(ChunkGeometry chunk)
        {
            foreach (var surface in Enum.GetValues<TownSurface>())
                if (done.TryGetValue(surface, out var list)) chunk.Meshes[surface] = list;
            // From far away: the roads and ground as they are but for the paint, the buildings and props simpler, in one mesh while it fits.
            var far = new MeshBuilder();
            void CloseFar()
            {
                chunk.FarMeshes.Add(far.ToMesh($"Chunk_{key.X}_{key.Z} far {chunk.FarMeshes.Count}"));
                far.Clear();
            }
            void Add(Mesh mesh)
            {
                if (far.VertexCount > 0 && far.VertexCount + mesh.VertexCount > MaxVertices) CloseFar();
                far.Append(mesh);
            }
            foreach (var surface in new[] { TownSurface.Road, TownSurface.Ground })
                if (done.TryGetValue(surface, out var list))
                    foreach (var mesh in list) Add(mesh);
            foreach (var list in farDone.Values)
                foreach (var mesh in list) Add(mesh);
            if (far.VertexCount > 0) CloseFar();
            chunk.BuildingBoxes.AddRange(Buildings);
            chunk.PropBoxes.AddRange(Props);
        }
    }

    static void Solid(Bounds box, bool building)
    {
        var batch = painting ?? throw new InvalidOperationException("no chunk is being painted");
        (building ? batch.Buildings : batch.Props).Add(box);
    }

    // ---- ground ----

    static readonly uint[] cropColors = [0xC9B458, 0x7FA844, 0x8C6A3F, 0xA9C25A];

    static uint AreaColor(AreaKind kind, int variant) => kind switch
    {
        AreaKind.Lawn => 0x6FA04Au,
        AreaKind.Park => 0x5E9A40u,
        AreaKind.Field => cropColors[variant % cropColors.Length],
        AreaKind.Sand => 0xE3D3A0u,
        AreaKind.Plaza => variant == 1 ? 0x9C8E78u : 0xC8C2B6u,
        AreaKind.Yard => 0x9A9A96u,
        AreaKind.Forecourt => 0xB9B9B9u,
        _ => 0x8E8E8Eu,
    };

    void Area(AreaData a)
    {
        var c = a.Rect.Center;
        var m = Surface(IsSoft(a.Kind) ? TownSurface.Ground : TownSurface.Road);
        uint color = AreaColor(a.Kind, a.Variant);
        var r = a.Rect;
        if (a.Kind == AreaKind.Field)
        {
            // Crop rows: stripes of two shades along x.
            const int rows = 8;
            for (int k = 0; k < rows; k++)
            {
                m.Tint(Paint.Vary(color, (uint)k % 2 * 7 + 3, k % 2 == 0 ? 0.06f : 0.1f));
                Paint.Flat(m, r.X0, r.Z0 + r.Depth * k / rows, r.X1, r.Z0 + r.Depth * (k + 1) / rows, a.Height);
            }
        }
        else
        {
            m.Tint(Paint.Vary(color, (uint)(c.X * 7 + c.Y * 13), 0.04f));
            Paint.Flat(m, r.X0, r.Z0, r.X1, r.Z1, a.Height);
        }
        // Outside the town (the pier) a slab needs sides down to the water.
        if (!InsideGrid(c.X, c.Y))
        {
            m.Tint(Paint.Rgb(0x6E6558));
            float bottom = (world.Sea?.Level ?? 0f) - 3f;
            Paint.Upright(m, new Vector2(r.X0, r.Z0), new Vector2(r.X1, r.Z0), bottom, a.Height, -Vector3.UnitZ);
            Paint.Upright(m, new Vector2(r.X0, r.Z0), new Vector2(r.X0, r.Z1), bottom, a.Height, -Vector3.UnitX);
            Paint.Upright(m, new Vector2(r.X1, r.Z0), new Vector2(r.X1, r.Z1), bottom, a.Height, Vector3.UnitX);
            Solid(Bounds.FromMinMax(new Vector3(r.X0, bottom, r.Z0), new Vector3(r.X1, a.Height - 0.3f, r.Z1)), building: false);
        }
    }

    /// <summary>A wall is painted in chunk-long pieces, each into the chunk it stands in.</summary>
    void QueueWall(WallData w)
    {
        var a = new Vector2(w.X0, w.Z0);
        var b = new Vector2(w.X1, w.Z1);
        int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / ChunkSize));
        for (int k = 0; k < pieces; k++)
        {
            var p0 = a + (b - a) * k / pieces;
            var p1 = a + (b - a) * (k + 1) / pieces;
            var mid = (p0 + p1) / 2f;
            Queue(mid.X, mid.Y, () => WallPiece(w, p0, p1));
        }
    }

    static void WallPiece(WallData w, Vector2 p0, Vector2 p1)
    {
        var dir = Vector2.Normalize(p1 - p0);
        var side = new Vector2(-dir.Y, dir.X) * (w.Thickness / 2f);
        var m = Surface(TownSurface.Road);
        m.Tint(Paint.Rgb(0x9C978D));
        var n = new Vector3(side.X, 0, side.Y);
        Paint.Upright(m, p0 + side, p1 + side, w.Bottom, w.Top, n);
        Paint.Upright(m, p0 - side, p1 - side, w.Bottom, w.Top, -n);
        m.Tint(Paint.Rgb(0xB3AEA4));
        Paint.Quad(m, new Vector3(p0.X + side.X, w.Top, p0.Y + side.Y), new Vector3(p1.X + side.X, w.Top, p1.Y + side.Y),
            new Vector3(p1.X - side.X, w.Top, p1.Y - side.Y), new Vector3(p0.X - side.X, w.Top, p0.Y - side.Y), Vector3.UnitY);
    }

    void QueueTerrain(TerrainData t)
    {
        for (int r = 0; r + 1 < t.Rows; r++)
            for (int c = 0; c + 1 < t.Cols; c++)
            {
                float cx = t.X0 + (c + 0.5f) * t.Cell, cz = t.Z0 + (r + 0.5f) * t.Cell;
                if (InsideGrid(cx, cz)) continue;
                int col = c, row = r;
                Queue(cx, cz, () => TerrainCell(t, col, row));
            }
    }

    /// <summary>One cell of the height grid outside the town, shaded by height and slope: sea floor, beach, grass, rock.</summary>
    void TerrainCell(TerrainData t, int c, int r)
    {
        var m = Surface(TownSurface.Ground);
        int a = TerrainVertex(m, t, c, r + 1), b = TerrainVertex(m, t, c + 1, r + 1), d = TerrainVertex(m, t, c + 1, r), e = TerrainVertex(m, t, c, r);
        m.Triangle(a, b, d);
        m.Triangle(a, d, e);
    }

    int TerrainVertex(MeshBuilder m, TerrainData t, int c, int r)
    {
        float hl = t.HeightAt(Math.Max(c - 1, 0), r), hr = t.HeightAt(Math.Min(c + 1, t.Cols - 1), r);
        float hd = t.HeightAt(c, Math.Max(r - 1, 0)), hu = t.HeightAt(c, Math.Min(r + 1, t.Rows - 1));
        var normal = Vector3.Normalize(new Vector3(hl - hr, 2f * t.Cell, hd - hu));
        float h = t.HeightAt(c, r);
        float z = t.Z0 + r * t.Cell;
        float seaLevel = world.Sea?.Level ?? float.NegativeInfinity;
        uint seed = (uint)(c * 73856093 ^ r * 19349663);
        if (h < seaLevel - 0.5f) m.Color = Paint.Vary(h < seaLevel - 6f ? 0x9C9275u : 0xC2B283u, seed, 0.05f);
        else if (z < world.Grid.Z0 + 1f || h < 1.2f && z < world.Grid.Z0 + 60f) m.Color = Paint.Vary(0xE3D3A0, seed, 0.04f);
        else if (normal.Y < 0.82f || h > 85f) m.Color = Paint.Vary(0x8D8A80, seed, 0.08f);
        else
        {
            float dry = Math.Clamp(h / 80f, 0f, 1f);
            m.Color = Paint.Vary(dry > 0.55f ? 0x7D9550u : dry > 0.25f ? 0x628E3Fu : 0x6E9B45u, seed, 0.07f);
        }
        return m.Vertex(new Vector3(t.X0 + c * t.Cell, h, z), normal, new Vector2(c * 0.25f, r * 0.25f));
    }

    static Mesh Person(uint shirt)
    {
        var m = new MeshBuilder();
        m.Tint(Paint.Rgb(0x2C3E50)).Box(new Vector3(0, 0.45f, 0), new Vector3(0.36f, 0.9f, 0.22f));
        m.Tint(Paint.Rgb(shirt)).Box(new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.62f, 0.26f));
        m.Tint(Paint.Rgb(0xD9A77E)).Sphere(new Vector3(0, 1.66f, 0), 0.14f, 8, 6);
        return m.ToMesh("Passenger");
    }

    static Mesh MakeCrate()
    {
        var m = new MeshBuilder();
        m.Tint(Paint.Rgb(0xA87943)).Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f));
        m.Tint(Paint.Rgb(0x6E4B27)).Box(new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.12f, 1.02f));
        return m.ToMesh("Crate");
    }
}
