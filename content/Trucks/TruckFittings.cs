using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Custom;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Content.Trucks;

/// <summary>
/// The one place where a truck model's physics, sound, smoke and text components are attached to the
/// parts its builder made, configured from the truck's <see cref="TruckRig"/>. Clips come from the
/// catalog when it has them; a missing clip leaves its speaker silent.
/// </summary>
internal static class TruckFittings
{
    public const string EngineClip = "Sounds/Engine/Band1";
    public const string GearClip = "Sounds/Truck/GearShift";
    public const string SkidClip = "Sounds/Truck/Skid";
    public const string WiperClip = "Sounds/Truck/Wiper";
    public const string HornClip = "Sounds/Truck/Horn";
    public const string BrakeClip = "Sounds/Truck/Brake";
    public const string ImpactClip = "Sounds/Truck/ImpactHeavy";

    public static void Fit(GameObject root, TruckRig rig)
    {
        Physics(root, rig);
        Sounds(root, rig);
        Smoke(rig);
        Lettering(rig);
        Customising(root, rig);
    }

    /// <summary>The wheel and rim set-up, with the parts it moves, tilts and recolours.</summary>
    static void Customising(GameObject root, TruckRig rig)
    {
        var mod = root.AddComponent<CarMod>();
        mod.CarID = rig.CarID;
        mod.Generate();
        mod.LampFront = rig.LampFront;
        mod.LampRear = rig.LampRear;
        mod.plateFront = rig.PlateFront?.GameObject.GetComponent<TextMesh>();
        mod.plateRear = rig.PlateRear?.GameObject.GetComponent<TextMesh>();
    }

    /// <summary>
    /// The vehicle physics on wheel colliders, one for each rolling mesh. The four road wheels' meshes
    /// are moved by <see cref="TruckWheelMotion"/> inside their tuned wheel objects; a trailer's wheels
    /// carry it, free-rolling, braked and self-steering, and are moved by the physics itself.
    /// </summary>
    static void Physics(GameObject root, TruckRig rig)
    {
        var tuned = new[] { rig.WheelFL, rig.WheelFR, rig.WheelRL, rig.WheelRR };
        var meshes = new[] { rig.WheelMeshFL, rig.WheelMeshFR, rig.WheelMeshRL, rig.WheelMeshRR };
        if (tuned.Any(t => t == null) || meshes.Any(m => m == null)) return;
        var vehicle = VehiclePhysics.Setup(root, rig.Tuning, [.. meshes!, .. rig.TrailerWheels]);
        if (vehicle.Wheels.Count != 4 + rig.TrailerWheels.Length) return;
        var motion = root.AddComponent<TruckWheelMotion>();
        for (int i = 0; i < vehicle.Wheels.Count; i++)
        {
            var wheel = vehicle.Wheels[i];
            if (i < 4)
            {
                vehicle.Wheels[i] = new VehicleWheel(wheel.Collider) { Steer = wheel.Steer, Drive = wheel.Drive, Handbrake = wheel.Handbrake };
                motion.Wheels.Add(new TruckWheelMotion.Wheel(tuned[i]!, meshes[i]!, wheel.Collider));
            }
            else vehicle.Wheels[i] = new VehicleWheel(wheel.Collider) { Steer = false, TrailerSteer = true, Drive = false, Handbrake = true, Visual = wheel.Visual };
        }
        root.GetComponent<Rigidbody>()!.AngularDrag = 0.1f;
    }

    internal static AudioClip? Clip(ResourceCatalog catalog, string path) => catalog.Contains(path) ? catalog.Load<AudioClip>(path) : null;

    /// <summary>A speaker heard from around the truck, louder near it.</summary>
    internal static AudioSource Speaker(Transform at, AudioClip? clip, bool loop, bool playOnAwake, float volume)
    {
        var source = new AudioSource
        {
            Clip = clip,
            Loop = loop,
            PlayOnAwake = playOnAwake,
            Volume = volume,
            SpatialBlend = 1f,
            MinDistance = 6f,
            MaxDistance = 120f,
        };
        return at.GameObject.AddComponent(source);
    }

    static void Sounds(GameObject root, TruckRig rig)
    {
        var catalog = root.Runtime.Resources;
        // Silent as built, so the garage's truck stands with its engine off; a driven truck starts it (PlayTrucks).
        if (rig.EngineSound != null) Speaker(rig.EngineSound, Clip(catalog, EngineClip), loop: true, playOnAwake: false, volume: 0.6f);
        if (rig.GearSound != null) Speaker(rig.GearSound, Clip(catalog, GearClip), loop: false, playOnAwake: false, volume: 0.8f);
        if (rig.OneShotSound != null) Speaker(rig.OneShotSound, null, loop: false, playOnAwake: false, volume: 1f);
        if (rig.SkidSound != null) Speaker(rig.SkidSound, Clip(catalog, SkidClip), loop: true, playOnAwake: false, volume: 0f);
        if (rig.MelodySound != null) Speaker(rig.MelodySound, null, loop: false, playOnAwake: false, volume: 1f);
        // The wiper motor sounds whenever its object is shown, that is while the wipers run.
        var wiper = root.Transform.FindDeep("wiper_Suara");
        if (wiper != null) Speaker(wiper, Clip(catalog, WiperClip), loop: true, playOnAwake: true, volume: 0.5f);
        rig.HornClip = Clip(catalog, HornClip);
        rig.BrakeClip = Clip(catalog, BrakeClip);
        rig.ImpactClip = Clip(catalog, ImpactClip);
    }

    /// <summary>Exhaust smoke; the truck's audio starts and stops it with the throttle.</summary>
    static void Smoke(TruckRig rig)
    {
        if (rig.Asap == null) return;
        var smoke = new ParticleEmitter
        {
            PlayOnAwake = false,
            EmissionRate = 18f,
            Lifetime = 2.4f,
            StartSize = 0.2f,
            EndSize = 1.7f,
            StartSpeed = 2.2f,
            Direction = Vector3.UnitZ,
            Spread = 12f,
            Gravity = new Vector3(0f, 0.5f, 0f),
            Drag = 0.8f,
            RotationSpeed = 40f,
            ColorOverLife = new ColorGradient((0f, new Color(0.18f, 0.18f, 0.19f, 0.55f)), (0.4f, new Color(0.35f, 0.35f, 0.36f, 0.3f)), (1f, new Color(0.55f, 0.55f, 0.56f, 0f))),
            MaxParticles = 120,
        };
        rig.Asap.GameObject.AddComponent(smoke);
    }

    /// <summary>Number plates in white on black, and the name label floating over the truck, facing whoever looks.</summary>
    static void Lettering(TruckRig rig)
    {
        string number = $"B {1000 + rig.CarID * 731 % 9000} KV";
        foreach (var plate in new[] { rig.PlateFront, rig.PlateRear })
            plate?.GameObject.AddComponent(new TextMesh { Text = number, FontSize = 0.085f, Color = new Color(0.95f, 0.95f, 0.95f) });
        rig.NameLabel?.GameObject.AddComponent(new TextMesh
        {
            FontSize = 0.45f,
            FaceCamera = true,
            Color = Color.White,
            OutlineColor = new Color(0f, 0f, 0f, 0.85f),
        });
    }
}
