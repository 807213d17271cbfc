using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The trucks as the driving scene creates them: each truck model with what it needs to be driven
/// (driver input, the truck audio wired to the model's speakers, clips and smoke, the "Player" tag).
/// The models themselves stay free of driving, so the garage can show them standing still.
/// </summary>
internal static class PlayTrucks
{
    public const string EngineClip = "Sounds/Engine/Band1";
    public const string GearClip = "Sounds/Truck/GearShift";
    public const string SkidClip = "Sounds/Truck/Skid";
    public const string ImpactClip = "Sounds/Truck/ImpactLight";
    public const string HornClip = "Sounds/Truck/Horn";
    public const string BrakeClip = "Sounds/Truck/Brake";

    /// <summary>The eleven driving trucks in truck-index order, each a model that builds the truck and fits it.</summary>
    public static Model[] Models(Runtime runtime)
    {
        var models = new List<Model>();
        for (int i = 0; i < 11; i++)
        {
            string path = $"Trucks/Truck{i:00}";
            var model = runtime.Resources.Contains(path) ? runtime.Resources.Load<Model>(path) : null;
            if (model == null) break;
            models.Add(new Model($"Play{model.Name}", rt => Fit(rt.Instantiate(model))));
        }
        return models.ToArray();
    }

    /// <summary>Adds the driving components a truck model lacks; returns the truck.</summary>
    public static GameObject Fit(GameObject root)
    {
        root.Tag = Tags.Player;
        if (root.GetComponent<CarInput>() == null) root.AddComponent<CarInput>();
        var audio = root.GetComponent<VehicleAudio>() ?? root.AddComponent<VehicleAudio>();
        FitAudio(root, audio);
        return root;
    }

    static AudioClip? Clip(Runtime runtime, string path) => runtime.Resources.Contains(path) ? runtime.Resources.Load<AudioClip>(path) : null;

    /// <summary>A speaker under the truck's "Audio" group (made if the model has none), heard mostly in the world.</summary>
    static AudioSource Speaker(GameObject root, string name, AudioClip? clip, bool loop, Vector3 fallbackPosition)
    {
        var group = root.Transform.FindDeep("Audio") ?? GameObject.Create("Audio", root.Transform).Transform;
        var holder = GameObject.Create(name, group, fallbackPosition);
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnAwake = loop;
        // Half in the world: loud from the cab and from the chase camera, fading from far away.
        source.SpatialBlend = 0.6f;
        source.MinDistance = 12f;
        source.MaxDistance = 250f;
        source.OutputAudioMixerGroup = AudioSystem.Of(root.Runtime).Mixer.FindGroup("FX");
        return source;
    }

    static void FitAudio(GameObject root, VehicleAudio audio)
    {
        var runtime = root.Runtime;
        // A truck model brings its speakers, clips, smoke and pitch range; anything else gets a plain one.
        if (root.GetComponent<Trucks.TruckRig>() is { } rig)
        {
            audio.engineSound ??= rig.EngineSound?.GameObject.GetComponent<AudioSource>();
            audio.GearSound ??= rig.GearSound?.GameObject.GetComponent<AudioSource>();
            audio.audioSource ??= rig.OneShotSound?.GameObject.GetComponent<AudioSource>();
            audio.wheels.skidAudioSource ??= rig.SkidSound?.GameObject.GetComponent<AudioSource>();
            audio.particleSystem ??= rig.Asap?.GameObject.GetComponent<ParticleEmitter>();
            audio.impactClip ??= rig.ImpactClip;
            audio.hornClip ??= rig.HornClip;
            audio.brakeClip ??= rig.BrakeClip;
            audio.minPitch = rig.EngineMinPitch;
            audio.maxPitch = rig.EngineMaxPitch;
        }
        audio.engineSound ??= Speaker(root, "EngineSound", Clip(runtime, EngineClip), loop: true, new Vector3(0f, 1f, 2.5f));
        audio.GearSound ??= Speaker(root, "GearSound", Clip(runtime, GearClip), loop: false, new Vector3(0f, 0.8f, 1.5f));
        audio.audioSource ??= Speaker(root, "OneShotSound", null, loop: false, new Vector3(0f, 1.2f, 3f));
        if (audio.wheels.skidAudioSource == null)
        {
            audio.wheels.skidAudioSource = Speaker(root, "SkidSound", Clip(runtime, SkidClip), loop: true, new Vector3(0f, 0.2f, -2f));
            audio.wheels.skidAudioSource.Volume = 0f;
        }
        audio.impactClip ??= Clip(runtime, ImpactClip);
        audio.hornClip ??= Clip(runtime, HornClip);
        audio.brakeClip ??= Clip(runtime, BrakeClip);
        audio.particleSystem ??= Smoke(root);
    }

    /// <summary>Grey puffs from the exhaust ("Asap"), rising and spreading.</summary>
    static ParticleEmitter Smoke(GameObject root)
    {
        var point = GameObject.Create("Asap", root.Transform, new Vector3(0.9f, 3.3f, 0.9f));
        var smoke = point.AddComponent(new ParticleEmitter
        {
            PlayOnAwake = false,
            EmissionRate = 24f,
            Lifetime = 1.6f,
            StartSize = 0.25f,
            EndSize = 1.6f,
            StartSpeed = 1.4f,
            Direction = Vector3.UnitY,
            Spread = 18f,
            Drag = 0.8f,
            Gravity = new Vector3(0f, 0.6f, 0f),
            ColorOverLife = new ColorGradient(new Color(0.22f, 0.22f, 0.24f, 0.5f), new Color(0.5f, 0.5f, 0.52f, 0f)),
        });
        smoke.SharedMaterial = new Material("Exhaust") { Kind = SurfaceKind.Transparent };
        return smoke;
    }
}
