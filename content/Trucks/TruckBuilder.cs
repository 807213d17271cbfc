using System.Numerics;
using Konvoi.Content.Trucks.Geometry;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;

namespace Konvoi.Content.Trucks;

/// <summary>
/// Assembles one truck model: a root with its rig components, separate child objects with their own
/// renderers for the parts the game moves or recolours, and one merged mesh per material for the
/// static detail. Parts (chassis, cab, body) add to it; <see cref="Finish"/> binds everything.
/// </summary>
internal sealed class TruckBuilder
{
    readonly Dictionary<Material, Shaper> details = new();
    readonly List<Material> detailOrder = new();

    public TruckBuilder(Runtime runtime, TruckBlueprint spec, TruckPalette palette)
    {
        Spec = spec;
        Mats = palette;
        Root = new GameObject(runtime, spec.Name);
        Rig = Root.AddComponent<TruckRig>();
        Rig.CarID = spec.Index;
        Rig.Title = spec.Title;
        Rig.Tuning = spec.Tuning;
        Lamp = Root.AddComponent<VehicleLamp>();
        Rig.EngineMinPitch = spec.MinPitch;
        Rig.EngineMaxPitch = spec.MaxPitch;
        CabPaint = palette.Paint(spec.CabPaint);
        Accent = spec.ChromeTrim ? palette.Chrome : palette.Paint(spec.Accent);
        ChassisPaint = palette.Paint(spec.ChassisColor);
        Lamp.LampuMati = palette.LampuMati;
        Lamp.LampuKuning = palette.LampuKuning;
        Lamp.LampuPutih = palette.LampuPutih;
        Lamp.LampuMerah = palette.LampuMerah;
        Lamp.LampuStroboOff = palette.LampuStroboOff;
        Lamp.LampuStroboOn = palette.LampuStroboOn;
        Rig.Dummy = Part("Dummy").Transform;
    }

    public TruckBlueprint Spec { get; }
    public TruckPalette Mats { get; }
    public GameObject Root { get; }
    public TruckRig Rig { get; }
    public VehicleLamp Lamp { get; }
    public Material CabPaint { get; }
    /// <summary>Bumper, grille surround and trim: chrome on show trucks, a paint otherwise.</summary>
    public Material Accent { get; }
    public Material ChassisPaint { get; }
    public Material BodyMaterial => Mats.Body(Spec.Index);

    /// <summary>Where the rear lamp bar sits (the back of the frame, or of a trailer).</summary>
    public float RearLampZ { get; set; }
    /// <summary>The top of whatever stands behind the cab; the name label floats above the highest point.</summary>
    public float TopY { get; set; }

    /// <summary>A double rear door's leaves, when the body has one.</summary>
    public Transform? DoubleDoorRight { get; set; }
    public Transform? DoubleDoorLeft { get; set; }

    /// <summary>The merged static mesh for <paramref name="material"/>, in the truck's own frame, its tint back to white.</summary>
    public Shaper Detail(Material material)
    {
        if (!details.TryGetValue(material, out var shaper))
        {
            details[material] = shaper = new Shaper();
            detailOrder.Add(material);
        }
        return shaper.Tint(255, 255, 255);
    }

    public GameObject Part(string name, Transform? parent = null, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var part = GameObject.Create(name, parent ?? Root.Transform, localPosition);
        if (localRotation.HasValue) part.Transform.LocalRotation = localRotation.Value;
        return part;
    }

