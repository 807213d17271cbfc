/*
 * Builds the tanker and the concrete mixer, whose main shapes are tubes made by
 * BodyKit.SideMappedTube from rings of z position, x radius and y radius. The tanker's barrel lies
 * level and is drawn in truck coordinates. The mixer's drum is built around its own centre and
 * tilted, so the fittings that touch it are found by rotating local points into truck space. Both
 * methods read the truck's Spec, fit fenders and guards, and raise TopY at the end.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Trucks.Bodies;

/// <summary>Round bodies: the tanker's barrel and the mixer's drum, both carrying the livery on their flanks.</summary>
internal static class RoundBodies
{
    /// <summary>
    /// The 0.25 left at the rear is exactly the depth of the dished head, which therefore ends at
    /// FrameRearZ. The front head ends 0.05 behind the cab. The barrel's underside is 0.28 above
    /// the frame.
    /// </summary>
    public static void Tanker(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.3f, rear = s.FrameRearZ + 0.25f;
        float rx = s.HalfWidth - 0.02f, ry = 0.95f;
        float cy = s.FrameTopY + 0.28f + ry;
        BodyKit.Subframe(t, rear, front, 0.1f);
        BodyKit.Body(t, m => BodyKit.SideMappedTube(m, [
            new(rear, rx - 0.05f, ry - 0.05f), new(rear + 0.06f, rx, ry), new(front - 0.06f, rx, ry), new(front, rx - 0.05f, ry - 0.05f),
        ], cy, 18));
        // Polished dished heads at both ends.
        var steel = t.Detail(t.Mats.Chrome);
        // The first ring repeats the barrel's end radii so that head and barrel meet without a
        // step, and the last shrinks to 0.01 to all but close the tip. The rear head mirrors these
        // rings, still listed from back to front.
        BodyKit.SideMappedTube(steel, [new(front, rx - 0.05f, ry - 0.05f), new(front + 0.14f, rx - 0.25f, ry - 0.22f), new(front + 0.22f, rx * 0.45f, ry * 0.45f), new(front + 0.25f, 0.01f, 0.01f)], cy, 14);
        BodyKit.SideMappedTube(steel, [new(rear - 0.25f, 0.01f, 0.01f), new(rear - 0.22f, rx * 0.45f, ry * 0.45f), new(rear - 0.14f, rx - 0.25f, ry - 0.22f), new(rear, rx - 0.05f, ry - 0.05f)], cy, 14);
        var frame = t.Detail(t.ChassisPaint);
        // The saddles reach 0.4 above the frame, 0.12 higher than the barrel's lowest point, so
        // the barrel sinks into them.
        foreach (float z in new[] { front - 0.4f, (front + rear) / 2f, rear + 0.4f })
            frame.Box(0f, s.FrameTopY + 0.25f, z, 2f * rx - 0.3f, 0.3f, 0.25f);
        // Walkway, handrails and manholes along the top.
        var alu = t.Detail(t.Mats.Aluminium);
        float topY = cy + ry;
        alu.Box(0f, topY + 0.04f, (front + rear) / 2f, 0.6f, 0.04f, front - rear - 0.3f);
        foreach (float sx in new[] { -1f, 1f })
        {
            alu.Rod(new Vector3(sx * 0.32f, topY + 0.5f, rear + 0.2f), new Vector3(sx * 0.32f, topY + 0.5f, front - 0.2f), 0.02f);
            // Four equal steps should give five stanchions, the last at front - 0.2. The limit is
            // 0.01 beyond that, so rounding in the repeated addition can't drop it. The barrel
            // must be longer than 0.4 for the step to be positive.
            for (float z = rear + 0.2f; z <= front - 0.19f; z += (front - rear - 0.4f) / 4f)
                alu.Rod(new Vector3(sx * 0.32f, topY + 0.06f, z), new Vector3(sx * 0.32f, topY + 0.5f, z), 0.018f);
            alu.CylinderZ(new Vector3(sx * (rx - 0.15f), s.FrameTopY + 0.15f, (front + rear) / 2f), 0.09f, front - rear - 0.6f, 12);
        }
        float[] holes = [front - 0.9f, (front + rear) / 2f, rear + 0.9f];
        foreach (float z in holes)
        {
            // The exact float comparison works because z is read from this same array. The middle
            // hole is left out here since it gets a collar and a separate lid.
            if (z == holes[1]) continue;
            alu.Cylinder(new Vector3(0f, topY + 0.1f, z), 0.28f, 0.1f, 18);
        }
        alu.Cylinder(new Vector3(0f, topY + 0.06f, holes[1]), 0.3f, 0.04f, 18);
        // The middle manhole's lid lifts on its rear edge.
        var lid = t.Part("Pintu_Bagasi", null, new Vector3(0f, topY + 0.1f, holes[1] - 0.27f));
        t.Draw(lid, t.Mats.Aluminium, m =>
        {
            m.Cylinder(new Vector3(0f, 0.02f, 0.27f), 0.27f, 0.05f, 18);
            m.Box(0f, 0.055f, 0.27f, 0.2f, 0.03f, 0.04f);
        });
        // Ladder on the back and the discharge valves beneath it.
        var ladder = t.Detail(t.Mats.Aluminium);
        foreach (float x in new[] { 0.52f, 0.88f }) ladder.Rod(new Vector3(x, s.FrameTopY, rear - 0.32f), new Vector3(x, topY + 0.4f, rear - 0.12f), 0.02f);
        // The rails lean forward by 0.2 over their 2.58 height, and the 0.07 slope keeps the rungs
        // within 0.02 of them.
        for (float y = s.FrameTopY + 0.25f; y < topY; y += 0.3f) ladder.Rod(new Vector3(0.52f, y, rear - 0.3f + (y - s.FrameTopY) * 0.07f), new Vector3(0.88f, y, rear - 0.3f + (y - s.FrameTopY) * 0.07f), 0.015f);
        t.Detail(t.Mats.Chassis).Box(-0.4f, s.FrameTopY + 0.1f, rear - 0.1f, 0.6f, 0.3f, 0.25f);
        BodyKit.RearFenders(t);
        BodyKit.GuardsBetweenAxles(t);
        t.TopY = MathF.Max(t.TopY, topY + 0.5f);
    }

    /// <summary>
    /// The drum needs more than 3 between front and rear; otherwise the two rings that bound its
    /// widest section, at half - 1.4 and -half + 1.6, change order.
    /// </summary>
    public static void Mixer(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.5f, rear = s.FrameRearZ;
        // The drum's axis rises toward the back; its opening faces up and back over the chute.
        float tilt = 13f;
        var centre = new Vector3(0f, s.FrameTopY + 1.35f, (front + rear) / 2f + 0.2f);
        var frame = Rotations.AngleAxis(-tilt, Rotations.Right);
        float half = (front - rear) / 2f;
        // The drum calls Piece directly with centre and frame, so its rings are relative to the
        // drum's axis and the tube's own centre height is 0.
        t.Piece("Body", null, centre, t.BodyMaterial, m => BodyKit.SideMappedTube(m, [
            new(half - 0.05f, 0.25f, 0.25f), new(half - 0.6f, 0.95f, 0.95f), new(half - 1.4f, 1.15f, 1.15f),
            new(-half + 1.6f, 1.15f, 1.15f), new(-half + 0.45f, 0.75f, 0.75f), new(-half - 0.05f, 0.48f, 0.48f),
        ], 0f, 20), frame);
        var dark = t.Detail(t.Mats.Chassis);
        using (dark.At(centre, frame))
        {
            // The roller track and the drum's mouth.
            dark.CylinderZ(new Vector3(0f, 0f, -half + 1.55f), 1.18f, 0.1f, 28, caps: false);
            dark.CylinderZ(new Vector3(0f, 0f, -half - 0.1f), 0.5f, 0.12f, 20, caps: false);
            dark.CylinderZ(new Vector3(0f, 0f, half - 0.05f), 0.26f, 0.2f, 16);
        }
        var pedestal = t.Detail(t.ChassisPaint);
        // The pedestal stands in truck space, so the front bearing point is rotated and then moved
        // by centre; using it unrotated would miss the tilted nose.
        var frontTop = centre + Vector3.Transform(new Vector3(0f, 0f, half - 0.1f), frame);
        pedestal.Block([
            new(-0.6f, s.FrameTopY, front - 0.05f), new(0.6f, s.FrameTopY, front - 0.05f), new(0.6f, s.FrameTopY, front + 0.25f), new(-0.6f, s.FrameTopY, front + 0.25f),
            new(-0.2f, frontTop.Y, frontTop.Z - 0.15f), new(0.2f, frontTop.Y, frontTop.Z - 0.15f), new(0.2f, frontTop.Y, frontTop.Z + 0.1f), new(-0.2f, frontTop.Y, frontTop.Z + 0.1f),
        ]);
        // This repeats the track's -half + 1.55, which keeps the supports beneath it when the
        // drum's length changes. The rollers sit about 1.08 from the axis with radius 0.14, so
        // they reach the track.
        var ring = centre + Vector3.Transform(new Vector3(0f, 0f, -half + 1.55f), frame);
        foreach (float sx in new[] { -1f, 1f })
        {
            pedestal.Rod(new Vector3(sx * 0.9f, s.FrameTopY, ring.Z), new Vector3(sx * 0.75f, ring.Y - 0.75f, ring.Z), 0.08f, 8);
            pedestal.Sphere(new Vector3(sx * 0.72f, ring.Y - 0.8f, ring.Z), 0.14f, 10, 6);
        }
        // Hopper and chute at the back, a water tank behind the cab, a ladder to the hopper.
        var mouth = centre + Vector3.Transform(new Vector3(0f, 0.1f, -half - 0.15f), frame);
        var alu = t.Detail(t.Mats.Aluminium);
        alu.Taper(mouth + new Vector3(0f, 0.05f, -0.1f), new Vector2(0.35f, 0.35f), new Vector2(0.9f, 0.8f), 0.6f);
        // The chute drops 0.5 while running 0.9 backward, and widens slightly toward its lower
        // end.
        alu.Block([
            new(-0.22f, mouth.Y - 0.5f, mouth.Z - 0.2f), new(0.22f, mouth.Y - 0.5f, mouth.Z - 0.2f), new(0.22f, mouth.Y - 0.35f, mouth.Z - 0.2f), new(-0.22f, mouth.Y - 0.35f, mouth.Z - 0.2f),
            new(-0.25f, mouth.Y - 1.0f, mouth.Z - 1.1f), new(0.25f, mouth.Y - 1.0f, mouth.Z - 1.1f), new(0.25f, mouth.Y - 0.85f, mouth.Z - 1.1f), new(-0.25f, mouth.Y - 0.85f, mouth.Z - 1.1f),
        ]);
        t.Detail(t.Mats.Aluminium).CylinderX(new Vector3(0f, s.CabRoofY - 0.5f, s.CabBackZ - 0.3f), 0.32f, 1.6f, 18);
        var ladder = t.Detail(t.Mats.Aluminium);
        float lx = -0.95f;
        ladder.Rod(new Vector3(lx, s.FrameTopY, rear + 0.15f), new Vector3(lx, mouth.Y + 0.6f, rear + 0.35f), 0.02f);
        ladder.Rod(new Vector3(lx + 0.4f, s.FrameTopY, rear + 0.15f), new Vector3(lx + 0.4f, mouth.Y + 0.6f, rear + 0.35f), 0.02f);
        // Rungs stop below mouth.Y + 0.5, so the rails extend at least 0.1 past the last one.
        for (float y = s.FrameTopY + 0.3f; y < mouth.Y + 0.5f; y += 0.3f)
            ladder.Rod(new Vector3(lx, y, rear + 0.15f + (y - s.FrameTopY) * 0.1f), new Vector3(lx + 0.4f, y, rear + 0.15f + (y - s.FrameTopY) * 0.1f), 0.015f);
        BodyKit.RearFenders(t);
        BodyKit.GuardsBetweenAxles(t);
        // The height is a fixed allowance over the drum's centre, which covers its 1.15 radius
        // with 0.25 to spare.
        t.TopY = MathF.Max(t.TopY, centre.Y + 1.4f);
    }
}
