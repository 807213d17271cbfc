using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The stop line of one approach of a signalled junction: a volume across the approach's lanes,
/// tagged "Car" so that a vehicle's sensor sees it as something in the way. It lives under the
/// approach's red lamp, so it is there exactly while the lamp is lit and traffic queues at red.
/// Its layer touches nothing, so trucks and vehicles pass through it and only rays find it.
/// </summary>
public sealed class StopLine : Behaviour
{
    /// <summary>The layer of stop lines; it collides with no other.</summary>
    public const int Layer = GameLayers.StopLine;

    protected override void Awake()
    {
        GameObject.Tag = GameTags.Car;
        GameObject.Layer = Layer;
        var world = PhysicsWorld.For(GameObject.Runtime);
        if (world.GetIgnoreLayerCollision(Layer, Layer)) return;
        for (int layer = 0; layer < Layers.Count; layer++) world.IgnoreLayerCollision(Layer, layer);
    }
}
