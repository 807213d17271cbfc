using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Content.Trucks;

/// <summary>
/// Ties a truck's physics wheels to the wheel objects the garage tunes ("Wheel??_Colliders"). Before
/// every physics step each physics wheel is moved by however far its tuned wheel object has been moved
/// from where the model put it (track offset, ride height), so a tuned truck rides as it looks; after
/// every frame the rolling mesh inside each tuned object is put where its physics wheel says (down the
/// suspension) and turned by the steering and the rolling, inside the tuned object's camber.
/// </summary>
public sealed class TruckWheelMotion : Behaviour
{
    /// <summary>One wheel: the tuned object, the mesh that rolls inside it, and its physics wheel.</summary>
    public sealed class Wheel(Transform tuned, Transform mesh, WheelCollider collider)
    {
        public Transform Tuned { get; } = tuned;
        public Transform Mesh { get; } = mesh;
        public WheelCollider Collider { get; } = collider;
        /// <summary>Where the tuned object and the physics wheel were, in the truck's frame, when the model was built.</summary>
        public Vector3 TunedRest { get; } = tuned.LocalPosition;
        public Vector3 ColliderRest { get; } = collider.Transform.LocalPosition;
    }

    public List<Wheel> Wheels { get; } = new();

    protected override void FixedUpdate()
    {
        foreach (var wheel in Wheels)
        {
            if (!IsAlive(wheel.Collider)) continue;
            wheel.Collider.Transform.LocalPosition = wheel.ColliderRest + (wheel.Tuned.LocalPosition - wheel.TunedRest);
        }
        var push = LevelPush();
        foreach (var wheel in Wheels)
            if (IsAlive(wheel.Collider)) wheel.Collider.PushAxis = push;
    }

    /// <summary>
    /// One axle lowered more than the other tilts the truck on its wheels, and the struts lean with it; the
    /// ground still pushes straight up, so a parked truck with its front raised must not roll away as if on
    /// a slope. The push is square to the line through the wheels' lowered places, in the truck's frame;
    /// null while both axles are lowered alike.
    /// </summary>
    Vector3? LevelPush()
    {
        float frontZ = 0f, rearZ = 0f, frontDrop = 0f, rearDrop = 0f, middle = 0f;
        int front = 0, rear = 0;
        // Every physics step: a plain loop, nothing allocated.
        foreach (var wheel in Wheels) middle += wheel.ColliderRest.Z / Wheels.Count;
        foreach (var wheel in Wheels)
        {
            float drop = wheel.Tuned.LocalPosition.Y - wheel.TunedRest.Y;
            if (wheel.ColliderRest.Z >= middle) { frontZ += wheel.ColliderRest.Z; frontDrop += drop; front++; }
            else { rearZ += wheel.ColliderRest.Z; rearDrop += drop; rear++; }
        }
        if (front == 0 || rear == 0) return null;
        float run = frontZ / front - rearZ / rear, rise = frontDrop / front - rearDrop / rear;
        if (MathF.Abs(rise) < 1e-4f || MathF.Abs(run) < 0.1f) return null;
        return Vector3.Normalize(new Vector3(0f, 1f, -rise / run));
    }

    protected override void LateUpdate()
    {
        foreach (var wheel in Wheels)
        {
            if (!IsAlive(wheel.Collider)) continue;
            wheel.Collider.GetWorldPose(out var position, out var rotation);
            wheel.Mesh.Position = position;
            wheel.Mesh.LocalRotation = Quaternion.Inverse(wheel.Collider.Transform.Rotation) * rotation;
        }
    }
}
