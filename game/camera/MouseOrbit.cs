using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Cameras;

/// <summary>Carries its own object round a target, about the world's vertical axis, as the pointer moves sideways ("Mouse X").</summary>
public sealed class MouseOrbit : Behaviour
{
    public Transform? target;
    public float rotationSpeed = 2f;

    protected override void Update()
    {
        if (target == null)
        {
            Log.Error("Target object is not set for camera orbit!");
            return;
        }
        Transform.RotateAround(target.Position, Rotations.Up, GameObject.Runtime.Input.GetAxis("Mouse X") * rotationSpeed);
    }
}
