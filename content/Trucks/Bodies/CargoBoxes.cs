/*
 * Builds a closed cargo box on a vehicle from its front, rear and top positions, with z growing
 * toward the front, y up and x across. Build lays the floor, shell walls and aluminium frame
 * first, then works out the opening left between rails and posts and fills it with folded curtains
 * or flat skins. Curtains shapes the folded flank mesh, and Refrigerator hangs a unit on the front
 * wall in the insulated case. The results go into the TruckBuilder that is passed in, and the
 * class keeps no state of its own.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Trucks.Bodies;

/// <summary>What closes a cargo box's flanks.</summary>
internal enum BoxSides
{
    /// <summary>Flat panels between aluminium rails.</summary>
    Panels,
    /// <summary>Curtains hanging in folds, held down by straps.</summary>
    Curtains,
    /// <summary>Thick insulated panels, with a refrigeration unit on the front wall.</summary>
    Insulated,
}

/// <summary>Closed cargo boxes: the box truck, the curtain-sider, the refrigerated truck and the semi-trailer's box.</summary>
internal static class CargoBoxes
{
    /// <summary>
    /// The front must lie ahead of the rear, because their difference is used as the box length. A
    /// null floorY puts the floor 0.3 above the frame and adds a subframe; a given floorY is used
    /// as it stands, without a subframe.
    /// </summary>
    public static void Build(TruckBuilder t, float frontZ, float rearZ, float topY, BoxSides sides, float halfWidth = 1.25f, float? floorY = null)
    {
        var s = t.Spec;
        float floor = floorY ?? s.FrameTopY + 0.3f;
        float length = frontZ - rearZ;
        float mid = (frontZ + rearZ) / 2f;
        float hw = halfWidth;
        if (floorY == null) BodyKit.Subframe(t, rearZ + 0.1f, frontZ - 0.05f);
        t.Detail(t.Mats.Chassis).Box(0f, floor - 0.08f, mid, 2f * hw, 0.16f, length);

        var shell = t.Detail(sides == BoxSides.Insulated ? t.Mats.Paint(new Color32(246, 246, 244)) : t.Mats.Paint(new Color32(236, 236, 232)));
        shell.Box(0f, (floor + topY) / 2f, frontZ - 0.03f, 2f * hw, topY - floor, 0.06f);
        shell.Box(0f, topY - 0.03f, mid, 2f * hw, 0.06f, length);
        shell.Box(0f, (floor + topY) / 2f, rearZ + 0.05f, 2f * hw - 0.1f, topY - floor, 0.04f);

        var rail = t.Detail(t.Mats.Aluminium);
        float post = sides == BoxSides.Insulated ? 0.12f : 0.08f;
        foreach (float sx in new[] { -1f, 1f })
        {
            // Subtracting half the thickness keeps the post's outer face 0.01 beyond halfWidth,
            // whether the post is 0.08 or 0.12 thick.
            rail.Box(sx * (hw - post / 2f + 0.01f), (floor + topY) / 2f, frontZ - post / 2f, post, topY - floor, post);
            rail.Box(sx * (hw - post / 2f + 0.01f), (floor + topY) / 2f, rearZ + post / 2f, post, topY - floor, post);
            rail.Box(sx * (hw + 0.01f), topY - 0.05f, mid, 0.05f, 0.1f, length);
            rail.Box(sx * (hw + 0.01f), floor + 0.04f, mid, 0.05f, 0.12f, length);
        }
        rail.Box(0f, topY - 0.06f, rearZ + 0.01f, 2f * hw, 0.12f, 0.06f);
        rail.Box(0f, floor + 0.03f, rearZ + 0.01f, 2f * hw, 0.1f, 0.06f);

        // The skin area ends exactly where the rails do: the bottom rail is centred at floor +
        // 0.04 and is 0.12 high, so its top edge is floor + 0.1. A change to rail or post sizes
        // must be carried over here, or gaps and overlaps appear.
        float skinBottom = floor + 0.1f, skinTop = topY - 0.1f;
        float skinRear = rearZ + post, skinFront = frontZ - post;
        switch (sides)
        {
            case BoxSides.Curtains:
                BodyKit.Body(t, m => Curtains(m, hw + 0.005f, skinRear, skinFront, skinBottom, skinTop));
                var straps = t.Detail(t.Mats.Plastic);
                // Truncating keeps the straps at least 0.75 apart and the loop leaves out both
                // ends: a length of 6 gives count 8 and seven straps per flank.
                int count = (int)(length / 0.75f);
                for (int i = 1; i < count; i++)
                {
                    float z = rearZ + length * i / count;
                    foreach (float sx in new[] { -1f, 1f })
                    {
                        // The strap's outer face is at hw + 0.036, just outside the fold crests at
                        // hw + 0.025, so the folds don't hide it.
                        straps.Box(sx * (hw + 0.03f), (skinBottom + skinTop) / 2f, z, 0.012f, skinTop - skinBottom, 0.05f);
                        t.Detail(t.Mats.Chrome).Box(sx * (hw + 0.04f), skinBottom + 0.08f, z, 0.02f, 0.08f, 0.06f);
                    }
                }
                break;
            case BoxSides.Insulated:
                BodyKit.Body(t, m => BodyKit.SideSkins(m, hw + 0.005f, skinRear, skinFront, skinBottom, skinTop));
                Refrigerator(t, frontZ, topY);
                break;
            default:
                BodyKit.Body(t, m => BodyKit.SideSkins(m, hw + 0.005f, skinRear, skinFront, skinBottom, skinTop));
                break;
        }
        // The door heights equal the inner edges of the two rear cross rails, floor + 0.08 and
        // topY - 0.12.
        BodyKit.RearDoubleDoors(t, rearZ, hw - 0.05f, floor + 0.08f, topY - 0.12f, t.Mats.Paint(new Color32(232, 232, 228)));
        BodyKit.UpperRearLamps(t, hw, topY - 0.2f, rearZ - 0.07f);
        BodyKit.SideMarkers(t, hw + 0.02f, floor + 0.04f, rearZ, frontZ);
        t.TopY = MathF.Max(t.TopY, topY);
    }

    /// <summary>Curtain flanks hanging in shallow folds; the livery runs across the folds unbroken.</summary>
    static void Curtains(Shaper m, float halfWidth, float rearZ, float frontZ, float bottomY, float topY)
    {
        // A flank shorter than 0.25 gives zero folds, so nothing is drawn and no division by zero
        // is reached.
        int folds = (int)((frontZ - rearZ) / 0.25f);
        foreach (float sx in new[] { -1f, 1f })
            for (int i = 0; i < folds; i++)
            {
                float z0 = rearZ + (frontZ - rearZ) * i / folds, z1 = rearZ + (frontZ - rearZ) * (i + 1) / folds;
                // Even folds slope outward by 0.02 and odd ones slope back, so each fold starts at
                // the x where its neighbour ended.
                float x0 = sx * (halfWidth + (i % 2 == 0 ? 0f : 0.02f)), x1 = sx * (halfWidth + (i % 2 == 0 ? 0.02f : 0f));
                float u0 = (z0 - rearZ) / (frontZ - rearZ), u1 = (z1 - rearZ) / (frontZ - rearZ);
                // The left flank swaps its corners to face -X and takes its strip from 1 - u1, so
                // u runs the opposite way along z there.
                if (sx > 0)
                    m.Quad(new Vector3(x0, topY, z0), new Vector3(x1, topY, z1), new Vector3(x1, bottomY, z1), new Vector3(x0, bottomY, z0), Vector3.UnitX, new Rect(u0, 0, u1 - u0, 1));
                else
                    m.Quad(new Vector3(x1, topY, z1), new Vector3(x0, topY, z0), new Vector3(x0, bottomY, z0), new Vector3(x1, bottomY, z1), -Vector3.UnitX, new Rect(1 - u1, 0, u1 - u0, 1));
            }
    }

    /// <summary>The refrigeration unit high on the box's front wall, over the cab roof.</summary>
    static void Refrigerator(TruckBuilder t, float frontZ, float topY)
    {
        var unit = t.Detail(t.Mats.Paint(new Color32(225, 228, 232)));
        // The unit is 0.74 high unless the cab roof forces its underside up. With topY 3.8 and a
        // roof at 3.0, the bottom is 3.12 rather than 3.0. The box top must be more than 0.18
        // above the roof for a positive height.
        float bottom = MathF.Max(t.Spec.CabRoofY + 0.12f, topY - 0.8f);
        float top = topY - 0.06f;
        unit.RoundedBox(new Vector3(0f, (bottom + top) / 2f, frontZ + 0.28f), new Vector3(1.8f, top - bottom, 0.5f), 0.12f);
        var grille = t.Detail(t.Mats.Plastic);
        grille.Box(0f, (bottom + top) / 2f, frontZ + 0.535f, 1.5f, (top - bottom) * 0.7f, 0.02f);
        foreach (float x in new[] { -0.4f, 0.4f })
            t.Detail(t.Mats.Chassis).CylinderZ(new Vector3(x, (bottom + top) / 2f, frontZ + 0.55f), 0.2f, 0.02f, 20);
        t.Detail(t.Mats.Chrome).Box(0f, bottom + 0.06f, frontZ + 0.54f, 0.3f, 0.05f, 0.02f);
    }
}
