using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;

namespace Konvoi.Content.Scenes;

/// <summary>
/// Keeps the on-screen speedometer off the cab's own gauges: bottom centre while the camera is
/// outside the truck; from the driver's seat up on the right, over the side of the windscreen and
/// clear of the switches and pedals.
/// </summary>
public sealed class SpeedometerPlacement : Behaviour
{
    public CameraController? cameras;
    public Vector2 OutsideAnchor = new(0.5f, 0f), OutsidePosition = new(0f, 180f);
    public Vector2 DriverAnchor = new(1f, 1f), DriverPosition = new(-420f, -540f);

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
