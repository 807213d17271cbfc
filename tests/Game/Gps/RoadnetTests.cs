/*
 * Tests Roadnet's graph building, its request queue and the routes it answers with. GraphFixture
 * lays nodes and links, the first step builds the graph, and an Asker records each answer with its
 * frame. A request waits in the queue, becomes the active job in a later step and may run over
 * several frames before its callback gets the route or null. Links must therefore be laid before
 * Started, and answers read only after stepping.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Game.Gps;

namespace Konvoi.Tests.Game.Gps;

public class RoadnetTests
{
    /// <summary>
    /// The last waypoint is the target position and not a node, so it is dropped. The others are
    /// matched to nodes by position, which needs every node to stand at a place of its own, as
    /// Single throws on two matches.
    /// </summary>
    static int[] Ids(GraphFixture game, RnWaypoint[] route) =>
        route.Take(route.Length - 1).Select(w => game.Roadnet.nodes.Values.Single(n => n.position == w.position).nodeID).ToArray();

    [Fact]
    public void An_empty_graph_answers_every_request_with_none()
    {
        using var game = new GraphFixture().Started();
        var asker = new GraphFixture.Asker(game);
        asker.Ask(Vector3.Zero, new Vector3(50f, 0f, 0f));
        game.Step();

        // With no nodes to choose from, the ID is -1.
        Assert.Equal(-1, game.Roadnet.ClosestNodeID(Vector3.Zero));
        Assert.Null(asker.Last);
        // A request without a route must still leave both the queue and the active slot, or later
        // ones would be held up.
        Assert.Empty(game.Roadnet.jobs);
        Assert.Null(game.Roadnet.activeJob);
    }

    [Fact]
    public void A_graph_root_without_its_children_logs_and_serves_nothing()
    {
        using var game = new Kit.GameTest();
        var graph = new GameObject(game.Runtime, "Roadnet").AddComponent<Roadnet>();
        game.Step();
        Assert.True(game.Log.Contains("Missing Roadnet child object 'Nodes'."));
        // The children are checked one after the other: once Nodes exists, the complaint moves on
        // to Connections.
        GameObject.Create(Roadnet.NodesName, graph.Transform);
        Assert.False(graph.BuildGraph());
        Assert.True(game.Log.Contains("Missing Roadnet child object 'Connections'."));
    }

    [Fact]
    public void Start_and_target_nearest_one_node_give_that_node_then_the_target_position()
    {
        using var game = new GraphFixture().Chain(3).Started();
        var asker = new GraphFixture.Asker(game);
        var target = new Vector3(12f, 0f, 3f);
        // Node 1 stands at x = 10, closest to both x = 9 and x = 12, so the search starts and ends
        // on it.
        asker.Ask(new Vector3(9f, 0f, -2f), target);
        game.Step();

        var route = asker.Last!;
        Assert.Equal([game.At(1), target], route.Select(w => w.position));
    }

    [Fact]
    public void A_route_runs_start_node_every_node_between_target_node_then_the_target_position()
    {
        using var game = new GraphFixture().Chain(5).Started();
        var asker = new GraphFixture.Asker(game);
        var target = new Vector3(41f, 0f, 2f);
        asker.Ask(new Vector3(-3f, 0f, 1f), target);
        game.Step();

        Assert.Equal([game.At(0), game.At(1), game.At(2), game.At(3), game.At(4), target], asker.Last!.Select(w => w.position));
        // After a successful search the current node is the target node.
        Assert.Equal(4, game.Roadnet.currentNodeID);
    }

    /// <summary>Two ways round a square cost the same: the corner that entered the open set first is expanded first and carries the route.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Of_two_open_nodes_of_equal_cost_the_first_to_enter_is_expanded_first(bool eastFirst, int via)
    {
        using var game = new GraphFixture().Node(0, 0f, 0f).Node(1, 10f, 0f).Node(2, 0f, 10f).Node(3, 10f, 10f);
        // The order of linking sets the order in which node 0 offers its neighbours, and so which
        // corner enters the open set first.
        if (eastFirst) { game.Link(0, 1); game.Link(0, 2); }
        else { game.Link(0, 2); game.Link(0, 1); }
        game.Link(1, 3);
        game.Link(2, 3);
        game.Started();

        var route = game.Route(0, 3).Last!;

        Assert.Equal([0, via, 3], Ids(game, route));
        // The other corner, 3 - via, is still expanded before node 3; with via = 1 the order is 0,
        // 1, 2, 3.
        Assert.Equal([0, via, 3 - via, 3], game.Roadnet.closedNodes);
    }

    [Fact]
    public void A_disabled_edge_is_not_travelled_until_the_node_at_its_tail_enables_it()
    {
        using var game = new GraphFixture().Node(0, 0f, 0f).Node(1, 10f, 0f).Node(2, 20f, 0f);
        game.Link(0, 1);
        // A connection laid as disabled is shut in both directions, and each direction is then
        // switched at its own tail node.
        game.Link(1, 2, disabled: true);
        game.Started();

        Assert.Null(game.Route(0, 2).Last);

        game.Roadnet.nodes[1].EnableConnection(2);
        Assert.Equal([0, 1, 2], Ids(game, game.Route(0, 2).Last!));
        // Only that direction: the way back is still shut.
        Assert.Null(game.Route(2, 0).Last);

        game.Roadnet.nodes[1].DisableConnection(2);
        Assert.Null(game.Route(0, 2).Last);
    }

    [Theory]
    [InlineData(RoadnetConnectionTypes.UnidirectionalAToB)]
    [InlineData(RoadnetConnectionTypes.UnidirectionalBToA)]
    public void A_one_way_connection_is_travelled_from_b_to_a_whichever_way_it_was_stored(RoadnetConnectionTypes stored)
    {
        using var game = new GraphFixture().Node(0, 0f, 0f).Node(1, 10f, 0f);
        var link = game.Link(0, 1, stored);
        game.Started();

        // Building the graph rewrites the stored type, so both cases end up the same: with A = 0
        // and B = 1, only 1 to 0 can be travelled.
        Assert.Equal(RoadnetConnectionTypes.UnidirectionalBToA, link.connectionType);
        Assert.Null(game.Route(0, 1).Last);
        Assert.Equal([1, 0], Ids(game, game.Route(1, 0).Last!));
    }

    /// <summary>The search pauses after expansions 200 and 400; frame time does not matter, frames do.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_search_of_450_expansions_takes_three_frames(float frameTime)
    {
        using var game = new GraphFixture().Chain(450).Started();
        var asker = new GraphFixture.Asker(game);
        asker.Ask(game.At(0), game.At(449));
        // A request made between frames is taken up in the next one, so that frame counts as the
        // first of the search.
        int first = game.Runtime.Clock.FrameCount + 1;

        game.Step(2, frameTime);
        Assert.Empty(asker.Answers);
        // Two frames of 200 expansions are done; the remaining 50 fall in the third.
        Assert.Equal(400, game.Roadnet.closedNodes.Count);
        game.Step(1, frameTime);

        var (route, frame) = Assert.Single(asker.Answers);
        Assert.Equal(first + 2, frame);
        // The route holds all 450 nodes and the target position.
        Assert.Equal(451, route!.Length);
        Assert.Equal(450, game.Roadnet.closedNodes.Count);
    }

    [Fact]
    public void A_search_within_the_frame_limit_is_answered_in_the_frame_it_starts_and_one_request_starts_a_frame()
    {
        // A search of 150 nodes stays under the 200 of one frame. The 50 left over do not go to
        // the second request, which waits for the next frame.
        using var game = new GraphFixture().Chain(150).Started();
        var first = new GraphFixture.Asker(game);
        var second = new GraphFixture.Asker(game);
        first.Ask(game.At(0), game.At(149));
        second.Ask(game.At(149), game.At(0));

        game.Step();
        Assert.Single(first.Answers);
        Assert.Empty(second.Answers);
        game.Step();
        Assert.Equal(first.Answers[0].Frame + 1, Assert.Single(second.Answers).Frame);
    }

    [Fact]
    public void Newer_requests_from_one_asker_replace_its_waiting_one_so_the_queue_stays_short_and_others_keep_their_turn()
    {
        // On a chain of this length a search takes three frames, so asking every frame outruns the
        // answers.
        using var game = new GraphFixture().Chain(450).Started();
        var driver = new GraphFixture.Asker(game);
        var other = new GraphFixture.Asker(game);
        driver.Ask(game.At(0), game.At(449));
        // This step makes the driver's first request the active job, so the other asker's request
        // is the first one left waiting.
        game.Step();
        other.Ask(game.At(449), game.At(0));
        for (int frame = 0; frame < 60; frame++)
        {
            // The target moves between nodes 449, 448 and 447, so each new request differs from
            // the one it replaces.
            driver.Ask(game.At(0), game.At(449 - frame % 3));
            // The count is taken right after asking and before the step, when the queue is at its
            // longest.
            Assert.True(game.Roadnet.jobs.Count <= 3, $"{game.Roadnet.jobs.Count} requests waiting");
            game.Step();
        }

        // One answer per search that ran: far fewer than the 61 asked for, and the other asker was served in turn.
        Assert.InRange(driver.Answers.Count, 10, 25);
        Assert.Single(other.Answers);
        // The other request came in before the driver's second, and the driver's later ones must
        // not push it back.
        Assert.True(other.Answers[0].Frame < driver.Answers[1].Frame);
        Assert.All(driver.Answers, a => Assert.NotNull(a.Route));
    }

    [Fact]
    public void Closest_node_takes_the_first_of_equally_near_nodes_and_ignores_connectivity()
    {
        // Nodes 5 and 2 are both 10 from the origin. Node 5 wins because it was laid first,
        // although its ID is higher. The graph has no links at all, so being cut off does not rule
        // a node out.
        using var game = new GraphFixture().Node(5, 10f, 0f).Node(2, -10f, 0f).Node(9, 0f, 30f).Started();
        Assert.Equal(5, game.Roadnet.ClosestNodeID(Vector3.Zero));
        Assert.Equal(9, game.Roadnet.ClosestNodeID(new Vector3(0f, 0f, 25f)));
    }

    [Fact]
    public void The_arrow_head_is_two_strokes_of_three_turned_210_and_150_degrees()
    {
        var strokes = Roadnet.DrawArrow(Vector3.Zero, new Vector3(0f, 0f, 10f));
        var tip = new Vector3(0f, 0f, 10f);
        Assert.All(strokes, s => Assert.Equal(tip, s.From));
        Assert.All(strokes, s => Assert.Equal(3f, Vector3.Distance(s.From, s.To), 3));
        // The angles are 180 plus and minus 30 degrees, so each stroke runs about 2.6 back from
        // the tip and 1.5 to its own side, which gives the X values opposite signs.
        Assert.True(strokes[0].To.Z < 10f && strokes[1].To.Z < 10f && strokes[0].To.X * strokes[1].To.X < 0f);
        Assert.Equal(0.01f, Roadnet.RaiseHeight(Vector3.One).Y - 1f, 4);
    }
}
