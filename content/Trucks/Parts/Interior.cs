using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Trucks.Parts;

/// <summary>
/// What the driver sees from the seat: floor, dashboard with gauges, the steering wheel ("Steer",
/// turned about its own z axis), seats, gear lever, and the eye point ("CameraSopir"). The trucks
/// are right-hand drive.
/// </summary>
internal static class Interior
{
    public const float DriverX = 0.55f;
    /// <summary>The steering column's tilt: the wheel's axis points forward and down.</summary>
    const float WheelTilt = 52f;

    public static void Build(TruckBuilder t, Cab.Openings o)
    {
        var s = t.Spec;
        float w = s.HalfWidth - 0.05f;
        float zf = s.CabFrontZ - 0.05f, zb = s.CabBackZ + 0.05f;
        float floor = o.FloorY;
        var mat = t.Detail(t.Mats.Rubber);
        mat.Quad(new Vector3(-w, floor, zb), new Vector3(w, floor, zb), new Vector3(w, floor, zf), new Vector3(-w, floor, zf), Vector3.UnitY);
        // Engine tunnel between the seats.
        t.Detail(t.Mats.Trim).Box(0f, floor + 0.12f, zf - 0.6f, 0.5f, 0.24f, 0.9f);

        float dashTop = o.ScreenBottom + 0.02f;
        var dash = t.Detail(t.Mats.Dashboard);
        dash.Block([
            new(-w, floor + 0.35f, zf), new(w, floor + 0.35f, zf), new(w, dashTop, zf), new(-w, dashTop, zf),
            new(-w, floor + 0.35f, zf - 0.35f), new(w, floor + 0.35f, zf - 0.35f), new(w, dashTop - 0.06f, zf - 0.5f), new(-w, dashTop - 0.06f, zf - 0.5f),
        ]);
        // The binnacle in front of the driver, its gauge face turned up toward the eyes.
        float bz = zf - 0.6f;
        var face0 = new Vector3(DriverX, dashTop - 0.1f, bz);
        var face1 = new Vector3(DriverX, dashTop + 0.13f, bz + 0.08f);
        dash.Block([
            new(DriverX - 0.36f, dashTop - 0.17f, bz + 0.3f), new(DriverX + 0.36f, dashTop - 0.17f, bz + 0.3f),
            new(DriverX + 0.36f, dashTop + 0.15f, bz + 0.3f), new(DriverX - 0.36f, dashTop + 0.15f, bz + 0.3f),
            new(DriverX - 0.36f, face0.Y - 0.02f, bz - 0.01f), new(DriverX + 0.36f, face0.Y - 0.02f, bz - 0.01f),
            new(DriverX + 0.36f, face1.Y + 0.02f, face1.Z - 0.02f), new(DriverX - 0.36f, face1.Y + 0.02f, face1.Z - 0.02f),
        ]);
        Gauges(t.Detail(t.Mats.Instruments), face0, face1);
        // Radio and switches in the centre stack.
        t.Detail(t.Mats.Plastic).Box(0f, dashTop - 0.15f, zf - 0.36f, 0.4f, 0.12f, 0.04f);
        t.Detail(t.Mats.Instruments).Tint(new Color32(80, 200, 255)).Box(0f, dashTop - 0.15f, zf - 0.385f, 0.18f, 0.05f, 0.01f);

        // Seat against the back wall (or the bunk), eye over its front half, wheel half a metre ahead of the eye.
        float seatZ = zb + 0.12f + (s.Sleeper ? 0.5f : 0f);
        var eyePoint = new Vector3(DriverX, floor + 1.28f, seatZ + 0.3f);
        var hub = new Vector3(DriverX, eyePoint.Y - 0.55f, MathF.Min(eyePoint.Z + 0.5f, bz - 0.12f));
        var tilt = Rotations.Euler(WheelTilt, 0f, 0f);
        var axis = Vector3.Transform(Vector3.UnitZ, tilt);
        t.Detail(t.Mats.Plastic).Rod(hub + axis * 0.05f, hub + axis * 0.45f, 0.035f, 10);
        var steer = t.Part("Steer", null, hub, tilt);
        t.Draw(steer, t.Mats.Plastic, m =>
        {
            using (m.At(Vector3.Zero, Shaper.YToZ))
            {
                m.Torus(0.22f, 0.018f, 28, 8);
                m.Cylinder(new Vector3(0f, 0.03f, 0f), 0.06f, 0.06f, 16);
            }
            // Three spokes in a T, the lowest one straight down so the wheel's turn is easy to see.
            foreach (float a in new[] { 0f, 180f, 270f })
            {
                float r = a * Mathf.Deg2Rad;
                var dir = new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
                m.Beam(dir * 0.05f + new Vector3(0, 0, -0.01f), dir * 0.21f, 0.045f, 0.015f, Vector3.UnitZ);
            }
            m.Tint(new Color32(200, 30, 30)).Box(0f, -0.015f, -0.065f, 0.05f, 0.025f, 0.005f);
        });

        foreach (float x in new[] { DriverX, -DriverX })
            Seat(t.Detail(t.Mats.Seat), new Vector3(x, floor, seatZ));
        // Gear lever beside the driver, on the tunnel.
        var lever = new Vector3(DriverX - 0.35f, floor + 0.24f, seatZ + 0.55f);
        t.Detail(t.Mats.Plastic).Rod(lever, lever + new Vector3(0f, 0.35f, -0.08f), 0.012f, 6).Sphere(lever + new Vector3(0f, 0.37f, -0.085f), 0.035f, 10, 6);
        // Inside sun visors.
        t.Detail(t.Mats.Trim).Box(DriverX, o.ScreenTop - 0.05f, s.CabFrontZ - 0.12f, 0.6f, 0.14f, 0.02f).Box(-DriverX, o.ScreenTop - 0.05f, s.CabFrontZ - 0.12f, 0.6f, 0.14f, 0.02f);
        if (s.Sleeper)
            t.Detail(t.Mats.Seat).Box(0f, floor + 0.45f, zb + 0.35f, 2f * w - 0.1f, 0.16f, 0.65f);

        // The eye of a seated driver: about 1.2 m above the floor, over the seat's front half.
        t.Part("CameraSopir", null, eyePoint, Rotations.Euler(10f, 0f, 0f));
    }

