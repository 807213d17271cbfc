/*
 * Builds a truck's running gear and rear end from the sizes in the builder's Spec, with x across,
 * y up from the ground and z towards the front. Build lays the frame, hands the height of its
 * underside to the axle, tank and exhaust steps, and places the wheels. RearEnd is a separate,
 * later call, because it reads RearLampZ and checks for a second rear lamp set already stored in
 * t.Lamp. Shapes are drawn through shapers obtained per material, while parts that must be found
 * again are stored in t.Rig and t.Lamp. The lamp lenses share one "Reting" group, which the first
 * RetingLens call creates.
 */
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Trucks.Parts;

/// <summary>The running gear every truck shares: frame, axles, springs, wheels, tanks, exhaust, rear lamps.</summary>
internal static class Chassis
{
    public const float TyreWidth = 0.32f;
    /// <summary>
    /// Taken from the rim mesh, so the hole in the tyre follows the rim if its size changes.
    /// </summary>
    const float BeadRadius = RimMeshes.Radius;
    /// <summary>
    /// Outer face of each rail. The springs and tank brackets use it too, so moving the rails moves
    /// those with them.
    /// </summary>
    const float RailX = 0.46f;

    public static void Build(TruckBuilder t)
    {
        var s = t.Spec;
        var frame = t.Detail(t.ChassisPaint);
        float railTop = s.FrameTopY, railBottom = s.FrameTopY - 0.28f;
        float frontEnd = s.FrontZ - 0.25f;
        foreach (float x in new[] { -RailX, RailX })
        {
            // A C-section rail: web and two flanges, opening inward.
            frame.Span(new Vector3(x - 0.03f * MathF.Sign(x) - 0.004f, railBottom, s.FrameRearZ), new Vector3(x + 0.004f, railTop, frontEnd));
            // The flanges reach 0.09 inboard: x 0.37 to 0.46 on the right, -0.37 to -0.46 on the
            // left. Span therefore receives its x bounds in either order.
            frame.Span(new Vector3(x - 0.09f * MathF.Sign(x), railTop - 0.02f, s.FrameRearZ), new Vector3(x, railTop, frontEnd));
            frame.Span(new Vector3(x - 0.09f * MathF.Sign(x), railBottom, s.FrameRearZ), new Vector3(x, railBottom + 0.02f, frontEnd));
        }
        // Cross members are spaced 1.1 apart from the rear, so the distance left over falls at the
        // front end.
        for (float z = s.FrameRearZ + 0.1f; z < frontEnd; z += 1.1f)
            frame.Box(0f, railTop - 0.12f, z, RailX * 2f, 0.18f, 0.08f);

        Axles(t, railBottom);
        // A centre height of one wheel radius puts the tyre's lowest point at y = 0. A front
        // tyre's outer side ends up at HalfWidth - 0.2 + 0.16, which is 0.04 inside the truck's
        // half width.
        Wheel(t, "FL", new Vector3(-(s.HalfWidth - 0.2f), s.WheelRadius, s.FrontAxleZ), dual: false);
        Wheel(t, "FR", new Vector3(s.HalfWidth - 0.2f, s.WheelRadius, s.FrontAxleZ), dual: false);
        // The centre lies further in than at the front because a twin pair reaches 0.33 from it
        // (0.01 + 0.32), leaving its outer side 0.03 inside the half width.
        Wheel(t, "RL", new Vector3(-(s.HalfWidth - 0.36f), s.WheelRadius, s.RearAxleZ), dual: true);
        Wheel(t, "RR", new Vector3(s.HalfWidth - 0.36f, s.WheelRadius, s.RearAxleZ), dual: true);
        Tanks(t, railBottom);
        Exhaust(t, railBottom);
    }

