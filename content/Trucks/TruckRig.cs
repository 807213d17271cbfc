using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Content.Trucks;

/// <summary>
/// Everything a truck model is made of that the game's truck components take references to: the
/// parts the wheel and rim set-up, the audio, the networked truck and the doors need, with the
/// truck's own tuning (the lamps are the truck's <see cref="Game.Truck.VehicleLamp"/>). Filled when the model is built; <see cref="TruckFittings"/> hands the
/// references to the components that use them.
/// </summary>
public sealed class TruckRig : Component
{
    /// <summary>The truck index of this model, 0 to 10.</summary>
    public int CarID;
    public string Title = "";

    /// <summary>The body carrying the livery ("Body").</summary>
    public MeshRenderer? MeshBody;
    /// <summary>The picture the body shows until the player picks one; null when the catalog has none.</summary>
    public Texture? DefaultLivery;

    // Wheels as the tuning moves them ("Wheel??_Colliders"), the meshes that roll and steer inside them, and the rims.
    public Transform? WheelFL, WheelFR, WheelRL, WheelRR;
    public Transform? WheelMeshFL, WheelMeshFR, WheelMeshRL, WheelMeshRR;
    public MeshRenderer? RimsFL, RimsFR, RimsRL, RimsRR;

    /// <summary>A trailer's wheels in pairs (left, right), front axle first; empty without a trailer.</summary>
    public Transform[] TrailerWheels = [];

    /// <summary>The front and rear lamp groups, lowered with the wheels.</summary>
    public Transform? LampFront, LampRear;

    /// <summary>The number plates and the name label (inside the online-only group).</summary>
    public Transform? PlateFront, PlateRear, NameLabel;
    /// <summary>The part of the truck only online play shows.</summary>
    public Transform? Online;

    // Sound sources, all inside the "Audio" group, and the exhaust smoke point.
    public Transform? Audio, EngineSound, GearSound, OneShotSound, SkidSound, MelodySound;
    public Transform? Asap;

    /// <summary>Clips the truck's audio plays once: the ordinary horn, the air brake, a collision.</summary>
    public Engine.Assets.AudioClip? HornClip, BrakeClip, ImpactClip;

    /// <summary>The volume that notices the sea.</summary>
    public Transform? Trigger;
    /// <summary>Stands in for any door the model lacks.</summary>
    public Transform? Dummy;

    /// <summary>How this truck drives.</summary>
    public VehicleTuning Tuning = new();
    /// <summary>The engine sound's pitch range.</summary>
    public float EngineMinPitch = 0.6f, EngineMaxPitch = 1.6f;
    /// <summary>Overall size in metres (width, height, length) and wheel radius, for the garage and tests.</summary>
    public System.Numerics.Vector3 Size;
}
