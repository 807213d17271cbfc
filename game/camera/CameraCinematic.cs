using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle.Cameras;

namespace Konvoi.Game.Cameras;

/// <summary>
/// The cinematic camera mode: the rig stands at the roadside point ("Cinematic") nearest the truck
/// and watches it go by, zoomed in to 40 degrees while it is within 70 units and widening to 60
/// further away.
/// </summary>
public sealed class CameraCinematic : VehicleCameraMode
{
    /// <summary>Closer than this the view is at its narrowest.</summary>
    public const float CloseDistance = 70f;

    public Camera? m_camera;
    public List<Vector3> cameraPositions = new();
    /// <summary>The point in use; none until a point has been found.</summary>
    public Vector3? closestPosition;
    bool collected;

    /// <summary>Whatever the camera has now: the field of view eases from there.</summary>
    public override float FieldOfView => m_camera?.FieldOfView ?? 60f;

    public override void Initialize(Transform rig)
    {
        base.Initialize(rig);
        m_camera = Camera;
        if (collected) return;
        collected = true;
        foreach (var point in GameObject.FindGameObjectsWithTag(GameTags.Cinematic)) cameraPositions.Add(point.Transform.Position);
    }

    /// <summary>The field of view wanted at <paramref name="distance"/> from the truck.</summary>
    public static float TargetFieldOfView(float distance) =>
        60f - 20f * MathF.Min(distance > 0f ? CloseDistance / distance : 1f, 1f);

    public override void Update(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        var truck = target.Position;
        float best = float.PositiveInfinity;
        foreach (var point in cameraPositions)
        {
            float d = Vector3.DistanceSquared(point, truck);
            // Only strictly closer replaces: the first of equally close points stays.
            if (d < best)
            {
                best = d;
                closestPosition = point;
            }
        }
        if (closestPosition is not Vector3 at) return;
        rig.Position = at;
        if (Vector3.DistanceSquared(at, truck) > 1e-8f) rig.LookAt(truck);
        if (m_camera != null)
        {
            float wanted = TargetFieldOfView(Vector3.Distance(rig.Position, truck));
            m_camera.FieldOfView += (wanted - m_camera.FieldOfView) * Mathf.Clamp01(Time.UnscaledDeltaTime);
        }
    }
}