    static void Axles(TruckBuilder t, float railBottom)
    {
        var s = t.Spec;
        var steel = t.Detail(t.Mats.Chassis);
        float r = s.WheelRadius;
        // Front beam axle and rear axle housing with its differential.
        steel.Box(0f, r, s.FrontAxleZ, (s.HalfWidth - 0.2f) * 2f, 0.12f, 0.12f);
        steel.CylinderX(new Vector3(0f, r, s.RearAxleZ), 0.09f, (s.HalfWidth - 0.36f) * 2f, 12);
        steel.Sphere(new Vector3(0f, r, s.RearAxleZ), 0.22f, 12, 8);
        steel.CylinderZ(new Vector3(0f, r + 0.05f, s.RearAxleZ + 0.35f), 0.07f, 0.5f, 10);
        // Leaf springs between axle and rail.
        foreach (float x in new[] { -RailX, RailX })
            foreach (float z in new[] { s.FrontAxleZ, s.RearAxleZ })
            {
                // Room between the top of the front beam (half its 0.12 height above the axle
                // centre) and the rail. It limits the leaf spacing below: a gap of 0.1 gives steps
                // of 0.02 instead of 0.035, so a low frame squeezes the pack.
                float gap = railBottom - (r + 0.06f);
                for (int leaf = 0; leaf < 5; leaf++)
                {
                    // Leaves shorten as they go up: 1.5, 1.28, 1.06, 0.84 and 0.62.
                    float len = 1.5f - leaf * 0.22f;
                    steel.Box(x, r + 0.08f + leaf * MathF.Min(0.035f, gap / 5f), z, 0.08f, 0.025f, len);
                }
                // Hanger at the front tip of the longest leaf, half of 1.5 from the axle. The
                // floor of 0.05 keeps its height positive when the rail is at or below the axle
                // centre.
                steel.Box(x, (r + railBottom) / 2f, z + 0.75f, 0.06f, MathF.Max(0.05f, railBottom - r), 0.06f);
            }
        if (s.WheelRadius > 0f)
            steel.Rod(new Vector3(RailX - 0.1f, r, s.FrontAxleZ + 0.1f), new Vector3(s.HalfWidth - 0.45f, r + 0.05f, s.FrontAxleZ + 0.25f), 0.025f, 6);
    }

    /// <summary>
    /// One wheel: the tuning object ("Wheel??_Colliders") at the axle, the rolling mesh inside it and the
    /// rim on the outer face. Rear wheels are twin tyres.
    /// </summary>
    static void Wheel(TruckBuilder t, string corner, Vector3 position, bool dual)
    {
        var holder = t.Part($"Wheel{corner}_Colliders", null, position);
        // The rolling mesh is a child of the holder, so turning it leaves the holder's own
        // orientation alone, while moving or steering the holder carries tyre and rim along.
        var spin = t.Part($"Wheel{corner}_Mesh", holder.Transform);
        float r = t.Spec.WheelRadius;
        t.Draw(spin, t.Mats.Rubber, s =>
        {
            // Tyre turns its profile about local y; this frame lays that axis along x, the
            // direction of the axle.
            using (s.At(Vector3.Zero, Shaper.YToX))
            {
                if (!dual) Tyre(s, r, 0f);
                else
                {
                    // Each twin is shifted by half a width plus 0.01, which leaves a 0.02 gap
                    // between the two inner sides.
                    Tyre(s, r, -(TyreWidth / 2f + 0.01f));
                    Tyre(s, r, TyreWidth / 2f + 0.01f);
                }
            }
        });
        bool left = position.X < 0f;
        // Distance from the wheel centre to the rim. A twin pair ends at 0.33 and gets 0.285; a
        // single tyre ends at 0.16 and gets 0.13, so the rim sits slightly inside the outer
        // sidewall in both cases.
        float face = dual ? TyreWidth + 0.01f - 0.045f : TyreWidth / 2f - 0.03f;
        // One rim mesh serves both sides: on the left it is moved to negative x and turned half
        // round to face outward. Being a child of the rolling mesh, it turns with the tyre.
        var rimPart = t.Part($"Rims{corner}", spin.Transform, new Vector3(left ? -face : face, 0f, 0f),
            left ? Rotations.AngleAxis(180f, Rotations.Up) : null);
        var rim = rimPart.AddComponent<MeshRenderer>();
        rim.Mesh = RimModels.MeshOf(RimModels.FactoryIndex);
        // Each rim gets its own material so its colour can be set on its own.
        rim.Material = RimModels.NewMaterial(RimModels.FactoryIndex);
        var rig = t.Rig;
        // The corner code also forms the part names above. A code other than FL, FR or RL lands in
        // the rear right fields, so a new corner needs its own case.
        switch (corner)
        {
            case "FL": rig.WheelFL = holder.Transform; rig.WheelMeshFL = spin.Transform; rig.RimsFL = rim; break;
            case "FR": rig.WheelFR = holder.Transform; rig.WheelMeshFR = spin.Transform; rig.RimsFR = rim; break;
            case "RL": rig.WheelRL = holder.Transform; rig.WheelMeshRL = spin.Transform; rig.RimsRL = rim; break;
            default: rig.WheelRR = holder.Transform; rig.WheelMeshRR = spin.Transform; rig.RimsRR = rim; break;
        }
    }

