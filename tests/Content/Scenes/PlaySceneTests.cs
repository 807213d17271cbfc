/*
 * Opens the driving scene with a chosen profile and checks that truck, screen controls, cameras,
 * tools and town are joined up and behave over time. The nested Play fixture, also used by other
 * test classes, fills the preferences, registers content and scenes, loads the scene, steps once
 * and exposes its objects. Tests then press on-screen controls or keys, step the host and read the
 * truck's state. One test builds its own host instead, because it watches a background load frame
 * by frame.
 */
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Input;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Content.Scenes;

public class PlaySceneTests
{
    /// <summary>
    /// Owns a whole host for one test, so callers hold it in a using declaration. The frame time of
    /// 0.02 s applies wherever a test steps without giving its own.
    /// </summary>
    internal sealed class Play : GameTest
    {
        public readonly PlayScene.Objects Scene;

        /// <summary>
        /// The order matters: preferences are filled before the base constructor runs, because the
        /// scene picks mode, truck and controls from them while it is built. Content is registered
        /// next, then the scenes, and only then is the scene loaded.
        /// </summary>
        public Play(string? gameType = ProfileKeys.OfflineMode, int carId = 0, string? scheme = null, string? timeOfDay = null, Action<MemoryPreferenceStore>? profile = null)
            : base(new ResourceCatalog(), Profile(gameType, carId, scheme, timeOfDay, profile), frameTime: 0.02f)
        {
            ContentCatalog.Register(Runtime.Resources);
            ContentScenes.Register(Host.Runtime);
            Host.LoadScene(PlayScene.Name);
            Host.Step();
            // Fetched after the load and the first step, since there is no scene to return before
            // that.
            Scene = PlayScene.Last(Host.Runtime)!;
        }

        /// <summary>
        /// Static because it runs as an argument to the base constructor, before the instance
        /// exists. A null argument leaves its key unset, so the scene falls back to its own
        /// default, as for a player who never chose.
        /// </summary>
        static MemoryPreferenceStore Profile(string? gameType, int carId, string? scheme, string? timeOfDay, Action<MemoryPreferenceStore>? profile)
        {
            var prefs = new MemoryPreferenceStore();
            if (gameType != null) prefs.SetString(ProfileKeys.GameType, gameType);
            prefs.SetInt(ProfileKeys.CarId, carId);
            if (scheme != null) prefs.SetString(ProfileKeys.Setir, scheme);
            if (timeOfDay != null) prefs.SetString(ProfileKeys.TimeOfDay, timeOfDay);
            // Runs last, so a test can add keys such as horn unlocks or overwrite the ones set
            // above.
            profile?.Invoke(prefs);
            return prefs;
        }

        /// <summary>
        /// Read from the manager on each use; it is null in online mode, where no truck is made.
        /// </summary>
        public GameObject? Truck => Scene.Manager.Player;
    }

    [Fact]
    public void TheTruckToolsReachTheTruckAndTheTown()
    {
        using var play = new Play(carId: 0);
        var truck = play.Truck!;
        var tools = play.Scene.Screen.Tools;
        play.Host.Step();
        Assert.Same(truck.GetComponent<VehicleAudio>(), tools.Fuel.vehicleAudio);
        // The tank starts full, and the small allowance covers fuel used in the frames already
        // stepped.
        Assert.InRange(tools.Fuel.current, tools.Fuel.kapasitas - 0.01f, tools.Fuel.kapasitas);
        Assert.Same(truck, tools.Teleport.Player);
        Assert.NotNull(tools.Teleport.Garage);
        Assert.NotNull(tools.Teleport.GasStation);
        Assert.NotEmpty(tools.Teleport.cranePositions);
        Assert.Same(play.Scene.Screen.Fade, tools.Teleport.imageFade);
        var doors = truck.GetComponent<VehicleDoors>()!;
        // The tools must hold the truck's own door object, or the buttons would move something
        // else.
        Assert.Same(doors.PintuDouble2, tools.Doors.PintuDouble2);
        Assert.Equal("PintuDouble2", tools.Doors.PintuDouble2!.Name);
        Assert.NotNull(tools.Wipers.animWiperKiri);
        Assert.NotNull(truck.GetComponent<TripManager>()!.Beacon);
        Assert.NotNull(play.Scene.Town.Root.Transform.Find("Pumps")?.GameObject.GetComponent<GasStation>());

        // Teleported to the gas station with a low tank, the truck is filled there.
        tools.Fuel.current = 30f;
        tools.Teleport.TombolteleportGasStation();
        // Three seconds leave time for the teleport and for the pumps to raise the tank from 30 to
        // above 140.
        play.Host.StepSeconds(3f);
        Assert.True(tools.Fuel.current > 140f);
    }

