using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Trucks.Bodies;

/// <summary>The tow truck's wrecker body and the heavy tractor's semi-trailer.</summary>
internal static class WorkBodies
{
    public static void Wrecker(TruckBuilder t)
    {
        var s = t.Spec;
        float front = s.CabBackZ - 0.12f, rear = s.FrameRearZ;
        float bottom = s.FrameTopY - 0.3f, top = s.FrameTopY + 0.85f;
        float hw = s.HalfWidth + 0.02f;
        BodyKit.Subframe(t, rear + 0.05f, front);
        // Tool lockers down both flanks, their outer skins carrying the livery, with a deck between them.
        var box = t.Detail(t.CabPaint);
        foreach (float sx in new[] { -1f, 1f })
        {
            box.Box(sx * (hw - 0.3f), (bottom + top) / 2f, (front + rear) / 2f, 0.6f, top - bottom, front - rear);
            foreach (float z in new[] { front - 0.9f, (front + rear) / 2f, rear + 0.9f })
                t.Detail(t.Mats.Chrome).Box(sx * (hw + 0.012f), top - 0.25f, z, 0.02f, 0.04f, 0.16f);
        }
        t.Detail(t.Mats.Aluminium).Box(0f, s.FrameTopY + 0.3f, (front + rear) / 2f, 2f * hw - 1.2f, 0.05f, front - rear);
        t.Detail(t.Mats.Aluminium).Box(0f, top + 0.015f, (front + rear) / 2f, 2f * hw, 0.03f, front - rear);
        BodyKit.Body(t, m => BodyKit.SideSkins(m, hw + 0.002f, rear + 0.03f, front - 0.03f, bottom + 0.03f, top - 0.03f));

        // The boom: a box beam raised over the back, its extension, ram, cable and hook.
        var paint = t.Detail(t.Accent == t.Mats.Chrome ? t.Mats.Paint(s.CabPaint) : t.Accent);
        var foot = new Vector3(0f, s.FrameTopY + 0.4f, front - 0.6f);
        var head = new Vector3(0f, s.FrameTopY + 2.1f, rear - 0.35f);
        paint.Beam(foot, head, 0.32f, 0.36f);
        paint.Box(foot + new Vector3(0f, 0.25f, 0.1f), new Vector3(0.7f, 0.7f, 0.6f));
        var chrome = t.Detail(t.Mats.Chrome);
        chrome.Rod(foot + new Vector3(0f, -0.1f, -1.4f), Vector3.Lerp(foot, head, 0.55f) + new Vector3(0f, -0.2f, 0f), 0.07f, 10);
        chrome.Beam(head - Vector3.Normalize(head - foot) * 0.6f, head + Vector3.Normalize(head - foot) * 0.4f, 0.22f, 0.26f);
        var tip = head + Vector3.Normalize(head - foot) * 0.4f;
        t.Detail(t.Mats.Chassis).CylinderX(tip, 0.12f, 0.3f, 14);
        t.Detail(t.Mats.Chassis).Rod(tip, tip - new Vector3(0f, 1.2f, 0f), 0.012f, 6);
        t.Detail(t.Mats.Chassis).Box(tip - new Vector3(0f, 1.3f, 0f), new Vector3(0.1f, 0.18f, 0.06f));
        t.Detail(t.Mats.Marker).Box(tip + new Vector3(0f, 0.16f, 0f), new Vector3(0.2f, 0.08f, 0.1f));
        // The wheel lift folded under the back.
        var lift = t.Detail(t.Mats.Chassis);
        lift.Box(0f, 0.55f, rear - 0.5f, 0.2f, 0.15f, 1.0f);
        lift.Box(0f, 0.5f, rear - 1.0f, 1.6f, 0.12f, 0.14f);
        foreach (float sx in new[] { -1f, 1f }) lift.Box(sx * 0.75f, 0.56f, rear - 1.15f, 0.12f, 0.14f, 0.3f);
        t.RearLampZ = rear;

        // A locker in the back face, hinged at its bottom edge.
        var door = t.Part("Pintu_Bagasi", null, new Vector3(s.HalfWidth - 0.3f, bottom + 0.15f, rear));
        t.Draw(door, t.CabPaint, m =>
        {
            m.Box(0f, 0.4f, -0.02f, 0.52f, 0.8f, 0.04f);
            m.Box(0f, 0.7f, -0.05f, 0.16f, 0.04f, 0.03f);
        });
        BodyKit.RearFenders(t);
        t.TopY = MathF.Max(t.TopY, head.Y + 0.2f);
    }

