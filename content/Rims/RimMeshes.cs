/*
 * Turns a RimDesign into one mesh by adding lathed profiles, blocks, discs and cylinders to a
 * single Shaper. The helpers work in a frame where y is the axle and y = 0 is the lip front, and
 * the transform opened in Build turns that y to +x. Build adds the barrel first, then the face,
 * and the height the face method returns tells where the cap and lug bolts sit. The tint is state
 * held by the Shaper, so each helper sets its colour before adding shapes. Get hands out one
 * shared mesh per catalogue index, while NewMaterial makes a new material on each call.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Rims;

/// <summary>
/// Builds rim meshes from their designs. A rim faces +x (its outer face looks along +x, the axle runs
/// along x), its lip front lies at x = 0 and its barrel, 0.30 m in radius, reaches back into the tyre.
/// </summary>
internal static class RimMeshes
{
    /// <summary>Radius of the lip, where the tyre's bead sits.</summary>
    public const float Radius = 0.30f;
    const float BarrelDepth = 0.24f;
    /// <summary>
    /// The hub profiles of Spokes and Disc stop at this radius and Cap starts from it, so the
    /// shared constant keeps the centre closed.
    /// </summary>
    const float CapRadius = 0.045f;
    const int Around = 36;

    /// <summary>
    /// One slot per design, in catalogue order, so the catalogue index is also the index here. Lazy
    /// runs the build once even when several threads ask together, and it also keeps an exception:
    /// a build that throws will throw again on each later Get.
    /// </summary>
    static readonly Lazy<Mesh>[] meshes = RimCatalog.Designs.Select(d => new Lazy<Mesh>(() => Build(d))).ToArray();

    /// <summary>The mesh of rim <paramref name="index"/>; built once and shared, as rim meshes are never changed.</summary>
    public static Mesh Get(int index) => meshes[index].Value;

    /// <summary>
    /// Each call gives a separate material, so recolouring one rim leaves others that share the
    /// mesh alone. Satin takes the default arm, and so would a new finish; RimPictures has its own
    /// switch on the finish that needs the same care.
    /// </summary>
    public static Material NewMaterial(RimDesign design) => new(design.Name, design.MaterialColor)
    {
        Smoothness = design.Finish switch
        {
            RimFinish.Steel => 0.3f,
            RimFinish.Alloy => 0.55f,
            RimFinish.Chrome => 0.95f,
            RimFinish.Gloss => 0.7f,
            _ => 0.35f,
        },
    };

    public static Mesh Build(RimDesign d)
    {
        var s = new Shaper();
        // The turn from y to x applies to shapes added inside this scope, so all geometry has to
        // be added before it closes.
        using (s.At(Vector3.Zero, Shaper.YToX))
        {
            // Inner edge of the lip and height of the face. The default Lip of 0.025 gives 0.275,
            // and a Dish of 0.05 gives -0.05, as negative y lies behind the lip front.
            float ri = Radius - d.Lip;
            float faceY = -d.Dish;
            Barrel(s, d, ri, faceY);
            float hubY = d.Face switch
            {
                RimFace.Disc => Disc(s, d, ri, faceY),
                RimFace.Aero => Aero(s, d, ri, faceY),
                _ => Spokes(s, d, ri, faceY),
            };
            // The Aero dome closes at the axle, so it needs neither cap nor lugs and its returned
            // height goes unused.
            if (d.Face != RimFace.Aero)
            {
                Cap(s, d, hubY);
                Bolts(s, d.Lugs, d.LugCircle, hubY, 0.011f, 0.018f, d.LugColor, 0f);
            }
            // Lip bolts run along the middle of the lip at y = 0 and start half a step round: 24
            // bolts are 15 degrees apart, so the first is at 7.5.
            if (d.LipBolts > 0) Bolts(s, d.LipBolts, (Radius + ri) / 2f, 0f, 0.006f, 0.008f, d.LugColor, 180f / d.LipBolts);
        }
        return s.ToMesh(d.Name);
    }

    static Color32 Mix(Color32 a, Color32 b, float t) => (Color32)Color.Lerp(a, b, t);

    static void Barrel(Shaper s, RimDesign d, float ri, float faceY)
    {
        s.Tint(d.LipColor).Lathe([new(Radius, -0.06f), new(Radius + 0.01f, -0.012f), new(Radius + 0.01f, 0f), new(ri, 0f)], Around);
        // Open pockets show the barrel wall below the face, so for spokes it runs 0.05 deeper; a
        // disc or dome hides it from the face down.
        float barrelEnd = d.Face == RimFace.Spokes ? faceY - 0.05f : faceY;
        s.Tint(Mix(d.LipColor, d.PocketColor, 0.45f)).Lathe([new(ri, 0f), new(ri, barrelEnd)], Around);
        // The dark back of the wheel (drum and hub) seen through the pockets.
        float back = faceY - 0.07f;
        s.Tint(d.PocketColor).Lathe([new(ri, back), new(0f, back)], Around);
        // The barrel carries on into the tyre, out of sight, so the rim has no open edge when seen from behind.
        s.Tint(d.PocketColor).Lathe([new(Radius, -BarrelDepth), new(Radius, -0.06f)], Around);
    }

    static float Spokes(Shaper s, RimDesign d, float ri, float faceY)
    {
        float hubY = faceY + 0.012f;
        s.Tint(d.FaceColor).Lathe([new(d.HubRadius, hubY - 0.035f), new(d.HubRadius, hubY), new(CapRadius, hubY)], Around);
        // Keeps spoke ends at least 0.004 behind the lip front. Rim20 reaches it: its hub is at
        // -0.05 + 0.012 = -0.038, plus 0.035 gives -0.003, which is cut to -0.004.
        float outerTop = MathF.Min(hubY + d.Concave, -0.004f);
        int sets = d.Laced ? 2 : 1;
        for (int set = 0; set < sets; set++)
        {
            float twist = set == 0 ? d.Twist : -d.Twist;
            // Raises the second laced set a little, so crossing spokes do not share one surface.
            float lift = set * 0.007f;
            for (int i = 0; i < d.Count; i++)
            {
                // The second set starts half a step round. With 12 spokes the first set begins at
                // 0, 30, 60 degrees and the second at 15, 45, 75.
                float a = 360f * i / d.Count + (set == 1 ? 180f / d.Count : 0f);
                if (d.Split > 0f)
                {
                    // Turns half the gap, a length along the barrel, into degrees: Rim04 has 0.035
                    // / 0.275 rad, about 7.3. At the hub the two halves are each half of SpokeHub
                    // wide and sit a quarter of it off centre, so they meet edge to edge there.
                    // SpokeRim is the width of each half, not of the pair.
                    float spread = d.Split / 2f / ri * Mathf.Rad2Deg;
                    float hubSpread = d.SpokeHub / 4f / d.HubRadius * Mathf.Rad2Deg;
                    Spoke(s, d, a - hubSpread, a + twist - spread, d.SpokeHub / 2f, d.SpokeRim, ri, hubY + lift, outerTop + lift);
                    Spoke(s, d, a + hubSpread, a + twist + spread, d.SpokeHub / 2f, d.SpokeRim, ri, hubY + lift, outerTop + lift);
                }
                else Spoke(s, d, a, a + twist, d.SpokeHub, d.SpokeRim, ri, hubY + lift, outerTop + lift);
            }
        }
        return hubY;
    }

    /// <summary>
    /// Zero degrees points along +z and the angle grows towards +x. The across argument moves the
    /// point sideways at a right angle to the radius, which gives spokes straight, parallel edges
    /// at each end.
    /// </summary>
    static Vector3 Polar(float radius, float degrees, float across, float y)
    {
        float r = degrees * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var side = new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        return dir * radius + side * across + Vector3.UnitY * y;
    }

    static void Spoke(Shaper s, RimDesign d, float innerDeg, float outerDeg, float hubWidth, float rimWidth, float ri, float innerTop, float outerTop)
    {
        // Both ends overlap what they meet, by 0.012 inside the hub and 0.004 past the barrel
        // wall, so flat spoke ends leave no gap against round surfaces.
        float r0 = d.HubRadius - 0.012f;
        float r1 = ri + 0.004f;
        s.Tint(d.FaceColor);
        if (d.Wire)
        {
            s.Rod(Polar(r0, innerDeg, 0f, innerTop - 0.006f), Polar(r1, outerDeg, 0f, outerTop - 0.006f), hubWidth / 2f + 0.002f, 6);
            return;
        }
        const float depth = 0.03f;
        // The eight corners go round the inner end and then round the outer end in the same order,
        // so each corner matches the one four places on.
        float h0 = hubWidth / 2f, h1 = rimWidth / 2f;
        // A slightly narrower top gives the spoke a sculpted edge that catches the light.
        s.Block([
            Polar(r0, innerDeg, -h0, innerTop - depth), Polar(r0, innerDeg, h0, innerTop - depth),
            Polar(r0, innerDeg, h0 * 0.75f, innerTop), Polar(r0, innerDeg, -h0 * 0.75f, innerTop),
            Polar(r1, outerDeg, -h1, outerTop - depth), Polar(r1, outerDeg, h1, outerTop - depth),
            Polar(r1, outerDeg, h1 * 0.75f, outerTop), Polar(r1, outerDeg, -h1 * 0.75f, outerTop),
        ]);
    }

    static float Disc(Shaper s, RimDesign d, float ri, float faceY)
    {
        float mid = (ri + d.HubRadius) / 2f + 0.005f;
        // A hole's radius is at most a quarter of the spacing between centres, so holes never
        // touch. Rim09 stays at 0.03, while Rim23 with its wider lip has mid = 0.19 and gets about
        // 0.0298.
        float hole = MathF.Min(0.03f, MathF.PI * mid / d.Count * 0.5f);
        float ringY = faceY + 0.012f;
        float hubY = faceY + 0.022f;
        s.Tint(d.FaceColor).Lathe([
            new(ri, faceY), new(mid + hole + 0.012f, ringY), new(mid - hole - 0.012f, ringY),
            new(d.HubRadius + 0.004f, hubY - 0.002f), new(d.HubRadius, hubY), new(CapRadius, hubY),
        ], Around);
        // The holes are not cut: they are dark shapes laid 0.0015 above the flat ring, which is
        // 0.012 wider than the hole on both sides. The half step in the angle puts ten holes
        // between the ten default lugs.
        s.Tint(d.PocketColor);
        for (int i = 0; i < d.Count; i++)
        {
            float a = 360f * (i + 0.5f) / d.Count;
            var centre = Polar(mid, a, 0f, ringY + 0.0015f);
            if (d.Slots) Slot(s, centre, a, hole * 1.9f, hole * 0.9f);
            else s.Builder.Disc(centre, hole, 16, up: true);
        }
        return hubY;
    }

    static float Aero(Shaper s, RimDesign d, float ri, float faceY)
    {
        float ringY = faceY + 0.006f;
        s.Tint(d.FaceColor).Lathe([
            new(ri, faceY), new(ri - 0.002f, ringY), new(ri * 0.72f, ringY),
            new(ri * 0.4f, faceY + 0.024f), new(ri * 0.15f, faceY + 0.031f), new(0f, faceY + 0.032f),
        ], Around);
        s.Tint(d.PocketColor);
        float slotRadius = ri * 0.86f;
        // The extra 90 degrees makes the vents point outwards, where Disc's slots run along the
        // circle. For Rim12 they reach from 0.2015 to 0.2715, inside the flat band from 0.198 to
        // 0.273, so a longer vent would run onto the slopes.
        for (int i = 0; i < d.Count; i++)
            Slot(s, Polar(slotRadius, 360f * i / d.Count, 0f, ringY + 0.0015f), 360f * i / d.Count + 90f, 0.07f, 0.022f);
        return faceY + 0.032f;
    }

    /// <summary>A dark rounded slot lying flat, its long side along the direction <paramref name="degrees"/> turned a quarter.</summary>
    static void Slot(Shaper s, Vector3 centre, float degrees, float length, float width)
    {
        // The two round ends add one width to the length, so it is taken off here. A slot no
        // longer than it is wide shrinks to a single disc.
        float straight = MathF.Max(0f, length - width);
        float r = degrees * Mathf.Deg2Rad;
        var along = new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        var across = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var h = along * straight / 2f;
        var w = across * width / 2f;
        s.Quad(centre - h - w, centre + h - w, centre + h + w, centre - h + w, Vector3.UnitY);
        s.Builder.Disc(centre - h, width / 2f, 10, up: true);
        s.Builder.Disc(centre + h, width / 2f, 10, up: true);
    }

    static void Cap(Shaper s, RimDesign d, float hubY) =>
        s.Tint(d.CapColor).Lathe([
            new(CapRadius, hubY), new(CapRadius, hubY + 0.012f), new(CapRadius * 0.7f, hubY + 0.022f), new(0f, hubY + 0.026f),
        ], 20);

    static void Bolts(Shaper s, int count, float circle, float y, float radius, float height, Color32 color, float offsetDeg)
    {
        s.Tint(color);
        for (int i = 0; i < count; i++)
        {
            // Raised by half the height so that the bolt stands on y instead of being centred on
            // it.
            var p = Polar(circle, 360f * i / count + offsetDeg, 0f, y + height / 2f);
            s.Cylinder(p, radius, height, 6);
        }
    }
}
