/*
 * Checks that the physics test bed scene is complete, that its truck settles, and that keys reach
 * the truck and the camera. Load registers and loads the scene, runs one frame and returns the
 * host, which the calling test disposes. The tests then let simulated time pass and read the
 * state. A key set down stays down until it is set up again, so the order of key changes and steps
 * is part of the driving test.
 */
using System.Numerics;
using Konvoi.DevTools;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Tests.DevTools;

public class PhysicsTestBedSceneTests
{
    static HeadlessHost Load()
    {
        // The steps in these tests pass no frame time of their own and rely on this default.
        var host = new HeadlessHost { DefaultFrameTime = 0.02f };
        PhysicsTestBedScene.Register(host.Runtime);
        host.LoadScene(PhysicsTestBedScene.SceneName);
        host.Step();
        return host;
    }

    [Fact]
    public void The_test_bed_has_its_grounds_crates_light_and_a_truck_resting_on_its_wheels()
    {
        using var host = Load();
        var runtime = host.Runtime;
        foreach (string name in new[] { "Ground", "Slope10", "Ramp", "Grass", "Sun", "CameraRig" })
            Assert.NotNull(runtime.Find(name));
        Assert.Equal(SurfaceHardness.Soft, runtime.Find("Grass")!.GetComponent<MeshCollider>()!.Surface);
        Assert.Equal(6, runtime.FindAllOfType<Rigidbody>().Count(b => b.Name.StartsWith("Crate")));
        Assert.NotNull(runtime.FindFirstOfType<Light>());

        // The truck needs time to settle on its suspension before its wheels and speed are
        // checked.
        host.StepSeconds(2f);
        var truck = runtime.FindWithTag(GameTags.Player)!.GetComponent<VehiclePhysics>()!;
        Assert.False(truck.IsInert);
        Assert.All(truck.Wheels, w => Assert.True(w.Collider.IsGrounded));
        Assert.True(truck.Body!.Velocity.Length() < 0.05f);
        // The 10 % slope rises by a tenth of its run.
        Assert.True(Physics.Raycast(new Vector3(30f, 20f, 40f + 30f), -Vector3.UnitY, out var hit));
        Assert.Equal("Slope10", hit.Collider.Name);
        Assert.Equal(3f, hit.Point.Y, 0);
    }

    [Fact]
    public void The_keyboard_drives_the_truck_and_C_cycles_the_camera()
    {
        using var host = Load();
        var input = host.Runtime.Input;
        var truck = host.Runtime.FindWithTag(GameTags.Player)!.GetComponent<VehiclePhysics>()!;
        var camera = host.Runtime.FindFirstOfType<Camera>()!;
        var rig = host.Runtime.FindFirstOfType<PhysicsTestBedCamera>()!;
        // Lets the truck come to rest first, so that the speed measured later comes from the
        // throttle.
        host.StepSeconds(1f);
        Assert.Equal(30f, camera.FieldOfView);

        input.SetKey(Key.W, true);
        host.StepSeconds(4f);
        Assert.True(truck.Speed > 5f, $"driving at {truck.Speed:F1} m/s");
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, true);
        host.StepSeconds(1f);
        // Holding D must give a positive steering angle, which also fixes the sign of the
        // steering.
        Assert.True(truck.CurrentSteerAngle > 5f);
        input.SetKey(Key.D, false);

        input.SetKey(Key.C, true);
        // The key is down for one frame and up for the next, and the mode may have moved by
        // exactly one. The field of view then shows that the camera itself followed, from 30 to
        // 70.
        host.Step();
        input.SetKey(Key.C, false);
        host.Step();
        Assert.Equal(1, rig.Mode);
        Assert.Equal(70f, camera.FieldOfView);

        input.SetKey(Key.Space, true);
        host.Step();
        Assert.Equal(1f, truck.Handbrake);
    }
}
