using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Platform.Vehicle.Cameras;

/// <summary>
/// Behind and above the truck at its view distance and height, following its heading and height with
/// some lag so that the camera swings round into turns instead of being bolted on.
/// </summary>
public sealed class ChaseCameraMode : VehicleCameraMode
{
    float heading, height;
    bool placed;

    public override float FieldOfView => 30f;

    /// <summary>How quickly the camera swings round after the truck's heading, per second.</summary>
    public float HeadingDamping { get; set; } = 3f;
    /// <summary>How quickly the camera follows the truck up and down, per second.</summary>
    public float HeightDamping { get; set; } = 2f;
    /// <summary>The point looked at, this high above the truck's root.</summary>
    public float LookHeight { get; set; } = 1.8f;

    public override void Enable(Transform rig, Transform? target, Vector3 targetOffset)
    {
        base.Enable(rig, target, targetOffset);
        placed = false;
    }

    public override void Reset(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        heading = Rotations.ToEuler(target.Rotation).Y;
        height = target.Position.Y + targetOffset.Y + View.ViewHeight;
        placed = true;
        Place(rig, target, targetOffset);
    }

    public override void Update(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        if (!placed)
        {
            Reset(rig, target, targetOffset);
            return;
        }
        if (Camera != null) Camera.FieldOfView = FieldOfView;
        float dt = FrameTime;
        heading = Mathf.LerpAngle(heading, Rotations.ToEuler(target.Rotation).Y, HeadingDamping * dt);
        height = Mathf.Lerp(height, target.Position.Y + targetOffset.Y + View.ViewHeight, HeightDamping * dt);
        Place(rig, target, targetOffset);
    }

    void Place(Transform rig, Transform target, Vector3 targetOffset)
    {
        Vector3 focus = target.Position + targetOffset;
        Vector3 behind = Vector3.Transform(-Rotations.Forward, Rotations.Euler(0f, heading, 0f)) * View.ViewDistance;
        var position = new Vector3(focus.X + behind.X, height, focus.Z + behind.Z);
        rig.Position = position;
        rig.LookAt(focus + Rotations.Up * LookHeight);
    }
}
