using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Game.Gps;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Gps;

/// <summary>A game with a road graph built from the nodes and connections a test lays, and askers that record what they get.</summary>
internal sealed class GraphFixture : GameTest
{
    public readonly Roadnet Roadnet;
    readonly GameObject nodes, connections;

    public GraphFixture()
    {
        var root = new GameObject(Runtime, "Roadnet");
        Roadnet = root.AddComponent<Roadnet>();
        nodes = GameObject.Create(Roadnet.NodesName, root.Transform);
        connections = GameObject.Create(Roadnet.ConnectionsName, root.Transform);
    }

    public GraphFixture Node(int id, float x, float z)
    {
        GameObject.Create(id.ToString(), nodes.Transform, new Vector3(x, 0f, z)).AddComponent<RoadnetNode>().SetNodeID(id);
        return this;
    }

    public RoadnetConnection Link(int a, int b, RoadnetConnectionTypes type = RoadnetConnectionTypes.Bidirectional, bool disabled = false) =>
        GameObject.Create($"{a}->{b}", connections.Transform).AddComponent(new RoadnetConnection { nodeIDA = a, nodeIDB = b, connectionType = type, disabled = disabled });

    /// <summary>Nodes 0..count-1 in a row, 10 apart, each linked to the next.</summary>
    public GraphFixture Chain(int count)
    {
        for (int k = 0; k < count; k++) Node(k, 10f * k, 0f);
        for (int k = 0; k + 1 < count; k++) Link(k, k + 1);
        return this;
    }

    /// <summary>The first frame: the graph starts and builds itself.</summary>
    public GraphFixture Started()
    {
        Step();
        return this;
    }

    public Vector3 At(int id) => Roadnet.nodes[id].position;

    /// <summary>Asks for a route between two nodes' positions and steps until it is answered.</summary>
    public Asker Route(int from, int to, int maxFrames = 10)
    {
        var asker = new Asker(this);
        asker.Ask(At(from), At(to));
        for (int k = 0; k < maxFrames && asker.Answers.Count == 0; k++) Step();
        return asker;
    }

    /// <summary>A route client: every answer it got, and the frame it came in.</summary>
    public sealed class Asker(GraphFixture game)
    {
        public readonly List<(RnWaypoint[]? Route, int Frame)> Answers = new();

        public void Ask(Vector3 from, Vector3 to) => game.Roadnet.PathFind(from, to, Answer);

        void Answer(RnWaypoint[]? route) => Answers.Add((route, game.Runtime.Clock.FrameCount));

        public RnWaypoint[]? Last => Assert.Single(Answers).Route;
    }
}
