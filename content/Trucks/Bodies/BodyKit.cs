using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Trucks.Bodies;

/// <summary>Pieces several truck bodies share: livery skins, rear doors, lamps, guards and fenders.</summary>
internal static class BodyKit
{
    /// <summary>
    /// The livery surface on both flanks: each side shows the whole picture, reading left to right
    /// from where a passer-by stands (the rear on the left on the right flank, the front on the left on
    /// the left flank).
    /// </summary>
    public static void SideSkins(Shaper m, float halfWidth, float rearZ, float frontZ, float bottomY, float topY)
    {
        float x = halfWidth;
        m.Quad(new Vector3(x, topY, rearZ), new Vector3(x, topY, frontZ), new Vector3(x, bottomY, frontZ), new Vector3(x, bottomY, rearZ), Vector3.UnitX, new Rect(0, 0, 1, 1));
        m.Quad(new Vector3(-x, topY, frontZ), new Vector3(-x, topY, rearZ), new Vector3(-x, bottomY, rearZ), new Vector3(-x, bottomY, frontZ), -Vector3.UnitX, new Rect(0, 0, 1, 1));
    }

    /// <summary>The "Body" object: the livery-carrying surface, with its own renderer on the shared body material.</summary>
    public static MeshRenderer Body(TruckBuilder t, Action<Shaper> draw, Vector3? at = null) =>
        t.Piece("Body", null, at ?? Vector3.Zero, t.BodyMaterial, draw);

    /// <summary>A cross-section of a side-mapped tube: its place along z and its half width and half height there.</summary>
    public readonly record struct Section(float Z, float RadiusX, float RadiusY);

    /// <summary>
    /// A tube of elliptical sections along z about (0, <paramref name="centreY"/>), in two halves whose
    /// picture coordinates are projected from the sides, so a livery lies on a round tank as it would
    /// on a flat flank.
    /// </summary>
    public static void SideMappedTube(Shaper m, IReadOnlyList<Section> sections, float centreY, int stepsPerHalf = 16)
    {
        float zMin = sections.Min(s => s.Z), zMax = sections.Max(s => s.Z);
        float rMax = sections.Max(s => s.RadiusY);
        float yMin = centreY - rMax, yMax = centreY + rMax;
        foreach (bool right in new[] { true, false })
        {
            var grid = new Vector3[sections.Count, stepsPerHalf + 1];
            for (int i = 0; i < sections.Count; i++)
                for (int j = 0; j <= stepsPerHalf; j++)
                {
                    float a = (right ? -90f + 180f * j / stepsPerHalf : 90f + 180f * j / stepsPerHalf) * Mathf.Deg2Rad;
                    grid[i, j] = new Vector3(sections[i].RadiusX * MathF.Cos(a), centreY + sections[i].RadiusY * MathF.Sin(a), sections[i].Z);
                }
            Vector2 Uv(Vector3 p) => new(right ? (p.Z - zMin) / (zMax - zMin) : (zMax - p.Z) / (zMax - zMin), (yMax - p.Y) / (yMax - yMin));
            Vector3 Normal(int i, int j)
            {
                var along = grid[Math.Min(i + 1, sections.Count - 1), j] - grid[Math.Max(i - 1, 0), j];
                var around = grid[i, Math.Min(j + 1, stepsPerHalf)] - grid[i, Math.Max(j - 1, 0)];
                var n = Vector3.Cross(around, along);
                var radial = new Vector3(grid[i, j].X, grid[i, j].Y - centreY, 0f);
                if (Vector3.Dot(n, radial) < 0f) n = -n;
                return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Normalize(radial + new Vector3(0, 0, 1e-3f));
            }
            var index = new int[sections.Count, stepsPerHalf + 1];
            for (int i = 0; i < sections.Count; i++)
                for (int j = 0; j <= stepsPerHalf; j++)
                    index[i, j] = m.Builder.Vertex(grid[i, j], Normal(i, j), Uv(grid[i, j]));
            for (int i = 0; i + 1 < sections.Count; i++)
                for (int j = 0; j < stepsPerHalf; j++)
                {
                    int a = index[i, j], b = index[i + 1, j], c = index[i + 1, j + 1], d = index[i, j + 1];
                    var p = grid[i, j];
                    var outward = new Vector3(p.X, p.Y - centreY, 0f) + new Vector3(grid[i, j + 1].X, grid[i, j + 1].Y - centreY, 0f);
                    var n = Vector3.Cross(grid[i + 1, j + 1] - p, grid[i, j + 1] - p) + Vector3.Cross(grid[i + 1, j] - p, grid[i + 1, j + 1] - p);
                    if (Vector3.Dot(n, outward) >= 0f)
                    {
                        m.Builder.Triangle(a, b, c);
                        m.Builder.Triangle(a, c, d);
                    }
                    else
                    {
                        m.Builder.Triangle(a, c, b);
                        m.Builder.Triangle(a, d, c);
                    }
                }
        }
    }

