/*
 * Instantiates the truck models and checks their structure: named child objects, the component
 * references bound to them, physics setup, proportions, materials and livery mapping. The largest
 * test takes one truck at a time and compares what TruckRig, VehicleLamp, VehicleView,
 * VehicleDoors, VehicleWiper and VehiclePhysics hold with the children found by name, by
 * reference. The others cover catalog order, which materials are shared between instances,
 * overrides placed in the catalog before the models are registered, and the picture coordinates on
 * the flanks. Each test builds its own host, so no state passes between them.
 */
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Animation;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Tests.Content.Trucks;

public sealed class TruckModelTests
{
    /// <summary>Child objects every truck model carries, by the names the game's components look for.</summary>
    static readonly string[] requiredChildren =
    [
        "Body", "Steer", "CameraSopir", "Pintu_Kiri", "Pintu_Kanan", "Pintu_Mesin", "Dummy",
        "Wiper", "wiper-kiri", "wiper-kanan", "wiper_Suara",
        "WheelFL_Colliders", "WheelFR_Colliders", "WheelRL_Colliders", "WheelRR_Colliders", "RimsFL", "RimsFR", "RimsRL", "RimsRR",
        "LampFront", "LampRear", "LampuDepan", "LampuBelakang", "LampuRetingKiri", "LampuRetingKanan",
        "LampuBelakangG", "LampuRetingKiriG", "LampuRetingKananG", "StroboLamp", "StroboList",
        "LampuNyalaDepan", "LampuNyalaBelakang", "LampuJauh", "Reting", "RetingKiri", "RetingKanan", "Strobo",
        "PlateFront", "PlateRear", "Online", "NameLabel", "Asap", "Trigger",
        "Audio", "EngineSound", "GearSound", "OneShotSound", "SkidSound", "MelodySound",
    ];

    /// <summary>Trucks whose bodies have a double rear door.</summary>
    static readonly int[] doubleDoors = [0, 5, 6, 10];

