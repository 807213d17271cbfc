/*
 * Runs the driver, chase and orbit camera modes against a small headless scene and checks where
 * they put the camera rig. Scene builds a rig with a camera, a box-shaped truck and a driver's eye
 * point; Start takes a mode through its set-up calls, and Frame then advances one sixtieth of a
 * second. Tests move the truck, feed mouse input or add obstacles between frames, then read the
 * rig's transform or the mode's own values. Each test owns its scene and disposes it, since the
 * scene holds the host.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle.Cameras;

namespace Konvoi.Tests.Platform.Vehicle;

public class CameraModeTests
{
    /// <summary>
    /// The truck stands at the origin facing +z, so "behind" means negative z until a test turns
    /// it. The camera hangs under the rig, and the modes move the rig.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Transform Rig, Target, Eye;
        public readonly Camera Camera;

        public Scene()
        {
            var rig = new GameObject(Host.Runtime, "CameraRig");
            Camera = GameObject.Create("Main Camera", rig.Transform).AddComponent<Camera>();
            Rig = rig.Transform;
            var truck = new GameObject(Host.Runtime, "Truck");
            truck.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 8f);
            Target = truck.Transform;
            // A child of the truck, so moving or turning the truck carries the eye point along
            // without any further call.
            Eye = GameObject.Create("CameraSopir", Target, new Vector3(-0.6f, 2.5f, 3f)).Transform;
        }

        /// <summary>
        /// Keeps the order of configuration, Initialize, Enable and Reset. The tests read the field
        /// of view, and the chase camera's resting place, straight after this, before any Frame.
        /// </summary>
        public T Start<T>(T mode, VehicleViewSettings view) where T : VehicleCameraMode
        {
            mode.SetViewConfig(view);
            mode.Initialize(Rig);
            mode.Enable(Rig, Target, Vector3.Zero);
            mode.Reset(Rig, Target, Vector3.Zero);
            return mode;
        }

        /// <summary>
        /// The host steps first, so the mode places the rig from the state this frame has produced.
        /// </summary>
        public void Frame(VehicleCameraMode mode)
        {
            Host.Step(1f / 60f);
            mode.Update(Rig, Target, Vector3.Zero);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Driver_mode_sits_at_the_eye_point_with_a_wide_view()
    {
        using var scene = new Scene();
        var mode = scene.Start(new DriverCameraMode(), new VehicleViewSettings(scene.Eye));
        Assert.Equal(70f, scene.Camera.FieldOfView);

        scene.Target.Position = new Vector3(10, 0, 5);
        scene.Target.Rotation = Rotations.Euler(0, 90, 0);
        scene.Frame(mode);
        // Position must match exactly, which rules out smoothing in this mode. The rotation gets
        // 0.01 degrees for rounding.
        Assert.Equal(scene.Eye.Position, scene.Rig.Position);
        Assert.True(Rotations.Angle(scene.Eye.Rotation, scene.Rig.Rotation) < 0.01f);
    }

    [Fact]
    public void Chase_mode_trails_behind_and_above_and_swings_round_after_a_turn()
    {
        using var scene = new Scene();
        var mode = scene.Start(new ChaseCameraMode(), new VehicleViewSettings(scene.Eye, ViewDistance: 12f, ViewHeight: 4f));
        Assert.Equal(30f, scene.Camera.FieldOfView);
        Assert.Equal(new Vector3(0, 4, -12), scene.Rig.Position);
        Assert.True(Vector3.Dot(scene.Rig.Forward, Vector3.UnitZ) > 0.9f, "looks at the truck");

        scene.Target.Rotation = Rotations.Euler(0, 90, 0); // the truck turns to face +x
        scene.Frame(mode);
        // The angle swung so far round the truck: 0 at the start position (0, 4, -12) and 90 at
        // (-12, 4, 0), which is behind a truck facing +x.
        float lagging = MathF.Atan2(-scene.Rig.Position.X, -scene.Rig.Position.Z) * Mathf.Rad2Deg;
        Assert.InRange(lagging, 0.5f, 20f); // has started to swing, not jumped
        // Four seconds for the swing to finish. The last argument of the checks below is a number
        // of decimals, so x and z are compared in whole units and y to one decimal.
        for (int i = 0; i < 240; i++) scene.Frame(mode);
        Assert.Equal(-12f, scene.Rig.Position.X, 0);
        Assert.Equal(0f, scene.Rig.Position.Z, 0);
        Assert.Equal(4f, scene.Rig.Position.Y, 1);
    }

    [Fact]
    public void Orbit_mode_turns_with_a_drag_but_not_one_started_on_the_interface()
    {
        using var scene = new Scene();
        bool overUi = false;
        var mode = scene.Start(new OrbitCameraMode(() => overUi), new VehicleViewSettings(scene.Eye, ViewDistance: 10f));
        Assert.Equal(30f, scene.Camera.FieldOfView);
        Assert.Equal(10f, mode.Distance);
        float yaw = mode.Yaw;
        var input = scene.Host.Runtime.Input;

        input.SetMousePosition(new Vector2(100, 100));
        input.SetMouseButton(0, true);
        // This frame lets the mode see the press at x = 100. The move to 140 in the next one then
        // counts as a drag of 40 pixels.
        scene.Frame(mode);
        input.SetMousePosition(new Vector2(140, 100));
        scene.Frame(mode);
        Assert.Equal(yaw + 40f * mode.DragSensitivity, mode.Yaw, 3);
        input.SetMouseButton(0, false);
        // A frame with the button up ends the first drag, so the press below is seen as a new one.
        scene.Frame(mode);

        overUi = true;
        yaw = mode.Yaw;
        input.SetMouseButton(0, true);
        // The interface is asked about while the button goes down. That answer must hold for the
        // whole drag, so the later move of 160 pixels leaves the yaw exactly as it was.
        scene.Frame(mode);
        overUi = false; // the drag leaves the control but still belongs to it
        input.SetMousePosition(new Vector2(300, 100));
        scene.Frame(mode);
        Assert.Equal(yaw, mode.Yaw);
    }

    [Fact]
    public void Orbit_mode_zooms_with_the_wheel_between_3_and_50()
    {
        using var scene = new Scene();
        var mode = scene.Start(new OrbitCameraMode(), new VehicleViewSettings(scene.Eye, ViewDistance: 10f));
        var input = scene.Host.Runtime.Input;
        input.AddWheel(2f);
        scene.Frame(mode);
        // Each notch inward multiplies the distance by 0.9, so two notches take 10 to 8.1.
        Assert.Equal(10f * 0.9f * 0.9f, mode.Distance, 3);
        // Far more notches than needed: at 0.9 each, ten already bring 8.1 below 3. The surplus
        // shows that the distance stops at the limit.
        for (int i = 0; i < 40; i++) { input.AddWheel(1f); scene.Frame(mode); }
        Assert.Equal(3f, mode.Distance);
        for (int i = 0; i < 80; i++) { input.AddWheel(-1f); scene.Frame(mode); }
        Assert.Equal(50f, mode.Distance);
    }

    [Fact]
    public void Orbit_mode_stays_in_front_of_a_wall_but_not_of_ignored_layers()
    {
        using var scene = new Scene();
        var wall = new GameObject(scene.Host.Runtime, "Wall");
        wall.Transform.Position = new Vector3(0, 2, -6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
        var mode = scene.Start(new OrbitCameraMode(), new VehicleViewSettings(scene.Eye, ViewDistance: 10f));
        scene.Frame(mode);
        // The wall is 1 thick around z = -6, so its near face is at -5.5. The second bound shows
        // that the camera stopped near the wall instead of being pulled right in.
        Assert.True(scene.Rig.Position.Z > -5.5f, $"camera at z {scene.Rig.Position.Z:F2} is behind the wall");
        Assert.True(scene.Rig.Position.Z < -3f);

        wall.Layer = Layers.IgnoreRaycast;
        scene.Frame(mode);
        // A single frame restores the full 10, measured from the pivot above the truck and not
        // from its root.
        Assert.Equal(10f, Vector3.Distance(scene.Rig.Position, scene.Target.Position + Vector3.UnitY * mode.PivotHeight), 2);
    }

    [Fact]
    public void Chase_mode_looks_ahead_over_the_truck_and_keeps_out_of_an_awning_easing_back_once_past()
    {
        using var scene = new Scene();
        var mode = scene.Start(new ChaseCameraMode(), new VehicleViewSettings(scene.Eye, ViewDistance: 16f, ViewHeight: 6.5f));
        // A slight downward look at a point ahead of the truck, not at the truck itself.
        float pitch = MathF.Asin(-scene.Rig.Forward.Y) * Mathf.Rad2Deg;
        // Aiming at the truck's root from 6.5 up and 16 back would give atan(6.5 / 16), about 22
        // degrees. The upper bound of 20 rules that out.
        Assert.InRange(pitch, 5f, 20f);
        Assert.True(Vector3.Dot(scene.Rig.Forward, Vector3.UnitZ) > 0.9f);

        // An awning over the street behind the truck, where the camera would be.
        var awning = new GameObject(scene.Host.Runtime, "Awning");
        awning.Transform.Position = new Vector3(0f, 6.5f, -13f);
        awning.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.4f, 8f);
        scene.Frame(mode);
        var clear = scene.Rig.Position;
        // The awning spans z -17 to -9 and heights 6.3 to 6.7, so it encloses the resting place at
        // z = -16. One frame must bring the camera past its front edge with 0.3 to spare, because
        // easing in would show its inside.
        Assert.True(clear.Z > -9f + 0.3f, $"camera at z {clear.Z:0.00} is inside the awning");

        // Gone again: the camera moves back out, not in one jump.
        scene.Host.Runtime.Destroy(awning);
        scene.Frame(mode);
        float first = Vector3.Distance(scene.Rig.Position, clear);
        // The lower bound proves that the return has begun, the upper one that it is gradual.
        Assert.InRange(first, 0.01f, 0.5f);
        for (int i = 0; i < 240; i++) scene.Frame(mode);
        Assert.Equal(-16f, scene.Rig.Position.Z, 1);
    }

    [Fact]
    public void Chase_mode_is_not_pulled_onto_the_truck_by_a_lamp_arm_over_its_middle()
    {
        using var scene = new Scene();
        var mode = scene.Start(new ChaseCameraMode(), new VehicleViewSettings(scene.Eye, ViewDistance: 16f, ViewHeight: 6.5f));
        // A street lamp's arm across the road right where the cast starts, above the truck's middle.
        var arm = new GameObject(scene.Host.Runtime, "LampArm");
        // The arm covers heights 6.35 to 6.65, so a cast starting at 6.5 begins inside it. Such a
        // hit must not count as an obstacle, or the camera would be drawn in to the truck.
        arm.Transform.Position = new Vector3(0f, 6.5f, 0f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.3f, 0.3f);
        for (int i = 0; i < 60; i++) scene.Frame(mode);
        Assert.Equal(-16f, scene.Rig.Position.Z, 1);
    }
}
