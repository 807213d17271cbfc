/*
 * Checks how a truck is moved to the garage, the gas station or a recovery point, with and without
 * rewarded adverts. Teleports builds a small world on a headless host, connects a scripted advert
 * provider and runs one frame, so a test starts with a manager that has already been through its
 * first frame. The tests press the manager's button methods directly, then read the truck's
 * position, the pending flags, the panels and the log. Frames advance only when a test steps the
 * host.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game;
using Konvoi.Game.Truck;
using Konvoi.Platform.Ads;
using Konvoi.Tests.Game.Flow;

namespace Konvoi.Tests.Game.Truck;

public class TeleportManagerTests
{
    /// <summary>A floating truck body, the four destinations, recovery points and the screen's veil and panels.</summary>
    sealed class Teleports : IDisposable
    {
        /// <summary>
        /// At 0.02 seconds a frame, Step(5) covers 0.1 seconds and Step(10) covers 0.2.
        /// </summary>
        public readonly HeadlessHost Host = new(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = 0.02f };
        public readonly ScriptedAdvertising Adverts = new();
        public readonly GameObject Truck;
        public readonly Rigidbody Body;
        public readonly TeleportManager Manager;
        public readonly Image Veil;
        public readonly GameObject NotReady, Ready;
        public readonly GameObject Garage, GasStation;
        public readonly List<GameObject> Cranes = new();

        /// <summary>
        /// The order matters: the advert provider is connected and the recovery points are tagged
        /// before the manager exists, so both are there whenever it looks for them. The setupAds
        /// argument reads backwards: with true the tests see no advert load and an immediate move,
        /// with false the manager asks for a rewarded advert by the end of the first frame.
        /// </summary>
        public Teleports(bool setupAds, params Vector3[] cranes)
        {
            var runtime = Host.Runtime;
            Advertising.Use(runtime, Adverts);
            Truck = new GameObject(runtime, "Truck") { Tag = GameTags.Player };
            Body = Truck.AddComponent<Rigidbody>();
            // Without gravity the body stays where a teleport puts it, so positions can still be
            // compared after further physics frames.
            Body.UseGravity = false;
            Truck.AddComponent<BoxCollider>();
            GameObject Place(string name, Vector3 at, float heading)
            {
                var place = new GameObject(runtime, name);
                place.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, heading, 0f));
                return place;
            }
            Garage = Place("Garage", new Vector3(100f, 0.6f, 40f), 180f);
            GasStation = Place("GasStation", new Vector3(-300f, 0.6f, 12f), 270f);
            foreach (var at in cranes)
            {
                // The count is read before the point is added, so names run Teleport0, Teleport1
                // and so on, matching the indexes in Cranes.
                var point = Place($"Teleport{Cranes.Count}", at, 0f);
                point.Tag = GameTags.Teleport;
                Cranes.Add(point);
            }
            var canvas = Ui.CreateCanvas(runtime);
            Veil = Ui.AddImage(Ui.CreateStretched("Veil", canvas.Transform), new Color(0f, 0f, 0f, 0f));
            NotReady = Ui.CreateStretched("AdsNotReady", canvas.Transform).GameObject;
            Ready = Ui.CreateStretched("ReadyTeleportPannel", canvas.Transform).GameObject;
            NotReady.SetActive(false);
            Ready.SetActive(false);
            // The fields are filled before the component is attached, so its creation callbacks
            // already see the destinations, veil and panels.
            Manager = new GameObject(runtime, "Screen").AddComponent(new TeleportManager
            {
                setupAds = setupAds, Garage = Garage, GasStation = GasStation, imageFade = Veil, AdsNotReady = NotReady, ReadyTeleportPannel = Ready,
            });
            Host.Step();
        }

        public Vector3 At => Truck.Transform.Position;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Without_adverts_the_garage_button_moves_the_truck_at_once_at_rest_behind_a_fading_veil()
    {
        using var run = new Teleports(setupAds: true);
        // The truck gets forward speed and spin first, so the later zero checks prove that the
        // teleport stopped it.
        run.Body.Velocity = new Vector3(0f, 0f, 25f);
        run.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
        run.Host.Step(10);

        run.Manager.TombolTeleportGarage();
        // The exact comparison comes before any frame, which shows the button itself moves the
        // truck. After five physics frames a centimetre of drift is allowed.
        Assert.Equal(run.Garage.Transform.Position, run.At);
        run.Host.Step(5);
        Assert.True(Vector3.Distance(run.Garage.Transform.Position, run.At) < 0.01f);
        Assert.True(Quaternion.Dot(run.Garage.Transform.Rotation, run.Truck.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, run.Body.Velocity);
        Assert.Equal(Vector3.Zero, run.Body.AngularVelocity);
        Assert.InRange(run.Veil.Color.A, 0.95f, 1f);
        // Together with the five earlier frames this makes 3.5 seconds since the press, by which
        // time the veil must be fully clear.
        run.Host.StepSeconds(3.4f);
        Assert.Equal(0f, run.Veil.Color.A);
        Assert.Empty(run.Adverts.Loads);
    }

    [Fact]
    public void With_no_advert_ready_requests_stay_pending_and_a_watched_advert_serves_them_in_order()
    {
        // Capture starts before the world is built because the load attempt and its failure are
        // logged during the constructor's frame.
        using var log = Log.Capture();
        using var run = new Teleports(setupAds: false);
        Assert.Contains("Load Rewarded Ad Teleport", log.Messages);
        Assert.Contains("Rewarded ad failed to load", log.Errors);
        var start = run.At;

        run.Manager.TombolTeleportGarage();
        run.Manager.TombolteleportGasStation();
        Assert.Contains("Rewarded ad is not ready yet.", log.Errors);
        Assert.True(run.NotReady.ActiveSelf);
        // The second request does not replace the first; both flags stay set while no advert is
        // available.
        Assert.True(run.Manager.teleportGarage && run.Manager.teleportGasStation);
        run.Host.Step();
        Assert.Equal(start, run.At);

        // The provider must be ready before the load, and the load must precede the show. Earning
        // the reward opens the panel, and the truck moves on the next button press.
        run.Adverts.RewardedReady = true;
        run.Manager.LoadRewardedAd();
        run.Manager.ShowRewardedAd();
        run.Adverts.LastRewarded!.Earn();
        Assert.Contains("Rewarded ad granted", log.Messages);
        Assert.True(run.Ready.ActiveSelf);

        run.Manager.TombolTeleport();
        Assert.Equal(run.Garage.Transform.Position, run.At);
        Assert.Contains("Garage", log.Messages);
        // One press serves one request, garage first, and leaves the gas station pending. The
        // third press finds nothing pending and the truck stays put.
        Assert.True(run.Manager.teleportGasStation);
        run.Manager.TombolTeleport();
        Assert.Equal(run.GasStation.Transform.Position, run.At);
        Assert.Contains("GasStation", log.Messages);
        run.Manager.TombolTeleport();
        Assert.Equal(run.GasStation.Transform.Position, run.At);

        run.Adverts.LastRewarded.Close();
        Assert.Contains("Rewarded ad full screen content closed.", log.Messages);
        Assert.Equal(3, run.Adverts.Loads.Count(l => l == "rewarded"));
    }

    [Fact]
    public void Crane_takes_the_nearest_recovery_point_and_the_first_collected_of_two_at_the_same_distance()
    {
        // From x = 0 the points lie 40, 10 and 10 units away. The far one is collected first, so
        // taking the first point blindly would fail, and index 1 must win the tie against index 2.
        using var run = new Teleports(true, new Vector3(40f, 0.6f, 0f), new Vector3(-10f, 0.6f, 0f), new Vector3(10f, 0.6f, 0f));
        run.Truck.Transform.Position = new Vector3(0f, 0.6f, 0f);
        run.Host.Step();
        run.Manager.TombolTeleportCrane();
        Assert.Same(run.Cranes[1], run.Manager.closestPosition);
        Assert.Equal(run.Cranes[1].Transform.Position, run.At);
    }

    [Fact]
    public void Crane_with_no_recovery_points_moves_nothing()
    {
        using var run = new Teleports(setupAds: true);
        var start = run.At;
        run.Manager.TombolTeleportCrane();
        run.Host.Step();
        Assert.Equal(start, run.At);
        Assert.Null(run.Manager.closestPosition);
    }
}
