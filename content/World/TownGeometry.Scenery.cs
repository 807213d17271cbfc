/*
 * Turns building, tree, prop and stop records into coloured shapes and solid boxes. A method takes
 * one record, reads the ground height under it, fetches a builder for the surface it wants, sets
 * that builder's matrix to the record's frame and then alternates tints and shapes. Matrix and
 * tint stay on a builder until changed, so both must be set before the shapes that rely on them.
 * Boxes given to Solid are in world axes and ignore the matrix, so sizes and offsets are worked
 * out separately for them. Building and Tree also draw a simpler version into the far surfaces
 * from the same measurements.
 */
using System.Numerics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.World;

public sealed partial class TownGeometry
{
    const uint Glass = 0x34495A, DarkGlass = 0x2A3440, Door = 0x5B4030, Trunk = 0x6B4A2F;
    /// <summary>The light behind windows after dark: warm lamps and the odd cooler one.</summary>
    static readonly uint[] windowLights = [0xFFD08A, 0xFFE2AE, 0xFFC070, 0xF4EEDC, 0xFFD9A0];
    /// <summary>
    /// Indexed by a seed made from the tree's position, so the near and far crowns of a tree pick
    /// the same entry.
    /// </summary>
    static readonly uint[] leaves = [0x3E7B35, 0x4E8A3A, 0x356B2E, 0x5A9440, 0x477F33];

