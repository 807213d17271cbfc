using Konvoi.Engine.Core;

namespace Konvoi.Game.Cameras;

/// <summary>Turns <see cref="player"/> about its own vertical axis as the pointer moves sideways ("Mouse X").</summary>
public sealed class CameraOrbit : Behaviour
{
    public Transform? player;
    public float rotationSpeed = 2f;

    protected override void Update()
    {
        if (player == null) return;
        player.Rotate(0f, GameObject.Runtime.Input.GetAxis("Mouse X") * rotationSpeed, 0f);
    }
}