    /// <summary>A tyre about the local y axis, centred <paramref name="offset"/> along it.</summary>
    public static void Tyre(Shaper s, float radius, float offset, float width = TyreWidth, float bead = BeadRadius)
    {
        // Profile points are (distance from axis, position along axis). The three lathes meet at
        // shared points, running from one bead over the crown to the other, so a change to a
        // shoulder point must be made in both lathes that use it.
        float h = width / 2f;
        s.Tint(new Color32(70, 70, 72)).Lathe([
            new(bead, offset - h + 0.02f), new(bead + 0.02f, offset - h), new(radius - 0.07f, offset - h),
            new(radius - 0.015f, offset - h + 0.03f), new(radius, offset - h + 0.07f),
        ], 32);
        s.Tint(new Color32(48, 48, 50)).Lathe([new(radius, offset - h + 0.07f), new(radius, offset + h - 0.07f)], 32);
        s.Tint(new Color32(70, 70, 72)).Lathe([
            new(radius, offset + h - 0.07f), new(radius - 0.015f, offset + h - 0.03f), new(radius - 0.07f, offset + h),
            new(bead + 0.02f, offset + h), new(bead, offset + h - 0.02f),
        ], 32);
        // Tread grooves round the crown.
        s.Tint(new Color32(22, 22, 24));
        // The grooves are dark bands 0.024 wide, set 0.002 outside the crown; nothing is cut into
        // the tyre. At the default width h is 0.16, which centres them at -0.056, 0 and 0.056 from
        // the tyre's middle.
        foreach (float g in new[] { -0.35f, 0f, 0.35f })
            s.Lathe([new(radius + 0.002f, offset + g * h + 0.012f), new(radius + 0.002f, offset + g * h - 0.012f)], 32);
    }

    /// <summary>A wheel arch over a wheel, <paramref name="width"/> across, sweeping over the top.</summary>
    public static void Fender(Shaper s, Vector3 axle, float radius, float width, float fromDeg = 175f, float toDeg = 365f)
    {
        // Centres the arch on the axle and lays its axis along x, as for a tyre. The default
        // angles sweep 190 degrees, a little more than half a turn.
        using (s.At(axle, Shaper.YToX))
        {
            float h = width / 2f;
            s.Lathe([new(radius, -h), new(radius, h)], 20, fromDeg, toDeg);
            // Second skin, 0.012 further in with its profile reversed, so that the arch has a
            // surface facing the wheel as well as one facing out.
            s.Lathe([new(radius - 0.012f, h), new(radius - 0.012f, -h)], 20, fromDeg, toDeg);
        }
    }

