using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Game;
using Konvoi.Game.Gps;

namespace Konvoi.Content.World;

/// <summary>
/// Makes the town's road graph with the game's own authoring tools, as a world builder would by
/// hand: the markers go into a scratch scene with a graph root, and <see cref="GPSGenerator"/> runs
/// clear, generate, clear links, link over them. The scratch game runs on a thread of its own, so
/// whatever game the caller's thread runs is left alone.
/// </summary>
public static class RoadGraphAuthoring
{
    public static (List<NodeData> Nodes, List<LinkData> Links) Run(IReadOnlyList<Vector3> markers)
    {
        (List<NodeData>, List<LinkData>) result = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = RunHere(markers); }
            catch (Exception e) { failure = e; }
        }) { Name = "Road graph authoring" };
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException("the road graph could not be made", failure);
        return result;
    }

    static (List<NodeData>, List<LinkData>) RunHere(IReadOnlyList<Vector3> markers)
    {
        var catalog = new ResourceCatalog();
        RoadnetModel.Register(catalog);
        using var host = new HeadlessHost(catalog, seed: 0);
        var runtime = host.Runtime;
        var markerRoot = new GameObject(runtime, "GPS");
        foreach (var p in markers) GameObject.Create("GPS", markerRoot.Transform, p).Tag = GameTags.Gps;

        var root = new GameObject(runtime, "Roadnet");
        var roadnet = root.AddComponent<Roadnet>();
        var nodes = GameObject.Create(Roadnet.NodesName, root.Transform);
        var generator = new GameObject(runtime, "GPSGenerator").AddComponent<GPSGenerator>();
        generator.roadnet = roadnet;
        generator.Nodes = nodes;
        generator.Connections = GameObject.Create(Roadnet.ConnectionsName, root.Transform);

        generator.clearGPS();
        generator.generateGPS();
        generator.clearLink();
        generator.linkGPS();

        var nodeData = roadnet.nodeList.Select(o => new NodeData(o.GetComponent<RoadnetNode>()!.nodeID, o.Transform.Position)).ToList();
        var links = generator.Connections.Transform.Children
            .Select(c => c.GameObject.GetComponent<RoadnetConnection>()!)
            .Select(c => new LinkData(c.nodeIDA, c.nodeIDB, (LinkType)(int)c.connectionType, c.disabled))
            .ToList();
        return (nodeData, links);
    }
}
