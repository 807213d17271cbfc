using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Content.Trucks;

/// <summary>
/// The one place where a truck model's physics, sound, smoke and text components are attached to the
/// parts its builder made, configured from the truck's <see cref="TruckRig"/>.
/// </summary>
internal static class TruckFittings
{
    public static void Fit(GameObject root, TruckRig rig)
    {
        var tuning = rig.Tuning;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Mass;
        body.CenterOfMass = tuning.CenterOfMass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.AngularDrag = 0.1f;

        foreach (var wheel in new[] { rig.WheelFL, rig.WheelFR, rig.WheelRL, rig.WheelRR })
        {
            if (wheel == null) continue;
            var collider = wheel.GameObject.AddComponent<WheelCollider>();
            collider.Radius = tuning.WheelRadius;
            collider.Mass = tuning.WheelMass;
            collider.SuspensionDistance = tuning.SuspensionDistance;
            collider.Spring = tuning.SuspensionSpring;
            collider.Damper = tuning.SuspensionDamper;
        }
    }
}