    static void Seat(Shaper m, Vector3 at)
    {
        m.Box(at.X, at.Y + 0.22f, at.Z + 0.12f, 0.32f, 0.36f, 0.3f);
        m.Box(at.X, at.Y + 0.44f, at.Z + 0.2f, 0.52f, 0.12f, 0.5f);
        using (m.At(at + new Vector3(0f, 0.5f, -0.05f), Rotations.Euler(-12f, 0f, 0f)))
        {
            m.Box(0f, 0.36f, 0f, 0.52f, 0.72f, 0.12f);
            m.Box(0f, 0.8f, 0f, 0.28f, 0.18f, 0.1f);
        }
    }

    /// <summary>Two big dials and four small ones on a face running from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    static void Gauges(Shaper m, Vector3 bottom, Vector3 top)
    {
        var up = Vector3.Normalize(top - bottom);
        var normal = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitX));
        if (normal.Z > 0f) normal = -normal;
        var centre = (bottom + top) / 2f + normal * 0.012f;
        var frame = Rotations.LookRotation(-normal, up);
        using (m.At(centre, frame))
        {
            Dial(m, new Vector2(-0.14f, 0.01f), 0.075f, 0.35f);
            Dial(m, new Vector2(0.14f, 0.01f), 0.075f, 0.7f);
            foreach (float x in new[] { -0.27f, -0.09f, 0.09f, 0.27f }) Dial(m, new Vector2(x, -0.1f), 0.026f, 0.5f);
        }
    }

    /// <summary>A dial facing -z in the current frame: black face, white ring and ticks, red needle at <paramref name="reading"/> (0..1).</summary>
    static void Dial(Shaper m, Vector2 at, float radius, float reading)
    {
        var c = new Vector3(at.X, at.Y, 0f);
        using (m.At(c, Rotations.AngleAxis(-90f, Rotations.Right)))
        {
            m.Tint(new Color32(235, 235, 235)).Builder.Disc(Vector3.Zero, radius, 24, up: true);
            m.Tint(new Color32(16, 16, 18)).Builder.Disc(new Vector3(0f, 0.001f, 0f), radius * 0.88f, 24, up: true);
        }
        m.Tint(new Color32(235, 235, 235));
        for (int i = 0; i <= 8; i++)
        {
            float a = (225f - 270f * i / 8f) * Mathf.Deg2Rad;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var p = c + d * radius * 0.72f - new Vector3(0, 0, 0.002f);
            var q = c + d * radius * 0.84f - new Vector3(0, 0, 0.002f);
            var side = new Vector3(-d.Y, d.X, 0f) * 0.0025f;
            m.Quad(p - side, q - side, q + side, p + side, -Vector3.UnitZ);
        }
        float na = (225f - 270f * reading) * Mathf.Deg2Rad;
        var nd = new Vector3(MathF.Cos(na), MathF.Sin(na), 0f);
        var ns = new Vector3(-nd.Y, nd.X, 0f) * 0.003f;
        m.Tint(new Color32(230, 40, 30)).Quad(c - ns - new Vector3(0, 0, 0.003f), c + nd * radius * 0.8f - ns - new Vector3(0, 0, 0.003f),
            c + nd * radius * 0.8f + ns - new Vector3(0, 0, 0.003f), c + ns - new Vector3(0, 0, 0.003f), -Vector3.UnitZ);
    }
}
