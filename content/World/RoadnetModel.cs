using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game;
using Konvoi.Game.Gps;

namespace Konvoi.Content.World;

/// <summary>The road graph's node model ("Roadnet"): an empty object with the small trigger the linking step finds nodes by.</summary>
public static class RoadnetModel
{
    public static void Register(ResourceCatalog catalog) => catalog.AddModel(GPSGenerator.NodeModel, Build);

    public static GameObject Build(Runtime runtime)
    {
        var node = new GameObject(runtime, GPSGenerator.NodeModel);
        Fit(node);
        return node;
    }

    /// <summary>Gives a node object what the model has: the tag, a layer no ray hits, a trigger sphere.</summary>
    public static SphereCollider Fit(GameObject node)
    {
        node.Tag = GameTags.Roadnet;
        node.Layer = Layers.IgnoreRaycast;
        return node.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f });
    }
}
