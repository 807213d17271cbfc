using System.Globalization;
using System.Numerics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>
/// Reads a world file into <see cref="WorldData"/>, checking every entry on the way.
/// </summary>
/// <remarks>
/// The format is line oriented text. The first line that is not blank or a comment (#) is the header
/// <c>konvoi-world VERSION</c>. Every other line is one entry: a keyword followed by key=value fields
/// with no spaces inside a value, e.g. <c>tile name=Cross_10_21 shape=Cross x=-620 z=-180 heading=0</c>.
/// A <c>lane</c> entry belongs to the <c>tile</c> above it, a <c>heights</c> row to the <c>terrain</c>
/// above it. Any problem stops the load with a <see cref="WorldFormatException"/> that names the file,
/// the line, the entry and what is wrong; a world is never half loaded.
/// </remarks>
public static class WorldLoader
{
    public const string Magic = "konvoi-world";
    public const int FormatVersion = 1;
    /// <summary>Top of sidewalks and block ground: a kerb above the asphalt at 0.</summary>
    public const float GroundHeight = 0.15f;

    static readonly string[] keywords =
        ["world", "sun", "sea", "terrain", "heights", "trigger", "wall", "tile", "lane", "crosswalk", "area", "building",
         "tree", "prop", "stop", "place", "spawn", "finish", "point", "node", "link"];

    public static WorldData Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static WorldData Parse(string text, string file = "world") => new Parser(text, file).Run();

    sealed class Parser(string text, string file)
    {
        readonly WorldData world = new();
        readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
        readonly HashSet<string> tileNames = new(StringComparer.Ordinal);
        readonly HashSet<string> spawnNames = new(StringComparer.Ordinal);
        readonly HashSet<string> placeNames = new(StringComparer.Ordinal);
        readonly HashSet<int> nodeIds = new();
        TileData? currentTile;
        float[]? heights;
        bool[]? rowsSeen;
        int terrainLine;
        int worldLine;

        public WorldData Run()
        {
            int lineNumber = 0, headerLine = 0;
            bool headerSeen = false;
            foreach (var raw in text.AsSpan().EnumerateLines())
            {
                lineNumber++;
                var line = raw.Trim();
                if (line.IsEmpty || line[0] == '#') continue;
                if (!headerSeen)
                {
                    ReadHeader(line.ToString(), lineNumber);
                    headerSeen = true;
                    headerLine = lineNumber;
                    continue;
                }
                ReadEntry(line.ToString(), lineNumber);
            }
            if (!headerSeen) throw new WorldFormatException(file, Math.Max(lineNumber, 1), "", $"empty file: expected the header '{Magic} {FormatVersion}'");
            if (worldLine == 0) throw new WorldFormatException(file, headerLine, "", "no 'world' entry");
            if (heights != null && rowsSeen != null)
            {
                int missing = Array.IndexOf(rowsSeen, false);
                if (missing >= 0) throw new WorldFormatException(file, terrainLine, "terrain", $"heights row {missing} is missing");
            }
            return world;
        }

