using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Platform.Vehicle.Cameras;

/// <summary>
/// Circles the truck: dragging with touch 0 (the mouse) turns the camera round and up or down, the
/// wheel (standing in for a pinch) moves it in or out between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/>. Drags that start on a user-interface control are left to the control.
/// A sphere cast from the truck keeps the camera in front of walls and buildings on
/// <see cref="CollisionMask"/>.
/// </summary>
public sealed class OrbitCameraMode : VehicleCameraMode
{
    const float CameraRadius = 0.3f;

    readonly Func<bool> isPointerOverUi;
    float yaw, pitch, distance;
    bool dragging;

    public OrbitCameraMode(Func<bool>? isPointerOverUi = null) => this.isPointerOverUi = isPointerOverUi ?? (() => false);

    public override float FieldOfView => 30f;

    public float MinDistance { get; set; } = 3f;
    public float MaxDistance { get; set; } = 50f;
    /// <summary>Degrees turned per pixel dragged.</summary>
    public float DragSensitivity { get; set; } = 0.25f;
    /// <summary>Share of the distance one wheel step moves the camera.</summary>
    public float ZoomStep { get; set; } = 0.1f;
    public float MinPitch { get; set; } = -5f;
    public float MaxPitch { get; set; } = 80f;
    /// <summary>The height above the truck's root the camera circles round.</summary>
    public float PivotHeight { get; set; } = 1.5f;
    /// <summary>Whether the camera is kept out of scene geometry.</summary>
    public bool CameraCollisions { get; set; } = true;
    /// <summary>Layers that block the camera: all but "Ignore Raycast" unless told otherwise.</summary>
    public int CollisionMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>Where the camera would be without collisions, from the pivot.</summary>
    public float Distance => distance;
    public float Yaw => yaw;
    public float Pitch => pitch;

    public override void SetViewConfig(VehicleViewSettings view)
    {
        base.SetViewConfig(view);
        distance = Math.Clamp(view.ViewDistance, MinDistance, MaxDistance);
    }

    public override void Initialize(Transform rig)
    {
        base.Initialize(rig);
        if (distance == 0f) distance = Math.Clamp(View.ViewDistance, MinDistance, MaxDistance);
    }

    public override void Enable(Transform rig, Transform? target, Vector3 targetOffset)
    {
        base.Enable(rig, target, targetOffset);
        dragging = false;
    }

    public override void Reset(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        yaw = Rotations.ToEuler(target.Rotation).Y;
        pitch = 15f;
        distance = Math.Clamp(View.ViewDistance, MinDistance, MaxDistance);
        Place(rig, target, targetOffset);
    }

    public override void Update(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        if (Camera != null) Camera.FieldOfView = FieldOfView;
        ReadInput(Runtime.Current.Input);
        Place(rig, target, targetOffset);
    }

    void ReadInput(InputState input)
    {
        // A drag belongs to the camera only if it did not start on a control.
        if (input.GetMouseButtonDown(0)) dragging = !isPointerOverUi();
        if (!input.GetMouseButton(0)) dragging = false;
        if (dragging)
        {
            var delta = input.MouseDelta;
            yaw = Repeat360(yaw + delta.X * DragSensitivity);
            pitch = Math.Clamp(pitch - delta.Y * DragSensitivity, MinPitch, MaxPitch);
        }
        float wheel = input.MouseWheel;
        if (wheel != 0f && !isPointerOverUi())
            distance = Math.Clamp(distance * MathF.Pow(1f - ZoomStep, wheel), MinDistance, MaxDistance);
    }

    static float Repeat360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    void Place(Transform rig, Transform target, Vector3 targetOffset)
    {
        Vector3 pivot = target.Position + targetOffset + Rotations.Up * PivotHeight;
        Vector3 back = Vector3.Transform(-Rotations.Forward, Rotations.Euler(pitch, yaw, 0f));
        float reach = distance;
        if (CameraCollisions)
        {
            var world = PhysicsWorld.For(Runtime.Current);
            var root = target.Root;
            // The truck's own colliders never block its camera.
            if (world.SphereCast(pivot, CameraRadius, back, out var hit, distance, CollisionMask, QueryTriggerInteraction.Ignore,
                    collider => !collider.Transform.IsChildOf(root)))
                reach = MathF.Max(hit.Distance, 0.5f);
        }
        rig.Position = pivot + back * reach;
        rig.LookAt(pivot);
    }
}
