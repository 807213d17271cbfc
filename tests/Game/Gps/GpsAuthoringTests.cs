/*
 * Tests the tools that turn tagged markers into a road graph. The Authoring scene holds the
 * markers, an empty graph root and a GPSGenerator pointed at it; RunAll then clears, generates and
 * links in that order. The tests check the resulting node names, IDs and connections, and whether
 * Roadnet can find a route over them.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Game;
using Konvoi.Game.Gps;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Gps;

public class GpsAuthoringTests
{
    /// <summary>A scene with markers, an empty graph root and the generator, as a world builder has it before running the tools.</summary>
    sealed class Authoring : GameTest
    {
        public readonly GPSGenerator Generator;
        public readonly Roadnet Roadnet;

        /// <summary>
        /// The order of the markers matters: the first becomes node 0, the next node 1, and so on.
        /// </summary>
        public Authoring(params Vector3[] markers) : base(Catalog())
        {
            foreach (var p in markers) new GameObject(Runtime, "Marker") { Tag = GameTags.Gps }.Transform.Position = p;
            var root = new GameObject(Runtime, "Roadnet");
            Roadnet = root.AddComponent<Roadnet>();
            Generator = new GameObject(Runtime, "GPSGenerator").AddComponent<GPSGenerator>();
            // The generator is handed the graph and its two child roots here, before any tool
            // runs.
            Generator.roadnet = Roadnet;
            Generator.Nodes = GameObject.Create(Roadnet.NodesName, root.Transform);
            Generator.Connections = GameObject.Create(Roadnet.ConnectionsName, root.Transform);
        }

        /// <summary>
        /// This is static because it runs as an argument to the base constructor, before the
        /// instance's own fields can be used.
        /// </summary>
        static ResourceCatalog Catalog()
        {
            var catalog = new ResourceCatalog();
            RoadnetModel.Register(catalog);
            return catalog;
        }

        /// <summary>
        /// Linking joins nodes that already exist, so it comes after generating. Each clearing step
        /// comes before the step that fills the same root, which is what makes a second run replace
        /// the first.
        /// </summary>
        public void RunAll()
        {
            Generator.clearGPS();
            Generator.generateGPS();
            Generator.clearLink();
            Generator.linkGPS();
        }

        public string[] ConnectionNames => Generator.Connections!.Transform.Children.Select(c => c.Name).ToArray();
    }

    [Fact]
    public void Ten_markers_within_60_of_one_another_give_45_connections_from_0_1_to_8_9()
    {
        // The markers lie on a circle of radius 25, so no two are more than 50 apart and all 10 ×
        // 9 / 2 = 45 pairs join. The last angle is 5.4, short of a full turn, so none coincide.
        var markers = Enumerable.Range(0, 10).Select(k => new Vector3(25f * MathF.Cos(k * 0.6f), 0.3f, 25f * MathF.Sin(k * 0.6f))).ToArray();
        using var scene = new Authoring(markers);
        scene.RunAll();

        var nodes = scene.Roadnet.nodeList;
        Assert.Equal(Enumerable.Range(0, 10).Select(k => k.ToString()), nodes.Select(n => n.Name));
        Assert.All(nodes, n => Assert.Equal(GameTags.Roadnet, n.Tag));
        Assert.Equal(markers, nodes.Select(n => n.Transform.Position));
        Assert.Equal(Enumerable.Range(0, 10), nodes.Select(n => n.GetComponent<RoadnetNode>()!.nodeID));

        // Each pair appears once with the lower ID first; for a = 9 the range is empty, so the
        // list ends at 8->9.
        var expected = from a in Enumerable.Range(0, 10) from b in Enumerable.Range(a + 1, 9 - a) select $"{a}->{b}";
        Assert.Equal(expected, scene.ConnectionNames);
        Assert.Equal("0->1", scene.ConnectionNames[0]);
        Assert.Equal("8->9", scene.ConnectionNames[^1]);
        Assert.All(scene.Generator.Connections!.Transform.Children, c =>
            Assert.Equal(RoadnetConnectionTypes.Bidirectional, c.GameObject.GetComponent<RoadnetConnection>()!.connectionType));
    }

    [Theory]
    [InlineData(59.9f, true)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void Two_markers_join_only_when_closer_than_60(float apart, bool joined)
    {
        using var scene = new Authoring(new Vector3(0f, 0.3f, 0f), new Vector3(apart, 0.3f, 0f));
        scene.RunAll();
        // The graph builds itself in its first frame, and the node table is read right after.
        scene.Step();

        Assert.Equal(2, scene.Roadnet.nodes.Count);
        Assert.Equal(joined ? ["0->1"] : [], scene.ConnectionNames);
        RnWaypoint[]? route = null;
        bool answered = false;
        // The flag tells an answer of null, meaning no route, from a callback that never came.
        scene.Roadnet.PathFind(Vector3.Zero, new Vector3(apart, 0f, 0f), r => { route = r; answered = true; });
        scene.Step();
        Assert.True(answered);
        Assert.Equal(joined, route != null);
    }

    [Fact]
    public void Running_the_tools_again_replaces_the_graph_instead_of_adding_to_it()
    {
        // Neighbours are 30 apart and join, while the two ends are exactly 60 apart and do not,
        // which leaves two connections.
        using var scene = new Authoring(new Vector3(0f, 0f, 0f), new Vector3(30f, 0f, 0f), new Vector3(60f, 0f, 0f));
        scene.RunAll();
        scene.RunAll();

        Assert.Equal(3, scene.Roadnet.nodeList.Count);
        // Searching by tag also finds node objects that left the list but still stand in the
        // scene.
        Assert.Equal(3, scene.Runtime.FindAllWithTag(GameTags.Roadnet).Length);
        Assert.Equal(["0->1", "1->2"], scene.ConnectionNames);
        Assert.Single(scene.Roadnet.Transform.Children, c => c.Name == Roadnet.ConnectionsName);
    }
}