    /// <summary>A sleeper and a box semi-trailer coupled over the drive axle; the trailer's flanks carry the livery.</summary>
    public static void SemiTrailer(TruckBuilder t)
    {
        var s = t.Spec;
        BodyKit.SleeperBox(t, s.SleeperLength, s.CabRoofY + 0.55f, liveryOnFlanks: false);
        var frame = t.Detail(t.ChassisPaint);
        float kingpin = s.RearAxleZ + 0.15f;
        frame.Box(0f, s.FrameTopY + 0.1f, kingpin, 1.6f, 0.12f, 1.2f);
        frame.Box(0f, s.FrameTopY + 0.03f, kingpin, 0.3f, 0.1f, 1.4f);

        float floor = s.FrameTopY + 0.42f;
        float front = kingpin + 1.4f;
        float rear = front - 9.5f;
        float top = 4.0f;
        CargoBoxes.Build(t, front, rear, top, BoxSides.Panels, 1.27f, floor);
        // Trailer running gear: main beams, landing legs, two axles near the back with their wheels.
        foreach (float sx in new[] { -1f, 1f }) frame.Box(sx * 0.5f, floor - 0.3f, (front + rear) / 2f, 0.14f, 0.35f, front - rear - 0.2f);
        float legs = front - 2.3f;
        foreach (float sx in new[] { -1f, 1f })
        {
            frame.Box(sx * 0.55f, (floor - 0.2f) / 2f + 0.2f, legs, 0.12f, floor - 0.45f, 0.12f);
            frame.Box(sx * 0.55f, 0.1f, legs, 0.25f, 0.05f, 0.25f);
        }
        // Each trailer wheel is its own object, so that the physics can carry the trailer on it and turn it.
        float r = s.WheelRadius;
        var wheels = new List<Engine.Core.Transform>();
        int axleNumber = 0;
        foreach (float axle in new[] { rear + 3.25f, rear + 1.9f })
        {
            axleNumber++;
            t.Detail(t.Mats.Chassis).CylinderX(new Vector3(0f, r, axle), 0.08f, 2.1f, 12);
            foreach (float sx in new[] { -1f, 1f })
            {
                var centre = new Vector3(sx * (s.HalfWidth - 0.34f), r, axle);
                var wheel = t.Part($"TrailerWheel{axleNumber}{(sx < 0 ? "L" : "R")}", null, centre);
                t.Draw(wheel, t.Mats.Rubber, m =>
                {
                    using (m.At(Vector3.Zero, Shaper.YToX))
                    {
                        Parts.Chassis.Tyre(m, r, -(Parts.Chassis.TyreWidth / 2f + 0.01f));
                        Parts.Chassis.Tyre(m, r, Parts.Chassis.TyreWidth / 2f + 0.01f);
                    }
                });
                var rim = t.Part(wheel.Name + "_Rim", wheel.Transform, new Vector3(sx * (Parts.Chassis.TyreWidth - 0.035f), 0f, 0f), sx < 0 ? Rotations.AngleAxis(180f, Rotations.Up) : null);
                t.Draw(rim, t.Mats.Paint(new Color32(124, 124, 124)), m => m.Append(Rims.RimModels.MeshOf(Rims.RimModels.FactoryIndex)));
                t.Detail(t.Mats.Rubber).Box(centre.X, 0.5f, axle - r - 0.15f, 0.62f, 0.6f, 0.015f);
                wheels.Add(wheel.Transform);
            }
        }
        t.Rig.TrailerWheels = [.. wheels];
        BodyKit.SideGuards(t, 1.27f, rear + 3.9f, legs - 0.3f);
        // Bar posts from the trailer floor down to the rear lamp bar.
        foreach (float sx in new[] { -1f, 1f }) frame.Box(sx * 0.6f, (floor + 0.9f) / 2f, rear - 0.04f, 0.08f, floor - 0.9f, 0.08f);
        t.RearLampZ = rear;
    }
}
