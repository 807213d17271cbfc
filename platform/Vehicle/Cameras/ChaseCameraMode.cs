using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Platform.Vehicle.Cameras;

/// <summary>
/// Behind and above the truck at its view distance and height, following its heading and height with
/// some lag so that the camera swings round into turns instead of being bolted on. It looks at a point
/// ahead of the truck, so the road shows over the cab with a slight downward look. A sphere cast from
/// above the truck keeps it in front of walls, awnings and poles on <see cref="CollisionMask"/>; it
/// moves in at once when something is in the way and eases back out.
/// </summary>
public sealed class ChaseCameraMode : VehicleCameraMode
{
    const float CameraRadius = 0.4f;

    float heading, height;
    /// <summary>How far along its line from the pivot the camera may go, eased back out after a pull-in.</summary>
    float reach = float.PositiveInfinity;
    bool placed;

    public override float FieldOfView => 30f;

    /// <summary>How quickly the camera swings round after the truck's heading, per second.</summary>
    public float HeadingDamping { get; set; } = 3f;
    /// <summary>How quickly the camera follows the truck up and down, per second.</summary>
    public float HeightDamping { get; set; } = 2f;
    /// <summary>The point looked at, this high above the truck's root.</summary>
    public float LookHeight { get; set; } = 1.5f;
    /// <summary>The point looked at is this share of the view distance ahead of the truck's root.</summary>
    public float LookAheadShare { get; set; } = 0.2f;
    /// <summary>Whether the camera is kept out of scene geometry.</summary>
    public bool CameraCollisions { get; set; } = true;
    /// <summary>Layers that block the camera: all but "Ignore Raycast" unless told otherwise.</summary>
    public int CollisionMask { get; set; } = Layers.DefaultRaycastMask;
    /// <summary>How fast the camera moves back out once the way is clear, in metres per second.</summary>
    public float EaseOutSpeed { get; set; } = 6f;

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
        reach = float.PositiveInfinity;
        Place(rig, target, targetOffset, 0f);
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
        // Eased by time, so the swing into a turn looks the same at any frame rate.
        heading = Mathf.LerpAngle(heading, Rotations.ToEuler(target.Rotation).Y, 1f - MathF.Exp(-HeadingDamping * dt));
        height = Mathf.Lerp(height, target.Position.Y + targetOffset.Y + View.ViewHeight, 1f - MathF.Exp(-HeightDamping * dt));
        Place(rig, target, targetOffset, dt);
    }

    void Place(Transform rig, Transform target, Vector3 targetOffset, float dt)
    {
        Vector3 focus = target.Position + targetOffset;
        var turn = Rotations.Euler(0f, heading, 0f);
        Vector3 behind = Vector3.Transform(-Rotations.Forward, turn) * View.ViewDistance;
        var wanted = new Vector3(focus.X + behind.X, height, focus.Z + behind.Z);
        Vector3 look = focus + Vector3.Transform(Rotations.Forward, turn) * (LookAheadShare * View.ViewDistance) + Rotations.Up * LookHeight;
        rig.Position = CameraCollisions ? KeepClear(target, focus, wanted, dt) : wanted;
        rig.LookAt(look);
    }

    readonly List<Collider> overhead = new();

    /// <summary>The wanted position, or nearer the truck when something stands between.</summary>
    Vector3 KeepClear(Transform target, Vector3 focus, Vector3 wanted, float dt)
    {
        // From above the truck's middle, so the truck's own load never counts and a low wall behind it does.
        var pivot = new Vector3(focus.X, MathF.Max(wanted.Y, focus.Y + LookHeight), focus.Z);
        var line = wanted - pivot;
        float length = line.Length();
        if (length < 1e-3f) return wanted;
        var direction = line / length;
        float free = length;
        var root = target.Root;
        var world = PhysicsWorld.For(Runtime.Current);
        // Something the cast starts inside (a lamp arm or a branch over the truck) hides nothing behind
        // the truck; counting it would pull the camera down onto the roof.
        overhead.Clear();
        for (int tries = 0; tries < 4; tries++)
        {
            if (!world.SphereCast(pivot, CameraRadius, direction, out var hit, length, CollisionMask, QueryTriggerInteraction.Ignore,
                    collider => !overhead.Contains(collider) && !collider.Transform.IsChildOf(root)))
                break;
            if (hit.Distance > 1e-3f)
            {
                free = MathF.Max(hit.Distance, 0.5f);
                break;
            }
            overhead.Add(hit.Collider);
        }
        reach = free < reach ? free : MathF.Min(free, reach + EaseOutSpeed * dt);
        return pivot + direction * MathF.Min(reach, length);
    }
}
