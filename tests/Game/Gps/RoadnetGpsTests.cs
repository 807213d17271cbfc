/*
 * Checks the line that RoadnetGPS draws from the truck to the destination along a route from
 * Roadnet. Line lays a chain of six nodes 10 apart and adds the tagged truck, the tagged finish
 * and the GPS object with its renderer. Stepping the game lets the graph build, the request go out
 * and the answer arrive; the tests then read the points back from the renderer. Waypoints change
 * only with a new answer, while both ends of the line follow their objects each frame.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game;
using Konvoi.Game.Gps;

namespace Konvoi.Tests.Game.Gps;

public class RoadnetGpsTests
{
    /// <summary>A chain of nodes along x, a truck and a destination, and the route line between them.</summary>
    sealed class Line : IDisposable
    {
        public readonly GraphFixture Game = new GraphFixture().Chain(6);
        public readonly GameObject Truck, Finish;
        public readonly RoadnetGPS Gps;
        public readonly LineRenderer Renderer;

        /// <summary>
        /// Nothing hands the truck or the finish to RoadnetGPS; their tags are the only link set up
        /// here, and they are in place before the component is added.
        /// </summary>
        public Line(Vector3 truck, Vector3 finish)
        {
            Truck = new GameObject(Game.Runtime, "Truck") { Tag = GameTags.Player };
            Truck.Transform.Position = truck;
            Finish = new GameObject(Game.Runtime, "Finish") { Tag = GameTags.Finish };
            Finish.Transform.Position = finish;
            var o = new GameObject(Game.Runtime, "GPS");
            Renderer = o.AddComponent<LineRenderer>();
            Gps = o.AddComponent<RoadnetGPS>();
        }

        public Vector3[] Points => Enumerable.Range(0, Renderer.PositionCount).Select(Renderer.GetPosition).ToArray();

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_line_has_n_plus_1_points_the_truck_the_nodes_between_and_the_destination()
    {
        using var line = new Line(new Vector3(-2f, 0.5f, 1f), new Vector3(52f, 0.3f, -2f));
        var requested = line.Finish.Transform.Position;
        line.Game.Step(3);

        // Nodes 0 to 5 and the requested position: point 0 is the truck instead of node 0, and the destination follows.
        Assert.Equal(7, line.Gps.waypoints!.Length);
        // Seven waypoints give eight points. The last two are equal here because the finish has
        // not moved since the request.
        Assert.Equal([line.Truck.Transform.Position, line.Game.At(1), line.Game.At(2), line.Game.At(3), line.Game.At(4), line.Game.At(5), requested, line.Finish.Transform.Position], line.Points);

        // Both ends follow at once, before the next route is in.
        line.Truck.Transform.Position = new Vector3(1f, 0.5f, 0f);
        line.Finish.Transform.Position = new Vector3(43f, 0.3f, 0f);
        // One step is enough for both ends, since they are read from the objects and not from the
        // route.
        line.Game.Step();
        Assert.Equal(line.Truck.Transform.Position, line.Points[0]);
        Assert.Equal(line.Finish.Transform.Position, line.Points[^1]);
    }

    [Fact]
    public void A_route_of_two_waypoints_draws_the_truck_the_requested_destination_and_the_destination()
    {
        // Both ends are nearest to node 2 at x = 20, so the route is that node and the requested
        // position.
        using var line = new Line(new Vector3(19f, 0.5f, 1f), new Vector3(21f, 0.3f, -1f));
        var requested = line.Finish.Transform.Position;
        line.Game.Step(3);
        // Moving the finish after the request makes the last two points of the line differ, so
        // each can be told apart.
        line.Finish.Transform.Position = new Vector3(20.5f, 0.3f, -1f);
        line.Gps.FindPathCallback([new RnWaypoint(line.Game.At(2)), new RnWaypoint(requested)]);
        // With the graph switched off, no new answer can replace the route just passed in before
        // the line is drawn.
        line.Game.Roadnet.Enabled = false;
        line.Game.Step();

        Assert.Equal([line.Truck.Transform.Position, requested, line.Finish.Transform.Position], line.Points);
    }

    [Fact]
    public void No_route_logs_once_per_request_and_the_line_keeps_the_last_route()
    {
        using var line = new Line(new Vector3(0f, 0.5f, 0f), new Vector3(30f, 0.3f, 0f));
        line.Game.Step(3);
        var before = line.Gps.waypoints;
        Assert.NotNull(before);

        // The chain has a single way through, so cutting 2->3 leaves no route from node 0 to node
        // 3.
        line.Game.Roadnet.nodes[2].DisableConnection(3);
        line.Game.Step(3);

        Assert.Same(before, line.Gps.waypoints);
        // Nodes 0 to 3 and the requested position are five waypoints, hence six points, as before
        // the cut.
        Assert.Equal(6, line.Points.Length);
        int logged = line.Game.Log.Warnings.Count(m => m == RoadnetGPS.NotFound);
        // Three frames give two or three warnings, depending on whether a request from before the
        // cut was answered among them.
        Assert.InRange(logged, 2, 3);
    }

    [Fact]
    public void Nothing_is_drawn_before_a_route_is_ever_found()
    {
        using var line = new Line(new Vector3(0f, 0.5f, 0f), new Vector3(30f, 0.3f, 0f));
        // Requests stay unanswered while the graph is off, so there is no route to draw.
        line.Game.Roadnet.Enabled = false;
        line.Game.Step(3);
        Assert.Null(line.Gps.waypoints);
        Assert.Equal(0, line.Renderer.PositionCount);
    }
}
