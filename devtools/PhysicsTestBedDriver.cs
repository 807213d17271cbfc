using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Vehicle;

namespace Konvoi.DevTools;

/// <summary>
/// Keyboard driving for the test bed truck: W / Up throttle, S / Down brake then reverse, A D / Left Right
/// steering (eased in and out, as a driver turns a wheel), Space handbrake. Impacts go to the log.
/// </summary>
public sealed class PhysicsTestBedDriver : Behaviour
{
    /// <summary>Steering moves at most this much per second, from centre to full lock in half a second.</summary>
    const float SteerRate = 2f;

    VehiclePhysics? vehicle;
    float steer;

    protected override void Start()
    {
        vehicle = GetComponent<VehiclePhysics>();
        if (vehicle != null) vehicle.Impact += strength => Log.Info($"test truck impact {strength:F1} m/s");
    }

    protected override void FixedUpdate()
    {
        if (vehicle == null) return;
        var input = Runtime.Current.Input;
        float forward = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f);
        float turn = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        steer = Mathf.MoveTowards(steer, turn, SteerRate * Time.DeltaTime);
        vehicle.Throttle = forward;
        vehicle.Brake = 0f;
        vehicle.Steering = steer;
        vehicle.Handbrake = input.GetKey(Key.Space) ? 1f : 0f;
    }
}
