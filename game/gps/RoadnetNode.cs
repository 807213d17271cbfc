using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Gps;

/// <summary>A node of the road graph in the world: its object's position and its ID.</summary>
public sealed class RoadnetNode : Behaviour
{
    /// <summary>Nodes closer than this are linked by the authoring tools.</summary>
    public const float LinkRadius = 60f;

    public int nodeID = -1;

    public void SetNodeID(int nodeID) => this.nodeID = nodeID;

    /// <summary>
    /// Links this node to every node with a higher ID closer than <see cref="LinkRadius"/>: one two-way
    /// connection named "a->b" under the scene's "Connections" object, in the order of the neighbours' IDs.
    /// </summary>
    public void GPSConnector()
    {
        var connections = GameObject.Find(Roadnet.ConnectionsName);
        if (connections == null)
        {
            Engine.Diagnostics.Log.Error($"No '{Roadnet.ConnectionsName}' object to link node {nodeID} under.");
            return;
        }
        var position = Transform.Position;
        var near = new SortedSet<int>();
        foreach (var collider in Physics.OverlapSphere(position, LinkRadius, Physics.AllLayers, QueryTriggerInteraction.Collide))
        {
            var other = collider.GameObject;
            if (other.Tag != GameTags.Roadnet || other.GetComponent<RoadnetNode>() is not { } node || node.nodeID <= nodeID) continue;
            // The sphere meets a node's collider a little before its middle: the rule is about the nodes themselves.
            if (System.Numerics.Vector3.Distance(position, other.Transform.Position) >= LinkRadius) continue;
            near.Add(node.nodeID);
        }
        foreach (int b in near)
        {
            var link = GameObject.Create($"{nodeID}->{b}", connections.Transform);
            link.AddComponent(new RoadnetConnection { connectionType = RoadnetConnectionTypes.Bidirectional, nodeIDA = nodeID, nodeIDB = b });
        }
    }
}