        void ReadHeader(string line, int number)
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] != Magic)
                throw new WorldFormatException(file, number, "", $"not a world file: expected '{Magic} {FormatVersion}', found '{line}'");
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                throw new WorldFormatException(file, number, "", $"format version '{parts[1]}' is not a whole number");
            if (version != FormatVersion)
                throw new WorldFormatException(file, number, "", $"format version {version} is not supported (this build reads version {FormatVersion})");
        }

        void ReadEntry(string line, int number)
        {
            string[] tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string keyword = tokens[0];
            if (Array.IndexOf(keywords, keyword) < 0)
                throw new WorldFormatException(file, number, "", $"unknown entry '{keyword}' (expected one of {string.Join(", ", keywords)})");
            counts.TryGetValue(keyword, out int index);
            counts[keyword] = index + 1;
            var e = new Entry(file, number, keyword, index, tokens);
            switch (keyword)
            {
                case "world": ReadWorld(e); break;
                case "sun": world.Sun = new SunData(e.NumberOr("heading", 135f), e.NumberOr("pitch", 50f), e.NumberOr("intensity", 1f)); break;
                case "sea": world.Sea = new SeaData(e.Number("level"), e.Rect()); break;
                case "terrain": ReadTerrain(e); break;
                case "heights": ReadHeights(e); break;
                case "trigger":
                    world.Triggers.Add(new TriggerData(e.Name("name"), e.Name("tag"), e.Vector("x", "y", "z"), e.PositiveVector("sx", "sy", "sz")));
                    break;
                case "wall":
                    world.Walls.Add(new WallData(e.Name("name"), e.Number("x0"), e.Number("z0"), e.Number("x1"), e.Number("z1"),
                        e.Number("bottom"), e.Number("top"), e.PositiveOr("thick", 1f), e.Flag("visible", true)));
                    break;
                case "tile": ReadTile(e); break;
                case "lane": ReadLane(e); break;
                case "crosswalk":
                    world.Crosswalks.Add(new CrosswalkData(e.Number("x"), e.Number("z"), e.Number("heading"), e.Positive("w"), e.Positive("d")));
                    break;
                case "area": ReadArea(e); break;
                case "building": ReadBuilding(e); break;
                case "tree":
                    world.Trees.Add(new TreeData(e.EnumOr("kind", "tree kind", TreeKind.Round), e.Number("x"), e.Number("z"), e.Positive("h")));
                    break;
                case "prop":
                    world.Props.Add(new PropData(e.Enum<PropKind>("kind", "prop kind"), e.Number("x"), e.Number("z"), e.NumberOr("heading", 0f),
                        e.NumberOr("w", 0f), e.NumberOr("d", 0f), e.NumberOr("h", 0f)));
                    break;
                case "stop":
                    world.Stops.Add(new StopData(e.Enum<StopKind>("kind", "stop kind"), e.Name("name"), e.Number("x"), e.Number("z"), e.Number("heading"),
                        e.CountOr("waiting", 0)));
                    break;
                case "place":
                    if (!placeNames.Add(e.Name("name"))) e.Fail($"place '{e.Name("name")}' is defined twice");
                    world.Places.Add(new PlaceData(e.Name("name"), e.Vector("x", "y", "z"), e.Number("heading")));
                    break;
                case "spawn":
                    if (!spawnNames.Add(e.Name("name"))) e.Fail($"spawn point '{e.Name("name")}' is defined twice");
                    world.Spawns.Add(new SpawnData(e.Name("name"), e.Flag("online", false), e.Vector("x", "y", "z"), e.Number("heading")));
                    break;
                case "finish":
                    if (world.Finish != null) e.Fail("the finish is defined twice");
                    world.Finish = e.Vector("x", "y", "z");
                    break;
                case "point":
                    world.Points.Add(new PointData(e.Enum<PointKind>("kind", "point kind"), e.NameOr("name", ""), e.Vector("x", "y", "z"), e.NumberOr("heading", 0f)));
                    break;
                case "node":
                    int id = e.Count("id");
                    if (!nodeIds.Add(id)) e.Fail($"node id {id} is used twice");
                    world.Nodes.Add(new NodeData(id, e.Vector("x", "y", "z")));
                    break;
                case "link": ReadLink(e); break;
            }
            e.Done();
        }

        void ReadWorld(Entry e)
        {
            if (worldLine != 0) e.Fail($"a second 'world' entry (the first is on line {worldLine})");
            worldLine = e.Line;
            world.Name = e.Name("name");
            world.Seed = e.Int("seed");
            world.Cell = e.Positive("cell");
            world.Grid = e.Rect();
        }

        void ReadTerrain(Entry e)
        {
            if (heights != null) e.Fail($"a second terrain (the first is on line {terrainLine})");
            int cols = e.Count("cols"), rows = e.Count("rows");
            if (cols < 2 || rows < 2) e.Fail("a terrain needs at least 2 columns and 2 rows");
            terrainLine = e.Line;
            heights = new float[cols * rows];
            rowsSeen = new bool[rows];
            world.Terrain = new TerrainData(e.Number("x0"), e.Number("z0"), e.Positive("cell"), cols, rows, heights);
        }

        void ReadHeights(Entry e)
        {
            if (heights == null || rowsSeen == null || world.Terrain == null) { e.Fail("heights before any terrain entry"); return; }
            int row = e.Count("row");
            if (row >= world.Terrain.Rows) e.Fail($"row {row} is outside the terrain's {world.Terrain.Rows} rows");
            if (rowsSeen[row]) e.Fail($"row {row} is given twice");
            rowsSeen[row] = true;
            string values = e.Text("v");
            int col = 0;
            foreach (var range in values.AsSpan().Split(','))
            {
                var part = values.AsSpan()[range];
                if (col >= world.Terrain.Cols) e.Fail($"more than {world.Terrain.Cols} values");
                if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !float.IsFinite(h))
                    e.Fail($"value {col} of 'v' is not a number: '{part}'");
                heights[row * world.Terrain.Cols + col] = h;
                col++;
            }
            if (col != world.Terrain.Cols) e.Fail($"{col} values, the terrain has {world.Terrain.Cols} columns");
        }

        void ReadTile(Entry e)
        {
            string name = e.Name("name");
            if (!tileNames.Add(name)) e.Fail($"tile name '{name}' is used twice");
            var shape = e.Enum<TileShape>("shape", "tile shape");
            float heading = e.NumberOr("heading", 0f);
            float quarter = heading / 90f;
            if (MathF.Abs(quarter - MathF.Round(quarter)) > 1e-4f) e.Fail($"heading {heading.ToString(CultureInfo.InvariantCulture)} is not a multiple of 90");
            var box = TileData.DefaultBox;
            if (e.Has("box"))
            {
                float[] v = e.Numbers("box", 6);
                if (v[3] <= 0 || v[4] <= 0 || v[5] <= 0) e.Fail("the box size must be positive");
                box = new LocalBox(new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]));
            }
            bool custom = e.Flag("custom", false);
            if (custom && !e.Has("box")) e.Fail("a custom tile needs a 'box'");
            currentTile = new TileData(name, shape, new Vector3(e.Number("x"), e.NumberOr("y", 0f), e.Number("z")), heading,
                e.Flag("mirror", false), custom, box, e.Flag("signals", false), new List<LaneData>());
            world.Tiles.Add(currentTile);
        }

        void ReadLane(Entry e)
        {
            if (currentTile == null) { e.Fail("a lane before any tile"); return; }
            string name = e.Name("name");
            string text = e.Text("pts");
            var points = new List<Vector3>();
            Span<float> xyz = stackalloc float[3];
            foreach (var range in text.AsSpan().Split(';'))
            {
                var part = text.AsSpan()[range];
                int n = 0;
                bool ok = true;
                foreach (var sub in part.Split(','))
                {
                    var number = part[sub];
                    if (n >= 3 || !float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[n]) || !float.IsFinite(xyz[n])) { ok = false; break; }
                    n++;
                }
                if (!ok || n != 3) e.Fail($"point {points.Count} of 'pts' is not x,y,z: '{part}'");
                points.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
            }
            if (points.Count < 2) e.Fail($"a lane needs at least 2 points, this one has {points.Count}");
            currentTile.Lanes.Add(new LaneData(name, e.Flag("respawn", false), points.ToArray()));
        }

        void ReadArea(Entry e)
        {
            var rect = e.Rect();
            if (rect.Width <= 0 || rect.Depth <= 0) e.Fail("x1 and z1 must be greater than x0 and z0");
            world.Areas.Add(new AreaData(e.Enum<AreaKind>("kind", "area kind"), rect, e.NumberOr("y", GroundHeight), e.CountOr("variant", 0)));
        }

        void ReadBuilding(Entry e)
        {
            float heading = e.NumberOr("heading", 0f);
            float quarter = heading / 90f;
            if (MathF.Abs(quarter - MathF.Round(quarter)) > 1e-4f) e.Fail($"heading {heading.ToString(CultureInfo.InvariantCulture)} is not a multiple of 90");
            world.Buildings.Add(new BuildingData(e.Enum<BuildingKind>("kind", "building kind"), e.Number("x"), e.Number("z"),
                e.Positive("w"), e.Positive("d"), e.Positive("h"), heading, e.ColorOr("wall", 0xD8D0C0), e.ColorOr("roof", 0x8A4B3A)));
        }

        void ReadLink(Entry e)
        {
            int a = e.Count("a"), b = e.Count("b");
            if (!nodeIds.Contains(a)) e.Fail($"node {a} is not defined above");
            if (!nodeIds.Contains(b)) e.Fail($"node {b} is not defined above");
            if (a == b) e.Fail($"a link from node {a} to itself");
            world.Links.Add(new LinkData(a, b, e.EnumOr("type", "link type", LinkType.Bidirectional), e.Flag("disabled", false)));
        }
    }

    /// <summary>The fields of one line, with typed reads that fail with the entry's name and line.</summary>
    sealed class Entry
    {
        readonly string file;
        readonly string[] keys;
        readonly string[] values;
        readonly bool[] used;
        readonly string label;

        public Entry(string file, int line, string keyword, int index, string[] tokens)
        {
            this.file = file;
            Line = line;
            keys = new string[tokens.Length - 1];
            values = new string[tokens.Length - 1];
            used = new bool[tokens.Length - 1];
            string? name = null;
            for (int i = 1; i < tokens.Length; i++)
            {
                int eq = tokens[i].IndexOf('=');
                string provisional = $"{keyword} #{index}";
                if (eq <= 0) throw new WorldFormatException(file, line, provisional, $"'{tokens[i]}' is not a key=value field");
                string key = tokens[i][..eq];
                if (Array.IndexOf(keys, key, 0, i - 1) >= 0) throw new WorldFormatException(file, line, provisional, $"field '{key}' is given twice");
                keys[i - 1] = key;
                values[i - 1] = tokens[i][(eq + 1)..];
                if (key is "name" or "id") name = values[i - 1];
            }
            label = name != null ? $"{keyword} '{name}'" : $"{keyword} #{index}";
        }

        public int Line { get; }

        public void Fail(string problem) => throw new WorldFormatException(file, Line, label, problem);

        int Find(string key)
        {
            int i = Array.IndexOf(keys, key);
            if (i >= 0) used[i] = true;
            return i;
        }

        public bool Has(string key) => Array.IndexOf(keys, key) >= 0;

        public string Text(string key)
        {
            int i = Find(key);
            if (i < 0) Fail($"missing field '{key}'");
            if (values[i].Length == 0) Fail($"field '{key}' is empty");
            return values[i];
        }

        public string Name(string key)
        {
            string value = Text(key);
            foreach (char c in value)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '>'))
                    Fail($"field '{key}' has a character a name cannot hold: '{value}'");
            return value;
        }

        public string NameOr(string key, string fallback) => Has(key) ? Name(key) : fallback;

        public float Number(string key)
        {
            string value = Text(key);
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
                Fail($"field '{key}' is not a number: '{value}'");
            return number;
        }

        public float NumberOr(string key, float fallback) => Has(key) ? Number(key) : fallback;

        public float Positive(string key)
        {
            float value = Number(key);
            if (value <= 0f) Fail($"field '{key}' must be greater than 0, is {value.ToString(CultureInfo.InvariantCulture)}");
            return value;
        }

        public float PositiveOr(string key, float fallback) => Has(key) ? Positive(key) : fallback;

        public int Int(string key)
        {
            string value = Text(key);
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                Fail($"field '{key}' is not a whole number: '{value}'");
            return number;
        }

        /// <summary>A whole number 0 or more.</summary>
        public int Count(string key)
        {
            int value = Int(key);
            if (value < 0) Fail($"field '{key}' must not be negative, is {value}");
            return value;
        }

        public int CountOr(string key, int fallback) => Has(key) ? Count(key) : fallback;

        public bool Flag(string key, bool fallback)
        {
            if (!Has(key)) return fallback;
            string value = Text(key);
            if (value == "1") return true;
            if (value == "0") return false;
            Fail($"field '{key}' must be 0 or 1, is '{value}'");
            return fallback;
        }

        public T Enum<T>(string key, string what) where T : struct, Enum
        {
            string value = Text(key);
            if (!System.Enum.TryParse(value, ignoreCase: false, out T result) || !System.Enum.IsDefined(result) || char.IsDigit(value[0]))
                Fail($"unknown {what} '{value}' (expected {string.Join(", ", System.Enum.GetNames<T>())})");
            return result;
        }

        public T EnumOr<T>(string key, string what, T fallback) where T : struct, Enum => Has(key) ? Enum<T>(key, what) : fallback;

        public uint ColorOr(string key, uint fallback)
        {
            if (!Has(key)) return fallback;
            string value = Text(key);
            if (value.Length == 7 && value[0] == '#' && uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
                return rgb;
            Fail($"field '{key}' is not a colour #RRGGBB: '{value}'");
            return fallback;
        }

        public float[] Numbers(string key, int count)
        {
            string value = Text(key);
            string[] parts = value.Split(',');
            if (parts.Length != count) Fail($"field '{key}' needs {count} numbers separated by commas, has {parts.Length}");
            var result = new float[count];
            for (int i = 0; i < count; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                    Fail($"number {i} of '{key}' is not a number: '{parts[i]}'");
            return result;
        }

        public Vector3 Vector(string x, string y, string z) => new(Number(x), Number(y), Number(z));

        public Vector3 PositiveVector(string x, string y, string z) => new(Positive(x), Positive(y), Positive(z));

        public GroundRect Rect() => new(Number("x0"), Number("z0"), Number("x1"), Number("z1"));

        /// <summary>Fails on a field the entry does not know: a typo should not pass silently.</summary>
        public void Done()
        {
            for (int i = 0; i < keys.Length; i++)
                if (!used[i]) Fail($"unknown field '{keys[i]}'");
        }
    }
}
