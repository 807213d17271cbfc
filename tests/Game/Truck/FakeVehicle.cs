/*
 * Takes the place of the real truck physics: inputs written by the game are clamped and kept for a
 * test to read, while speed, engine and wheel readings are whatever the test sets.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Tests.Game.Truck;

/// <summary>A vehicle-physics component whose readings a test sets by hand; it keeps the inputs it is given, clamped.</summary>
sealed class FakeVehicle : Behaviour, IVehiclePhysics
{
    float steering, throttle, brake, handbrake;

    /// <summary>
    /// Steering and throttle run from -1 to 1, since both have two directions; the brakes run from
    /// 0 to 1, so a negative value is stored as 0.
    /// </summary>
    public float Steering { get => steering; set => steering = Math.Clamp(value, -1f, 1f); }
    public float Throttle { get => throttle; set => throttle = Math.Clamp(value, -1f, 1f); }
    public float Brake { get => brake; set => brake = Math.Clamp(value, 0f, 1f); }
    public float Handbrake { get => handbrake; set => handbrake = Math.Clamp(value, 0f, 1f); }

    public float Speed { get; set; }
    public float CurrentSteerAngle { get; set; }
    public float MaxSteerAngle { get; set; } = 35f;
    public float EngineRpm { get; set; } = 800f;
    public float EngineRevShare { get; set; }
    public int Gear { get; set; } = 1;

    /// <summary>
    /// Its length is the wheel count. Surfaces is indexed with the same wheel numbers, so change
    /// both to the same length.
    /// </summary>
    public float[] Slips { get; set; } = [0f, 0f, 0f, 0f];
    public SurfaceHardness[] Surfaces { get; set; } = [SurfaceHardness.Hard, SurfaceHardness.Hard, SurfaceHardness.Hard, SurfaceHardness.Hard];

    public int WheelCount => Slips.Length;
    public float WheelSlip(int wheel) => Slips[wheel];
    public bool WheelGrounded(int wheel) => true;
    public SurfaceHardness WheelSurface(int wheel) => Surfaces[wheel];

    public event Action<float>? Impact;
    /// <summary>
    /// Does nothing when nobody has subscribed.
    /// </summary>
    public void RaiseImpact(float strength) => Impact?.Invoke(strength);

    public bool ProcessContacts { get; set; }
    public bool ExtendedTyreData { get; set; }
}
