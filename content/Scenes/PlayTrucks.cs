using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Online;
using Konvoi.Game.Truck;
using Konvoi.Platform.Multiplayer;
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
        shared.vehicleLamp ??= lamps;
        Network(root, rig, audio);
        return root;
    }

    /// <summary>
    /// The networked truck: its view, the stream and pose correction, the livery sharing, and last
    /// the component that switches them on only online (it reads the others when it wakes).
    /// </summary>
    static void Network(GameObject root, TruckRig rig, VehicleAudio audio)
    {
        var view = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
        var car = root.GetComponent<NetworkCar>() ?? root.AddComponent(new NetworkCar
        {
            nama = rig.NameLabel?.GameObject.GetComponent<TextMesh>(),
            FrontPlate = rig.PlateFront?.GameObject.GetComponent<TextMesh>(),
            RearPlate = rig.PlateRear?.GameObject.GetComponent<TextMesh>(),
        });
        if (root.GetComponent<SendManager>() == null)
        {
            var mod = root.GetComponent<Game.Custom.CarMod>();
            root.AddComponent(new SendManager { carMod = mod, MeshBody = mod?.MeshBody ?? rig.MeshBody, DefaultLivery = rig.DefaultLivery });
        }
        if (root.GetComponent<PlayerManager>() != null) return;
        root.AddComponent(new PlayerManager
        {
            Asap = rig.Asap?.GameObject,
            Audio = rig.Audio?.GameObject,
            Online = rig.Online?.GameObject,
            vehicleAudio = audio,
            networkView = view,
            networkCar = car,
        });
    }
}
