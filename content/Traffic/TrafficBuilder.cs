using System.Numerics;
using Konvoi.Content.Trucks;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Content.Trucks.Parts;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.Traffic;

/// <summary>The meshes of one traffic vehicle, made once and shared by every instance of it.</summary>
internal sealed record TrafficShapes((Material Role, Mesh Mesh)[] Bodies, Mesh Wheel, Bounds Bounds, float Front, float WheelX, float FrontAxle, float RearAxle);

/// <summary>Stand for the lamp parts while the shared meshes are made; each instance's parts take the lamp materials.</summary>
internal static class LampRoles
{
    public static readonly Material Head = new("Head"), Tail = new("Tail"), Left = new("IndicatorLeft"), Right = new("IndicatorRight");
}

/// <summary>The dark and lit looks of a traffic vehicle's lamps, shared by every vehicle.</summary>
internal sealed record TrafficLampMaterials(Material HeadOff, Material HeadOn, Material TailOff, Material TailNight, Material BrakeOn, Material IndicatorOff, Material IndicatorOn)
{
    public static TrafficLampMaterials From(TruckPalette palette) => new(
        palette.LampuMati, palette.LampuPutih, palette.RedReflector,
        // Tail lamps at night glow less than brake lamps, so braking still shows.
        new Material("TailNight", new Color(0.55f, 0.05f, 0.04f)) { Kind = SurfaceKind.Unlit, Emission = new Color(0.45f, 0.03f, 0.02f) },
        palette.LampuMerah, palette.Marker, palette.LampuKuning);

    public void Fit(TrafficLamps lamps)
    {
        (lamps.headOff, lamps.headOn, lamps.tailOff, lamps.tailNight) = (HeadOff, HeadOn, TailOff, TailNight);
        (lamps.brakeOn, lamps.indicatorOff, lamps.indicatorOn) = (BrakeOn, IndicatorOff, IndicatorOn);
    }
}

/// <summary>
/// Makes one traffic vehicle: a merged body per material, four wheel meshes ("WheelFR", "WheelFL",
/// "WheelRR", "WheelRL") that their colliders carry, the forward sensor's place, a box collider and a
/// rigid body; then rigs it with <see cref="CarWheels.Configure"/>. The meshes are made once per
/// model (<see cref="Shape"/>); each instance only gets its objects and its paint.
/// </summary>
internal sealed class TrafficBuilder
{
    /// <summary>Stands for the body colour while the shared meshes are made; each instance puts its own paint there.</summary>
    static readonly Material paintRole = new("Paint");

    readonly TrafficBlueprint spec;
    readonly TruckPalette palette;
    readonly Dictionary<Material, Shaper> parts = new();
    readonly Material paint;
    readonly float hw, front, rear, frontAxle, rearAxle, r, belt;

    TrafficBuilder(TrafficBlueprint spec, TruckPalette palette)
    {
        this.spec = spec;
        this.palette = palette;
        paint = paintRole;
        hw = spec.Width / 2f;
        frontAxle = spec.Wheelbase / 2f;
        rearAxle = -spec.Wheelbase / 2f;
        front = frontAxle + spec.FrontOverhang;
        rear = front - spec.Length;
        r = spec.WheelRadius;
        belt = spec.Height * spec.Belt;
    }

    Shaper Part(Material material)
    {
        if (!parts.TryGetValue(material, out var shaper)) parts[material] = shaper = new Shaper();
        return shaper.Tint(255, 255, 255);
    }

    float Z(float fraction) => rear + spec.Length * fraction;

    public static TrafficShapes Shape(TrafficBlueprint spec, TruckPalette palette)
    {
        var b = new TrafficBuilder(spec, palette);
        switch (spec.Shape)
        {
            case TrafficShape.Pickup: b.Pickup(); break;
            case TrafficShape.Van: b.Van(); break;
            case TrafficShape.Lorry: b.Lorry(); break;
            default: b.Car(); break;
        }
        b.Trim();
        var bodies = b.parts.Where(p => !p.Value.IsEmpty).Select(p => (p.Key, p.Value.ToMesh("Body_" + p.Key.Name))).ToArray();
        Bounds? bounds = null;
        foreach (var (_, mesh) in bodies) bounds = bounds?.Encapsulate(mesh.Bounds) ?? mesh.Bounds;
        return new TrafficShapes(bodies, b.WheelMesh(), bounds ?? new Bounds(Vector3.Zero, Vector3.One), b.front, b.hw - 0.14f, b.frontAxle, b.rearAxle);
    }

