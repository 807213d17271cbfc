/*
 * Tests the menu camera that circles a stage, and the simpler follow, look-at and orbit cameras.
 * OrbitRig builds on GameTest and adds a stage, a CameraMenu and a button, so a test can drag,
 * pinch or turn the wheel and read the camera's angles, speed and distance. The camera keeps its
 * goal in fields such as rotationXAxis and distance, and its transform may need some frames to
 * catch up, which is why many tests step before they measure. The last tests need no menu scene
 * and use a bare GameTest.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Services;
using Konvoi.Game.UI;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Cameras;

/// <summary>A menu camera round a point, with an event system and one button at the screen's left.</summary>
sealed class OrbitRig : GameTest
{
    public OrbitRig(float frameTime = 1f / 60f) : base(frameTime: frameTime)
    {
        Ui.CreateEventSystem(Runtime);
        var canvas = Ui.CreateCanvas(Runtime);
        Button = Ui.CreateButton("Button", canvas.Transform, "B", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 200f));
        Target = new GameObject(Runtime, "Stage").Transform;
        var eye = new GameObject(Runtime, "Main Camera") { Tag = Tags.MainCamera };
        // Two up and eight back gives a pitch of atan(2 / 8) = 14.04 degrees and a heading of 0,
        // the numbers the tests expect. The eye must be placed and turned before CameraMenu takes
        // its angles from it, and the target must be set before the first frame.
        eye.Transform.Position = new Vector3(0f, 2f, -8f);
        eye.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        Orbit = eye.AddComponent<CameraMenu>();
        Orbit.target = Target;
        Step();
    }

    public Transform Target { get; }
    public CameraMenu Orbit { get; }
    public Button Button { get; }

    /// <summary>Drags the mouse from <paramref name="from"/> by <paramref name="step"/> a frame for some frames, then lets go.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames)
    {
        // The press gets a frame without movement, so the starting point alone decides what was
        // pressed. The movement follows in equal steps, and the release gets its own frame.
        Runtime.Input.SetMousePosition(from);
        Runtime.Input.SetMouseButton(0, true);
        Step();
        for (int i = 0; i < frames; i++)
        {
            from += step;
            Runtime.Input.SetMousePosition(from);
            Step();
        }
        Runtime.Input.SetMouseButton(0, false);
        Step();
    }
}

public class MenuCameraTests
{
    [Fact]
    public void The_camera_takes_its_heading_and_pitch_from_how_it_was_placed_and_keeps_its_distance()
    {
        using var rig = new OrbitRig();
        Assert.Equal(14.04f, rig.Orbit.rotationXAxis, 1);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, rig.Orbit.rotationYAxis), 2);
        // The eye was placed about 8.2 units away, but the camera moves to its own distance of 5
        // and keeps just the direction.
        Assert.Equal(5f, Vector3.Distance(rig.Orbit.Transform.Position, rig.Target.Position), 2);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(-40f, 50f)]
    public void The_pitch_never_goes_below_level_or_above_50_degrees(float drag, float limit)
    {
        using var rig = new OrbitRig();
        // Dragging upwards lowers the camera and dragging downwards raises it. 800 pixels are far
        // more than either limit needs, and the second that follows lets the remaining spin push
        // against the limit too.
        rig.Drag(new Vector2(900f, 360f), new Vector2(0f, drag), 20);
        rig.StepSeconds(1f);
        Assert.Equal(limit, rig.Orbit.rotationXAxis, 3);
    }

    [Fact]
    public void A_drag_turns_on_for_a_moment_after_letting_go_slowing_down_and_one_that_starts_on_a_button_turns_nothing()
    {
        using var rig = new OrbitRig();
        float heading = rig.Orbit.rotationYAxis;
        var onButton = rig.Button.RectTransform.ScreenRect.Center;
        // The pointer travels 300 pixels from the button's centre, but where the press began
        // decides, so the heading stays the same even as the pointer moves on.
        rig.Drag(onButton, new Vector2(30f, 0f), 10);
        Assert.Equal(heading, rig.Orbit.rotationYAxis, 3);

        rig.Drag(onButton + new Vector2(500f, 0f), new Vector2(30f, 0f), 10);
        float afterDrag = rig.Orbit.rotationYAxis, speed = rig.Orbit.velocityX;
        Assert.True(afterDrag > heading && speed > 0f);
        // With the mouse released, the heading must keep growing while velocityX falls, which is
        // the run-out after a drag.
        rig.Step(10);
        Assert.True(rig.Orbit.rotationYAxis > afterDrag);
        Assert.True(rig.Orbit.velocityX < speed);
    }

    [Fact]
    public void A_pinch_apart_zooms_smoothly_to_the_near_limit_and_one_together_to_the_far_limit()
    {
        using var rig = new OrbitRig();
        // Each finger is given as its position and its movement in the frame. Here the left moves
        // left and the right moves right, so they part and the distance shrinks. One call must
        // land strictly between 3 and the starting 5, which rules out a jump to the limit.
        rig.Orbit.Pinch(new Vector2(400f, 300f), new Vector2(-5f, 0f), new Vector2(600f, 300f), new Vector2(5f, 0f), 1f / 60f);
        Assert.InRange(rig.Orbit.distance, 3.01f, 4.99f);
        for (int i = 0; i < 600; i++) rig.Orbit.Pinch(new Vector2(400f, 300f), new Vector2(-5f, 0f), new Vector2(600f, 300f), new Vector2(5f, 0f), 1f / 60f);
        Assert.Equal(3f, rig.Orbit.distance, 2);
        for (int i = 0; i < 900; i++) rig.Orbit.Pinch(new Vector2(400f, 300f), new Vector2(5f, 0f), new Vector2(600f, 300f), new Vector2(-5f, 0f), 1f / 60f);
        Assert.Equal(15f, rig.Orbit.distance, 2);
        // The rounded comparison above would accept slightly more than 15, so this makes sure the
        // limit is not passed at all.
        Assert.True(rig.Orbit.distance <= 15f);
    }

    [Fact]
    public void The_wheel_zooms_between_the_limits_and_the_camera_eases_there()
    {
        using var rig = new OrbitRig();
        // Moves the pointer to open screen, away from the button at the left edge.
        rig.Runtime.Input.SetMousePosition(new Vector2(700f, 360f));
        for (int i = 0; i < 40; i++)
        {
            rig.Runtime.Input.AddWheel(1f);
            rig.Step();
        }
        // distance is the goal and gets there first; the camera's real position is checked after
        // four more seconds of easing.
        Assert.Equal(3f, rig.Orbit.distance, 2);
        rig.StepSeconds(4f);
        Assert.Equal(3f, Vector3.Distance(rig.Orbit.Transform.Position, rig.Target.Position), 1);
        for (int i = 0; i < 60; i++)
        {
            rig.Runtime.Input.AddWheel(-1f);
            rig.Step();
        }
        Assert.Equal(15f, rig.Orbit.distance, 1);
    }

    [Theory]
    [InlineData(1f / 10f)]
    [InlineData(1f / 60f)]
    public void Auto_rotate_circles_slowly_and_steadily(float frameTime)
    {
        using var rig = new OrbitRig(frameTime);
        rig.Orbit.AutoRotate = true;
        // Ten seconds bring the turn up to its steady speed, and the next second must not change
        // it. The same range holds at 10 and 60 frames a second, so the speed does not depend on
        // frame length.
        rig.StepSeconds(10f);
        float speed = rig.Orbit.velocityX;
        rig.StepSeconds(1f);
        Assert.Equal(speed, rig.Orbit.velocityX, 3);
        Assert.InRange(speed, 0.05f, 0.2f);
        Assert.Equal(14.04f, rig.Orbit.rotationXAxis, 1);
    }

    [Fact]
    public void In_a_room_the_camera_comes_in_along_its_arm_at_a_wall_and_goes_back_out_past_it()
    {
        using var rig = new OrbitRig();
        // A wall 3 m behind the stage, the others far off.
        rig.Orbit.room = Rect.FromMinMax(new Vector2(-20f, -20f), new Vector2(20f, 3f));
        var distances = new List<float>();
        for (float heading = 0f; heading < 360f; heading += 15f)
        {
            // The heading is written directly, and the camera must obey the walls in the very next
            // frame, without passing through them on the way.
            rig.Orbit.rotationYAxis = heading;
            rig.Step();
            var at = rig.Orbit.Transform.Position;
            Assert.True(at.Z <= 3.001f, $"heading {heading}: camera at {at}");
            distances.Add(Vector3.Distance(at, rig.Target.Position));
            // It still looks at the stage from wherever it stands.
            Assert.True(Vector3.Dot(Vector3.Normalize(rig.Target.Position - at), rig.Orbit.Transform.Forward) > 0.999f);
        }
        // Away from the wall at its own distance; facing it (heading 180, the camera behind the stage) pulled in to it.
        Assert.Equal(5f, distances[0], 2);
        // Entry 12 is heading 12 × 15 = 180. At a pitch of 14.04 degrees the full arm of 5 would
        // reach 4.85 across the floor, past the wall. The arm is shortened along its own direction
        // to 3 / cos(14.04°), about 3.09, so the pitch is kept.
        Assert.Equal(3f / MathF.Cos(14.04f * MathF.PI / 180f), distances[12], 2);
        Assert.Equal(5f, distances[^1], 2);
    }

    [Fact]
    public void Reset_takes_the_current_orientation_and_stops_the_turn()
    {
        using var rig = new OrbitRig();
        rig.Orbit.velocityX = rig.Orbit.velocityY = 3f;
        // The transform is turned behind the camera's back, so the angle fields are out of date
        // until ResetValues reads them again. No frame runs between the call and the checks.
        rig.Orbit.Transform.Rotation = Rotations.Euler(20f, 90f, 0f);
        rig.Orbit.ResetValues();
        Assert.Equal(20f, rig.Orbit.rotationXAxis, 3);
        Assert.Equal(90f, rig.Orbit.rotationYAxis, 3);
        Assert.Equal((0f, 0f), (rig.Orbit.velocityX, rig.Orbit.velocityY));
    }

    [Fact]
    public void Only_the_first_menu_camera_of_a_run_attaches_the_remote_settings()
    {
        using var rig = new OrbitRig();
        Assert.NotNull(rig.Orbit.GetComponent<RemoteConfigServices>());
        // A second camera in the same runtime must not attach the service again, so the settings
        // are fetched through one component.
        var second = new GameObject(rig.Runtime, "Second").AddComponent<CameraMenu>();
        Assert.Null(second.GetComponent<RemoteConfigServices>());
        Assert.Contains(rig.Log.Messages, m => m.Contains("remote configuration"));
        rig.Step(3);
        // The desktop service has no values yet: the game carries on without them.
        Assert.False(rig.Orbit.GetComponent<RemoteConfigServices>()!.activated);
    }

    [Fact]
    public void Follow_and_mouse_orbit_without_a_target_log_their_error_every_frame_and_stay_put()
    {
        using var game = new GameTest();
        var follow = new GameObject(game.Runtime, "Follow").AddComponent<CameraFollow>();
        var orbit = new GameObject(game.Runtime, "Orbit").AddComponent<MouseOrbit>();
        follow.Transform.Position = orbit.Transform.Position = new Vector3(1f, 2f, 3f);
        // Three frames must give exactly three of each message: one per frame, with no exception
        // that would stop the component after the first.
        game.Step(3);
        Assert.Equal(3, game.Log.Errors.Count(e => e == "Camera target is not set!"));
        Assert.Equal(3, game.Log.Errors.Count(e => e == "Target object is not set for camera orbit!"));
        Assert.Equal(new Vector3(1f, 2f, 3f), follow.Transform.Position);
        Assert.Equal(new Vector3(1f, 2f, 3f), orbit.Transform.Position);
    }

    [Fact]
    public void Follow_closes_on_its_place_behind_and_above_and_look_at_turns_towards_its_target()
    {
        using var game = new GameTest();
        var target = new GameObject(game.Runtime, "Truck").Transform;
        var follow = new GameObject(game.Runtime, "Follow").AddComponent<CameraFollow>();
        follow.target = target;
        var look = new GameObject(game.Runtime, "Look").AddComponent<LookAtObject>();
        look.Transform.Position = new Vector3(10f, 0f, 0f);
        look.target = target;
        // The follow camera eases towards 3 above and 5 behind a target at the origin, and three
        // seconds close the gap to within two decimals.
        game.StepSeconds(3f);
        Assert.Equal(new Vector3(0f, 3f, -5f).X, follow.Transform.Position.X, 2);
        Assert.Equal(3f, follow.Transform.Position.Y, 2);
        Assert.Equal(-5f, follow.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(look.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Mouse_orbit_and_camera_orbit_follow_the_sideways_pointer()
    {
        using var game = new GameTest();
        var target = new GameObject(game.Runtime, "Centre").Transform;
        var orbit = new GameObject(game.Runtime, "Orbit").AddComponent<MouseOrbit>();
        orbit.target = target;
        orbit.Transform.Position = new Vector3(0f, 0f, -10f);
        var turner = new GameObject(game.Runtime, "Turner").AddComponent<CameraOrbit>();
        turner.player = new GameObject(game.Runtime, "Player").Transform;
        game.Runtime.Input.SetMousePosition(new Vector2(100f, 100f));
        // The first frame fixes the pointer's starting place, so the next one measures a movement
        // of 450 pixels and not one from wherever the pointer was before.
        game.Step();
        game.Runtime.Input.SetMousePosition(new Vector2(550f, 100f));
        game.Step();
        // 450 pixels is "Mouse X" 45, turned by 2 degrees each: 90 degrees.
        Assert.Equal(-10f, orbit.Transform.Position.X, 2);
        // The orbit keeps the distance of 10 it was placed at. After a quarter turn it looks along
        // +X, which puts it at X = -10.
        Assert.Equal(10f, Vector3.Distance(orbit.Transform.Position, Vector3.Zero), 2);
        // CameraOrbit turns the player's transform, not its own, so the angle is read there.
        Assert.Equal(90f, turner.player.EulerAngles.Y, 1);
    }
}
