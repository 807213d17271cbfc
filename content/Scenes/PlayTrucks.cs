using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;
using Konvoi.Game;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The trucks as the driving scene creates them: each truck model with what it needs to be driven
/// (driver input, the truck audio wired to the model's speakers, clips, smoke and pitch range, the
/// melody horns on the melody speaker, the stop recorders and trips, the "Player" tag). The models themselves stay free of driving, so the garage can show them standing still.
/// </summary>
internal static class PlayTrucks
{
    public const string BellClip = "Sounds/Truck/Bell";

    /// <summary>The driving trucks in truck-index order, each a model that builds the truck and fits it.</summary>
    public static Model[] Models(Runtime runtime)
    {
        var models = new List<Model>();
        for (int i = 0; i < TruckModels.Count; i++)
        {
            string path = TruckModels.PathOf(i);
            var model = runtime.Resources.Contains(path) ? runtime.Resources.Load<Model>(path) : null;
            if (model == null) break;
            models.Add(new Model($"Play{model.Name}", rt => Fit(rt.Instantiate(model))));
        }
        return models.ToArray();
    }

    /// <summary>Adds the driving components to a truck; returns the truck.</summary>
    public static GameObject Fit(GameObject root)
    {
        root.Tag = GameTags.Player;
        if (root.GetComponent<CarInput>() == null) root.AddComponent<CarInput>();
        var audio = root.GetComponent<VehicleAudio>() ?? root.AddComponent<VehicleAudio>();
        if (root.GetComponent<PenumpangManager>() == null) root.AddComponent<PenumpangManager>();
        if (root.GetComponent<PickupManager>() == null) root.AddComponent<PickupManager>();
        if (root.GetComponent<TripManager>() == null) root.AddComponent<TripManager>();
        if (root.GetComponent<TruckRig>() is not { } rig) return root;
        audio.engineSound ??= rig.EngineSound?.GameObject.GetComponent<AudioSource>();
        // The model's engine is off; a driven truck's runs from the moment it is created.
        if (audio.engineSound != null) audio.engineSound.PlayOnAwake = true;
        audio.GearSound ??= rig.GearSound?.GameObject.GetComponent<AudioSource>();
        audio.audioSource ??= rig.OneShotSound?.GameObject.GetComponent<AudioSource>();
        audio.wheels.skidAudioSource ??= rig.SkidSound?.GameObject.GetComponent<AudioSource>();
        audio.particleSystem ??= rig.Asap?.GameObject.GetComponent<ParticleEmitter>();
        audio.impactClip ??= rig.ImpactClip;
        audio.hornClip ??= rig.HornClip;
        audio.brakeClip ??= rig.BrakeClip;
        audio.minPitch = rig.EngineMinPitch;
        audio.maxPitch = rig.EngineMaxPitch;
        // The lights and bell as other players see them.
        var shared = root.GetComponent<LampOnline>() ?? root.AddComponent<LampOnline>();
        var lamps = root.GetComponent<VehicleLamp>();
        shared.LampuDepan ??= lamps?.LampuNyalaDepan;
        shared.LampuBelakang ??= lamps?.LampuNyalaBelakang;
        shared.audioSource ??= audio.audioSource;
        shared.hornClip ??= TruckFittings.Clip(root.Runtime.Resources, BellClip);
        shared.brakeClip ??= rig.BrakeClip;
        var melodies = root.GetComponent<TeloletManager>() ?? root.AddComponent<TeloletManager>();
        melodies.audioSource ??= rig.MelodySound?.GameObject.GetComponent<AudioSource>();
        return root;
    }
}
