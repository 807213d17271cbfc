/*
 * Turns a world into text, one record per line: a keyword followed by key=value fields. Write
 * walks the world's parts in a fixed order and hands most records to Line, while terrain heights
 * and lane points are appended straight to the same StringBuilder. F, B and Hex turn numbers,
 * flags and colours into text that doesn't depend on the machine's culture. Several record kinds
 * leave out fields that hold a default, so those defaults must agree with what the loader assumes
 * for a missing key.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Konvoi.Content.World;

/// <summary>Writes <see cref="WorldData"/> in the line format <see cref="WorldLoader"/> reads.</summary>
public static class WorldWriter
{
    /// <summary>
    /// Collections are written in their stored order with no sorting, so equal worlds with equal
    /// ordering give equal text. A comment must be a single line, because only its start gets the
    /// "# " prefix.
    /// </summary>
    public static string Write(WorldData world, IEnumerable<string>? commentLines = null)
    {
        // Starts with room for about a million characters, which spares repeated buffer growth on
        // a large world.
        var sb = new StringBuilder(1 << 20);
        sb.Append(WorldLoader.Magic).Append(' ').Append(WorldLoader.FormatVersion).Append('\n');
        foreach (string comment in commentLines ?? []) sb.Append("# ").Append(comment).Append('\n');
        var g = world.Grid;
        Line(sb, "world", ("name", world.Name), ("seed", world.Seed.ToString(CultureInfo.InvariantCulture)), ("cell", F(world.Cell)),
            ("x0", F(g.X0)), ("z0", F(g.Z0)), ("x1", F(g.X1)), ("z1", F(g.Z1)));
        Line(sb, "sun", ("heading", F(world.Sun.Heading)), ("pitch", F(world.Sun.Pitch)), ("intensity", F(world.Sun.Intensity)));
        // A world without a sea gets no sea line at all; terrain and finish are treated the same
        // way when null.
        if (world.Sea is { } sea)
            Line(sb, "sea", ("level", F(sea.Level)), ("x0", F(sea.Rect.X0)), ("z0", F(sea.Rect.Z0)), ("x1", F(sea.Rect.X1)), ("z1", F(sea.Rect.Z1)));
        foreach (var t in world.Triggers)
            Line(sb, "trigger", ("name", t.Name), ("tag", t.Tag), ("x", F(t.Center.X)), ("y", F(t.Center.Y)), ("z", F(t.Center.Z)),
                ("sx", F(t.Size.X)), ("sy", F(t.Size.Y)), ("sz", F(t.Size.Z)));
        foreach (var w in world.Walls)
            Line(sb, "wall", ("name", w.Name), ("x0", F(w.X0)), ("z0", F(w.Z0)), ("x1", F(w.X1)), ("z1", F(w.Z1)),
                ("bottom", F(w.Bottom)), ("top", F(w.Top)), ("thick", F(w.Thickness)), ("visible", B(w.Visible)));
        if (world.Terrain is { } terrain)
        {
            Line(sb, "terrain", ("x0", F(terrain.X0)), ("z0", F(terrain.Z0)), ("cell", F(terrain.Cell)),
                ("cols", terrain.Cols.ToString(CultureInfo.InvariantCulture)), ("rows", terrain.Rows.ToString(CultureInfo.InvariantCulture)));
            for (int r = 0; r < terrain.Rows; r++)
            {
                // One line per grid row, with Cols heights in column order. A row 0 holding 1, 2.5
                // and 0 becomes "heights row=0 v=1,2.5,0". The row number is explicit, and the
                // terrain line before it gives the dimensions.
                sb.Append("heights row=").Append(r.ToString(CultureInfo.InvariantCulture)).Append(" v=");
                for (int c = 0; c < terrain.Cols; c++)
                {
                    if (c > 0) sb.Append(',');
                    sb.Append(F(terrain.HeightAt(c, r)));
                }
                sb.Append('\n');
            }
        }
        foreach (var tile in world.Tiles)
        {
            var fields = new List<(string, string)>
            {
                ("name", tile.Name), ("shape", tile.Shape.ToString()), ("x", F(tile.Position.X)), ("z", F(tile.Position.Z)),
            };
            // The test uses the unrounded value, so a Y of 0 is left out while 0.0002 is still
            // written, as y=0. Both mean the same height at the precision of the format.
            if (tile.Position.Y != 0f) fields.Add(("y", F(tile.Position.Y)));
            fields.Add(("heading", F(tile.Heading)));
            if (tile.Mirrored) fields.Add(("mirror", "1"));
            if (tile.Custom) fields.Add(("custom", "1"));
            // Six numbers in one field: centre x, y, z, then size x, y, z. The order is the only
            // thing that tells them apart.
            if (tile.Box != TileData.DefaultBox)
                fields.Add(("box", string.Join(",", F(tile.Box.Center.X), F(tile.Box.Center.Y), F(tile.Box.Center.Z), F(tile.Box.Size.X), F(tile.Box.Size.Y), F(tile.Box.Size.Z))));
            if (tile.Signals) fields.Add(("signals", "1"));
            Line(sb, "tile", fields.ToArray());
            // Lane lines carry no tile name or id. Only their place directly after the tile line
            // links them to it, so nothing may be written between a tile and its lanes.
            foreach (var lane in tile.Lanes)
            {
                sb.Append("lane name=").Append(lane.Name);
                if (lane.ReSpawn) sb.Append(" respawn=1");
                // Points are separated by semicolons and coordinates by commas, so two points read
                // "pts=1,0,2;3,0,4.5".
                sb.Append(" pts=");
                for (int i = 0; i < lane.Points.Length; i++)
                {
                    if (i > 0) sb.Append(';');
                    Vector3 p = lane.Points[i];
                    sb.Append(F(p.X)).Append(',').Append(F(p.Y)).Append(',').Append(F(p.Z));
                }
                sb.Append('\n');
            }
        }
        foreach (var c in world.Crosswalks)
            Line(sb, "crosswalk", ("x", F(c.X)), ("z", F(c.Z)), ("heading", F(c.Heading)), ("w", F(c.Width)), ("d", F(c.Depth)));
        foreach (var a in world.Areas)
        {
            var fields = new List<(string, string)> { ("kind", a.Kind.ToString()), ("x0", F(a.Rect.X0)), ("z0", F(a.Rect.Z0)), ("x1", F(a.Rect.X1)), ("z1", F(a.Rect.Z1)) };
            // Areas at the common ground height omit y. The constant comes from the loader, so
            // writer and reader share one default.
            if (a.Height != WorldLoader.GroundHeight) fields.Add(("y", F(a.Height)));
            if (a.Variant != 0) fields.Add(("variant", a.Variant.ToString(CultureInfo.InvariantCulture)));
            Line(sb, "area", fields.ToArray());
        }
        foreach (var b in world.Buildings)
            Line(sb, "building", ("kind", b.Kind.ToString()), ("x", F(b.X)), ("z", F(b.Z)), ("w", F(b.Width)), ("d", F(b.Depth)), ("h", F(b.Height)),
                ("heading", F(b.Heading)), ("wall", Hex(b.WallColor)), ("roof", Hex(b.RoofColor)));
        foreach (var t in world.Trees)
        {
            // Round is the implied kind and isn't written, which keeps the lines short; other
            // kinds are named.
            if (t.Kind == TreeKind.Round) Line(sb, "tree", ("x", F(t.X)), ("z", F(t.Z)), ("h", F(t.Height)));
            else Line(sb, "tree", ("x", F(t.X)), ("z", F(t.Z)), ("h", F(t.Height)), ("kind", t.Kind.ToString()));
        }
        foreach (var p in world.Props)
        {
            var fields = new List<(string, string)> { ("kind", p.Kind.ToString()), ("x", F(p.X)), ("z", F(p.Z)) };
            // Zero stands for "not given" in these four fields, so a prop with heading 0 and no
            // dimensions shrinks to kind, x and z.
            if (p.Heading != 0f) fields.Add(("heading", F(p.Heading)));
            if (p.Width != 0f) fields.Add(("w", F(p.Width)));
            if (p.Depth != 0f) fields.Add(("d", F(p.Depth)));
            if (p.Height != 0f) fields.Add(("h", F(p.Height)));
            Line(sb, "prop", fields.ToArray());
        }
        foreach (var s in world.Stops)
            Line(sb, "stop", ("kind", s.Kind.ToString()), ("name", s.Name), ("x", F(s.X)), ("z", F(s.Z)), ("heading", F(s.Heading)),
                ("waiting", s.Waiting.ToString(CultureInfo.InvariantCulture)));
        foreach (var p in world.Places)
            Line(sb, "place", ("name", p.Name), ("x", F(p.Position.X)), ("y", F(p.Position.Y)), ("z", F(p.Position.Z)), ("heading", F(p.Heading)));
        foreach (var s in world.Spawns)
            Line(sb, "spawn", ("name", s.Name), ("online", B(s.Online)), ("x", F(s.Position.X)), ("y", F(s.Position.Y)), ("z", F(s.Position.Z)), ("heading", F(s.Heading)));
        if (world.Finish is { } finish)
            Line(sb, "finish", ("x", F(finish.X)), ("y", F(finish.Y)), ("z", F(finish.Z)));
        foreach (var p in world.Points)
        {
            var fields = new List<(string, string)> { ("kind", p.Kind.ToString()) };
            // An unnamed point gets no name field, which avoids a bare "name=" with nothing after
            // it. Name must be non-null here.
            if (p.Name.Length > 0) fields.Add(("name", p.Name));
            fields.Add(("x", F(p.Position.X)));
            fields.Add(("y", F(p.Position.Y)));
            fields.Add(("z", F(p.Position.Z)));
            if (p.Heading != 0f) fields.Add(("heading", F(p.Heading)));
            Line(sb, "point", fields.ToArray());
        }
        foreach (var n in world.Nodes)
            Line(sb, "node", ("id", n.Id.ToString(CultureInfo.InvariantCulture)), ("x", F(n.Position.X)), ("y", F(n.Position.Y)), ("z", F(n.Position.Z)));
        foreach (var l in world.Links)
        {
            var fields = new List<(string, string)> { ("a", l.A.ToString(CultureInfo.InvariantCulture)), ("b", l.B.ToString(CultureInfo.InvariantCulture)) };
            // Links refer to nodes by the ids written above. A two-way, enabled link needs only a
            // and b; type and disabled appear just for the exceptions.
            if (l.Type != LinkType.Bidirectional) fields.Add(("type", l.Type.ToString()));
            if (l.Disabled) fields.Add(("disabled", "1"));
            Line(sb, "link", fields.ToArray());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Appends one record. A space precedes each field and a newline ends the record; values go in
    /// verbatim, with no quoting or escaping, so callers must supply text that fits this layout.
    /// The fixed '\n' gives the same line ends on any platform.
    /// </summary>
    static void Line(StringBuilder sb, string keyword, params (string Key, string Value)[] fields)
    {
        sb.Append(keyword);
        foreach (var (key, value) in fields) sb.Append(' ').Append(key).Append('=').Append(value);
        sb.Append('\n');
    }

    /// <summary>Millimetre precision is plenty for a town and keeps the file stable from run to run.</summary>
    internal static string F(float value)
    {
        // Rounding before formatting lets the zero test below catch tiny negatives: -0.0004 rounds
        // to -0, which compares equal to 0 and is replaced by plain 0. 12.3456 comes out as
        // 12.346.
        float rounded = MathF.Round(value, 3);
        if (rounded == 0f) rounded = 0f; // no "-0"
        // The format drops trailing zeros, so 2.50 is written as 2.5. The invariant culture
        // matters because a decimal comma would clash with the commas between heights, lane
        // coordinates and box values.
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    static string B(bool value) => value ? "1" : "0";

    /// <summary>
    /// The mask drops the top byte and X6 pads with zeros, so the result has six digits: 0xFF00000A
    /// becomes #00000A.
    /// </summary>
    static string Hex(uint rgb) => "#" + (rgb & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);
}