    /// <summary>Gives <paramref name="part"/> a mesh drawn in its own frame.</summary>
    public MeshRenderer Draw(GameObject part, Material material, Action<Shaper> draw)
    {
        var shaper = new Shaper();
        draw(shaper);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = shaper.ToMesh(part.Name);
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A new child with its own mesh.</summary>
    public MeshRenderer Piece(string name, Transform? parent, Vector3 localPosition, Material material, Action<Shaper> draw, Quaternion? localRotation = null) =>
        Draw(Part(name, parent, localPosition, localRotation), material, draw);

    /// <summary>Turns the collected details into child objects, sizes the colliders and binds the rig components.</summary>
    public GameObject Finish()
    {
        foreach (var material in detailOrder)
        {
            var shaper = details[material];
            if (shaper.IsEmpty) continue;
            var part = Part("Detail_" + material.Name);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = shaper.ToMesh(part.Name);
            renderer.SharedMaterial = material;
        }

        var solid = SolidBounds();
        var collider = Root.AddComponent<BoxCollider>();
        // Kept clear of the ground so that only the wheels touch it, and as wide as the body: the mirrors may brush past things.
        float bottom = MathF.Max(solid.Min.Y, Spec.WheelRadius * 0.8f);
        float width = MathF.Min(solid.Size.X, Spec.CabWidth + 0.12f);
        collider.Center = new Vector3(0f, (bottom + solid.Max.Y) / 2f, solid.Center.Z);
        collider.Size = new Vector3(width, solid.Max.Y - bottom, solid.Size.Z);
        Rig.Size = new Vector3(width, solid.Max.Y, solid.Size.Z);

        var trigger = Part("Trigger");
        var volume = trigger.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = collider.Center;
        volume.Size = collider.Size + new Vector3(0.1f);
        Rig.Trigger = trigger.Transform;

        var view = Root.AddComponent<VehicleView>();
        // Far enough behind and high enough over the load that the road shows over the cab: the longer
        // and taller the truck, the further back and higher the camera.
        view.viewDistance = -solid.Min.Z + 7f + 0.6f * solid.Size.Z;
        view.viewHeight = solid.Max.Y + 0.2f * view.viewDistance;
        view.Generate();

        var doors = Root.AddComponent<VehicleDoors>();
        doors.Generate();
        doors.PintuDouble1 = DoubleDoorRight ?? Rig.Dummy;
        doors.PintuDouble2 = DoubleDoorLeft ?? Rig.Dummy;

        AnchorWipers(collider);
        Root.AddComponent<VehicleWiper>().Generate();

        Rig.MeshBody = Root.Transform.FindDeep("Body")?.GameObject.GetComponent<MeshRenderer>();
        Rig.DefaultLivery = Rig.MeshBody?.SharedMaterial?.MainTexture;
        TruckFittings.Fit(Root, Rig);
        return Root;
    }

    /// <summary>
    /// Puts the wiper group where the wiper binding will place it (centre line, 1 m up, at the front of
    /// the collider) while the arms keep their places on the screen.
    /// </summary>
    void AnchorWipers(BoxCollider collider)
    {
        var group = Root.Transform.FindDeep("Wiper");
        if (group == null) return;
        var anchor = new Vector3(0f, 1f, collider.Center.Z + collider.Size.Z * 0.5f);
        var shift = anchor - group.Position;
        foreach (var child in group.Children)
        {
            child.LocalPosition -= shift;
            var animator = child.GameObject.GetComponent<Engine.Animation.Animator>();
            if (animator?.Clip != null) animator.Clip = animator.Clip.Shifted(-shift);
        }
        group.Position = anchor;
    }

    /// <summary>The box of the truck's solid parts: no wheels, glows or floating labels.</summary>
    Bounds SolidBounds()
    {
        Bounds? total = null;
        foreach (var renderer in Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh == null || renderer.SharedMaterial?.Kind == SurfaceKind.Additive) continue;
            var t = renderer.Transform;
            if (Rig.Online != null && t.IsChildOf(Rig.Online)) continue;
            if (IsWheel(t)) continue;
            var b = renderer.WorldBounds;
            total = total?.Encapsulate(b) ?? b;
        }
        return total ?? new Bounds(Vector3.Zero, Vector3.One);
    }

    bool IsWheel(Transform t)
    {
        foreach (var w in new[] { Rig.WheelFL, Rig.WheelFR, Rig.WheelRL, Rig.WheelRR }.Concat(Rig.TrailerWheels))
            if (w != null && t.IsChildOf(w)) return true;
        return false;
    }
}