    /// <summary>
    /// One case per truck index, 0 to 10; adding a truck means raising this count, the one in the
    /// listing test and any per-index expectations below.
    /// </summary>
    public static IEnumerable<object[]> Trucks() => Enumerable.Range(0, 11).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryTruckCarriesEveryPartTheGameLooksFor(int index)
    {
        using var host = ContentFixture.Host();
        var model = TruckModels.All(host.Runtime.Resources)[index];
        // Placed away from the origin, so a world position mistaken for a local one would show in
        // the position checks below.
        var truck = host.Runtime.Instantiate(model, new Vector3(40f, 0f, -20f), Quaternion.Identity);
        Assert.Equal($"Truck{index:00}", truck.Name);

        // Collects all absent names before failing, so one run lists everything a model lacks. It
        // also comes first because the lookups after it suppress null for these same names.
        var missing = requiredChildren.Where(n => truck.Transform.FindDeep(n) == null).ToArray();
        Assert.True(missing.Length == 0, $"Truck{index:00} lacks {string.Join(", ", missing)}");
        Transform Child(string name) => truck.Transform.FindDeep(name)!;

        var rig = truck.GetComponent<TruckRig>()!;
        Assert.Equal(index, rig.CarID);
        Assert.Same(Child("Body").GameObject.GetComponent<MeshRenderer>(), rig.MeshBody);
        // The order front left, front right, rear left, rear right is the one the physics wheels
        // are checked in further down.
        Assert.Equal(
            [Child("WheelFL_Colliders"), Child("WheelFR_Colliders"), Child("WheelRL_Colliders"), Child("WheelRR_Colliders")],
            new[] { rig.WheelFL, rig.WheelFR, rig.WheelRL, rig.WheelRR });
        // Only the last truck, index 10, pulls a trailer with wheels of its own.
        Assert.Equal(index == 10 ? 4 : 0, rig.TrailerWheels.Length);
        var rims = new[] { rig.RimsFL!, rig.RimsFR!, rig.RimsRL!, rig.RimsRR! };
        Assert.Equal(["RimsFL", "RimsFR", "RimsRL", "RimsRR"], rims.Select(r => r.Name));
        // The four rims share one factory mesh, yet each needs a material of its own, hence the
        // count of four distinct ones.
        Assert.All(rims, r => Assert.Same(RimModels.MeshOf(RimModels.FactoryIndex), r.Mesh));
        Assert.Equal(4, rims.Select(r => r.SharedMaterial).Distinct().Count());
        Assert.Same(Child("LampFront"), rig.LampFront);
        Assert.Same(Child("LampRear"), rig.LampRear);
        Assert.Same(Child("PlateFront"), rig.PlateFront);
        Assert.Same(Child("PlateRear"), rig.PlateRear);
        Assert.Same(Child("NameLabel"), rig.NameLabel);
        Assert.True(rig.NameLabel!.IsChildOf(rig.Online!));
        Assert.Same(Child("Asap"), rig.Asap);
        Assert.All(new[] { rig.EngineSound, rig.GearSound, rig.OneShotSound, rig.SkidSound, rig.MelodySound }, t => Assert.True(t!.IsChildOf(rig.Audio!)));

        // Lamps: meshes, light objects (all dark as built) and the six lamp materials, read through the truck's VehicleLamp.
        var lamps = truck.GetComponent<VehicleLamp>()!;
        // An unlit lamp wears the shared dark material. If that material were null, the fallback
        // would compare the lamp with itself and pass; the null check on the six lamp materials
        // below catches that case.
        foreach (var lamp in new[] { lamps.LampuDepan, lamps.LampuBelakang, lamps.LampuRetingKiri, lamps.LampuRetingKanan, lamps.LampuBelakangG, lamps.LampuRetingKiriG, lamps.LampuRetingKananG })
        {
            Assert.NotNull(lamp);
            Assert.Same(lamps.LampuMati ?? lamp!.SharedMaterial, lamp!.SharedMaterial);
        }
        Assert.True(lamps.LampuDepan!.Transform.IsChildOf(rig.LampFront!) && lamps.LampuBelakang!.Transform.IsChildOf(rig.LampRear!));
        Assert.NotNull(lamps.StroboLamp);
        Assert.NotNull(lamps.StroboList);
        // The groups of lit lamps exist but are inactive, which is why the searches inside them
        // below must include inactive objects.
        foreach (var light in new[] { lamps.LampuNyalaDepan, lamps.LampuNyalaBelakang, lamps.LampuJauh, lamps.Reting, lamps.Strobo })
            Assert.False(light!.ActiveSelf, $"{light.Name} should be off as built");
        // Each side's flashing lenses in its own half of the turn-signal group, front and rear.
        Assert.True(lamps.RetingKiri!.Transform.IsChildOf(lamps.Reting!.Transform) && lamps.RetingKanan!.Transform.IsChildOf(lamps.Reting.Transform));
        // At least two lenses per side, one for the front and one for the rear.
        Assert.True(lamps.RetingKiri.GetComponentsInChildren<RetingKiri>(includeInactive: true).Length >= 2);
        Assert.True(lamps.RetingKanan.GetComponentsInChildren<RetingKanan>(includeInactive: true).Length >= 2);
        // A right-hand lens in the left group would flash with the wrong side.
        Assert.Empty(lamps.RetingKiri.GetComponentsInChildren<RetingKanan>(includeInactive: true));
        // The strobe group holds every kind of strobe; the roof lens animates the shared "on" material the bars wear.
        foreach (var kind in new[] { typeof(Strobo1), typeof(StroboAtas), typeof(StroboDepan), typeof(StroboRGB), typeof(Rotator) })
            Assert.Contains(lamps.Strobo!.GetComponentsInChildren<LampAnimation>(includeInactive: true), a => a.GetType() == kind);
        // Compared by reference: the animation changes the material itself, so a copy on the roof
        // lens would leave the bars unaffected.
        Assert.Same(lamps.LampuStroboOn, lamps.Strobo!.GetComponentInChildren<StroboAtas>(includeInactive: true)!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.All(new[] { lamps.LampuMati, lamps.LampuKuning, lamps.LampuPutih, lamps.LampuMerah, lamps.LampuStroboOff, lamps.LampuStroboOn }, Assert.NotNull);

        var view = truck.GetComponent<VehicleView>()!;
        Assert.Same(Child("CameraSopir"), view.driverView);
        Assert.Same(Child("Steer"), view.steeringWheel);

        var doors = truck.GetComponent<VehicleDoors>()!;
        Assert.Same(Child("Pintu_Kiri"), doors.PintuKiri);
        Assert.Same(Child("Pintu_Kanan"), doors.PintuKanan);
        Assert.Same(Child("Pintu_Mesin"), doors.PintuAtas);
        // A door the body lacks is bound to the Dummy object and not left null, so code moving the
        // doors has a transform to work on. The double rear doors below follow the same rule.
        Assert.Same(truck.Transform.FindDeep("Pintu_Bagasi") ?? Child("Dummy"), doors.PintuBawah);
        bool doubled = doubleDoors.Contains(index);
        Assert.Same(doubled ? Child("PintuDouble1") : Child("Dummy"), doors.PintuDouble1);
        Assert.Same(doubled ? Child("PintuDouble2") : Child("Dummy"), doors.PintuDouble2);

        var wiper = truck.GetComponent<VehicleWiper>()!;
        Assert.Same(Child("Wiper"), wiper.Wiper);
        Assert.Same(Child("wiper-kiri"), wiper.WiperKiri);
        Assert.Same(Child("wiper-kanan"), wiper.WiperKanan);
        Assert.Same(Child("wiper_Suara"), wiper.SuaraWiper);
        // Showing this object is what starts the motor sound, so it has to begin hidden.
        Assert.False(wiper.SuaraWiper!.GameObject.ActiveSelf);
        // The wiper arms carry an Animator that stays disabled until the wipers are used.
        Assert.All(new[] { wiper.WiperKiri!, wiper.WiperKanan! }, arm => Assert.False(arm.GameObject.GetComponent<Animator>()!.Enabled));

        // The root's solid box collider comes first (the wiper binding measures it); the sea trigger is a child.
        var box = truck.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        // Centre plus half the depth is the front face of the box; the wiper pivot must sit there,
        // 1 m up on the centre line.
        var front = box.Center.Z + box.Size.Z / 2f;
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, front), wiper.Wiper!.LocalPosition) < 1e-4f);
        Assert.True(Child("Trigger").GameObject.GetComponent<BoxCollider>()!.IsTrigger);

        var body = truck.GetComponent<Rigidbody>()!;
        Assert.InRange(body.Mass, 6000f, 40000f);
        // Tuning and rigid body each hold the mass, and the two must agree.
        Assert.Equal(rig.Tuning.Mass, body.Mass);
        Assert.InRange(rig.Tuning.TopSpeedKmh, 80f, 120f);
        Assert.InRange(rig.Tuning.LowSpeedSteerAngle, 30f, 45f);
        // The vehicle physics rolls on a wheel for every rolling mesh: the four road wheels, then any trailer's.
        var vehicle = truck.GetComponent<VehiclePhysics>()!;
        // The same tuning object and not an equal copy, so a change made through the rig reaches
        // the physics.
        Assert.Same(rig.Tuning, vehicle.Tuning);
        Assert.Same(vehicle, view.m_vehicle);
        // Rolling meshes in the order the physics lists its wheels: indices 0 to 3 are the road
        // wheels, and 4 to 7 the trailer's on truck 10. The count is compared first, so the loop
        // cannot run past the end of the wheel list.
        var meshes = new[] { rig.WheelMeshFL!, rig.WheelMeshFR!, rig.WheelMeshRL!, rig.WheelMeshRR! }.Concat(rig.TrailerWheels).ToArray();
        Assert.Equal(meshes.Length, vehicle.Wheels.Count);
        for (int i = 0; i < meshes.Length; i++)
        {
            var wheel = vehicle.Wheels[i];
            Assert.Equal(meshes[i].Name + "-WheelCollider", wheel.Collider.Name);
            Assert.Equal(rig.Tuning.WheelRadius, wheel.Collider.Radius);
            Assert.Equal(i < 2, wheel.Steer);
            // The rear road wheels drive and the front pair steers; trailer wheels, from index 4
            // on, do neither.
            Assert.Equal(i is 2 or 3, wheel.Drive);
        }

        // Believable proportions, and an eye inside the cab looking ahead.
        Assert.InRange(rig.Size.X, 2.2f, 2.8f);
        Assert.InRange(rig.Size.Y, 3.0f, 4.7f);
        Assert.InRange(rig.Tuning.WheelRadius, 0.45f, 0.6f);
        var eye = Child("CameraSopir");
        Assert.InRange(eye.LocalPosition.Y, 2.2f, 3.2f);
        // A dot product above 0.95 keeps the driver's view within about 18 degrees of straight
        // ahead.
        Assert.True(Vector3.Dot(eye.Forward, truck.Transform.Forward) > 0.95f);
        Assert.True(MathF.Abs(eye.LocalPosition.X - Child("Steer").LocalPosition.X) < 0.01f, "the eye sits behind the wheel");
    }

    [Fact]
    public void TrucksAreListedInIndexOrderAndShareTheirBodyMaterialAcrossInstances()
    {
        using var host = ContentFixture.Host();
        var models = TruckModels.All(host.Runtime.Resources);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => $"Truck{i:00}"), models.Select(m => m.Name));
        // Loading the whole folder must give the same models in the same order, since a truck's
        // index is its position in this list.
        Assert.Equal(models, host.Runtime.Resources.LoadAll<Model>(TruckModels.Folder));

        var first = host.Runtime.Instantiate(models[3]).GetComponent<TruckRig>()!;
        var second = host.Runtime.Instantiate(models[3]).GetComponent<TruckRig>()!;
        var other = host.Runtime.Instantiate(models[4]).GetComponent<TruckRig>()!;
        // Instances of one model share the body material, so changing it on one truck changes them
        // all, while another model has its own. Rim materials differ even between two instances of
        // the same model, so they can be changed for one truck alone.
        Assert.Same(first.MeshBody!.SharedMaterial, second.MeshBody!.SharedMaterial);
        Assert.NotSame(first.MeshBody.SharedMaterial, other.MeshBody!.SharedMaterial);
        Assert.NotSame(first.RimsFL!.SharedMaterial, second.RimsFL!.SharedMaterial);
    }

    [Fact]
    public void TheCatalogsDefaultLiveryAndLampMaterialsAreUsed()
    {
        // The picture and the lamp material go into the catalog before the models are registered,
        // so they are there whenever the models look them up.
        var catalog = new ResourceCatalog();
        var picture = Texture2D.Solid(new Color32(10, 200, 30), 8, "Livery2");
        catalog.Add(TruckModels.DefaultLiveryPath(2), picture);
        var white = new Material("LampuPutih") { Kind = SurfaceKind.Unlit };
        catalog.Add($"{TruckPalette.LampMaterialFolder}/LampuPutih", white);
        TruckModels.Register(catalog);
        using var host = new HeadlessHost(catalog);
        var rig = host.Runtime.Instantiate(TruckModels.All(catalog)[2]).GetComponent<TruckRig>()!;
        Assert.Same(picture, rig.MeshBody!.SharedMaterial!.MainTexture);
        Assert.Same(picture, rig.DefaultLivery);
        var lamps = rig.GetComponent<VehicleLamp>()!;
        Assert.Same(white, lamps.LampuPutih);
        // Only the material supplied in the catalog is replaced; the red one keeps its own.
        Assert.NotSame(white, lamps.LampuMerah);
        // Truck 1 has no livery in this catalog, so its body material must carry no picture, and
        // truck 2's must not spill over to it.
        var plain = host.Runtime.Instantiate(TruckModels.All(catalog)[1]).GetComponent<TruckRig>()!;
        Assert.Null(plain.MeshBody!.SharedMaterial!.MainTexture);
    }

    /// <summary>The livery surface's picture coordinates span the whole picture on each flank, reading from the rear on the right and from the front on the left.</summary>
    [Theory]
    [MemberData(nameof(Trucks))]
    public void TheLiveryCoversBothFlanks(int index)
    {
        using var host = ContentFixture.Host();
        var truck = host.Runtime.Instantiate(TruckModels.All(host.Runtime.Resources)[index]);
        var body = truck.GetComponent<TruckRig>()!.MeshBody!;
        var mesh = body.Mesh!;
        // System.Numerics multiplies row vectors, so the left matrix applies first: mesh space to
        // world, then world to the truck's own space, where +x is the right side and +z the front.
        var toTruck = body.Transform.LocalToWorldMatrix * truck.Transform.WorldToLocalMatrix;
        foreach (int side in new[] { 1, -1 })
        {
            // The 0.01 margin leaves out vertices on the centre plane, which belong to neither
            // flank.
            var points = Enumerable.Range(0, mesh.VertexCount)
                .Where(i => Vector3.Transform(mesh.Vertices[i], toTruck).X * side > 0.01f)
                .Select(i => (Position: Vector3.Transform(mesh.Vertices[i], toTruck), Uv: mesh.UVs[i])).ToArray();
            Assert.NotEmpty(points);
            // Minimum near 0 and maximum near 1 together prove that the picture is neither cropped
            // nor repeated on this flank; the vertical limits allow 0.05 of slack at the inner
            // ends.
            Assert.InRange(points.Min(p => p.Uv.X), -0.01f, 0.01f);
            Assert.InRange(points.Max(p => p.Uv.X), 0.99f, 1.01f);
            Assert.InRange(points.Min(p => p.Uv.Y), -0.01f, 0.05f);
            Assert.InRange(points.Max(p => p.Uv.Y), 0.95f, 1.01f);
            var rearmost = points.MinBy(p => p.Position.Z);
            // On the right the rear end has u near 0, on the left u near 1. With the same
            // direction on both, lettering would be mirrored on one side.
            Assert.True(side > 0 ? rearmost.Uv.X < 0.1f : rearmost.Uv.X > 0.9f, $"flank {side} reads the wrong way");
            var top = points.MaxBy(p => p.Position.Y);
            // v grows downwards here, so the highest vertex must have v near 0; otherwise the
            // picture would be upside down.
            Assert.True(top.Uv.Y < 0.1f, "the top of the picture is at the top of the flank");
        }
    }
}