    /// <summary>Puts the builder's frame at a ground point facing a heading.</summary>
    static void Place(MeshBuilder m, float x, float y, float z, float heading) =>
        m.Matrix = Matrix4x4.CreateFromQuaternion(TileArms.Rotation(heading)) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Works in four steps: frame and colours, detailed shapes by kind, one solid box, then the far
    /// shape. The kind's case must leave the height of its highest part in total, because the last
    /// two steps depend on it. A kind without a case would still get a solid box and a plain far
    /// block, but no walls up close.
    /// </summary>
    void Building(BuildingData b)
    {
        float y = GroundAt(b.X, b.Z);
        var m = Surface(TownSurface.Building);
        // In the building's own frame +z is its front; the data's width and depth are along world x and z.
        bool sideways = TileArms.FromHeading(b.Heading) is GridDirection.East or GridDirection.West;
        // A quarter turn swaps the axes, so the sizes are swapped beforehand to cancel it. With
        // Width 20 and Depth 10 facing east, w is 10 and d is 20, and after the turn the box again
        // covers 20 along world x.
        float w = sideways ? b.Depth : b.Width, d = sideways ? b.Width : b.Depth, h = b.Height;
        Place(m, b.X, y, b.Z, b.Heading);
        // Windows lit after dark go to their own batch, in the colour of the light behind them; the rest stay dark glass.
        var glow = Surface(TownSurface.Windows);
        // A pane may go to either builder, so both need the same frame; otherwise lit windows
        // would be placed by whatever matrix this builder last held.
        glow.Matrix = m.Matrix;
        // The sequence starts from the position and steps once per Pane call, so adding or
        // reordering calls changes which later windows of the building are lit.
        uint pane = (uint)(b.X * 131 + b.Z * 71);
        // Picks both the builder and its tint for the next panel, so call it right at the point of
        // drawing. When it returns m, the glass tint stays there, and later wall or roof shapes
        // must set their own.
        MeshBuilder Pane(uint glass)
        {
            // A linear congruential step that relies on 32-bit wraparound. The low bits of such a
            // sequence repeat quickly, so the choices below use higher ones.
            pane = pane * 1664525u + 1013904223u;
            // The top byte runs from 0 to 255, and its remainder by 100 is below 62 for 180 of
            // those 256 values, so about 70% of panes are lit.
            if ((pane >> 24) % 100 >= 62) return m.Tint(Paint.Rgb(glass));
            return glow.Tint(Paint.Rgb(windowLights[(pane >> 8) % (uint)windowLights.Length]));
        }
        var wall = Paint.Vary(b.WallColor, (uint)(b.X * 31 + b.Z * 17), 0.05f);
        var roof = Paint.Rgb(b.RoofColor);
        // Height of the highest part above the ground, starting at the wall height; cases that
        // build above the walls raise it.
        float total = h;
        switch (b.Kind)
        {
            case BuildingKind.House:
            case BuildingKind.Barn:
                m.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                // Gable reports how far the ridge rises above the walls. With w 10 and d 8 that is
                // (4 + 0.4) * 0.35 * 2 = 3.08.
                total = h + Gable(m, w, d, h, roof);
                m.Tint(Paint.Rgb(Door));
                FrontPanel(m, 0, 0.05f, 1.1f, 2.1f, d);
                // A floor gets windows only if they end below the wall top. With h = 6 the levels
                // are 1.0 and 3.8, since 6.6 + 1.2 is too high; walls of 2.2 or lower get none.
                for (float level = 1.0f; level + 1.2f < h; level += 2.8f)
                    foreach (float x in new[] { -w * 0.3f, w * 0.3f })
                    {
                        FrontPanel(Pane(Glass), x, level, 1.2f, 1.1f, d);
                        BackPanel(Pane(Glass), x, level, 1.2f, 1.1f, d);
                    }
                break;
            case BuildingKind.Shop:
            case BuildingKind.GasShop:
                m.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                // Shop windows are lit until late.
                FrontPanel(glow.Tint(Paint.Rgb(windowLights[0])), 0, 0.3f, w * 0.8f, 2.8f, d);
                // Colours both the sign and the awning, as neither sets a tint. The shop window
                // ends at 3.1, under the awning's outer edge at 3.3, and the sign runs from 3.5 to
                // 4.4.
                m.Tint(roof);
                FrontPanel(m, 0, 3.5f, w * 0.9f, 0.9f, d);
                Awning(m, w * 0.85f, d, 3.3f, 1.8f);
                // Starts above the sign, with one wide pane per floor that is lit or dark as a
                // whole. With h = 9 only level 5.2 fits, as 8.4 + 1.4 exceeds 9.
                for (float level = 5.2f; level + 1.4f < h; level += 3.2f) FrontPanel(Pane(DarkGlass), 0, level, w * 0.75f, 1.3f, d);
                // The slab is centred half its thickness above the walls, so its top lies at h +
                // 0.5, the value stored in total.
                m.Tint(Paint.Rgb(0x8A8A8A)).Box(new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.2f, 0.5f, d + 0.2f));
                total = h + 0.5f;
                break;
            case BuildingKind.Flat:
                m.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                // Pane runs once per floor, so all four sides of a floor share one state. With h =
                // 12 the bands start at 1.2, 4.4 and 7.6.
                for (float level = 1.2f; level + 1.4f < h; level += 3.2f) Bands(Pane(DarkGlass), w, d, level, 1.4f);
                FrontPanel(glow.Tint(Paint.Rgb(windowLights[1])), 0, 0.05f, 3.2f, 2.6f, d);
                // A block on the roof, off centre and towards the back; its top at h + 2.4 sets
                // the total.
                m.Tint(roof).Box(new Vector3(w * 0.15f, h + 1.2f, -d * 0.1f), new Vector3(w * 0.3f, 2.4f, d * 0.3f));
                total = h + 2.4f;
                break;
            case BuildingKind.Warehouse:
            case BuildingKind.Garage:
                m.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                total = h + Gable(m, w, d, h, roof, pitch: 0.12f);
                m.Tint(Paint.Rgb(0x50565B));
                int doors = b.Kind == BuildingKind.Garage ? 3 : 1;
                // Garage doors are a quarter of the front wide and spaced w / 3.2 apart, which
                // leaves gaps. With w = 32 they are 8 wide at -10, 0 and 10, with 2 between
                // neighbours.
                float doorWidth = b.Kind == BuildingKind.Garage ? w / 4f : 6f;
                for (int k = 0; k < doors; k++)
                {
                    float x = doors == 1 ? 0 : (k - 1) * (w / 3.2f);
                    // Staying 2 below the wall top leaves room for the garage sign, which starts
                    // at h - 1.6. The height is capped at 7.5, and h must exceed 2 for a door to
                    // have any.
                    FrontPanel(m, x, 0.05f, doorWidth, MathF.Min(h - 2f, 7.5f), d);
                }
                if (b.Kind == BuildingKind.Garage)
                {
                    m.Tint(Paint.Rgb(0xC0392B));
                    FrontPanel(m, 0, h - 1.6f, w * 0.6f, 1.2f, d);
                }
                Bands(Pane(DarkGlass), w, d, h - 2.2f, 0.8f);
                break;
            case BuildingKind.Lighthouse:
            {
                m.Tint(Paint.Rgb(0x9C978D)).Box(new Vector3(0, 1f, 0), new Vector3(w, 2f, d));
                const int bands = 6;
                // Six units of the height are kept back: 2 for the base and 4 for the lantern.
                // With h = 24 each band is 3 tall, the tower ends at 20 and the total is 24.1.
                float rise = (h - 6f) / bands;
                for (int k = 0; k < bands; k++)
                {
                    // A band's upper radius equals the next one's lower radius, so the tower
                    // tapers without steps from 3.6 to 2.52. The ends are hidden by their
                    // neighbours, hence no caps.
                    float r0 = 3.6f - k * 0.18f, r1 = 3.6f - (k + 1) * 0.18f;
                    m.Tint(Paint.Rgb(k % 2 == 0 ? b.WallColor : b.RoofColor)).Frustum(new Vector3(0, 2f + rise * (k + 0.5f), 0), r0, r1, rise, 14, caps: false);
                }
                float top = 2f + rise * bands;
                // The lantern is stacked without gaps: the disc ends at top + 0.3, the lamp at top
                // + 2.7 and the roof at top + 4.1. Changing one height means moving the parts
                // above it and the total.
                m.Tint(Paint.Rgb(0x333333)).Cylinder(new Vector3(0, top + 0.15f, 0), 3.4f, 0.3f, 14);
                glow.Tint(Paint.Rgb(0xFFE9A0)).Cylinder(new Vector3(0, top + 1.5f, 0), 1.8f, 2.4f, 12);
                m.Tint(Paint.Rgb(b.RoofColor)).Frustum(new Vector3(0, top + 3.4f, 0), 2.2f, 0.2f, 1.4f, 12);
                total = top + 4.1f;
                break;
            }
            case BuildingKind.Grandstand:
            {
                m.Tint(wall).Box(new Vector3(0, h / 2, -d / 2 + 0.5f), new Vector3(w, h, 1f));
                const int tiers = 5;
                for (int k = 0; k < tiers; k++)
                {
                    // Each step back is 1.2 higher, from 0.8 at the front to 5.6. The five tiers
                    // take a fixed 10 units of depth, so with the 1-unit back wall they need d to
                    // be at least 11.
                    float ty = 0.8f + k * 1.2f, tz = d / 2 - 1f - k * 2f;
                    m.Tint(Paint.Rgb(0x9EA4AA)).Box(new Vector3(0, ty / 2, tz), new Vector3(w, ty, 2f));
                    m.Tint(roof).Box(new Vector3(0, ty + 0.25f, tz - 0.4f), new Vector3(w - 1f, 0.5f, 0.5f));
                }
                m.Tint(Paint.Rgb(0xE8E8E8)).Box(new Vector3(0, h + 0.2f, 0), new Vector3(w, 0.4f, d + 2f));
                // Posts start 2 in from one end and repeat every 12. With w = 40 they stand at
                // -18, -6, 6 and 18.
                for (float x = -w / 2 + 2; x < w / 2; x += 12f)
                    m.Tint(Paint.Rgb(0x5B6066)).Box(new Vector3(x, h / 2, d / 2 + 0.5f), new Vector3(0.3f, h, 0.3f));
                total = h + 0.4f;
                break;
            }
        }
        // Uses the record's Width and Depth, not w and d, because the box is in world axes.
        // Awnings and roof overhangs reach outside it.
        Solid(new Bounds(new Vector3(b.X, y + total / 2, b.Z), new Vector3(b.Width, total, b.Depth)), building: true);

