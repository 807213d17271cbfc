using Konvoi.Engine.Core;

namespace Konvoi.Game.Traffic;

/// <summary>The four wheel meshes of a traffic vehicle, in the order front right, front left, rear right, rear left.</summary>
public sealed class CarWheelsTransform
{
    public Transform? WheelFR;
    public Transform? WheelFL;
    public Transform? WheelRR;
    public Transform? WheelRL;
}
