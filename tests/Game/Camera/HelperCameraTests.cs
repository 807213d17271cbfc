/*
 * Tests the smaller camera behaviours one at a time, without the controller: the cinematic view,
 * the minimap, the mirror and the look-aside turn. The cinematic mode is a plain object, so
 * StartCinematic and Frames take the controller's part by calling its methods by hand. The others
 * are components and run as the host steps. The Rig supplies the host, a tagged truck and a camera
 * under a root transform, and takes the cinematic points as arguments.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Cameras;
using Konvoi.Game;

namespace Konvoi.Tests.Game.Cameras;

public class HelperCameraTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Transform Root, Truck;
        public readonly Konvoi.Engine.Rendering.Camera Camera;

        /// <summary>
        /// The points are created in the order given, which the tie test relies on, and before a
        /// mode is started, since the mode gathers them from the scene. The field of view starts at
        /// 60, the wide end of the range tested below.
        /// </summary>
        public Rig(params Vector3[] cinematicPoints)
        {
            foreach (var p in cinematicPoints)
                GameObject.Create("Cinematic", null, p).Tag = GameTags.Cinematic;
            Root = new GameObject(Host.Runtime, "CameraRig").Transform;
            Camera = GameObject.Create("Main Camera", Root).AddComponent(new Konvoi.Engine.Rendering.Camera { FieldOfView = 60f });
            Truck = new GameObject(Host.Runtime, "Truck") { Tag = GameTags.Player }.Transform;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Calls the three methods in the order a mode needs: Initialize once, then Enable and Reset
    /// when it becomes current. The scene's points must exist by then.
    /// </summary>
    static CameraCinematic StartCinematic(Rig rig)
    {
        var mode = new CameraCinematic();
        mode.Initialize(rig.Root);
        mode.Enable(rig.Root, rig.Truck, Vector3.Zero);
        mode.Reset(rig.Root, rig.Truck, Vector3.Zero);
        return mode;
    }

    static void Frames(Rig rig, CameraCinematic mode, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The host goes first, so that the frame time is 0.1 when Update reads it for its
            // easing.
            rig.Host.Step(0.1f);
            mode.Update(rig.Root, rig.Truck, Vector3.Zero);
        }
    }

    /// <summary>
    /// The expected views fit 60 - 20 × 70 / distance, never below 40: 140 units give 60 - 10 = 50,
    /// 280 give 55, and 69 would give just under 40 and is held there.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f)]
    [InlineData(69f, 40f)]
    [InlineData(140f, 50f)]
    [InlineData(280f, 55f)]
    public void TheCinematicViewNarrowsToFortyWithinSeventyUnits(float distance, float fieldOfView)
    {
        using var rig = new Rig(new Vector3(0f, 3f, 0f));
        rig.Truck.Position = new Vector3(distance, 3f, 0f);
        var mode = StartCinematic(rig);
        // Starting the mode must not touch the lens; the change comes from Update alone.
        Assert.Equal(60f, rig.Camera.FieldOfView);
        Frames(rig, mode, 1);
        // A tenth of the way in a tenth of a second.
        Assert.Equal(60f + (fieldOfView - 60f) * 0.1f, rig.Camera.FieldOfView, 3);
        // Each frame leaves nine tenths of the gap, so after 120 more the remainder is far below
        // the two decimals compared.
        Frames(rig, mode, 120);
        Assert.Equal(fieldOfView, rig.Camera.FieldOfView, 2);
        Assert.Equal(new Vector3(0f, 3f, 0f), rig.Root.Position);
        // Point and truck share a height of 3, so looking at the truck means looking straight
        // along +X.
        Assert.True(Vector3.Dot(rig.Root.Forward, Vector3.UnitX) > 0.9999f);
    }

    [Fact]
    public void TheNearestPointIsUsedAndTheFirstListedWinsATie()
    {
        var first = new Vector3(-50f, 2f, 0f);
        var second = new Vector3(50f, 2f, 0f);
        var far = new Vector3(0f, 2f, 400f);
        using var rig = new Rig(first, second, far);
        var mode = StartCinematic(rig);
        Assert.Equal([first, second, far], mode.cameraPositions);
        rig.Truck.Position = new Vector3(0f, 2f, 0f);
        // Both points are exactly 50 away. Replacing the first requires a strictly smaller
        // distance, so the order of the list decides.
        Frames(rig, mode, 1);
        Assert.Equal(first, mode.closestPosition);
        Assert.Equal(first, rig.Root.Position);

        // A hundredth of a unit settles it: 49.99 to the second point against 50.01 to the first.
        // There is no margin that holds on to the old point.
        rig.Truck.Position = new Vector3(0.01f, 2f, 0f);
        Frames(rig, mode, 1);
        Assert.Equal(second, mode.closestPosition);

        rig.Truck.Position = new Vector3(0f, 2f, 300f);
        Frames(rig, mode, 1);
        Assert.Equal(far, mode.closestPosition);
    }

    [Fact]
    public void WithNoPointsTheCinematicViewStaysWhereItIs()
    {
        using var rig = new Rig();
        rig.Root.Position = new Vector3(1f, 2f, 3f);
        var mode = StartCinematic(rig);
        Frames(rig, mode, 5);
        // closestPosition is null when there is nothing to choose from, and Update then leaves
        // both position and lens alone.
        Assert.Null(mode.closestPosition);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Root.Position);
        Assert.Equal(60f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void TheMinimapHoversAboveTheTruckLookingDownAlongItsHeading()
    {
        using var rig = new Rig();
        var minimap = new GameObject(rig.Host.Runtime, "Minimap Camera").AddComponent<CameraMinimap>();
        rig.Truck.SetPositionAndRotation(new Vector3(100f, 2f, -40f), Rotations.Euler(0f, 135f, 0f));
        rig.Host.Step();
        Assert.Same(rig.Truck, minimap.target);
        // The offset is (5, 30, 0) along the world's axes: it does not turn with the truck's
        // heading of 135 degrees. Just the yaw of the view follows the heading, with a fixed pitch
        // of 55.
        Assert.Equal(new Vector3(105f, 32f, -40f), minimap.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(55f, 135f, 0f), minimap.Transform.Rotation) < 0.01f);
        rig.Truck.Position += new Vector3(0f, 0f, 10f);
        rig.Host.Step();
        // The whole move of 10 is matched in one frame, so the minimap does not lag behind.
        Assert.Equal(new Vector3(105f, 32f, -30f), minimap.Transform.Position);
    }

    [Fact]
    public void TheMirrorCameraFlipsItsPicture()
    {
        using var rig = new Rig();
        var camera = new GameObject(rig.Host.Runtime, "Mirror").AddComponent<Konvoi.Engine.Rendering.Camera>();
        var mirror = camera.GameObject.AddComponent<CamInvert>();
        // No frame has run yet, so the component must find its camera and set the mirroring as it
        // is added.
        Assert.Same(camera, mirror.cam);
        Assert.True(camera.Mirrored);
        // A point to the camera's right shows on the left of its picture.
        var seen = camera.WorldToViewportPoint(camera.Transform.Position + new Vector3(1f, 0f, 5f));
        Assert.True(seen.X < 0.5f);
    }

    /// <summary>
    /// Gives the yaw as a signed angle around zero, so a turn to the left reads -16 and not 344.
    /// </summary>
    static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.LocalEulerAngles.Y);

    [Fact]
    public void LookingRightTurnsFortyDegreesAndTurningBackReturnsWithinTwentySteps()
    {
        using var rig = new Rig();
        var look = rig.Camera.GameObject.AddComponent<CameraRotate>();
        rig.Host.Step();
        look.KeKanan_2();
        // The first 2 degrees are turned within the call itself, before any frame. At 2 a frame,
        // 40 is reached well inside the next 25 frames, and the spare frames show that it stops
        // there.
        Assert.Equal(2f, Yaw(rig.Camera.Transform), 3);
        rig.Host.Step(25);
        Assert.Equal(40f, Yaw(rig.Camera.Transform), 3);

        look.NoKanan();
        // Counting starts at 1 for the step taken by the call itself, and the limit of 30 ends the
        // loop if the yaw never gets back to zero.
        int steps = 1;
        while (MathF.Abs(Yaw(rig.Camera.Transform)) > 0.01f && steps < 30)
        {
            rig.Host.Step();
            steps++;
        }
        Assert.InRange(steps, 1, 20);
        rig.Host.Step(10);
        Assert.Equal(0f, Yaw(rig.Camera.Transform), 2);
    }

    [Fact]
    public void TurningBackStopsAtTheStartEvenWhenLetGoHalfWay()
    {
        using var rig = new Rig();
        var look = rig.Camera.GameObject.AddComponent<CameraRotate>();
        rig.Host.Step();
        look.KeKiri_2();
        rig.Host.Step(7);
        // Stops the turn half way: 2 degrees at once and 7 frames of 2 make 16 to the left.
        // Returning by a fixed 40 degrees would overshoot to the right, so the way back must end
        // at the start angle.
        look.StopAllCoroutines();
        Assert.Equal(-16f, Yaw(rig.Camera.Transform), 3);
        look.NoKiri();
        rig.Host.Step(30);
        Assert.Equal(0f, Yaw(rig.Camera.Transform), 2);

        // Letting go without having looked does nothing.
        look.NoKanan();
        rig.Host.Step(30);
        Assert.Equal(0f, Yaw(rig.Camera.Transform), 2);
    }
}
