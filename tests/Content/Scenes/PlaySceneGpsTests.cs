/*
 * Checks the driving scene's GPS from the list of places to the arrival message. Most tests open
 * the full scene through PlaySceneTests.Play and read the route line, the distance label and the
 * town's Finish object, which marks the destination and moves when another is chosen. The line is
 * updated as frames pass, so tests step a few frames before reading it. One test names stops on
 * bare objects without the scene, and another lets GpsLineDriver steer the truck along the whole
 * route.
 */
using System.Numerics;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.DevTools;
using Konvoi.Game;
using Konvoi.Engine.Core;
using Konvoi.Game.Gps;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Content.Scenes;

public class PlaySceneGpsTests
{
    /// <summary>
    /// The cell centre is a flat point, so its Y becomes the world's Z; the height is set to 0.3.
    /// </summary>
    static Vector3 OnRoad(int i, int j)
    {
        var c = TownGenerator.CellCenter(i, j);
        return new Vector3(c.X, 0.3f, c.Y);
    }

    [Fact]
    public void The_line_leads_from_the_truck_to_the_pier_and_a_place_from_the_list_moves_the_destination()
    {
        using var play = new PlaySceneTests.Play();
        var gps = play.Scene.Gps;
        play.Step(5);

        var finish = play.Scene.Town.Finish!;
        var line = gps.Line;
        Assert.True(line.PositionCount > 10);
        Assert.Equal(play.Truck!.Transform.Position, line.GetPosition(0));
        Assert.Equal(finish.Transform.Position, line.GetPosition(line.PositionCount - 1));
        // The map draws its own copy of the line, which must have as many points as the one on the
        // road.
        Assert.Equal(line.PositionCount, gps.MapLine.PositionCount);
        Assert.EndsWith("km", gps.Distance.Value);

        Assert.False(gps.List.ActiveSelf);
        play.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.G, true);
        play.Step();
        play.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.G, false);
        Assert.True(gps.List.ActiveSelf);
        Assert.Equal(["Garage", "Gas station", "Harbour", "Lighthouse pier", "Downtown", "Beach road", "Test track", "Nearest bus stop", "Nearest pickup point"],
            gps.Destination.places.Select(p => p.Name));

        int downtown = gps.Destination.places.FindIndex(p => p.Name == "Downtown");
        // Buttons and places share an index, so the position found in the list also picks the
        // button.
        gps.Choices[downtown].OnClick.Invoke();
        play.Step(5);
        Assert.False(gps.List.ActiveSelf);
        Assert.Equal("Downtown", gps.Destination.DestinationName);
        Assert.Equal(gps.Destination.places[downtown].Points[0], finish.Transform.Position);
        Assert.Equal(finish.Transform.Position, line.GetPosition(line.PositionCount - 1));

        // The nearest of several stops is taken.
        int stops = gps.Destination.places.FindIndex(p => p.Name == "Nearest bus stop");
        gps.Destination.ChooseDestination(stops);
        var truck = play.Truck.Transform.Position;
        float chosen = Vector3.Distance(finish.Transform.Position, truck);
        // No step has run since the choice, so the truck has not moved and the distances are
        // comparable. The 0.01 allows for rounding.
        Assert.All(gps.Destination.places[stops].Points, p => Assert.True(Vector3.Distance(p, truck) >= chosen - 0.01f));
    }

    [Fact]
    public void Every_stop_is_named_after_a_place_of_the_list_once_and_the_trip_line_uses_that_name()
    {
        using var play = new PlaySceneTests.Play();
        var stops = play.Scene.Town.Stops;
        var names = stops.Select(s => s.GetComponent<StopName>()?.Text ?? "").ToList();
        // A single point marks a real landmark. The "Nearest" entries hold several points, and no
        // stop may be named after them.
        var landmarks = play.Scene.Gps.Destination.places.Where(p => p.Points.Count == 1).Select(p => p.Name).ToList();
        Assert.All(names, n => Assert.Contains(landmarks, place => n.StartsWith(place + " ", StringComparison.Ordinal)));
        Assert.All(names, n => Assert.Matches(@" (bus stop|pickup point)( \d+)?$", n));
        // Names must be unique, which is why stops that share a landmark carry a number.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains(names, n => n.Contains("bus stop")); Assert.Contains(names, n => n.Contains("pickup point"));
    }

    [Fact]
    public void Stops_near_one_place_are_numbered_nearest_first()
    {
        using var host = new Konvoi.Engine.Hosting.HeadlessHost();
        // Makes a stop at the given X whose child carries the Penumpang tag; the stops built this
        // way are named as bus stops.
        GameObject Stop(float x)
        {
            var stop = new GameObject(host.Runtime, "Halte") { };
            stop.Transform.Position = new Vector3(x, 0f, 0f);
            new GameObject(host.Runtime, "Tanda") { Tag = GameTags.Penumpang }.Transform.SetParent(stop.Transform);
            return stop;
        }
        var far = Stop(300f);
        var near = Stop(10f);
        var lone = Stop(-900f);
        // The far stop is passed first, so numbering by list order would fail. Harbour, at 0, gets
        // the stops at 10 and 300 as 1 and 2. The one at -900 is 100 from Beach road and, being
        // alone there, gets no number.
        DrivingScreenGps.NameStops([far, near, lone],
            [new GpsPlace("Harbour", [Vector3.Zero]), new GpsPlace("Beach road", [new Vector3(-1000f, 0f, 0f)]), new GpsPlace("Nearest bus stop", [Vector3.Zero, Vector3.One])]);
        Assert.Equal("Harbour bus stop 1", near.GetComponent<StopName>()!.Text);
        Assert.Equal("Harbour bus stop 2", far.GetComponent<StopName>()!.Text);
        Assert.Equal("Beach road bus stop", lone.GetComponent<StopName>()!.Text);
    }

    [Fact]
    public void A_truck_following_the_line_drives_the_whole_route_and_arrives()
    {
        using var play = new PlaySceneTests.Play();
        var gps = play.Scene.Gps;
        var destination = OnRoad(10, 8);
        gps.Destination.SetDestination("The corner", destination);
        var driver = new GpsLineDriver(play.Runtime, gps.Line);
        // Replaces the keyboard as the input source, so the truck is driven through its normal
        // controls and not moved by the test.
        play.Runtime.InputBackend = driver;
        play.Step(5);
        float routeLength = gps.Destination.DistanceLeft;
        Assert.InRange(routeLength, 300f, 420f);

        float closest = float.MaxValue;
        bool arrived = play.Host.StepUntil(() =>
        {
            // Tracked for the failure message, to show how near the truck came. At Play's 0.02 s a
            // frame, 4000 frames are 80 seconds of driving.
            closest = MathF.Min(closest, Vector3.Distance(play.Truck!.Transform.Position, destination));
            return gps.Destination.Arrived;
        }, maxFrames: 4000);

        Assert.True(arrived, $"the truck got no closer than {closest:0} m; it is at {play.Truck!.Transform.Position}");
        var at = play.Truck!.Transform.Position;
        // Measured on the ground plane, so the height of the truck's origin does not count against
        // it.
        Assert.True(new Vector2(at.X - destination.X, at.Z - destination.Z).Length() <= GpsDestination.ArrivalRadius);
        Assert.Equal(0, gps.Line.PositionCount);
        Assert.True(gps.Message.ActiveSelf);
        Assert.Contains("arrived", gps.Destination.messageLabel!.Value);
        Assert.Equal("", gps.Distance.Value);

        // The line stays clear, and the message goes after a few seconds.
        play.StepSeconds(GpsDestination.MessageSeconds + 0.5f);
        Assert.Equal(0, gps.Line.PositionCount);
        Assert.False(gps.Message.ActiveSelf);

        // Moving the destination (as a passenger's drop-off does) brings the line back.
        play.Scene.Town.Finish!.Transform.Position = OnRoad(20, 5);
        play.Step(5);
        Assert.False(gps.Destination.Arrived);
        Assert.True(gps.Line.PositionCount > 2);
    }
}
