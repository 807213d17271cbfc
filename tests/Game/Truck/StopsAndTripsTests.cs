/*
 * Checks how a truck meets passenger stops, a pickup point and fuel pumps, from trigger contact
 * through to boarding, riding and filling up. A small town is built for each test; parking the
 * truck over a stop makes the recorders note the stop and what waits there, and the trip manager
 * uses that to load, pick a destination and unload. Tests about recording alone switch the trip
 * manager off, since boarding would empty the group they inspect. Each town owns its host and must
 * be disposed of.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Game;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class StopsAndTripsTests
{
    /// <summary>Counts the stays it is told of: one per physics step is the rule.</summary>
    sealed class StayCounter : StopRecorder
    {
        public int Recordings;
        protected override string StopTag => GameTags.Penumpang;
        /// <summary>
        /// Counts calls of the base class's hook, using the same tag as the passenger stops, so a
        /// duplicate contact would show as an extra count.
        /// </summary>
        protected override void Recorded(GameObject barang) => Recordings++;
    }

    /// <summary>
    /// Two passenger stops 400 m apart and a pickup point, laid out as the town's are (child 0 the
    /// marker, child 1 what waits), and a truck built like the models: a solid box on its body and a
    /// slightly larger trigger child.
    /// </summary>
    sealed class Town : IDisposable
    {
        /// <summary>
        /// At 0.02 s a frame holds one physics step, which the test counting 25 recordings in 25
        /// frames relies on.
        /// </summary>
        public readonly HeadlessHost Host = new(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = 0.02f };
        public readonly GameObject Truck;
        public readonly Rigidbody Body;
        public readonly FakeVehicle Vehicle;
        public readonly PenumpangManager Passengers;
        public readonly PickupManager Goods;
        public readonly TripManager Trips;
        public readonly StayCounter Counter;
        public readonly GameObject StopA, StopB, Pickup, Finish, Beacon;

        /// <summary>
        /// The stops are laid out first, then the truck gets its colliders before the components
        /// that react to them. One closing frame lets everything start while the truck is still
        /// clear of every stop.
        /// </summary>
        public Town()
        {
            var runtime = Host.Runtime;
            StopA = Stop("HalteA", GameTags.Penumpang, new Vector3(0f, 0f, 0f), 3);
            StopB = Stop("HalteB", GameTags.Penumpang, new Vector3(400f, 0f, 0f), 1);
            Pickup = Stop("Pickup0", GameTags.Pickup, new Vector3(0f, 0f, 200f), 2);
            Finish = new GameObject(runtime, "Finish") { Tag = GameTags.Finish };
            Finish.Transform.Position = new Vector3(-50f, 0f, -50f);
            // As a child of Finish, the beacon moves with it to the destination.
            Beacon = GameObject.Create("Beacon", Finish.Transform);

            Truck = new GameObject(runtime, "Truck") { Tag = GameTags.Player };
            Body = Truck.AddComponent<Rigidbody>();
            // There is no ground here, so with gravity the truck would fall out of the stops'
            // triggers.
            Body.UseGravity = false;
            Truck.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 3f, 8f) });
            // Slightly larger than the solid box, so both colliders lie in a stop together and
            // could each report the same contact.
            var trigger = GameObject.Create("Trigger", Truck.Transform).AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3.1f, 8.1f) });
            trigger.IsTrigger = true;
            Vehicle = Truck.AddComponent<FakeVehicle>();
            Passengers = Truck.AddComponent<PenumpangManager>();
            Goods = Truck.AddComponent<PickupManager>();
            Counter = Truck.AddComponent<StayCounter>();
            Trips = Truck.AddComponent<TripManager>();
            Trips.Door = GameObject.Create("Pintu_Kiri", Truck.Transform, new Vector3(-1.2f, 1f, 2.5f)).Transform;
            Truck.Transform.Position = new Vector3(0f, 0f, -100f);
            Host.Step();
        }

        /// <summary>
        /// Creation order matters: the marker must become child 0 and the waiting group child 1, as
        /// tests and recorders reach them by position. The tag and the trigger sit on the marker,
        /// not on the stop. With zero waiting the group still exists but is empty.
        /// </summary>
        GameObject Stop(string name, string tag, Vector3 at, int waiting)
        {
            var stop = new GameObject(Host.Runtime, name);
            stop.Transform.Position = at;
            var marker = GameObject.Create("Tanda", stop.Transform, new Vector3(0f, 2f, 0f));
            marker.Tag = tag;
            marker.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3.6f, 4f, 16f) });
            var group = GameObject.Create("Barang", stop.Transform, new Vector3(-3.6f, 0f, 0f));
            for (int k = 0; k < waiting; k++) GameObject.Create($"Penumpang{k}", group.Transform, TripManager.Slot(k, passenger: true));
            return stop;
        }

        public static Transform Marker(GameObject stop) => stop.Transform.GetChild(0);
        public static Transform Waiting(GameObject stop) => stop.Transform.GetChild(1);

        /// <summary>Puts the truck, standing, over <paramref name="at"/>.</summary>
        public void Park(Vector3 at)
        {
            // Moves the truck at once instead of driving it, and clears its speed because boarding
            // and fuelling need it standing. The step then lets the physics notice the new place.
            Truck.Transform.Position = at;
            Body.Velocity = Vector3.Zero;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Inside_a_stop_the_passenger_list_is_rebuilt_every_step_and_leaving_keeps_the_references()
    {
        using var town = new Town();
        town.Park(town.StopA.Transform.Position + new Vector3(0f, 0f, 0f));
        // Standing still but not yet boarded: the trips wait one frame behind the recorder.
        town.Trips.Enabled = false;
        town.Host.Step();
        // Kept so that the next step's list can be compared by identity: the contents would match,
        // but the object must be a new one.
        var first = town.Passengers.daftarPenumpang;
        Assert.True(town.Passengers.Penumpang);
        Assert.Equal(3, first.Count);
        Assert.Equal(["Penumpang0", "Penumpang1", "Penumpang2"], first.Select(p => p.Name));
        Assert.Same(town.StopA, town.Passengers.Parent);
        Assert.Same(Town.Marker(town.StopA).GameObject, town.Passengers.Tanda);
        Assert.Same(Town.Waiting(town.StopA).GameObject, town.Passengers.Barang);
        town.Host.Step();
        Assert.NotSame(first, town.Passengers.daftarPenumpang);

        // Sixty metres short of the stop the truck no longer touches the marker, so the flag drops
        // while the last stop and group stay readable.
        town.Park(new Vector3(0f, 0f, -60f));
        town.Host.Step();
        Assert.False(town.Passengers.Penumpang);
        Assert.Same(town.StopA, town.Passengers.Parent);
        Assert.Same(Town.Waiting(town.StopA).GameObject, town.Passengers.Barang);
        // A pickup point is not a passenger stop.
        Assert.Null(town.Goods.Parent);
    }

    [Fact]
    public void A_truck_whose_box_and_trigger_both_stand_in_a_stop_is_told_once_a_step()
    {
        using var town = new Town();
        town.Trips.Enabled = false;
        town.Park(town.StopA.Transform.Position);
        // Read after parking, so the contact made during that step is left out of the 25.
        int before = town.Counter.Recordings;
        town.Host.Step(25);
        Assert.Equal(25, town.Counter.Recordings - before);
    }

    [Fact]
    public void A_stop_without_a_waiting_group_sets_the_flag_and_stop_but_keeps_the_last_group_and_list()
    {
        using var town = new Town();
        town.Trips.Enabled = false;
        town.Park(town.StopA.Transform.Position);
        town.Host.Step();
        var list = town.Passengers.daftarPenumpang;
        Assert.Equal(3, list.Count);
        // This stop gets only the tagged marker as child 0 and no child 1, far enough from HalteA
        // that its trigger cannot also be touched.
        var lone = new GameObject(town.Host.Runtime, "Lone");
        lone.Transform.Position = new Vector3(-400f, 0f, 0f);
        var marker = GameObject.Create("Tanda", lone.Transform, new Vector3(0f, 2f, 0f));
        marker.Tag = GameTags.Penumpang;
        marker.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3.6f, 4f, 16f) });
        town.Park(lone.Transform.Position);
        town.Host.Step(2);
        Assert.True(town.Passengers.Penumpang);
        Assert.Same(lone, town.Passengers.Parent);
        Assert.Same(Town.Waiting(town.StopA).GameObject, town.Passengers.Barang);
        // The very same list object must remain, since a rebuilt one with equal contents would
        // mean the old group had been read again.
        Assert.Same(list, town.Passengers.daftarPenumpang);
    }

    [Fact]
    public void Passengers_walk_aboard_ride_to_the_marked_stop_and_walk_off_there()
    {
        using var town = new Town();
        town.Park(town.StopA.Transform.Position);
        // The wait returns false if the load is not reached within 1000 frames, 20 seconds here,
        // so a stuck boarding fails the test instead of hanging it.
        Assert.True(town.Host.StepUntil(() => town.Trips.Carrying == TripManager.Load.Passengers, maxFrames: 1000));
        Assert.Equal(0, Town.Waiting(town.StopA).ChildCount);
        Assert.Equal(3, town.Trips.Aboard.Count);
        // Riders are hidden by being made inactive, not destroyed, so the same objects can walk
        // off later.
        Assert.All(town.Trips.Aboard, p => Assert.False(p.ActiveSelf));
        // The only other passenger stop is the destination, and "Finish" with its beacon is there.
        Assert.Same(Town.Marker(town.StopB).GameObject, town.Trips.Destination);
        Assert.Equal(Town.Marker(town.StopB).Position, town.Finish.Transform.Position);
        Assert.True(town.Beacon.ActiveSelf);
        Assert.StartsWith("3 passengers for HalteB", town.Trips.Status);
        // No frame runs before the next check, so the status must look up the stop's display name
        // when it is read.
        town.StopB.AddComponent<StopName>().Text = "Harbour bus stop";
        Assert.StartsWith("3 passengers for Harbour bus stop: ", town.Trips.Status);

        // Goods are not taken on while passengers ride.
        town.Park(town.Pickup.Transform.Position);
        town.Host.StepSeconds(3f);
        // Three seconds standing at the pickup is time enough to start loading, so both goods
        // still waiting shows that the passengers block it.
        Assert.Equal(2, Town.Waiting(town.Pickup).ChildCount);

        town.Park(town.StopB.Transform.Position);
        Assert.True(town.Host.StepUntil(() => town.Trips.Carrying == TripManager.Load.None, maxFrames: 1000));
        Assert.Empty(town.Trips.Aboard);
        var waiting = Town.Waiting(town.StopB);
        Assert.Equal(4, waiting.ChildCount);
        // Child 0 is the passenger who was already at HalteB. The three arrivals follow as
        // children 1 to 3, and each must stand at the slot of its own index.
        for (int k = 1; k < 4; k++)
        {
            Assert.True(waiting.GetChild(k).GameObject.ActiveSelf);
            Assert.True(Vector3.Distance(waiting.TransformPoint(TripManager.Slot(k, passenger: true)), waiting.GetChild(k).Position) < 0.01f);
        }
        // With no trip running, Finish goes back to where the town first put it and its beacon
        // goes out.
        Assert.Equal(new Vector3(-50f, 0f, -50f), town.Finish.Transform.Position);
        Assert.False(town.Beacon.ActiveSelf);
        Assert.Equal("", town.Trips.Status);

        // Standing on at the stop just served takes nobody on.
        town.Host.StepSeconds(3f);
        Assert.Equal(TripManager.Load.None, town.Trips.Carrying);
        Assert.Equal(4, waiting.ChildCount);
    }

    [Fact]
    public void Passengers_still_walking_when_the_truck_drives_off_go_back_to_their_places()
    {
        using var town = new Town();
        town.Park(town.StopA.Transform.Position);
        // Ten frames are only 0.2 seconds, so the truck leaves while boarding is still under way.
        town.Host.Step(10);
        town.Park(new Vector3(0f, 0f, -60f));
        town.Host.StepSeconds(3f);
        var waiting = Town.Waiting(town.StopA);
        // Some may have got aboard in time, so the split is left open; the sum shows that nobody
        // was lost or counted twice.
        Assert.True(waiting.ChildCount + town.Trips.Aboard.Count == 3);
        Assert.True(waiting.ChildCount > 0);
        Assert.False(town.Trips.Busy);
    }

    [Fact]
    public void A_truck_standing_under_the_pumps_is_filled_once_per_stop_and_not_while_rolling_through()
    {
        using var town = new Town();
        var fuel = new GameObject(town.Host.Runtime, "Screen").AddComponent<FuelSystem>();
        var pumps = new GameObject(town.Host.Runtime, "Pumps");
        pumps.Transform.Position = new Vector3(0f, 0f, -300f);
        pumps.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(26f, 4f, 16f) });
        pumps.AddComponent<GasStation>();
        town.Host.Step();

        fuel.current = 40f;
        town.Park(pumps.Transform.Position);
        // Set after parking, which clears the speed. At 5 m/s three frames cover only 0.3 m, so
        // the truck stays under the pumps and only its motion keeps the tank at 40.
        town.Body.Velocity = new Vector3(0f, 0f, 5f);
        town.Host.Step(3);
        Assert.Equal(40f, fuel.current);

        // The place is the same as before; what changes is that the truck now stands still, and
        // that alone allows the filling.
        town.Park(pumps.Transform.Position);
        town.Host.Step(2);
        Assert.Equal(fuel.kapasitas, fuel.current);
        // Lowered while the truck has not moved, so a second filling during the same stop would
        // show as a rise above 90.
        fuel.current = 90f;
        town.Host.Step(10);
        Assert.Equal(90f, fuel.current);
    }
}
