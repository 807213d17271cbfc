/*
 * Gives the vehicle tests a ready truck, controls to drive it through simulated time, and ground
 * to drive on. The constructor builds the body and four wheel anchors and hands them to
 * VehiclePhysics.Setup; Drive, HoldSpeed and AccelerateTo then set the inputs and step the host in
 * fixed steps of 0.02 s. The host belongs to the caller, who must keep it alive while the truck is
 * used and dispose it afterwards.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Tests.Platform.Vehicle;

/// <summary>
/// A plain truck for driving tests: an 8 t box body 2.5 m wide and 7.5 m long on four 0.5 m wheels with
/// a 4.5 m wheelbase, its root at ground level between the axles.
/// </summary>
internal sealed class TruckRig
{
    public const float Step = 0.02f;
    public const float Wheelbase = 4.5f;
    public const float Track = 2.1f;

    /// <summary>
    /// Shared by the tests, which derive variants using "with" and so leave this one unchanged.
    /// </summary>
    public static readonly VehicleTuning Tuning = new()
    {
        Mass = 8000f,
        WheelRadius = 0.5f,
        CenterOfMass = new Vector3(0f, 1.2f, 0.3f),
    };

    public TruckRig(HeadlessHost host, VehicleTuning? tuning = null, Vector3? position = null, float heading = 0f, float pitch = 0f)
    {
        Host = host;
        Root = new GameObject(host.Runtime, "Truck") { Layer = GameLayers.Player };
        Root.Transform.Position = position ?? Vector3.Zero;
        Root.Transform.Rotation = Rotations.Euler(pitch, heading, 0f);
        var body = Root.AddComponent<BoxCollider>();
        // The box reaches from 0.7 to 3.1 m above the root, so the underside has 0.7 m of
        // clearance. Lengthwise it runs from z = -3.45 to 4.05.
        body.Center = new Vector3(0f, 1.9f, 0.3f);
        body.Size = new Vector3(2.5f, 2.4f, 7.5f);
        // The order fixes the wheel indices tests rely on: 0 and 1 are the front wheels, 2 and 3
        // the rear ones.
        var anchors = new[]
        {
            Anchor("WheelFL", -Track / 2, Wheelbase / 2),
            Anchor("WheelFR", Track / 2, Wheelbase / 2),
            Anchor("WheelRL", -Track / 2, -Wheelbase / 2),
            Anchor("WheelRR", Track / 2, -Wheelbase / 2),
        };
        Vehicle = VehiclePhysics.Setup(Root, tuning ?? Tuning, anchors);
        Body = Root.GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Height and mesh take the radius of the shared Tuning, even when the constructor was given a
    /// different one.
    /// </summary>
    Transform Anchor(string name, float x, float z)
    {
        var wheel = GameObject.Create(name, Root.Transform, new Vector3(x, Tuning.WheelRadius, z));
        wheel.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateCylinder(Tuning.WheelRadius, 0.4f);
        return wheel.Transform;
    }

    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public VehiclePhysics Vehicle { get; }
    public Rigidbody? Body { get; }

    public float SpeedKmh => Vehicle.Speed * 3.6f;
    /// <summary>
    /// This and the next three read the Rigidbody and throw when Body is null. For a truck whose
    /// set-up was refused, read Root.Transform instead.
    /// </summary>
    public Vector3 Position => Body!.Position;
    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Body!.Rotation);
    public Vector3 Up => Vector3.Transform(Rotations.Up, Body!.Rotation);
    public float Heading => Rotations.ToEuler(Body!.Rotation).Y;

    /// <summary>
    /// Inputs left out are set to zero, so Drive(1f) coasts without brakes. They are written again
    /// before each step, and eachStep runs after it and sees the result. Time is rounded to whole
    /// steps: 0.1 s gives 5.
    /// </summary>
    public void Drive(float seconds, float throttle = 0f, float brake = 0f, float steering = 0f, float handbrake = 0f, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Vehicle.Throttle = throttle;
            Vehicle.Brake = brake;
            Vehicle.Steering = steering;
            Vehicle.Handbrake = handbrake;
            Host.Step(Step);
            eachStep?.Invoke();
        }
    }

    /// <summary>Throttle from a simple speed holder, as a driver keeping to <paramref name="kmh"/>.</summary>
    public void HoldSpeed(float kmh, float seconds, float steering = 0f, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            float error = kmh - SpeedKmh;
            // A quarter throttle at the target speed, full from 5 km/h below it, none from about
            // 1.7 above. Braking starts beyond 3 km/h above, so throttle and brake never overlap.
            Vehicle.Throttle = Math.Clamp(error * 0.15f + 0.25f, 0f, 1f);
            Vehicle.Brake = error < -3f ? 0.3f : 0f;
            Vehicle.Steering = steering;
            Vehicle.Handbrake = 0f;
            Host.Step(Step);
            eachStep?.Invoke();
        }
    }

    /// <summary>Full throttle until <paramref name="kmh"/> (or the time runs out); returns the seconds it took.</summary>
    public float AccelerateTo(float kmh, float maxSeconds = 120f)
    {
        float t = 0f;
        while (SpeedKmh < kmh && t < maxSeconds)
        {
            Drive(Step, throttle: 1f);
            t += Step;
        }
        return t;
    }

    /// <summary>Flat triangle ground, big enough to drive on for minutes.</summary>
    public static GameObject FlatGround(Runtime runtime, float size = 4000f, int cells = 40, SurfaceHardness surface = SurfaceHardness.Hard)
    {
        var ground = Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures.Ground(runtime, size, cells: cells);
        ground.Layer = GameLayers.Road;
        ground.GetComponent<MeshCollider>()!.Surface = surface;
        return ground;
    }
}
