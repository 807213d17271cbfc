using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Game.Cameras;

/// <summary>The minimap camera: hovers above the truck and looks down at 55 degrees along its heading.</summary>
public sealed class CameraMinimap : Behaviour
{
    /// <summary>Where the camera sits from the truck, in world units.</summary>
    public static readonly Vector3 Offset = new(5f, 30f, 0f);
    public const float Pitch = 55f;

    public Transform? target;

    protected override void Start() => target ??= GameObject.FindWithTag(GameTags.Player)?.Transform;

    protected override void LateUpdate()
    {
        if (target == null || !GameObject.IsAlive(target.GameObject)) return;
        Transform.SetPositionAndRotation(target.Position + Offset, Rotations.Euler(Pitch, target.EulerAngles.Y, 0f));
    }
}