    /// <summary>
    /// Two rear door leaves across the back at <paramref name="z"/>: the right one hinged on the right
    /// post, the left one on the left post, both facing back.
    /// </summary>
    public static void RearDoubleDoors(TruckBuilder t, float z, float halfWidth, float bottomY, float topY, Material panel)
    {
        float leaf = halfWidth - 0.005f;
        float height = topY - bottomY;
        foreach (bool right in new[] { true, false })
        {
            float sx = right ? 1f : -1f;
            var hinge = t.Part(right ? "PintuDouble1" : "PintuDouble2", null, new Vector3(sx * halfWidth, bottomY, z));
            t.Draw(t.Part(hinge.Name + "_Panel", hinge.Transform), panel, m =>
            {
                m.Box(-sx * leaf / 2f, height / 2f, -0.025f, leaf, height, 0.05f);
            });
            t.Draw(t.Part(hinge.Name + "_Fittings", hinge.Transform), t.Mats.Chrome, m =>
            {
                foreach (float f in new[] { 0.3f, 0.72f })
                    m.Rod(new Vector3(-sx * leaf * f, 0.08f, -0.06f), new Vector3(-sx * leaf * f, height - 0.08f, -0.06f), 0.016f, 8)
                     .Box(-sx * leaf * f - sx * 0.07f, height * 0.45f, -0.075f, 0.15f, 0.05f, 0.03f);
                for (int i = 0; i < 4; i++) m.Box(-sx * 0.06f, 0.2f + (height - 0.4f) * i / 3f, -0.055f, 0.14f, 0.06f, 0.02f);
            });
            if (right) t.DoubleDoorRight = hinge.Transform;
            else t.DoubleDoorLeft = hinge.Transform;
        }
    }

