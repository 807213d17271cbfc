using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Game.Cameras;

/// <summary>Turns its object smoothly towards a target: each frame a share (<see cref="rotationSpeed"/> × frame time) of the way.</summary>
public sealed class LookAtObject : Behaviour
{
    public Transform? target;
    public float rotationSpeed = 5f;

    protected override void Update()
    {
        if (target == null) return;
        var direction = target.Position - Transform.Position;
        if (direction.LengthSquared() < 1e-8f) return;
        var look = Rotations.LookRotation(direction, Rotations.Up);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, look, rotationSpeed * Time.DeltaTime);
    }
}
