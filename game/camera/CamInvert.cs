using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Cameras;

/// <summary>
/// A mirror camera: its picture is flipped left to right, with faces culled the other way round so
/// that the flipped geometry still shows its outside.
/// </summary>
public sealed class CamInvert : Behaviour
{
    public Camera? cam;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cam.Mirrored = true;
    }
}