    public static GameObject Build(Runtime runtime, TrafficBlueprint spec, TrafficShapes shapes, TruckPalette palette, TrafficLampMaterials lamps, Color32 colour)
    {
        var root = new GameObject(runtime, spec.Name);
        var lights = root.AddComponent<TrafficLamps>();
        lamps.Fit(lights);
        foreach (var (role, mesh) in shapes.Bodies)
        {
            var part = GameObject.Create(mesh.Name, root.Transform);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = role == paintRole ? palette.Paint(colour) : role;
            if (role == LampRoles.Head) (lights.head, renderer.SharedMaterial) = (renderer, lamps.HeadOff);
            else if (role == LampRoles.Tail) (lights.tail, renderer.SharedMaterial) = (renderer, lamps.TailOff);
            else if (role == LampRoles.Left) (lights.left, renderer.SharedMaterial) = (renderer, lamps.IndicatorOff);
            else if (role == LampRoles.Right) (lights.right, renderer.SharedMaterial) = (renderer, lamps.IndicatorOff);
        }
        float x = shapes.WheelX, r = spec.WheelRadius;
        foreach (var (name, position) in new[]
        {
            ("WheelFR", new Vector3(x, r, shapes.FrontAxle)), ("WheelFL", new Vector3(-x, r, shapes.FrontAxle)),
            ("WheelRR", new Vector3(x, r, shapes.RearAxle)), ("WheelRL", new Vector3(-x, r, shapes.RearAxle)),
        })
        {
            var wheel = GameObject.Create(name, root.Transform, position);
            var renderer = wheel.AddComponent<MeshRenderer>();
            renderer.Mesh = shapes.Wheel;
            renderer.SharedMaterial = palette.WheelPaint;
        }
        // The forward sensor's place at the nose, and the horn that a proximity sensor sounds.
        GameObject.Create("Sensor", root.Transform, new Vector3(0f, 0.6f, shapes.Front + 0.05f));
        GameObject.Create("Horn", root.Transform, new Vector3(0f, 0.7f, shapes.Front - 0.3f));

        var box = shapes.Bounds;
        float bottom = MathF.Max(box.Min.Y, r * 0.8f);
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(box.Center.X, (bottom + box.Max.Y) / 2f, box.Center.Z);
        collider.Size = new Vector3(box.Size.X, box.Max.Y - bottom, box.Size.Z);
        root.AddComponent<Rigidbody>().Mass = spec.Mass;

        root.AddComponent<CarWheels>().Configure();
        TrafficFittings.Fit(root);
        return root;
    }

    /// <summary>The lower body with wheel arches: full height between and beyond the wheels, only above them over the axles.</summary>
    void LowerBody(float top, float from, float to)
    {
        var p = Part(paint);
        float sill = r * 0.7f;
        float arch = r + 0.07f;
        float overWheel = 2f * r + 0.05f;
        var cuts = new[] { rearAxle, frontAxle }.Where(a => a - arch < to && a + arch > from).OrderBy(a => a).ToArray();
        float z = from;
        foreach (float axle in cuts)
        {
            if (axle - arch > z) p.Span(new Vector3(-hw, sill, z), new Vector3(hw, top, axle - arch));
            if (top > overWheel) p.Span(new Vector3(-hw, overWheel, MathF.Max(z, axle - arch)), new Vector3(hw, top, MathF.Min(to, axle + arch)));
            foreach (float sx in new[] { -1f, 1f })
                Chassis.Fender(p, new Vector3(sx * (hw - 0.06f), r, axle), arch, 0.12f, 180f, 360f);
            Part(palette.Plastic).Span(new Vector3(-hw + 0.3f, sill, axle - arch), new Vector3(hw - 0.3f, overWheel, axle + arch));
            z = MathF.Min(to, axle + arch);
        }
        if (to > z) p.Span(new Vector3(-hw, sill, z), new Vector3(hw, top, to));
    }

