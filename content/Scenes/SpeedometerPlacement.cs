using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;

namespace Konvoi.Content.Scenes;

/// <summary>
/// Keeps the on-screen speedometer off the cab's own gauges: bottom centre while the camera is
/// outside the truck; from the driver's seat up on the right, over the side of the windscreen and
/// clear of the handbrake, the pedals and the minimap.
/// </summary>
public sealed class SpeedometerPlacement : Behaviour
{
    public CameraController? cameras;
    public Vector2 OutsideAnchor = DrivingHud.BottomCentre, OutsidePosition = DrivingHud.SpeedometerOutside;
    public Vector2 DriverAnchor = DrivingHud.TopRight, DriverPosition = DrivingHud.SpeedometerDriver;

    RectTransform? rect;

    protected override void Start() => rect = GameObject.GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (rect == null || cameras == null) return;
        bool driver = cameras.mode == CameraController.Mode.Driver;
        var anchor = driver ? DriverAnchor : OutsideAnchor;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = driver ? DriverPosition : OutsidePosition;
    }
}
