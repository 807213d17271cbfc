using System.Globalization;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Game.Gps;

/// <summary>
/// Builds the road graph from the markers tagged "GPS": one node (the "Roadnet" model) per marker,
/// numbered in the order the scene lists the markers, and a two-way connection for every two nodes
/// closer than <see cref="RoadnetNode.LinkRadius"/>. Run when the world is authored, in the order
/// <see cref="clearGPS"/>, <see cref="generateGPS"/>, <see cref="clearLink"/>, <see cref="linkGPS"/>; never in play.
/// </summary>
public sealed class GPSGenerator : Behaviour
{
    /// <summary>The node model: its root carries the collider the linking step finds nodes by.</summary>
    public const string NodeModel = "Roadnet";

    public Roadnet? roadnet;
#pragma warning disable IDE1006 // the graph root's two children, named as the scene has them
    public GameObject? Nodes;
    public GameObject? Connections;

    public void clearGPS() => roadnet?.clearGPS();

    public void generateGPS()
    {
        if (roadnet == null || Nodes == null) return;
        var template = Resources.Load<Model>(NodeModel);
        if (template == null)
        {
            Log.Error($"No node model '{NodeModel}' to make the road graph with.");
            return;
        }
        var markers = GameObject.FindGameObjectsWithTag(GameTags.Gps);
        for (int k = 0; k < markers.Length; k++)
        {
            var node = GameObject.Runtime.Instantiate(template, markers[k].Transform.Position, System.Numerics.Quaternion.Identity, Nodes.Transform);
            node.AddComponent<RoadnetNode>().SetNodeID(k);
            node.Name = k.ToString(CultureInfo.InvariantCulture);
            node.Tag = GameTags.Roadnet;
            roadnet.nodeList.Add(node);
        }
    }

    public void clearLink()
    {
        if (roadnet == null) return;
        if (Connections != null) GameObject.Runtime.DestroyImmediate(Connections);
        Connections = GameObject.Create(Roadnet.ConnectionsName, roadnet.Transform);
    }

    public void linkGPS()
    {
        if (roadnet == null) return;
        foreach (var node in roadnet.nodeList)
            if (GameObject.IsAlive(node) && node.GetComponent<RoadnetNode>() is { } roadnetNode) roadnetNode.GPSConnector();
    }
#pragma warning restore IDE1006
}
