/*
 * Turns the text of a town into a WorldData in a single pass, throwing on the first problem. Load
 * and Parse hand the text to a fresh Parser, whose Run checks the header and passes each later
 * line to ReadEntry. That splits the line through one reused Entry, lets the keyword's case pull
 * typed fields into the world, and ends with Done, which refuses fields nobody read. Some entries
 * lean on state left by earlier ones, so order matters: a tile comes before its lanes, the terrain
 * before its heights rows, and nodes before the links that name them.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>
/// Reads a world file into <see cref="WorldData"/>, checking every entry on the way.
/// </summary>
/// <remarks>
/// The format is line oriented text. The first line that is not blank or a comment (#) is the header
/// <c>konvoi-world VERSION</c>. Every other line is one entry: a keyword followed by key=value fields
/// with no spaces inside a value, e.g. <c>tile name=Cross_10_21 shape=Cross x=-620 z=-180 heading=0</c>.
/// Any problem stops the load with a <see cref="WorldFormatException"/> that names the file, the line,
/// the entry and what is wrong; a world is never half loaded. Unknown fields are refused too.
/// <list type="bullet">
/// <item><c>world name seed cell x0 z0 x1 z1</c>: once; the town grid.</item>
/// <item><c>sun heading pitch intensity</c>; <c>sea level x0 z0 x1 z1</c>; <c>trigger name tag x y z sx sy sz</c> (a trigger box);
/// <c>wall name x0 z0 x1 z1 bottom top [thick] [visible]</c>.</item>
/// <item><c>terrain x0 z0 cell cols rows</c> followed by one <c>heights row v=h,h,...</c> per row.</item>
/// <item><c>tile name shape(T|Cross|Straight|Turn) x z [y] [heading] [mirror] [custom] [box=cx,cy,cz,sx,sy,sz] [signals]</c>, then its
/// <c>lane name [respawn] pts=x,y,z;x,y,z;...</c> lines (points in the tile's own space, stored order; a mirrored tile reverses them).</item>
/// <item><c>crosswalk x z heading w d</c>; <c>area kind x0 z0 x1 z1 [y] [variant]</c>; <c>building kind x z w d h [heading] [wall=#RRGGBB] [roof]</c>;
/// <c>tree x z h [kind]</c>; <c>prop kind x z [heading] [w] [d] [h]</c>.</item>
/// <item><c>stop kind(Penumpang|Pickup) name x z heading [waiting]</c>; <c>place name x y z heading</c>; <c>spawn name online x y z heading</c>;
/// <c>finish x y z</c>; <c>point kind(GPS|Teleport|Cinematic) [name] x y z [heading]</c>.</item>
/// <item><c>node id x y z</c> and <c>link a b [type] [disabled]</c>: the road graph made from the GPS points; a link names nodes above it.</item>
/// </list>
/// Flags are 0 or 1, angles degrees, lengths world units.
/// </remarks>
public static class WorldLoader
{
    public const string Magic = "konvoi-world";
    /// <summary>
    /// The header must carry exactly this number; ReadHeader refuses lower and higher versions
    /// alike.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>Top of sidewalks and block ground: a kerb above the asphalt at 0.</summary>
    public const float GroundHeight = 0.15f;

    /// <summary>
    /// A word's position here is its slot in Parser.counts, and ReadEntry's switch matches the same
    /// strings. A new keyword needs both a place in this list and a case there: without the case
    /// its fields are never read, and Done refuses them as unknown.
    /// </summary>
    static readonly string[] keywords =
        ["world", "sun", "sea", "terrain", "heights", "trigger", "wall", "tile", "lane", "crosswalk", "area", "building",
         "tree", "prop", "stop", "place", "spawn", "finish", "point", "node", "link"];

    /// <summary>
    /// Only the file name, not its folder, goes into error messages. Failures to open or read the
    /// file surface as the exceptions of File.ReadAllText, not as WorldFormatException.
    /// </summary>
    public static WorldData Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>
    /// Each call gets its own Parser, so no parsing state carries over from one text to the next.
    /// </summary>
    public static WorldData Parse(string text, string file = "world") => new Parser(text, file).Run();

    // The hot methods are compiled optimised at once: they run once per run, over tens of thousands of lines.
    sealed class Parser(string text, string file)
    {
        readonly WorldData world = new();
        /// <summary>
        /// Entries seen so far per keyword. The count before the current entry labels nameless
        /// ones, so the thirteenth tree is reported as "tree #12".
        /// </summary>
        readonly int[] counts = new int[keywords.Length];
        readonly Entry entry = new(file);
        /// <summary>
        /// Ordinal comparison makes names case-sensitive: "Cross_1" and "cross_1" are two different
        /// tiles.
        /// </summary>
        readonly HashSet<string> tileNames = new(StringComparer.Ordinal);
        readonly HashSet<string> spawnNames = new(StringComparer.Ordinal);
        readonly HashSet<string> placeNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by node entries and consulted by ReadLink, which is why a link cannot name a node
        /// from a later line.
        /// </summary>
        readonly HashSet<int> nodeIds = new();
        /// <summary>
        /// The tile read last. Lanes attach to it even when entries of other kinds stand in
        /// between.
        /// </summary>
        TileData? currentTile;
        /// <summary>
        /// The same array that world.Terrain holds, so writing here fills the terrain in place.
        /// Null until a terrain entry is read.
        /// </summary>
        float[]? heights;
        /// <summary>
        /// One flag per terrain row: ReadHeights uses it to refuse a repeated row, Run to find a
        /// missing one.
        /// </summary>
        bool[]? rowsSeen;
        int terrainLine;
        /// <summary>
        /// Zero means no world entry yet, which works because line numbers start at 1.
        /// </summary>
        int worldLine;

        /// <summary>
        /// Checks that need the whole text, such as a missing world entry or heights row, wait
        /// until the loop is over.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public WorldData Run()
        {
            int lineNumber = 0, headerLine = 0;
            bool headerSeen = false;
            foreach (var raw in text.AsSpan().EnumerateLines())
            {
                // Counted before blank and comment lines are skipped, so the number in a message
                // matches the line in the file.
                lineNumber++;
                var line = raw.Trim();
                // A # opens a comment only at the start of the trimmed line. Further in it is
                // ordinary text, which lets wall=#D8D0C0 work.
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
            // There is no offending line to point at, so the header's line is reported.
            if (worldLine == 0) throw new WorldFormatException(file, headerLine, "", "no 'world' entry");
            if (heights != null && rowsSeen != null)
            {
                // Gives the first gap only: with rows=3 and rows 0 and 2 present, IndexOf returns
                // 1. A world without terrain skips this check.
                int missing = Array.IndexOf(rowsSeen, false);
                if (missing >= 0) throw new WorldFormatException(file, terrainLine, "terrain", $"heights row {missing} is missing");
            }
            return world;
        }

        void ReadHeader(string line, int number)
        {
            // Several spaces between the two words are fine, but a third word makes the length 3
            // and fails.
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0] != Magic)
                throw new WorldFormatException(file, number, "", $"not a world file: expected '{Magic} {FormatVersion}', found '{line}'");
            // NumberStyles.None takes digits only, so "+1" and "1.0" are refused.
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                throw new WorldFormatException(file, number, "", $"format version '{parts[1]}' is not a whole number");
            if (version != FormatVersion)
                throw new WorldFormatException(file, number, "", $"format version {version} is not supported (this build reads version {FormatVersion})");
        }

        /// <summary>
        /// Finds the keyword, points the shared Entry at the line, and runs the case for that
        /// keyword. The cases read every field they accept, required or optional, because Done
        /// judges fields by whether they were read.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void ReadEntry(string line, int number)
        {
            int space = line.IndexOf(' ');
            // Only a space ends the keyword. With a tab after it, the tab and what follows count
            // as part of the word, which is then unknown.
            var word = space < 0 ? line.AsSpan() : line.AsSpan(0, space);
            int kind = -1;
            for (int k = 0; k < keywords.Length && kind < 0; k++)
                if (word.SequenceEqual(keywords[k])) kind = k;
            if (kind < 0)
                throw new WorldFormatException(file, number, "", $"unknown entry '{word}' (expected one of {string.Join(", ", keywords)})");
            string keyword = keywords[kind];
            int index = counts[kind]++;
            var e = entry;
            // Must come before any read: until then the Entry still describes the previous line.
            e.Reset(line, number, keyword, index, word.Length);
            switch (keyword)
            {
                case "world": ReadWorld(e); break;
                // A later sun line replaces an earlier one, and sea behaves the same. World,
                // terrain and finish refuse a second entry instead.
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
                    // HashSet.Add returns false for a name already present, so one call both
                    // records the name and detects the repeat.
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
            // Has to follow the switch, since the reads made there are what mark fields as known.
            e.Done();
        }

        /// <summary>
        /// The world entry may stand anywhere after the header; no other entry reads the values it
        /// sets.
        /// </summary>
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
            // A non-null height array doubles as the sign that a terrain was already read.
            if (heights != null) e.Fail($"a second terrain (the first is on line {terrainLine})");
            int cols = e.Count("cols"), rows = e.Count("rows");
            // Two by two is the smallest grid that encloses a cell.
            if (cols < 2 || rows < 2) e.Fail("a terrain needs at least 2 columns and 2 rows");
            terrainLine = e.Line;
            heights = new float[cols * rows];
            rowsSeen = new bool[rows];
            // The record is created with the array still all zeros; the heights lines fill it
            // later, and Run makes sure no row was left out.
            world.Terrain = new TerrainData(e.Number("x0"), e.Number("z0"), e.Positive("cell"), cols, rows, heights);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void ReadHeights(Entry e)
        {
            // Fail throws, so the return never runs. It tells the compiler that the three values
            // are not null below.
            if (heights == null || rowsSeen == null || world.Terrain == null) { e.Fail("heights before any terrain entry"); return; }
            int row = e.Count("row");
            if (row >= world.Terrain.Rows) e.Fail($"row {row} is outside the terrain's {world.Terrain.Rows} rows");
            if (rowsSeen[row]) e.Fail($"row {row} is given twice");
            rowsSeen[row] = true;
            var values = e.Span("v");
            int col = 0;
            foreach (var range in values.Split(','))
            {
                var part = values[range];
                // Checked before the store: an extra value would otherwise land in the first slot
                // of the next row, or past the end of the array after the last row.
                if (col >= world.Terrain.Cols) e.Fail($"more than {world.Terrain.Cols} values");
                // TryParse can succeed with NaN or infinity, hence the separate IsFinite test.
                if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !float.IsFinite(h))
                    e.Fail($"value {col} of 'v' is not a number: '{part}'");
                // Row-major, as TerrainData.HeightAt reads it: with 3 columns, row 1 and col 2 go
                // to index 5.
                heights[row * world.Terrain.Cols + col] = h;
                col++;
            }
            // Catches short rows; too many values already failed inside the loop.
            if (col != world.Terrain.Cols) e.Fail($"{col} values, the terrain has {world.Terrain.Cols} columns");
        }

        void ReadTile(Entry e)
        {
            string name = e.Name("name");
            if (!tileNames.Add(name)) e.Fail($"tile name '{name}' is used twice");
            var shape = e.Enum<TileShape>("shape", "tile shape");
            float heading = e.NumberOr("heading", 0f);
            float quarter = heading / 90f;
            // The tolerance of 1e-4 quarter turns is about 0.009 degrees. A heading of -90 gives
            // -1 and 450 gives 5, so both pass and are stored unwrapped; 45 gives 0.5 and fails.
            if (MathF.Abs(quarter - MathF.Round(quarter)) > 1e-4f) e.Fail($"heading {heading.ToString(CultureInfo.InvariantCulture)} is not a multiple of 90");
            var box = TileData.DefaultBox;
            if (e.Has("box"))
            {
                // Order in the file is centre x, y, z and then size x, y, z, so only the last
                // three must be positive.
                float[] v = e.Numbers("box", 6);
                if (v[3] <= 0 || v[4] <= 0 || v[5] <= 0) e.Fail("the box size must be positive");
                box = new LocalBox(new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]));
            }
            bool custom = e.Flag("custom", false);
            if (custom && !e.Has("box")) e.Fail("a custom tile needs a 'box'");
            // The lane list starts empty. The world and currentTile share this one object, so
            // lanes read later show up in world.Tiles.
            currentTile = new TileData(name, shape, new Vector3(e.Number("x"), e.NumberOr("y", 0f), e.Number("z")), heading,
                e.Flag("mirror", false), custom, box, e.Flag("signals", false), new List<LaneData>());
            world.Tiles.Add(currentTile);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void ReadLane(Entry e)
        {
            if (currentTile == null) { e.Fail("a lane before any tile"); return; }
            string name = e.Name("name");
            var text = e.Span("pts");
            var points = new List<Vector3>();
            // Allocated once outside the loop and overwritten for each point, because stackalloc
            // memory is not released until the method returns.
            Span<float> xyz = stackalloc float[3];
            foreach (var range in text.Split(';'))
            {
                var part = text[range];
                int n = 0;
                bool ok = true;
                foreach (var sub in part.Split(','))
                {
                    var number = part[sub];
                    // The n >= 3 test must come first, as it keeps xyz[n] in range. For "1,2,3,4"
                    // it stops at the fourth number; "1,2" leaves the loop with n at 2 and fails
                    // just below.
                    if (n >= 3 || !float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[n]) || !float.IsFinite(xyz[n])) { ok = false; break; }
                    n++;
                }
                if (!ok || n != 3) e.Fail($"point {points.Count} of 'pts' is not x,y,z: '{part}'");
                points.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
            }
            if (points.Count < 2) e.Fail($"a lane needs at least 2 points, this one has {points.Count}");
            // Points stay in the tile's own space and in file order; TileData.ToWorld applies
            // mirror, heading and position when asked.
            currentTile.Lanes.Add(new LaneData(name, e.Flag("respawn", false), points.ToArray()));
        }

        void ReadArea(Entry e)
        {
            var rect = e.Rect();
            // Rect does not compare its corners, so swapped or equal ones are caught here.
            if (rect.Width <= 0 || rect.Depth <= 0) e.Fail("x1 and z1 must be greater than x0 and z0");
            world.Areas.Add(new AreaData(e.Enum<AreaKind>("kind", "area kind"), rect, e.NumberOr("y", GroundHeight), e.CountOr("variant", 0)));
        }

        void ReadBuilding(Entry e)
        {
            float heading = e.NumberOr("heading", 0f);
            float quarter = heading / 90f;
            // Same quarter-turn test and tolerance as for tiles.
            if (MathF.Abs(quarter - MathF.Round(quarter)) > 1e-4f) e.Fail($"heading {heading.ToString(CultureInfo.InvariantCulture)} is not a multiple of 90");
            world.Buildings.Add(new BuildingData(e.Enum<BuildingKind>("kind", "building kind"), e.Number("x"), e.Number("z"),
                e.Positive("w"), e.Positive("d"), e.Positive("h"), heading, e.ColorOr("wall", 0xD8D0C0), e.ColorOr("roof", 0x8A4B3A)));
        }

        void ReadLink(Entry e)
        {
            int a = e.Count("a"), b = e.Count("b");
            // Both ends are checked against the nodes read so far, so a link placed above one of
            // its nodes fails.
            if (!nodeIds.Contains(a)) e.Fail($"node {a} is not defined above");
            if (!nodeIds.Contains(b)) e.Fail($"node {b} is not defined above");
            if (a == b) e.Fail($"a link from node {a} to itself");
            world.Links.Add(new LinkData(a, b, e.EnumOr("type", "link type", LinkType.Bidirectional), e.Flag("disabled", false)));
        }
    }

    /// <summary>
    /// The fields of one line, with typed reads that fail with the entry's name and line. One entry is
    /// reused for every line and reads values straight from the line's text: a town has tens of
    /// thousands of lines and most of their values are numbers.
    /// </summary>
    sealed class Entry(string file)
    {
        string line = "";
        int count;
        /// <summary>
        /// Parallel arrays: slot i of each describes field i as offsets into line, and only the
        /// first count slots are current. In "tree x=5 z=-2 h=4" field 0 has its key at 5, length
        /// 1, and its value at 7, length 1.
        /// </summary>
        int[] keyStart = new int[16], keyLength = new int[16], valueStart = new int[16], valueLength = new int[16];
        /// <summary>
        /// Set by Find when a value is read and checked by Done.
        /// </summary>
        bool[] used = new bool[16];
        string keyword = "";
        int index;
        /// <summary>
        /// The value of the name field, else of id, else null. Label uses it in messages.
        /// </summary>
        string? name;

        public int Line { get; private set; }

        /// <summary>Reads the key=value fields after the keyword (which ends at <paramref name="from"/>).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Reset(string text, int number, string entryKeyword, int entryIndex, int from)
        {
            line = text;
            Line = number;
            keyword = entryKeyword;
            index = entryIndex;
            // Cleared before the fields are split, or an error in this line would be reported
            // under the previous entry's name.
            name = null;
            count = 0;
            int i = from;
            while (i < text.Length)
            {
                while (i < text.Length && text[i] == ' ') i++;
                if (i >= text.Length) break;
                int start = i;
                while (i < text.Length && text[i] != ' ') i++;
                var token = text.AsSpan(start, i - start);
                int eq = token.IndexOf('=');
                // Covers both a token without '=' (-1) and one with an empty key (0). An empty
                // value such as "x=" gets through here and is refused by Span when read, or by
                // Done when not.
                if (eq <= 0) throw new WorldFormatException(file, number, Label, $"'{token}' is not a key=value field");
                var key = token[..eq];
                for (int k = 0; k < count; k++)
                    if (KeyAt(k).SequenceEqual(key)) throw new WorldFormatException(file, number, Label, $"field '{key}' is given twice");
                // All five arrays grow together, so testing one length is enough.
                if (count == keyStart.Length) Grow();
                keyStart[count] = start;
                keyLength[count] = eq;
                valueStart[count] = start + eq + 1;
                valueLength[count] = token.Length - eq - 1;
                used[count] = false;
                count++;
            }
            // Looked up without marking it used, so an entry kind that takes no name still has the
            // field refused by Done.
            int named = FindQuiet("name");
            if (named < 0) named = FindQuiet("id");
            if (named >= 0) name = ValueAt(named).ToString();
        }

        void Grow()
        {
            int n = keyStart.Length * 2;
            Array.Resize(ref keyStart, n);
            Array.Resize(ref keyLength, n);
            Array.Resize(ref valueStart, n);
            Array.Resize(ref valueLength, n);
            Array.Resize(ref used, n);
        }

        ReadOnlySpan<char> KeyAt(int i) => line.AsSpan(keyStart[i], keyLength[i]);
        ReadOnlySpan<char> ValueAt(int i) => line.AsSpan(valueStart[i], valueLength[i]);

        /// <summary>How the entry is named in a message: by its name or id, else by its place among entries of its kind.</summary>
        string Label => name != null ? $"{keyword} '{name}'" : $"{keyword} #{index}";

        /// <summary>
        /// Always throws, though its signature does not say so; methods that must return a value
        /// therefore follow it with a return that is never reached.
        /// </summary>
        public void Fail(string problem) => throw new WorldFormatException(file, Line, Label, problem);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int FindQuiet(string key)
        {
            for (int i = 0; i < count; i++)
                if (KeyAt(i).SequenceEqual(key)) return i;
            return -1;
        }

        /// <summary>
        /// Finding a field here counts as reading it. FindQuiet and Has leave the mark alone, so a
        /// field merely tested for is still refused by Done.
        /// </summary>
        int Find(string key)
        {
            int i = FindQuiet(key);
            if (i >= 0) used[i] = true;
            return i;
        }

        public bool Has(string key) => FindQuiet(key) >= 0;

        /// <summary>The value's text, which must be there and not empty.</summary>
        public ReadOnlySpan<char> Span(string key)
        {
            int i = Find(key);
            if (i < 0) Fail($"missing field '{key}'");
            if (valueLength[i] == 0) Fail($"field '{key}' is empty");
            return ValueAt(i);
        }

        public string Name(string key)
        {
            var value = Span(key);
            foreach (char c in value)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '>'))
                    Fail($"field '{key}' has a character a name cannot hold: '{value}'");
            // Reset already made this string, so reading the name several times in one entry
            // creates no further copies.
            return key is "name" or "id" && name != null ? name : value.ToString();
        }

        /// <summary>
        /// As in the other Or methods, the fallback stands in only for an absent field. One that is
        /// present but empty or malformed still fails.
        /// </summary>
        public string NameOr(string key, string fallback) => Has(key) ? Name(key) : fallback;

        public float Number(string key)
        {
            var value = Span(key);
            // The invariant culture keeps '.' as the decimal point whatever the machine's
            // settings. Signs and exponents such as 1e3 are accepted.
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
            var value = Span(key);
            // Only digits with an optional leading sign pass, so "1.5" fails, and so does a number
            // too large for an int.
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
            var value = Span(key);
            if (value.SequenceEqual("1")) return true;
            if (value.SequenceEqual("0")) return false;
            Fail($"field '{key}' must be 0 or 1, is '{value}'");
            return fallback;
        }

        public T Enum<T>(string key, string what) where T : struct, Enum
        {
            var value = Span(key);
            // Enum.TryParse would read "1" as the member with that value, so text starting with a
            // digit or minus is refused first. Indexing value[0] works because Span rejects empty
            // values. System.Enum is written out because this method's name hides the type.
            if (char.IsDigit(value[0]) || value[0] == '-' || !System.Enum.TryParse(value, ignoreCase: false, out T result) || !System.Enum.IsDefined(result))
            {
                Fail($"unknown {what} '{value}' (expected {string.Join(", ", System.Enum.GetNames<T>())})");
                return default;
            }
            return result;
        }

        public T EnumOr<T>(string key, string what, T fallback) where T : struct, Enum => Has(key) ? Enum<T>(key, what) : fallback;

        public uint ColorOr(string key, uint fallback)
        {
            if (!Has(key)) return fallback;
            var value = Span(key);
            // "#D8D0C0" becomes 0xD8D0C0 with the top byte zero; the short form "#FFF" fails on
            // its length.
            if (value.Length == 7 && value[0] == '#' && uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
                return rgb;
            Fail($"field '{key}' is not a colour #RRGGBB: '{value}'");
            return fallback;
        }

        public float[] Numbers(string key, int expected)
        {
            var value = Span(key);
            var result = new float[expected];
            int n = 0;
            foreach (var range in value.Split(','))
            {
                // The n < expected tests keep result[n] in range. Numbers beyond the expected
                // count are not parsed, only counted, so the check after the loop can report how
                // many there were.
                if (n < expected && !float.TryParse(value[range], NumberStyles.Float, CultureInfo.InvariantCulture, out result[n]) || n < expected && !float.IsFinite(result[n]))
                    Fail($"number {n} of '{key}' is not a number: '{value[range]}'");
                n++;
            }
            if (n != expected) Fail($"field '{key}' needs {expected} numbers separated by commas, has {n}");
            return result;
        }

        public Vector3 Vector(string x, string y, string z) => new(Number(x), Number(y), Number(z));

        public Vector3 PositiveVector(string x, string y, string z) => new(Positive(x), Positive(y), Positive(z));

        public GroundRect Rect() => new(Number("x0"), Number("z0"), Number("x1"), Number("z1"));

        /// <summary>Fails on a field the entry does not know: a typo should not pass silently.</summary>
        public void Done()
        {
            // Stops at the first unread field: "tree x=1 z=2 h=3 size=4" fails on 'size', because
            // the tree case never asks for it.
            for (int i = 0; i < count; i++)
                if (!used[i]) Fail($"unknown field '{KeyAt(i)}'");
        }
    }
}
