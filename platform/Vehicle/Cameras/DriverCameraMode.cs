using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Platform.Vehicle.Cameras;

/// <summary>From the driver's seat: the rig sits at the truck's eye point and looks where it looks.</summary>
public sealed class DriverCameraMode : VehicleCameraMode
{
    /// <summary>Where the eye is on a truck that has no eye point: above and ahead of its root.</summary>
    public static readonly Vector3 FallbackEye = new(-0.5f, 2.4f, 1.8f);

    public override float FieldOfView => 70f;

    public override void Reset(Transform rig, Transform? target, Vector3 targetOffset) => Update(rig, target, targetOffset);

    public override void Update(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (Camera != null) Camera.FieldOfView = FieldOfView;
        var eye = View.EyePoint;
        if (eye != null && GameObject.IsAlive(eye.GameObject))
        {
            rig.SetPositionAndRotation(eye.Position, eye.Rotation);
            return;
        }
        if (target == null) return;
        rig.SetPositionAndRotation(target.TransformPoint(FallbackEye) + targetOffset, target.Rotation);
    }
}