    static void Tanks(TruckBuilder t, float railBottom)
    {
        var s = t.Spec;
        var tank = t.Detail(t.Mats.Aluminium);
        var straps = t.Detail(s.ChromeTrim ? t.Mats.Chrome : t.Mats.Chassis);
        float start = s.FrontAxleZ - s.WheelRadius - 0.3f;
        float end = s.RearAxleZ + s.WheelRadius + 0.3f;
        // The tank fills the space between the wheels, less 0.3 of clearance at each, up to 1.4.
        // With axles at z 2 and -2 and a radius of 0.5, start is 1.2 and end is -1.2, so length is
        // capped at 1.4 and zc becomes 0.5, towards the front.
        float length = MathF.Min(1.4f, start - end);
        // A short or negative space gives no tanks at all, and no battery box either.
        if (length < 0.4f) return;
        float zc = start - length / 2f;
        float x = s.HalfWidth - 0.42f;
        float y = railBottom - 0.12f;
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? -x : x;
            // The left side gets a tank whatever the count; the right gets one only when FuelTanks
            // is above 1, and otherwise carries the battery box.
            if (side == 0 || s.FuelTanks > 1)
            {
                tank.Tint(new Color32(235, 237, 240)).CylinderZ(new Vector3(sx, y, zc), 0.28f, length, 24);
                tank.Tint(new Color32(200, 200, 205)).CylinderZ(new Vector3(sx, y, zc), 0.285f, 0.02f, 24, caps: false);
                straps.Box(sx, y, zc + length * 0.3f, 0.6f, 0.6f, 0.05f).Box(sx, y, zc - length * 0.3f, 0.6f, 0.6f, 0.05f);
                // Brackets from the rail to the tank. Abs keeps the width positive on the left,
                // where sx is negative. With HalfWidth 1.25, sx is 0.83 and the bracket runs from
                // about 0.48 to 0.85, starting just outside the rail.
                straps.Box(sx * 0.8f, y + 0.2f, zc + length * 0.3f, MathF.Abs(sx) - RailX, 0.05f, 0.05f);
                straps.Box(sx * 0.8f, y + 0.2f, zc - length * 0.3f, MathF.Abs(sx) - RailX, 0.05f, 0.05f);
                tank.Tint(new Color32(40, 40, 40)).Cylinder(new Vector3(sx + MathF.Sign(sx) * -0.05f, y + 0.29f, zc + length * 0.1f), 0.06f, 0.05f, 12);
            }
            else
            {
                // Battery box with its lid, and the air tanks behind it.
                var box = t.Detail(t.Mats.Plastic);
                box.Box(sx, y, zc + 0.2f, 0.55f, 0.5f, 0.65f);
                box.Box(sx, y + 0.26f, zc + 0.2f, 0.58f, 0.03f, 0.68f);
                t.Detail(t.Mats.Chassis).CylinderZ(new Vector3(sx - 0.05f, y + 0.05f, zc - 0.45f), 0.13f, 0.6f, 14);
            }
        }
    }

    static void Exhaust(TruckBuilder t, float railBottom)
    {
        var s = t.Spec;
        var chrome = t.Detail(t.Mats.Chrome);
        var steel = t.Detail(t.Mats.Aluminium);
        var asap = t.Part("Asap");
        // Stored before the style is chosen, so the rig has it for every style; each branch then
        // moves it to its own outlet and turns its forward along the way out.
        t.Rig.Asap = asap.Transform;
        float behindCab = s.BehindCabZ - 0.2f;
        if (s.Exhaust == ExhaustStyle.Under)
        {
            var silencer = new Vector3(0.2f, railBottom - 0.15f, behindCab);
            t.Detail(t.Mats.Chassis).CylinderX(silencer, 0.17f, 0.8f, 16);
            steel.Rod(silencer + new Vector3(0.4f, 0f, 0f), new Vector3(s.HalfWidth - 0.45f, railBottom - 0.3f, behindCab), 0.05f, 10);
            asap.Transform.LocalPosition = new Vector3(s.HalfWidth - 0.45f, railBottom - 0.32f, behindCab);
            asap.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0.3f, -1f, 0f));
            return;
        }
        // Up past the cab roof, and past a sleeper's higher roof too.
        float top = MathF.Max(s.CabRoofY + (s.SleeperLength > 0f ? 1.0f : 0.45f), 3.6f);
        int count = s.Exhaust == ExhaustStyle.TwinStacks ? 2 : 1;
        for (int i = 0; i < count; i++)
        {
            float x = (i == 0 ? 1f : -1f) * (s.HalfWidth - 0.2f);
            float z = s.BehindCabZ - 0.16f;
            chrome.Cylinder(new Vector3(x, (s.FrameTopY + top) / 2f, z), 0.075f, top - s.FrameTopY, 14, caps: false);
            // Perforated heat shield round the lower part, then a slash-cut tip.
            steel.Cylinder(new Vector3(x, s.FrameTopY + 0.9f, z), 0.095f, 1.0f, 14);
            // The tip is 0.16 long and tilted by 25 degrees. Centred 0.07 above the pipe, its axis
            // starts just below the pipe's top, so the two overlap at the joint.
            using (chrome.At(new Vector3(x, top + 0.07f, z), Rotations.AngleAxis(-25f, Rotations.Right)))
                chrome.Cylinder(Vector3.Zero, 0.075f, 0.16f, 14, caps: false);
            chrome.Box(x - MathF.Sign(x) * 0.12f, top - 0.6f, z, 0.22f, 0.05f, 0.05f);
            chrome.Box(x - MathF.Sign(x) * 0.12f, s.FrameTopY + 0.5f, z, 0.22f, 0.05f, 0.05f);
            // The rig holds a single Asap, so with twin stacks only the first, on the right,
            // positions it.
            if (i == 0)
            {
                asap.Transform.LocalPosition = new Vector3(x, top + 0.16f, z - 0.03f);
                asap.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, 1f, -0.3f));
            }
        }
    }

    /// <summary>Mud flaps, under-run bar, the rear lamp group and the rear plate; built once the body has said where the back is.</summary>
    public static void RearEnd(TruckBuilder t)
    {
        var s = t.Spec;
        float rz = t.RearLampZ;
        var rubber = t.Detail(t.Mats.Rubber);
        // Hangs the flaps 0.18 behind the rearmost point of the rear tyres.
        float flapZ = s.RearAxleZ - s.WheelRadius - 0.18f;
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * (s.HalfWidth - 0.36f);
            rubber.Tint(new Color32(30, 30, 30)).Box(x, 0.5f, flapZ, 0.62f, 0.62f, 0.015f);
            t.Detail(t.Mats.Chrome).Box(x, 0.62f, flapZ - 0.01f, 0.4f, 0.05f, 0.012f);
            t.Detail(t.ChassisPaint).Box(x * 0.85f, 0.82f, flapZ, 0.5f, 0.04f, 0.04f);
        }
        // Under-run guard with red and white reflective stripes.
        var bar = t.Detail(t.Mats.Chassis);
        bar.Box(0f, 0.52f, rz - 0.08f, s.CabWidth - 0.2f, 0.14f, 0.1f);
        bar.Box(-0.6f, 0.72f, rz - 0.05f, 0.08f, 0.3f, 0.08f).Box(0.6f, 0.72f, rz - 0.05f, 0.08f, 0.3f, 0.08f);
        float barWidth = s.CabWidth - 0.2f;
        for (int i = 0; i < 8; i++)
        {
            var stripe = i % 2 == 0 ? t.Mats.RedReflector : t.Mats.Paint(new Color32(240, 240, 240));
            // Eight equal cells run from left to right, starting red and ending white, with 0.005
            // between stripes. The bar's rear face is at rz - 0.13, and a stripe 0.01 deep centred
            // at rz - 0.135 lies exactly on it.
            t.Detail(stripe).Box(-barWidth / 2f + barWidth * (i + 0.5f) / 8f, 0.52f, rz - 0.135f, barWidth / 8f - 0.005f, 0.1f, 0.01f);
        }

        // Lamp pieces below are placed relative to this group, so their z of -0.04 means rz -
        // 0.10, the rear face of the housings.
        var group = t.Part("LampRear", null, new Vector3(0f, 0.92f, rz - 0.06f));
        t.Rig.LampRear = group.Transform;
        t.Detail(t.Mats.Chassis).Box(0f, 0.92f, rz - 0.02f, s.CabWidth - 0.15f, 0.1f, 0.08f);
        var housings = t.Detail(t.Mats.Plastic);
        // Centre of the red lamp, from which the others are measured. The housing covers lx - 0.36
        // to lx + 0.26, enough for the turn lamp (out to lx + 0.22) and the inboard second set (in
        // to lx - 0.35). Widening a lamp means checking these limits.
        float lx = s.HalfWidth - 0.35f;
        foreach (float sx in new[] { -1f, 1f })
            housings.Box(sx * (lx - 0.05f), 0.92f, rz - 0.07f, 0.62f, 0.2f, 0.06f);
        // Per side, outer to inner: turn (amber), tail and stop (red), reversing (white); the last two form one mesh.
        t.Lamp.LampuBelakang = t.Piece("LampuBelakang", group.Transform, Vector3.Zero, t.Mats.LampuMati, m =>
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                m.Box(sx * lx, 0f, -0.04f, 0.16f, 0.13f, 0.02f);
                m.Box(sx * (lx - 0.16f), 0f, -0.04f, 0.1f, 0.13f, 0.02f);
            }
        });
        t.Lamp.LampuRetingKiriG = t.Piece("LampuRetingKiriG", group.Transform, Vector3.Zero, t.Mats.LampuMati, m => m.Box(-(lx + 0.16f), 0f, -0.04f, 0.12f, 0.13f, 0.02f));
        t.Lamp.LampuRetingKananG = t.Piece("LampuRetingKananG", group.Transform, Vector3.Zero, t.Mats.LampuMati, m => m.Box(lx + 0.16f, 0f, -0.04f, 0.12f, 0.13f, 0.02f));
        var glow = t.Piece("LampuNyalaBelakang", group.Transform, Vector3.Zero, t.Mats.RearGlow, m =>
        {
            foreach (float sx in new[] { -1f, 1f })
                m.Quad(new Vector3(sx * lx - 0.35f, 0.3f, -0.07f), new Vector3(sx * lx + 0.35f, 0.3f, -0.07f),
                    new Vector3(sx * lx + 0.35f, -0.3f, -0.07f), new Vector3(sx * lx - 0.35f, -0.3f, -0.07f), -Vector3.UnitZ);
        });
        // The glow starts hidden and is stored as an object, not a renderer, so it is shown by
        // activating it.
        glow.GameObject.SetActive(false);
        t.Lamp.LampuNyalaBelakang = glow.GameObject;
        // The lamp behind ends at -0.05, so -0.052 keeps the lens just clear of its surface.
        RetingLens(t, "RetingKiri", group.Transform, new Vector3(-(lx + 0.16f), 0f, -0.052f), -Vector3.UnitZ, 0.13f, 0.14f, left: true);
        RetingLens(t, "RetingKanan", group.Transform, new Vector3(lx + 0.16f, 0f, -0.052f), -Vector3.UnitZ, 0.13f, 0.14f, left: false);

        Strobes.Add<Game.Truck.Strobo1>(t, "Strobo1", group.Transform, new Vector3(0f, 0f, -0.052f), -Vector3.UnitZ, 0.44f, 0.11f, t.Mats.StrobeLens);

        // A body with its own second set must store it before RearEnd runs, or this one is built
        // in its place.
        if (t.Lamp.LampuBelakangG == null)
            // Without a high rear wall the second rear set sits on the bar, inboard of the first.
            t.Lamp.LampuBelakangG = t.Piece("LampuBelakangG", group.Transform, Vector3.Zero, t.Mats.LampuMati, m =>
            {
                foreach (float sx in new[] { -1f, 1f }) m.Box(sx * (lx - 0.3f), 0f, -0.04f, 0.1f, 0.1f, 0.02f);
            });
        t.Rig.PlateRear = Plate(t, "PlateRear", new Vector3(0f, 0.7f, rz - 0.11f), back: true);
    }

    /// <summary>
    /// A number plate facing forward or back; its text is written on it in play. World text reads
    /// correctly to someone looking along its object's forward, so a plate's forward points into the truck.
    /// </summary>
    public static Engine.Core.Transform Plate(TruckBuilder t, string name, Vector3 position, bool back)
    {
        var facing = back ? Quaternion.Identity : Rotations.AngleAxis(180f, Rotations.Up);
        var plate = t.Part(name, null, position, facing);
        // The board's local +z points into the truck for both facings, so one layout serves front
        // and rear. The white face is 0.01 smaller on each edge, leaving a grey border, and its
        // near side stays 0.004 behind the origin.
        t.Piece(name + "Board", plate.Transform, Vector3.Zero, t.Mats.Plate, m =>
        {
            // Behind the plate's own origin, where its lettering is written.
            m.Tint(new Color32(230, 230, 230)).Box(0f, 0f, 0.012f, 0.45f, 0.15f, 0.008f);
            m.Tint(new Color32(255, 255, 255)).Box(0f, 0f, 0.006f, 0.43f, 0.13f, 0.004f);
        });
        return plate.Transform;
    }

    /// <summary>A flashing turn lens in its side's half of the "Reting" group: a flat picture-carrying quad over a turn lamp.</summary>
    public static void RetingLens(TruckBuilder t, string name, Engine.Core.Transform near, Vector3 localPosition, Vector3 facing, float width, float height, bool left)
    {
        // The first lens creates the group, which also fills both side fields; the next line
        // relies on that, so lenses can be added in any order.
        var reting = t.Lamp.Reting ?? CreateReting(t);
        var side = left ? t.Lamp.RetingKiri! : t.Lamp.RetingKanan!;
        var lens = Lens(t, name, side.Transform, near, localPosition, facing, width, height, t.Mats.Lens);
        // The component type follows the same flag as the parent, keeping each lens in the right
        // half whatever its name says.
        if (left) lens.GameObject.AddComponent<Game.Truck.RetingKiri>();
        else lens.GameObject.AddComponent<Game.Truck.RetingKanan>();
    }

    /// <summary>A flat quad facing <paramref name="facing"/> (in <paramref name="near"/>'s frame) at a point of <paramref name="near"/>, made a child of <paramref name="parent"/>.</summary>
    public static MeshRenderer Lens(TruckBuilder t, string name, Engine.Core.Transform parent, Engine.Core.Transform near, Vector3 localPosition, Vector3 facing, float width, float height, Material material)
    {
        // Goes through world space, because the lens is placed relative to one object but parented
        // to another. Both transforms must already be in their final place, as the result is fixed
        // here.
        var at = parent.InverseTransformPoint(near.TransformPoint(localPosition));
        var dir = parent.InverseTransformDirection(near.TransformDirection(facing));
        return t.Piece(name, parent, at, material, m =>
        {
            var up = Vector3.UnitY * height / 2f;
            // The cross product gives the sideways direction of an upright quad. A facing straight
            // up or down in the parent's frame would make it zero and the normalised result NaN,
            // so facing needs a horizontal part.
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * width / 2f;
            m.Quad(-across + up, across + up, across - up, -across - up, dir);
        });
    }

    static Engine.Core.GameObject CreateReting(TruckBuilder t)
    {
        var reting = t.Part("Reting");
        // Only the outer group is switched off. Activating it shows both halves, so lighting one
        // side also means controlling that side's own part.
        reting.SetActive(false);
        t.Lamp.Reting = reting;
        t.Lamp.RetingKiri = t.Part("Reting_Kiri", reting.Transform);
        t.Lamp.RetingKanan = t.Part("Reting_Kanan", reting.Transform);
        return reting;
    }
}