        // From far away: the walls as one block under the same roof shape, no windows, doors or signs.
        var far = FarSurface(TownSurface.Building);
        far.Matrix = m.Matrix;
        switch (b.Kind)
        {
            case BuildingKind.House or BuildingKind.Barn:
                far.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                // The height is not needed again here, but the arguments must match those of the
                // near roof or the two outlines would differ.
                Gable(far, w, d, h, roof);
                break;
            case BuildingKind.Warehouse or BuildingKind.Garage:
                far.Tint(wall).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d));
                Gable(far, w, d, h, roof, pitch: 0.12f);
                break;
            case BuildingKind.Lighthouse:
                // One six-sided taper over the full height stands for base, bands and lantern
                // together.
                far.Tint(Paint.Rgb(b.WallColor)).Frustum(new Vector3(0, total / 2, 0), 3.6f, 2.2f, total, 6);
                break;
            default:
                // Uses total rather than h, so roof slabs and rooftop blocks count towards the
                // distant outline.
                far.Tint(wall).Box(new Vector3(0, total / 2, 0), new Vector3(w, total, d));
                break;
        }
    }

    /// <summary>A gable roof over a w x d box of height h, ridge along the longer side; returns the ridge's height above the walls.</summary>
    static float Gable(MeshBuilder m, float w, float d, float h, Engine.Mathematics.Color32 color, float pitch = 0.35f)
    {
        const float overhang = 0.4f;
        bool alongX = w >= d;
        // Half the shorter side plus the overhang, measured from the ridge to the eaves.
        float span = (alongX ? d : w) / 2f + overhang;
        float length = (alongX ? w : d) / 2f + overhang;
        // Slope is twice the pitch: the default 0.35 climbs 0.7 per unit, and the 0.12 of
        // warehouses and garages climbs 0.24.
        float rise = span * pitch * 2f;
        m.Tint(color);
        // Maps ridge-relative coordinates to the builder's axes, with up counted from the wall
        // tops, so the faces below are written once for both ridge directions.
        Vector3 V(float along, float up, float across) => alongX ? new Vector3(along, h + up, across) : new Vector3(across, h + up, along);
        var outA = alongX ? new Vector3(0, 1, 1) : new Vector3(1, 1, 0);
        var outB = alongX ? new Vector3(0, 1, -1) : new Vector3(-1, 1, 0);
        Paint.Quad(m, V(-length, rise, 0), V(length, rise, 0), V(length, 0, span), V(-length, 0, span), outA);
        Paint.Quad(m, V(-length, rise, 0), V(length, rise, 0), V(length, 0, -span), V(-length, 0, -span), outB);
        var endA = alongX ? Vector3.UnitX : Vector3.UnitZ;
        // The end triangles are set back by the overhang so that they stand flush with the end
        // walls while the slopes run on past them.
        Paint.Triangle(m, V(length - overhang, rise, 0), V(length - overhang, 0, span - overhang), V(length - overhang, 0, -span + overhang), endA);
        Paint.Triangle(m, V(-length + overhang, rise, 0), V(-length + overhang, 0, span - overhang), V(-length + overhang, 0, -span + overhang), -endA);
        return rise;
    }

    /// <summary>A flat panel (window, door, sign) on the front face, centred at x, from height y up.</summary>
    static void FrontPanel(MeshBuilder m, float x, float y, float width, float height, float depth)
    {
        // Sits 0.03 in front of the wall, as two faces in one plane would flicker. Here y is the
        // panel's lower edge, while Box takes a centre.
        float z = depth / 2f + 0.03f;
        Paint.Quad(m, new Vector3(x - width / 2, y + height, z), new Vector3(x + width / 2, y + height, z),
            new Vector3(x + width / 2, y, z), new Vector3(x - width / 2, y, z), Vector3.UnitZ);
    }

    static void BackPanel(MeshBuilder m, float x, float y, float width, float height, float depth)
    {
        float z = -depth / 2f - 0.03f;
        Paint.Quad(m, new Vector3(x - width / 2, y + height, z), new Vector3(x + width / 2, y + height, z),
            new Vector3(x + width / 2, y, z), new Vector3(x - width / 2, y, z), -Vector3.UnitZ);
    }

    /// <summary>A band of windows round all four faces at one floor.</summary>
    static void Bands(MeshBuilder m, float w, float d, float y, float height)
    {
        // Bands stand 0.03 off the walls and stop 0.8 short of each corner: a 20-unit side gets a
        // strip of 18.4. Both sides must be longer than 1.6.
        float hx = w / 2f + 0.03f, hz = d / 2f + 0.03f, ix = w / 2f - 0.8f, iz = d / 2f - 0.8f;
        Paint.Quad(m, new Vector3(-ix, y + height, hz), new Vector3(ix, y + height, hz), new Vector3(ix, y, hz), new Vector3(-ix, y, hz), Vector3.UnitZ);
        Paint.Quad(m, new Vector3(-ix, y + height, -hz), new Vector3(ix, y + height, -hz), new Vector3(ix, y, -hz), new Vector3(-ix, y, -hz), -Vector3.UnitZ);
        Paint.Quad(m, new Vector3(hx, y + height, -iz), new Vector3(hx, y + height, iz), new Vector3(hx, y, iz), new Vector3(hx, y, -iz), Vector3.UnitX);
        Paint.Quad(m, new Vector3(-hx, y + height, -iz), new Vector3(-hx, y + height, iz), new Vector3(-hx, y, iz), new Vector3(-hx, y, -iz), -Vector3.UnitX);
    }

    static void Awning(MeshBuilder m, float width, float depth, float y, float reach)
    {
        float z0 = depth / 2f, z1 = depth / 2f + reach;
        var a = new Vector3(-width / 2, y + 0.6f, z0);
        var b = new Vector3(width / 2, y + 0.6f, z0);
        var c = new Vector3(width / 2, y, z1);
        var d = new Vector3(-width / 2, y, z1);
        Paint.Quad(m, a, b, c, d, new Vector3(0, 1, 0.3f));
        // The same four corners facing the other way, so the awning is also seen from underneath.
        Paint.Quad(m, a, b, c, d, new Vector3(0, -1, -0.3f));
    }

    void Tree(TreeData t)
    {
        float y = GroundAt(t.X, t.Z);
        var m = Surface(TownSurface.Props);
        Place(m, t.X, y, t.Z, 0);
        // Drives the colour choice and its variation in both versions of the tree, so they match.
        uint seed = (uint)(t.X * 13 + t.Z * 7);
        float h = t.Height;
        switch (t.Kind)
        {
            case TreeKind.Round:
                // The trunk reaches 0.6 of the height and the crown starts at 0.38, so its open
                // upper end is hidden inside the crown.
                m.Tint(Paint.Rgb(Trunk)).Cylinder(new Vector3(0, h * 0.3f, 0), 0.22f, h * 0.6f, 5, caps: false);
                m.Tint(Paint.Vary(leaves[seed % leaves.Length], seed)).Sphere(new Vector3(0, h * 0.68f, 0), h * 0.3f, 7, 5);
                break;
            case TreeKind.Cone:
                m.Tint(Paint.Rgb(Trunk)).Cylinder(new Vector3(0, h * 0.15f, 0), 0.2f, h * 0.3f, 5, caps: false);
                var needles = Paint.Vary(0x2F5E32, seed);
                // The lower tier ends at 0.675 of the height and the upper begins at 0.58; the
                // overlap keeps the crown closed.
                m.Tint(needles).Frustum(new Vector3(0, h * 0.45f, 0), h * 0.24f, h * 0.08f, h * 0.45f, 7);
                m.Tint(needles).Frustum(new Vector3(0, h * 0.78f, 0), h * 0.16f, 0f, h * 0.4f, 7);
                break;
            case TreeKind.Palm:
                m.Tint(Paint.Rgb(0x8B6B45)).Frustum(new Vector3(0, h * 0.45f, 0), 0.25f, 0.16f, h * 0.9f, 5, caps: false);
                m.Tint(Paint.Vary(0x4C8C3A, seed)).Frustum(new Vector3(0, h * 0.92f, 0), h * 0.32f, 0.3f, h * 0.12f, 8);
                break;
        }
        // Only a narrow column to 0.6 of the height is solid, so the wider crown blocks nothing. A
        // tree of 6 gets a box 0.5 wide and 3.6 tall.
        Solid(new Bounds(new Vector3(t.X, y + h * 0.3f, t.Z), new Vector3(0.5f, h * 0.6f, 0.5f)), building: false);

        // From far away the crown is what shows: a few faces in the same colour, the trunk left out.
        var far = FarSurface(TownSurface.Props);
        Place(far, t.X, y, t.Z, 0);
        switch (t.Kind)
        {
            case TreeKind.Round:
                far.Tint(Paint.Vary(leaves[seed % leaves.Length], seed)).Sphere(new Vector3(0, h * 0.68f, 0), h * 0.3f, 4, 3);
                break;
            case TreeKind.Cone:
                // One cone from 0.2 of the height to the tip replaces both tiers, as wide at its
                // base as the lower one.
                far.Tint(Paint.Vary(0x2F5E32, seed)).Frustum(new Vector3(0, h * 0.6f, 0), h * 0.24f, 0f, h * 0.8f, 4, caps: false);
                break;
            case TreeKind.Palm:
                // A palm's trunk is most of it: kept, with three sides.
                far.Tint(Paint.Rgb(0x8B6B45)).Frustum(new Vector3(0, h * 0.45f, 0), 0.25f, 0.16f, h * 0.9f, 3, caps: false);
                far.Tint(Paint.Vary(0x4C8C3A, seed)).Frustum(new Vector3(0, h * 0.92f, 0), h * 0.32f, 0.3f, h * 0.12f, 5, caps: false);
                break;
        }
    }

    /// <summary>
    /// The pool a street lamp throws on the ground: brightest under its head and fading out, a fan
    /// laid just over the ground (following its height) so it sits on roads and pavements alike.
    /// </summary>
    void LightPool(float x, float z, float heading)
    {
        // One centre vertex plus three rings of 20 makes 61 vertices and 100 triangles. More rings
        // follow the ground more closely, since each vertex samples its own height.
        const int sides = 20, rings = 3;
        const float radius = 8.5f;
        var m = Surface(TownSurface.LightPools);
        // The 2.1 must equal the forward offset of the lamp head in Prop, or the pool would not
        // lie beneath it.
        var forward = Vector3.Transform(new Vector3(0, 0, 2.1f), TileArms.Rotation(heading));
        var centre = new Vector3(x + forward.X, 0f, z + forward.Z);
        // Offsets are along world axes from the pool's centre. The 0.06 lift keeps the pool above
        // road paint, which lies 0.02 to 0.03 up.
        Vector3 At(float dx, float dz) => new(centre.X + dx, GroundAt(centre.X + dx, centre.Z + dz) + 0.06f, centre.Z + dz);
        // The builder may already hold other pools, so the indices below count from here.
        int start = m.VertexCount;
        m.Color = new Engine.Mathematics.Color32(255, 255, 255);
        m.Vertex(At(0, 0), Vector3.UnitY, Vector2.Zero);
        for (int r = 1; r <= rings; r++)
        {
            float f = (float)r / rings;
            // Falls faster than linearly: 255 at the centre, then 127, 39 and 0 on the rings.
            // Ending at 0 leaves no visible rim.
            byte light = (byte)(255 * MathF.Pow(1f - f, 1.7f));
            m.Color = new Engine.Mathematics.Color32(light, light, light);
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                m.Vertex(At(MathF.Cos(a) * radius * f, MathF.Sin(a) * radius * f), Vector3.UnitY, Vector2.Zero);
            }
        }
        // The modulo joins the last point to the first. The order, next point before current,
        // gives the fan the same winding as the ring triangles below.
        for (int k = 0; k < sides; k++) m.Triangle(start, start + 1 + (k + 1) % sides, start + 1 + k);
        for (int r = 1; r < rings; r++)
        {
            // The 1 skips the centre vertex: for r = 1 the inner ring starts at start + 1 and the
            // outer at start + 21.
            int inner = start + 1 + (r - 1) * sides, outer = start + 1 + r * sides;
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                m.Triangle(inner + k, inner + k1, outer + k1);
                m.Triangle(inner + k, outer + k1, outer + k);
            }
        }
    }

    /// <summary>
    /// Standing props are drawn in their own frame, while ground markings are laid directly in
    /// world coordinates. Fences, rumble strips and start lines add no solid box, and no kind draws
    /// a far version.
    /// </summary>
    void Prop(PropData p)
    {
        float y = GroundAt(p.X, p.Z);
        var center = new Vector3(p.X, y, p.Z);
        switch (p.Kind)
        {
            case PropKind.StreetLamp:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, p.Heading);
                m.Tint(Paint.Rgb(0x5B6066)).Box(new Vector3(0, 4f, 0), new Vector3(0.22f, 8f, 0.22f));
                m.Box(new Vector3(0, 7.9f, 1.1f), new Vector3(0.12f, 0.12f, 2.3f));
                // The head goes to the lit-window surface, a different builder, so the frame has
                // to be copied to it.
                var head = Surface(TownSurface.Windows);
                head.Matrix = m.Matrix;
                head.Tint(Paint.Rgb(0xFFF2C2)).Box(new Vector3(0, 7.75f, 2.1f), new Vector3(0.45f, 0.18f, 0.9f));
                LightPool(p.X, p.Z, p.Heading);
                Solid(new Bounds(center + new Vector3(0, 4f, 0), new Vector3(0.3f, 8f, 0.3f)), building: false);
                break;
            }
            case PropKind.Bench:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, p.Heading);
                m.Tint(Paint.Rgb(0x8B5A2B)).Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f));
                m.Box(new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.5f, 0.06f));
                m.Tint(Paint.Rgb(0x3D3D3D)).Box(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f));
                m.Box(new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f));
                // The bench is 1.8 by 0.5, but its box is 1.9 both ways, so one size covers it at
                // any quarter turn.
                Solid(new Bounds(center + new Vector3(0, 0.5f, 0), new Vector3(1.9f, 1f, 1.9f)), building: false);
                break;
            }
            case PropKind.Pump:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, p.Heading);
                m.Tint(Paint.Rgb(0xB0ABA2)).Box(new Vector3(0, 0.12f, 0), new Vector3(1.2f, 0.25f, 3.2f));
                m.Tint(Paint.Rgb(0xEDEDED)).Box(new Vector3(0, 1.05f, 0), new Vector3(0.7f, 1.6f, 1.0f));
                m.Tint(Paint.Rgb(0xD6332B)).Box(new Vector3(0, 1.95f, 0), new Vector3(0.75f, 0.25f, 1.05f));
                // Square for the same reason as the bench: 3.2 is the island's longer side.
                Solid(new Bounds(center + new Vector3(0, 1f, 0), new Vector3(3.2f, 2f, 3.2f)), building: false);
                break;
            }
            case PropKind.Canopy:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, p.Heading);
                m.Tint(Paint.Rgb(0xD6332B)).Box(new Vector3(0, p.Height, 0), new Vector3(p.Width, 0.8f, p.Depth));
                m.Tint(Paint.Rgb(0xF2F2F2));
                foreach (float sx in new[] { -1f, 1f })
                    foreach (float sz in new[] { -1f, 1f })
                    {
                        // Posts stand 1.2 in from the roof's edges. Only they are solid, so the
                        // ground between them stays open.
                        var at = new Vector3(sx * (p.Width / 2 - 1.2f), p.Height / 2, sz * (p.Depth / 2 - 1.2f));
                        m.Box(at, new Vector3(0.5f, p.Height, 0.5f));
                        Solid(new Bounds(center + at, new Vector3(0.6f, p.Height, 0.6f)), building: false);
                    }
                break;
            }
            case PropKind.Fence:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, p.Heading);
                // Depth is the fence's length along its heading; the thickness is fixed.
                m.Tint(Paint.Rgb(0x7F6A4E)).Box(new Vector3(0, p.Height / 2, 0), new Vector3(0.1f, p.Height, p.Depth));
                break;
            }
            case PropKind.Bollard:
            {
                var m = Surface(TownSurface.Props);
                Place(m, p.X, y, p.Z, 0);
                m.Tint(Paint.Rgb(0x2D3035)).Cylinder(new Vector3(0, 0.45f, 0), 0.15f, 0.9f, 6);
                Solid(new Bounds(center + new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.9f, 0.3f)), building: false);
                break;
            }
            case PropKind.Rumble:
            {
                var m = Surface(TownSurface.Road);
                var along = TileArms.Vector(TileArms.FromHeading(p.Heading));
                var at = new Vector2(p.X, p.Z);
                // Whole 2-unit pieces only: a Depth of 8 gives four, starting at -4, -2, 0 and 2
                // along the heading, and a Depth of 9 also gives four.
                int pieces = (int)(p.Depth / 2f);
                for (int k = 0; k < pieces; k++)
                {
                    m.Tint(Paint.Rgb(k % 2 == 0 ? 0xC0392Bu : 0xF2F2F2u));
                    var a = at + along * (-p.Depth / 2 + 2f * k);
                    Paint.Strip(m, a, a + along * 2f, p.Width, 0.03f);
                }
                break;
            }
            case PropKind.StartLine:
            {
                var m = Surface(TownSurface.Road);
                var along = TileArms.Vector(TileArms.FromHeading(p.Heading));
                var across = new Vector2(along.Y, -along.X);
                var at = new Vector2(p.X, p.Z);
                // Squares are one unit a side, and there is at least one row even when Depth is
                // below 1. Width 14 and Depth 2 give 28 squares.
                int columns = (int)p.Width, rows = (int)MathF.Max(1, p.Depth);
                for (int r = 0; r < rows; r++)
                    for (int k = 0; k < columns; k++)
                    {
                        m.Tint(Paint.Rgb((r + k) % 2 == 0 ? 0x111111u : 0xF5F5F5u));
                        // The half unit is needed only across, because a strip is centred on its
                        // line sideways but begins at its first point lengthwise.
                        var a = at + across * (-p.Width / 2 + k + 0.5f) + along * (-p.Depth / 2 + r);
                        Paint.Strip(m, a, a + along, 1f, 0.03f);
                    }
                break;
            }
        }
    }

    /// <summary>The fixed part of a stop: a shelter for passengers, a signboard for goods. What waits there is made by the builder.</summary>
    void Stop(StopData s)
    {
        var m = Surface(TownSurface.Props);
        float y = GroundAt(s.X, s.Z);
        var rotation = TileArms.Rotation(s.Heading);
        // Matrices apply from left to right, so a translation multiplied in front of this one is
        // an offset in the stop's own axes, with negative x to the driver's left and positive z
        // ahead.
        var frame = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(s.X, y, s.Z);
        if (s.Kind == StopKind.Penumpang)
        {
            // On the verge at the kerb side (the driver's left), a little ahead so it clears the street lamp.
            var shelter = Matrix4x4.CreateTranslation(-6.25f, 0, 6f) * frame;
            m.Matrix = shelter;
            m.Tint(Paint.Rgb(0x2E86C1)).Box(new Vector3(0, 2.7f, 0), new Vector3(1.8f, 0.12f, 4.2f));
            // The panel is on the side away from the stop's origin, which leaves the shelter open
            // towards the road.
            m.Tint(Paint.Rgb(0x9CC3D5)).Box(new Vector3(-0.8f, 1.4f, 0), new Vector3(0.06f, 2.4f, 4.0f));
            m.Tint(Paint.Rgb(0x5B6066)).Box(new Vector3(0.8f, 1.35f, 2f), new Vector3(0.1f, 2.7f, 0.1f));
            m.Box(new Vector3(0.8f, 1.35f, -2f), new Vector3(0.1f, 2.7f, 0.1f));
            m.Tint(Paint.Rgb(0x8B5A2B)).Box(new Vector3(-0.4f, 0.45f, 0), new Vector3(0.5f, 0.08f, 3f));
            m.Tint(Paint.Rgb(0x1E5AA8)).Box(new Vector3(0.6f, 3.1f, -2f), new Vector3(0.06f, 0.6f, 0.6f));
            // The centre goes through the shelter's matrix, but the box stays in world axes, so
            // its length and width are swapped by Rotated when the stop faces east or west.
            Solid(new Bounds(Vector3.Transform(new Vector3(0, 1.4f, 0), shelter), Rotated(new Vector3(1.8f, 2.8f, 4.2f), s.Heading)), building: false);
        }
        else
        {
            var sign = Matrix4x4.CreateTranslation(-3.4f, 0, -7f) * frame;
            m.Matrix = sign;
            m.Tint(Paint.Rgb(0x5B6066)).Box(new Vector3(0, 1.3f, 0), new Vector3(0.1f, 2.6f, 0.1f));
            m.Tint(Paint.Rgb(0xF1C40F)).Box(new Vector3(0, 2.5f, 0), new Vector3(0.06f, 0.7f, 0.7f));
            // The base is square, so no swap is needed for the heading.
            Solid(new Bounds(Vector3.Transform(new Vector3(0, 1.3f, 0), sign), new Vector3(0.2f, 2.6f, 0.2f)), building: false);
        }
    }

    /// <summary>A box size after a turn by a multiple of 90 degrees about the vertical.</summary>
    static Vector3 Rotated(Vector3 size, float heading) =>
        TileArms.FromHeading(heading) is GridDirection.East or GridDirection.West ? new Vector3(size.Z, size.Y, size.X) : size;
}