    /// <summary>The second set of rear lamps, red, high on the body's back corners.</summary>
    public static void UpperRearLamps(TruckBuilder t, float halfWidth, float y, float z)
    {
        t.Lamp.LampuBelakangG = t.Piece("LampuBelakangG", null, new Vector3(0f, y, z), t.Mats.LampuMati, m =>
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                m.Box(sx * (halfWidth - 0.12f), 0f, -0.01f, 0.14f, 0.08f, 0.02f);
                m.Box(sx * (halfWidth - 0.32f), 0f, -0.01f, 0.14f, 0.08f, 0.02f);
            }
        });
        var marker = t.Detail(t.Mats.Marker);
        for (int i = -1; i <= 1; i++) marker.Box(i * 0.16f, y, z - 0.01f, 0.08f, 0.05f, 0.02f);
    }

    /// <summary>Amber side marker lamps along a flank, at most every 1.5 m.</summary>
    public static void SideMarkers(TruckBuilder t, float halfWidth, float y, float rearZ, float frontZ)
    {
        var marker = t.Detail(t.Mats.Marker);
        int count = Math.Max(2, (int)((frontZ - rearZ) / 1.5f) + 1);
        for (int i = 0; i < count; i++)
        {
            float z = rearZ + 0.2f + (frontZ - rearZ - 0.4f) * i / (count - 1);
            marker.Box(halfWidth + 0.01f, y, z, 0.02f, 0.05f, 0.1f).Box(-halfWidth - 0.01f, y, z, 0.02f, 0.05f, 0.1f);
        }
    }

    /// <summary>Side guard rails between the front and rear wheels.</summary>
    public static void SideGuards(TruckBuilder t, float halfWidth, float rearZ, float frontZ)
    {
        var rail = t.Detail(t.Mats.Aluminium);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float y in new[] { 0.55f, 0.8f })
                rail.Box(sx * (halfWidth - 0.04f), y, (rearZ + frontZ) / 2f, 0.03f, 0.1f, frontZ - rearZ);
    }

    /// <summary>Side guard rails in the gap between the front and rear wheels.</summary>
    public static void GuardsBetweenAxles(TruckBuilder t)
    {
        var s = t.Spec;
        SideGuards(t, s.HalfWidth, s.RearAxleZ + s.WheelRadius + 0.25f, s.FrontAxleZ - s.WheelRadius - 0.25f);
    }

    /// <summary>Fenders over the twin rear tyres, for bodies that stand clear of them.</summary>
    public static void RearFenders(TruckBuilder t)
    {
        var s = t.Spec;
        foreach (float sx in new[] { -1f, 1f })
            Parts.Chassis.Fender(t.Detail(t.Mats.Plastic), new Vector3(sx * (s.HalfWidth - 0.36f), s.WheelRadius, s.RearAxleZ), s.WheelRadius + 0.08f, 0.7f, 190f, 350f);
    }

    /// <summary>A sub-frame along the rails that a body sits on.</summary>
    public static void Subframe(TruckBuilder t, float rearZ, float frontZ, float height = 0.14f)
    {
        var s = t.Spec;
        var frame = t.Detail(t.ChassisPaint);
        foreach (float sx in new[] { -1f, 1f })
            frame.Box(sx * 0.46f, s.FrameTopY + height / 2f, (rearZ + frontZ) / 2f, 0.12f, height, frontZ - rearZ);
        for (float z = rearZ + 0.2f; z < frontZ; z += 0.6f)
            frame.Box(0f, s.FrameTopY + height + 0.04f, z, s.CabWidth - 0.1f, 0.08f, 0.08f);
    }

    /// <summary>
    /// A sleeper box behind a conventional cab. Its flanks carry the livery: on a truck without a cargo
    /// body they are the largest flat sides it has.
    /// </summary>
    public static void SleeperBox(TruckBuilder t, float length, float roofY, bool liveryOnFlanks)
    {
        var s = t.Spec;
        float zf = s.CabBackZ + 0.02f, zb = zf - length;
        float w = s.HalfWidth - 0.02f;
        float yb = s.CabBottomY + 0.05f;
        var shell = t.Detail(t.CabPaint);
        shell.Box(0f, (yb + roofY) / 2f, (zf + zb) / 2f, 2f * w, roofY - yb, length);
        shell.CylinderZ(new Vector3(-w + 0.05f, roofY - 0.05f, (zf + zb) / 2f), 0.07f, length, 10).CylinderZ(new Vector3(w - 0.05f, roofY - 0.05f, (zf + zb) / 2f), 0.07f, length, 10);
        // The roof rises from the cab's to the sleeper's height.
        if (roofY > s.CabRoofY + 0.05f)
            shell.Block([
                new(-w, s.CabRoofY, s.CabFrontZ - 0.5f), new(w, s.CabRoofY, s.CabFrontZ - 0.5f), new(w, s.CabRoofY + 0.02f, s.CabFrontZ - 0.45f), new(-w, s.CabRoofY + 0.02f, s.CabFrontZ - 0.45f),
                new(-w, s.CabRoofY, zf), new(w, s.CabRoofY, zf), new(w, roofY, zf), new(-w, roofY, zf),
            ]);
        if (liveryOnFlanks)
            Body(t, m => SideSkins(m, w + 0.004f, zb + 0.05f, zf - 0.05f, yb + 0.1f, roofY - 0.1f));
        var glass = t.Detail(t.Mats.Glass);
        foreach (float sx in new[] { -1f, 1f })
            glass.Box(sx * (w + 0.006f), roofY - 0.45f, zb + 0.35f, 0.01f, 0.3f, 0.4f);
        t.Detail(t.Mats.Plastic).Box(0f, yb - 0.08f, (zf + zb) / 2f, 2f * w, 0.16f, length);
    }

    /// <summary>A simple car for a carrier's decks, nose toward +z, standing on y = 0.</summary>
    public static void LoadedCar(Shaper body, Shaper glass, Shaper tyres, Vector3 at, Color32 paint, float length = 4.1f)
    {
        float w = 0.85f;
        body.Tint(paint);
        body.Box(at.X, at.Y + 0.48f, at.Z, 2f * w, 0.5f, length);
        body.Taper(at + new Vector3(0f, 0.73f, -0.25f), new Vector2(2f * w - 0.1f, length * 0.55f), new Vector2(2f * w - 0.3f, length * 0.32f), 0.5f, -0.1f);
        glass.Taper(at + new Vector3(0f, 0.76f, -0.25f), new Vector2(2f * w - 0.08f, length * 0.5f), new Vector2(2f * w - 0.28f, length * 0.28f), 0.44f, -0.1f);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                tyres.CylinderX(at + new Vector3(sx * (w - 0.1f), 0.31f, sz * length * 0.32f), 0.31f, 0.2f, 14);
    }
}
