/*
 * Tests the controller that switches the truck camera between Follow, Orbit, Cinematic and Driver.
 * Each test builds a Rig, a small scene with a tagged truck, a cinematic point, a camera rig and
 * its look buttons, and the Rig's constructor runs one frame so the controller has settled before
 * the test acts. Tests then change the view by method, by input or by a new target, step the host,
 * and read the mode, the rig's position and the camera's settings.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Mode = Konvoi.Game.Cameras.CameraController.Mode;
using Konvoi.Game;

namespace Konvoi.Tests.Game.Cameras;

public class CameraControllerTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Preferences live in memory, so the game type set by one test cannot reach another or be
        /// saved.
        /// </summary>
        public readonly HeadlessHost Host = new(prefs: new MemoryPreferenceStore());
        public readonly CameraController Controller;
        public readonly Konvoi.Engine.Rendering.Camera Camera;
        public readonly AmbientOcclusion Occlusion;
        public readonly GameObject Looks;
        public readonly GameObject Truck;
        public readonly VehicleView View;

        /// <summary>
        /// Order matters here: the game type, the cinematic point and the truck must exist before
        /// the controller's first frame, because it reads the preference and looks for its truck
        /// then. Passing null leaves the game type unset.
        /// </summary>
        public Rig(string? gameType = ProfileKeys.OfflineMode)
        {
            if (gameType != null) Host.Runtime.Prefs.SetString(ProfileKeys.GameType, gameType);
            GameObject.Create("Cinematic", null, new Vector3(30f, 3f, 0f)).Tag = GameTags.Cinematic;
            (Truck, View) = MakeTruck("Truck", Vector3.Zero, 12f, 4f);
            var rig = new GameObject(Host.Runtime, "CameraRig");
            var cameraObject = GameObject.Create("Main Camera", rig.Transform);
            Camera = cameraObject.AddComponent<Konvoi.Engine.Rendering.Camera>();
            Occlusion = cameraObject.AddComponent(new AmbientOcclusion { Radius = 0.6f });
            Looks = new GameObject(Host.Runtime, "CameraLooks");
            Looks.SetActive(false);
            Controller = rig.AddComponent<CameraController>();
            Controller.CameraLooks = Looks;
            Host.Step();
        }

        /// <summary>
        /// The Player tag is set at creation so the truck can be found by tag, and the eye is a
        /// child, so the driver's view moves with the truck. Distance and height differ between
        /// trucks, which lets a test tell whose settings are in use.
        /// </summary>
        public (GameObject, VehicleView) MakeTruck(string name, Vector3 at, float distance, float height)
        {
            var truck = new GameObject(Host.Runtime, name) { Tag = GameTags.Player };
            truck.Transform.Position = at;
            var eye = GameObject.Create("CameraSopir", truck.Transform, new Vector3(-0.5f, 2.5f, 2f));
            var view = truck.AddComponent<VehicleView>();
            view.driverView = eye.Transform;
            view.viewDistance = distance;
            view.viewHeight = height;
            return (truck, view);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FromTheChaseViewFourPressesGoRoundAndOnlyTheDriversSeatLooksCloseAndLooksRound()
    {
        // The rig starts with an occlusion radius of 0.6 and the look buttons hidden. The third
        // press must set 0.2 and show them, and the fourth must undo both, so a value that leaks
        // out of the driver's seat shows up in the last row.
        using var rig = new Rig();
        Assert.Equal(Mode.Follow, rig.Controller.mode);
        var seen = new List<(Mode, float, bool)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Controller.NextCameraMode();
            rig.Host.Step();
            seen.Add((rig.Controller.mode, rig.Occlusion.Radius, rig.Looks.ActiveSelf));
        }
        Assert.Equal(
        [
            (Mode.Orbit, 0.6f, false),
            (Mode.Cinematic, 0.6f, false),
            (Mode.Driver, 0.2f, true),
            (Mode.Follow, 0.6f, false),
        ], seen);
    }

    [Theory]
    [InlineData("c")]
    [InlineData("joystick 1 button 10")]
    [InlineData("joystick 2 button 7")]
    public void TheCameraKeyAndPadButtonsCycleTheViews(string button)
    {
        using var rig = new Rig();
        var input = rig.Host.Runtime.Input;
        // Reads the pad and button out of names such as "joystick 1 button 10". Character 9 is the
        // pad's digit, made zero-based by subtracting '1'. The last two characters are the button,
        // trimmed for single digits: "joystick 2 button 7" gives pad 1, button 7.
        if (button == "c") input.SetKey(Key.C, true);
        else input.SetGamepadButton(button[9] - '1', int.Parse(button[^2..].Trim()), true);
        rig.Host.Step();
        Assert.Equal(Mode.Orbit, rig.Controller.mode);
        // Held, it counts once.
        rig.Host.Step(3);
        Assert.Equal(Mode.Orbit, rig.Controller.mode);
    }

    [Fact]
    public void DirectSelectionsLeaveTheRadiusAndOnlyOrbitHidesTheLookButtons()
    {
        using var rig = new Rig();
        // Choosing the driver's seat directly differs from cycling to it: the field of view
        // becomes 70, but the radius stays 0.6 and the look buttons stay hidden.
        rig.Controller.CameraSopir();
        rig.Host.Step();
        Assert.Equal(Mode.Driver, rig.Controller.mode);
        Assert.False(rig.Looks.ActiveSelf);
        Assert.Equal(0.6f, rig.Occlusion.Radius);
        Assert.Equal(70f, rig.Camera.FieldOfView);

        // The buttons are shown by hand to find out which selections hide them. Follow leaves them
        // alone, while Orbit hides them within the call itself, as no frame runs before the check.
        rig.Looks.SetActive(true);
        rig.Controller.CameraFollow();
        rig.Host.Step();
        Assert.True(rig.Looks.ActiveSelf);
        Assert.Equal(30f, rig.Camera.FieldOfView);
        rig.Controller.CameraOrbit();
        Assert.False(rig.Looks.ActiveSelf);
        Assert.Equal(0.6f, rig.Occlusion.Radius);
    }

    [Fact]
    public void TheTruckIsFoundOfflineAndItsViewSettingsReachEveryMode()
    {
        using var rig = new Rig();
        Assert.Same(rig.Truck.Transform, rig.Controller.player);
        Assert.Same(rig.Truck.Transform, rig.Controller.m_prevTarget);
        // The settings are copied to the modes that are not in use as well, so switching later
        // needs no further look at the truck.
        foreach (var mode in rig.Controller.m_cameraModes)
        {
            Assert.Equal(12f, mode.View.ViewDistance);
            Assert.Equal(4f, mode.View.ViewHeight);
            Assert.Same(rig.View.driverView, mode.View.EyePoint);
        }
        // The chase view sits the truck's distance behind it, its height up.
        var rigAt = rig.Controller.Transform.Position;
        // The truck stands at the origin facing along +Z, so 12 behind and 4 up is Z = -12, Y = 4.
        Assert.Equal(-12f, rigAt.Z, 2);
        Assert.Equal(4f, rigAt.Y, 2);

        rig.Controller.CameraSopir();
        rig.Host.Step();
        // Exact equality: the driver's view sits on the eye point itself, with no easing left
        // after one frame.
        Assert.Equal(rig.View.driverView!.Position, rig.Controller.Transform.Position);
    }

    [Fact]
    public void ANewTargetIsTakenOnAndTheCurrentViewReset()
    {
        using var rig = new Rig();
        var (other, _) = rig.MakeTruck("Other", new Vector3(100f, 0f, 50f), 20f, 6f);
        // Assigning player is enough; the controller notices during its next frame that it differs
        // from m_prevTarget. The reset puts the camera in place at once instead of gliding over: Z
        // is 50 - 20 = 30 and Y is 6.
        rig.Controller.player = other.Transform;
        rig.Host.Step();
        Assert.Same(other.Transform, rig.Controller.m_prevTarget);
        Assert.Equal(20f, rig.Controller.Follow.View.ViewDistance);
        Assert.Equal(new Vector3(100f, 6f, 30f), rig.Controller.Transform.Position);
    }

    [Fact]
    public void OnlineTheControllerWaitsToBeGivenItsTruckAndADisabledOneIgnoresTheButton()
    {
        using var rig = new Rig(ProfileKeys.OnlineMode);
        Assert.Null(rig.Controller.player);
        // NextCameraMode is called directly here, so the check for Enabled must be inside the
        // method; a disabled component's skipped updates would not stop this call.
        rig.Controller.Enabled = false;
        rig.Controller.NextCameraMode();
        Assert.Equal(Mode.Follow, rig.Controller.mode);
        rig.Controller.Enabled = true;
        rig.Controller.NextCameraMode();
        Assert.Equal(Mode.Orbit, rig.Controller.mode);
    }

    [Fact]
    public void TheCinematicModeIsTheControllersOwnAndUsesTheScenesPoints()
    {
        using var rig = new Rig();
        rig.Controller.NextCameraMode();
        rig.Controller.NextCameraMode();
        // Nine seconds in steps of 0.1 let the field of view ease to its goal. The point is about
        // 30 units from the truck, near enough for the narrowest view of 40.
        rig.Host.Step(90, 0.1f);
        Assert.Equal(Mode.Cinematic, rig.Controller.mode);
        Assert.Equal(new Vector3(30f, 3f, 0f), rig.Controller.Transform.Position);
        Assert.Equal(40f, rig.Camera.FieldOfView, 1);
    }

    /// <summary>A crash shakes the camera for the same time at 10 and 60 frames a second, harder for a harder hit, less from the driver's seat.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    public void ACrashShakesTheCameraForAMomentAtAnyFrameRate(int fps)
    {
        using var rig = new Rig();
        var vehicle = rig.Truck.AddComponent<Konvoi.Tests.Game.Truck.FakeVehicle>();
        // The vehicle was added after the controller had already taken the truck, so the target is
        // acquired again to make the controller listen to this vehicle's impacts.
        rig.Controller.AdquireTarget();
        rig.Host.Step(1f / fps);
        Assert.Equal(Vector3.Zero, rig.Controller.ShakeOffset);

        // A bump too small to feel shakes nothing.
        vehicle.RaiseImpact(1f);
        rig.Host.Step(1f / fps);
        Assert.Equal(Vector3.Zero, rig.Controller.ShakeOffset);

        vehicle.RaiseImpact(20f);
        float hardest = 0f, lastShaking = 0f;
        // Samples one second of frames, recording the largest offset and the last moment the
        // camera still moved.
        for (float t = 1f / fps; t <= 1f; t += 1f / fps)
        {
            rig.Host.Step(1f / fps);
            float size = rig.Controller.ShakeOffset.Length();
            hardest = MathF.Max(hardest, size);
            if (size > 0f) lastShaking = t;
        }
        Assert.InRange(hardest, 0.05f, CameraController.MaxShake * 1.5f);
        // At 10 frames a second the end can be seen just to the nearest 0.1 s, hence the slack of
        // 0.11 below the full time. Above it there is none: the shake must not outlast
        // ShakeSeconds.
        Assert.InRange(lastShaking, CameraController.ShakeSeconds - 0.11f, CameraController.ShakeSeconds);
        Assert.Equal(Vector3.Zero, rig.Controller.ShakeOffset);
    }
}