    /// <summary>In the real scene the keys, the wheel and the truck act in that order each physics step: a tap steers the truck alike at 10 and 60 frames a second.</summary>
    [Fact]
    public void AKeyTapSteersTheTruckAlikeAtTenAndSixtyFramesASecond()
    {
        // Holds D for the first 0.3 s of a one-second run and samples the steering every 0.1 s. At
        // 10 fps the key is down for 3 frames and each is sampled; at 60 it is down for 18 and
        // every sixth is sampled. Both give 10 values for the same moments. The rate must be a
        // multiple of 10 for the samples to line up.
        float[] Tap(int fps)
        {
            using var play = new Play();
            var vehicle = play.Truck!.GetComponent<IVehiclePhysics>()!;
            // Half a second at the tested rate lets the truck settle before the tap.
            play.Host.StepSeconds(0.5f, 1f / fps);
            var samples = new List<float>();
            play.Host.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.D, true);
            for (int i = 1; i <= fps; i++)
            {
                if (i == fps * 3 / 10 + 1) play.Host.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.D, false);
                play.Host.Step(1f / fps);
                if (i % (fps / 10) == 0) samples.Add(vehicle.Steering);
            }
            return samples.ToArray();
        }

        var slow = Tap(10);
        var fast = Tap(60);
        // Without a real deflection, two runs of zeros would match and prove nothing.
        Assert.True(fast.Max() > 0.3f);
        // The tolerance follows the peak: if the fast run reaches 0.4, the two may differ by 0.02
        // at any sample.
        for (int i = 0; i < fast.Length; i++) Assert.True(MathF.Abs(slow[i] - fast[i]) <= 0.05f * fast.Max(), $"{0.1f * (i + 1):0.0} s: {slow[i]:0.000} at 10 fps, {fast[i]:0.000} at 60");
    }

    [Fact]
    public void EscapePausesTheDriveAndThePanelResumesItOrGoesBackToTheMenu()
    {
        using var play = new Play();
        var input = play.Host.Runtime.Input;
        var screen = play.Scene.Screen;
        var truck = play.Truck!.GetComponent<Konvoi.Engine.Physics.Rigidbody>()!;
        // The truck settles first, then W builds up speed, so that a pause which failed to stop it
        // would show as movement.
        play.Host.StepSeconds(2f);
        input.SetKey(Konvoi.Engine.Input.Key.W, true);
        play.Host.StepSeconds(2f);
        Assert.Equal(1f, GameInput.accelAmount);

        input.SetKey(Konvoi.Engine.Input.Key.Escape, true);
        play.Host.Step();
        input.SetKey(Konvoi.Engine.Input.Key.Escape, false);
        Assert.True(screen.Pause.IsPaused);
        Assert.True(screen.PanelPause.ActiveSelf);
        Assert.False(screen.PanelKontrol.ActiveSelf);
        // The world stands still and the held throttle was let go.
        var at = truck.Position;
        play.Host.StepSeconds(1f);
        // Exact equality is meant: a paused world must not creep, even though frames go on being
        // stepped.
        Assert.Equal(at, truck.Position);
        Assert.Equal(0f, GameInput.accelAmount);

        screen.Resume.OnClick.Invoke();
        play.Host.Step();
        Assert.False(screen.PanelPause.ActiveSelf);
        Assert.True(screen.PanelKontrol.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // W still held through the pause counts only when pressed again.
        play.Host.StepSeconds(0.5f);
        Assert.Equal(0f, GameInput.accelAmount);
        input.SetKey(Konvoi.Engine.Input.Key.W, false);

        // Pauses a second time, because the way back to the menu starts from the pause panel.
        screen.Pause.Pause();
        screen.PauseBack.OnClick.Invoke();
        // Gives the change to the menu time to finish before the active scene is read.
        play.Host.StepSeconds(1.5f);
        Assert.Equal("Menu", play.Host.Runtime.Scenes.ActiveSceneName);
        // Time scale is global, so leaving the drive must restore it or the menu would open
        // frozen.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>The shortest and the longest truck start with every wheel on the road's asphalt, facing along the lane.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void TheTruckStartsOnTheRoadFacingAlongTheLane(int carId)
    {
        using var play = new Play(carId: carId);
        // Two seconds let the suspension settle, so the wheel contacts and the level check
        // describe the truck at rest.
        play.Host.StepSeconds(2f);
        var vehicle = play.Truck!.GetComponent<VehiclePhysics>()!;
        foreach (var wheel in vehicle.Wheels)
        {
            // Checked first because the hit holds a surface only when the wheel touches something.
            Assert.True(wheel.Collider.GetGroundHit(out var hit), $"{wheel.Collider.Name} is in the air");
            Assert.Equal(Konvoi.Engine.Physics.SurfaceHardness.Hard, hit.Surface);
        }
        var spawn = play.Scene.Town.Spawnpoint!.Transform;
        float heading = play.Truck.Transform.EulerAngles.Y;
        // Compares angles around the circle: 359.5 and 0.2 differ by 0.7 degrees, not by 359.3.
        Assert.True(MathF.Abs(Konvoi.Engine.Mathematics.Mathf.DeltaAngle(heading, spawn.EulerAngles.Y)) < 1f);
        // An Up.Y of 0.995 allows a tilt of just under 6 degrees.
        Assert.True(play.Truck.Transform.Up.Y > 0.995f, "stands level");
        // The lane the spawn point stands in runs the way it faces.
        var (distance, direction) = NearestLaneSegment(play.Scene.Town.Lanes, spawn.Position);
        Assert.True(distance < 0.5f, $"the spawn point is {distance:0.0} m from the nearest lane");
        // The direction runs in the lane's own point order, so an oncoming lane would give about
        // -1 and fail. The limit of 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(direction, spawn.Forward) > 0.99f, "faces along its lane");
    }

    /// <summary>
    /// Walks each segment of each lane and keeps the closest one, with its unit direction from one
    /// point to the next. Height is ignored. With no usable segment it returns float.MaxValue and a
    /// zero direction, which fails the caller's distance check.
    /// </summary>
    static (float Distance, Vector3 Direction) NearestLaneSegment(IEnumerable<Konvoi.Game.Traffic.TrafficPath> lanes, Vector3 at)
    {
        var flat = new Vector2(at.X, at.Z);
        (float Distance, Vector3 Direction) best = (float.MaxValue, Vector3.Zero);
        foreach (var lane in lanes)
            for (int i = 0; i + 1 < lane.pathPositions.Count; i++)
            {
                var a = lane.pathPositions[i].Position;
                var b = lane.pathPositions[i + 1].Position;
                var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                // Skips segments shorter than 1 cm, because a zero length would divide by zero
                // below and could not be normalised.
                if (ab.LengthSquared() < 1e-4f) continue;
                // Projects the point onto the segment and clamps it to the ends. For a segment
                // from (0,0) to (10,0) and a point at (12,3), t is 1.2, clamped to 1, and the
                // distance is measured to (10,0): about 3.6.
                float t = Math.Clamp(Vector2.Dot(flat - new Vector2(a.X, a.Z), ab) / ab.LengthSquared(), 0f, 1f);
                float d = Vector2.Distance(flat, new Vector2(a.X, a.Z) + ab * t);
                // The flat vector's Y holds world Z, so it goes back into the third component.
                if (d < best.Distance) best = (d, Vector3.Normalize(new Vector3(ab.X, 0f, ab.Y)));
            }
        return best;
    }

    [Fact]
    public void A_background_load_of_Play_moves_from_its_first_frame_and_attaches_the_colliders_before_the_first_step()
    {
        var catalog = new ResourceCatalog();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        // Built by hand because Play loads the scene in one call, while this test has to see the
        // frames in between.
        using var host = new HeadlessHost(catalog, prefs) { DefaultFrameTime = 0.02f };
        ContentCatalog.Register(catalog);
        ContentScenes.Register(host.Runtime);
        // Taken before the load starts, so the same physics world can be asked for its bodies once
        // the scene is active.
        var physics = Konvoi.Engine.Physics.PhysicsWorld.For(host.Runtime);
        var operation = host.Runtime.Scenes.LoadSceneAsync(PlayScene.Name);
        var progress = new List<float>();
        // The cap of 200 frames turns a load that never ends into a failed assertion instead of an
        // endless loop.
        while (!operation.IsDone && progress.Count < 200)
        {
            host.Step();
            progress.Add(operation.Progress);
        }
        Assert.True(operation.IsDone);
        Assert.True(progress[0] > 0f, "the first frame already shows progress");
        // In stages, not in one go; the town's last step and the screens share the activating frame.
        Assert.True(progress.Count >= 2 && progress[0] < 0.9f, $"built in {progress.Count} frames, the first at {progress[0]:P0}");
        // Comparing the list with its sorted copy shows that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        // Activated at the end of the last frame: the town's bodies are in before any step of the scene.
        Assert.True(physics.BodyCount > 5000, $"{physics.BodyCount} bodies");
        Assert.NotNull(PlayScene.Last(host.Runtime)!.Manager.Player);
    }

    [Fact]
    public void OfflineTheChosenTruckStandsAtTheSpawnPointWiredToEveryScreenPart()
    {
        using var play = new Play(carId: 3);
        var truck = play.Truck!;
        Assert.Equal("Truck03", truck.Name);
        // Two things at once: exactly one object carries the player tag, and it is the truck the
        // manager holds.
        Assert.Same(truck, Assert.Single(play.Host.Runtime.FindAllWithTag(GameTags.Player)));
        var spawn = play.Scene.Town.Spawnpoint!.Transform.Position;
        // Height is left out, because the truck may settle above or below the spawn point.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)) < 0.5f);

        Assert.NotNull(truck.GetComponent<CarInput>()!.vehicleController);
        var audio = truck.GetComponent<VehicleAudio>()!;
        Assert.Same(audio, play.Scene.Manager.vehicleAudio);
        Assert.NotNull(audio.engineSound?.Clip);
        Assert.NotNull(audio.GearSound?.Clip);
        Assert.NotNull(audio.wheels.skidAudioSource?.Clip);
        Assert.NotNull(audio.impactClip);
        Assert.NotNull(audio.particleSystem);
        Assert.True(audio.vehicleController!.ProcessContacts);

        Assert.Same(truck.Transform, play.Scene.Cameras.player);
        Assert.Same(truck.Transform, play.Scene.Minimap.GetComponent<CameraMinimap>()!.target);
        Assert.Same(truck.Transform, play.Scene.Mirror.GetComponent<SideMirrorMount>()!.Truck);
        // Worked out in the truck's own space, so the mirror must sit more than 1 m towards
        // negative X whichever way the truck faces.
        Assert.True(truck.Transform.InverseTransformPoint(play.Scene.Mirror.Transform.Position).X < -1f);
        Assert.True(play.Scene.Mirror.Mirrored);
        Assert.Same(truck, play.Scene.Screen.Speedometer.player);
        Assert.Equal(CameraController.Mode.Follow, play.Scene.Cameras.mode);

        Assert.True(play.Scene.Offline.ActiveSelf);
        Assert.False(play.Scene.Online.ActiveSelf);
        Assert.True(play.Scene.Screen.PanelKontrol.ActiveInHierarchy);
        Assert.False(play.Scene.Screen.PanelFailed.ActiveSelf);
        Assert.False(play.Scene.Screen.CameraLooks.ActiveSelf);
        // No scheme was saved, so this also fixes the default: the steering wheel is shown and the
        // steer buttons are hidden.
        Assert.True(play.Scene.Screen.Wheel.GameObject.ActiveInHierarchy);
        Assert.False(play.Scene.Screen.SteerLeft.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheScreensPedalsAndLeverDriveTheTruckAndItsNeedle()
    {
        using var play = new Play();
        var vehicle = play.Truck!.GetComponent<IVehiclePhysics>()!;
        play.Host.StepSeconds(1f);
        play.Scene.Screen.Gas.Press();
        // Read before any step, because a pedal sets the shared input value at the moment it is
        // pressed.
        Assert.Equal(1f, GameInput.accelAmount);
        play.Host.StepSeconds(4f);
        Assert.True(vehicle.Speed > 2f, $"speed {vehicle.Speed}");
        Assert.True(play.Scene.Screen.Speedometer.anglespeed < 505f);
        // The gas is let go before braking, so the stop is due to the brake alone.
        play.Scene.Screen.Gas.Release();
        play.Scene.Screen.Brake.Press();
        play.Host.StepSeconds(4f);
        Assert.True(MathF.Abs(vehicle.Speed) < 0.5f, $"speed {vehicle.Speed}");
        play.Scene.Screen.Brake.Release();

        // The lever: reverse shows the reverse pedal, lights R, and that pedal backs the truck up.
        var lever = play.Scene.Screen.Reverse.GetComponent<Button>()!;
        lever.OnClick.Invoke();
        Assert.True(play.Scene.Screen.Reverse.ReverseGear);
        Assert.False(play.Scene.Screen.Gas.GameObject.ActiveSelf);
        Assert.True(play.Scene.Screen.GasReverse.GameObject.ActiveSelf);
        Assert.Equal(GameInput.SelectedTint, play.Scene.Screen.Input.persenelengR!.Color);
        play.Scene.Screen.GasReverse.Press();
        // Both pedals write the same input value; the reverse pedal makes it negative, and speed
        // then turns negative as the truck backs up.
        Assert.Equal(-1f, GameInput.accelAmount);
        play.Host.StepSeconds(4f);
        Assert.True(vehicle.Speed < -0.5f, $"speed {vehicle.Speed}");
    }

    [Fact]
    public void TheCameraButtonCyclesAndTheButtonsSchemeShowsTheSteerButtons()
    {
        using var play = new Play(scheme: ProfileKeys.SetirButtons);
        Assert.False(play.Scene.Screen.Wheel.GameObject.ActiveInHierarchy);
        Assert.True(play.Scene.Screen.SteerLeft.GameObject.ActiveInHierarchy);
        play.Scene.Screen.SteerRight.Press();
        Assert.Equal(1f, GameInput.steerAmount);
        play.Scene.Screen.SteerRight.Release();
        Assert.Equal(0f, GameInput.steerAmount);

        // Three presses lead from the starting Follow view to Driver. The step afterwards lets the
        // cameras act on the new mode before the view is checked.
        for (int i = 0; i < 3; i++) play.Scene.Screen.CameraButton.OnClick.Invoke();
        play.Host.Step();
        Assert.Equal(CameraController.Mode.Driver, play.Scene.Cameras.mode);
        Assert.True(play.Scene.Screen.CameraLooks.ActiveSelf);
        Assert.Equal(0.2f, play.Scene.MainCamera.GetComponent<Konvoi.Engine.Rendering.AmbientOcclusion>()!.Radius);
    }

    /// <summary>
    /// Online mode must leave the offline group inactive, so its manager never creates a truck and
    /// no object carries the player tag.
    /// </summary>
    [Fact]
    public void OnlineTheOfflineGroupStaysAsleepAndNoTruckIsMade()
    {
        using var play = new Play(ProfileKeys.OnlineMode);
        Assert.Null(play.Truck);
        Assert.Empty(play.Host.Runtime.FindAllWithTag(GameTags.Player));
        Assert.True(play.Scene.Online.ActiveSelf);
        Assert.True(play.Scene.CanvasOnline.ActiveSelf);
        Assert.False(play.Scene.CanvasOffline.ActiveSelf);
    }
}
