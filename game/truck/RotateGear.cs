using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>Spins a screen picture about the screen's z axis.</summary>
public sealed class RotateGear : Behaviour
{
    public RectTransform? rectComponent;
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 200f;

    protected override void Start() => rectComponent = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rectComponent == null) return;
        rectComponent.Transform.Rotate(0f, 0f, rotateSpeed * Time.DeltaTime);
    }
}
