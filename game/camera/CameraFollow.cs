using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Cameras;

/// <summary>Follows a target from behind and above, closing a share of the gap every frame, and looks at it.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float height = 3f;
    public float smoothSpeed = 5f;

    protected override void LateUpdate()
    {
        if (target == null)
        {
            Log.Error("Camera target is not set!");
            return;
        }
        var wanted = target.Position + Rotations.Up * height - target.Forward * distance;
        Transform.Position += (wanted - Transform.Position) * Math.Clamp(smoothSpeed * Time.DeltaTime, 0f, 1f);
        Transform.LookAt(target.Position, Rotations.Up);
    }
}