    /// <summary>A glass cabin from <paramref name="z0"/> to <paramref name="z1"/> with a painted roof and pillars; the roof is shorter than the base by the slopes of the screens.</summary>
    void Cabin(float z0, float z1, float baseY, float roofY, float rearSlope, float frontSlope)
    {
        float bw = hw - 0.04f, tw = hw - 0.16f;
        var glass = Part(palette.TintedGlass);
        glass.Block([
            new(-bw, baseY, z0), new(bw, baseY, z0), new(tw, roofY - 0.04f, z0 + rearSlope), new(-tw, roofY - 0.04f, z0 + rearSlope),
            new(-bw, baseY, z1), new(bw, baseY, z1), new(tw, roofY - 0.04f, z1 - frontSlope), new(-tw, roofY - 0.04f, z1 - frontSlope),
        ]);
        var p = Part(paint);
        p.Span(new Vector3(-tw - 0.02f, roofY - 0.05f, z0 + rearSlope - 0.02f), new Vector3(tw + 0.02f, roofY, z1 - frontSlope + 0.02f));
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Rod(new Vector3(sx * bw, baseY, z1), new Vector3(sx * tw, roofY - 0.03f, z1 - frontSlope), 0.035f, 6);
            p.Rod(new Vector3(sx * bw, baseY, z0), new Vector3(sx * tw, roofY - 0.03f, z0 + rearSlope), 0.05f, 6);
            float mid = (z0 + z1) / 2f;
            p.Rod(new Vector3(sx * bw, baseY, mid), new Vector3(sx * tw, roofY - 0.03f, mid + (rearSlope - frontSlope) / 2f), 0.03f, 6);
        }
    }

    void Car()
    {
        LowerBody(belt, rear, front);
        float c0 = Z(spec.CabinStart), c1 = Z(spec.CabinEnd);
        // The bonnet slopes down to the nose; the boot (if any) to the tail.
        Part(paint).Block([
            new(-hw, belt, c1), new(hw, belt, c1), new(hw - 0.04f, belt + 0.04f, c1), new(-hw + 0.04f, belt + 0.04f, c1),
            new(-hw, belt - 0.02f, front - 0.05f), new(hw, belt - 0.02f, front - 0.05f), new(hw - 0.1f, belt - 0.04f, front - 0.15f), new(-hw + 0.1f, belt - 0.04f, front - 0.15f),
        ]);
        Cabin(c0, c1, belt, spec.Height, spec.CabinStart < 0.1f ? 0.15f : 0.45f, 0.65f);
    }

    void Pickup()
    {
        float c0 = Z(spec.CabinStart), c1 = Z(spec.CabinEnd);
        float bedFloor = belt - 0.35f;
        LowerBody(bedFloor, rear, c0);
        LowerBody(belt, c0, front);
        Part(paint).Block([
            new(-hw, belt, c1), new(hw, belt, c1), new(hw - 0.04f, belt + 0.03f, c1), new(-hw + 0.04f, belt + 0.03f, c1),
            new(-hw, belt - 0.03f, front - 0.05f), new(hw, belt - 0.03f, front - 0.05f), new(hw - 0.1f, belt - 0.05f, front - 0.12f), new(-hw + 0.1f, belt - 0.05f, front - 0.12f),
        ]);
        Cabin(c0 + 0.05f, c1, belt, spec.Height, 0.08f, 0.6f);
        // The load bed's walls and tailgate.
        var p = Part(paint);
        foreach (float sx in new[] { -1f, 1f }) p.Span(new Vector3(sx * hw - (sx > 0 ? 0.05f : 0f), bedFloor, rear), new Vector3(sx * hw + (sx < 0 ? 0.05f : 0f), belt, c0));
        p.Span(new Vector3(-hw, bedFloor, rear), new Vector3(hw, belt, rear + 0.05f));
        p.Span(new Vector3(-hw, bedFloor, c0 - 0.05f), new Vector3(hw, belt + 0.05f, c0));
        Part(palette.Plastic).Span(new Vector3(-hw + 0.05f, bedFloor, rear + 0.05f), new Vector3(hw - 0.05f, bedFloor + 0.01f, c0 - 0.05f));
    }

    void Van()
    {
        float nose = front - (spec.Height > 2.3f ? 0.55f : 0.75f);
        LowerBody(belt, rear, front);
        var p = Part(paint);
        // The bonnet, short and steep, then the tall body with its band of windows.
        p.Block([
            new(-hw, belt, nose), new(hw, belt, nose), new(hw - 0.05f, belt + 0.06f, nose), new(-hw + 0.05f, belt + 0.06f, nose),
            new(-hw, belt - 0.05f, front - 0.05f), new(hw, belt - 0.05f, front - 0.05f), new(hw - 0.1f, belt - 0.08f, front - 0.12f), new(-hw + 0.1f, belt - 0.08f, front - 0.12f),
        ]);
        float windowTop = spec.Height - 0.18f;
        Cabin(rear + 0.02f, nose, belt, windowTop + 0.04f, 0.05f, 0.5f);
        p.Block([
            new(-hw + 0.16f, windowTop, rear + 0.06f), new(hw - 0.16f, windowTop, rear + 0.06f), new(hw - 0.2f, spec.Height, rear + 0.1f), new(-hw + 0.2f, spec.Height, rear + 0.1f),
            new(-hw + 0.16f, windowTop, nose - 0.46f), new(hw - 0.16f, windowTop, nose - 0.46f), new(hw - 0.2f, spec.Height, nose - 0.55f), new(-hw + 0.2f, spec.Height, nose - 0.55f),
        ]);
    }

    void Lorry()
    {
        float cabBack = front - 1.55f;
        float frame = r * 2f + 0.1f;
        var chassis = Part(palette.Chassis);
        foreach (float sx in new[] { -0.42f, 0.42f }) chassis.Span(new Vector3(sx - 0.05f, frame - 0.2f, rear + 0.1f), new Vector3(sx + 0.05f, frame, front - 0.3f));
        // A small cab-over cab, with its screen and side windows.
        LowerBody(belt, cabBack, front);
        Cabin(cabBack, front - 0.02f, belt, spec.Height - 0.5f, 0.02f, 0.12f);
        // The box body behind it.
        float floor = frame + 0.05f;
        var box = Part(palette.Paint(new Color32(236, 236, 232)));
        box.Span(new Vector3(-hw - 0.05f, floor, rear), new Vector3(hw + 0.05f, spec.Height, cabBack - 0.12f));
        Part(palette.Aluminium).Span(new Vector3(-hw - 0.07f, floor, rear - 0.01f), new Vector3(hw + 0.07f, floor + 0.08f, cabBack - 0.12f));
        Part(palette.Plastic).Span(new Vector3(-hw + 0.3f, r * 0.7f, rear + 0.2f), new Vector3(hw - 0.3f, frame - 0.2f, cabBack));
    }

    /// <summary>Bumpers, lamps, grille, mirrors and plates, on every shape.</summary>
    void Trim()
    {
        var plastic = Part(palette.Plastic);
        float y = r * 0.8f;
        plastic.Span(new Vector3(-hw - 0.02f, y, front - 0.1f), new Vector3(hw + 0.02f, y + 0.2f, front + 0.04f));
        plastic.Span(new Vector3(-hw - 0.02f, y, rear - 0.04f), new Vector3(hw + 0.02f, y + 0.2f, rear + 0.1f));
        plastic.Span(new Vector3(-0.35f, belt - 0.25f, front - 0.02f), new Vector3(0.35f, belt - 0.08f, front + 0.01f));
        // Each kind of lamp is a part of its own, so a vehicle can light it by itself.
        var lamp = Part(LampRoles.Head);
        var tail = Part(LampRoles.Tail);
        foreach (float sx in new[] { -1f, 1f })
        {
            var amber = Part(sx < 0f ? LampRoles.Left : LampRoles.Right);
            lamp.Span(new Vector3(sx * (hw - 0.08f) - 0.14f, belt - 0.2f, front - 0.04f), new Vector3(sx * (hw - 0.08f) + 0.14f, belt - 0.08f, front + 0.01f));
            // Indicators at the corners: beside the head lamp, wrapping round the side, and inboard of the tail lamp.
            amber.Span(new Vector3(sx * (hw - 0.01f) - 0.05f, belt - 0.2f, front - 0.08f), new Vector3(sx * (hw - 0.01f) + 0.05f, belt - 0.08f, front + 0.005f));
            amber.Span(new Vector3(sx * (hw - 0.3f) - 0.06f, belt - 0.22f, rear - 0.01f), new Vector3(sx * (hw - 0.3f) + 0.06f, belt - 0.1f, rear + 0.03f));
            tail.Span(new Vector3(sx * (hw - 0.1f) - 0.12f, belt - 0.22f, rear - 0.01f), new Vector3(sx * (hw - 0.1f) + 0.12f, belt - 0.06f, rear + 0.03f));
            plastic.Span(new Vector3(sx * (hw + 0.02f) - 0.05f, belt + 0.05f, Z(spec.CabinEnd) - 0.1f), new Vector3(sx * (hw + 0.02f) + 0.05f, belt + 0.17f, Z(spec.CabinEnd) - 0.04f));
        }
        var plate = Part(palette.Plate);
        plate.Span(new Vector3(-0.22f, y + 0.03f, front + 0.04f), new Vector3(0.22f, y + 0.17f, front + 0.05f));
        plate.Span(new Vector3(-0.22f, y + 0.25f, rear - 0.02f), new Vector3(0.22f, y + 0.39f, rear - 0.01f));
    }

    Mesh WheelMesh()
    {
        var mesh = new Shaper();
        using (mesh.At(Vector3.Zero, Shaper.YToX))
        {
            float width = MathF.Min(0.26f, r * 0.75f);
            Chassis.Tyre(mesh, r, 0f, width, r * 0.62f);
            mesh.Tint(190, 192, 196).Lathe([new(r * 0.62f, width / 2f - 0.03f), new(r * 0.3f, width / 2f - 0.01f), new(0f, width / 2f)], 20);
            mesh.Tint(190, 192, 196).Lathe([new(0f, -width / 2f), new(r * 0.62f, -width / 2f + 0.03f)], 20);
        }
        return mesh.ToMesh(spec.Name + "Wheel");
    }
}
