/*
 * Checks the on-screen steering wheel: its input value, its spring back to the centre, dragging,
 * the steer keys and the limit of 540 degrees each way. The angle is a static field shared by all
 * wheels, so tests that need a starting angle set it after making their fixture. From there they
 * press, move and release the pointer or call the steer keys, run frames, and compare the angle,
 * the picture's turn and the group's opacity.
 */
using System.Numerics;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class SetirTests
{
    /// <summary>The picture's turn about the screen's axis, -180..180.</summary>
    static float PictureAngle(Setir wheel) => Konvoi.Engine.Mathematics.Mathf.DeltaAngle(0f, wheel.wheelRect!.Transform.LocalEulerAngles.Z);

    /// <summary>
    /// The limit is 540, so 270 gives 0.5. Rounding shows in the small cases: -1 / 540 is -0.00185
    /// and becomes -0.002, while 10 / 540 is 0.0185 and becomes 0.019.
    /// </summary>
    [Theory]
    [InlineData(270f, 0.5f)]
    [InlineData(-1f, -0.002f)]
    [InlineData(540f, 1f)]
    [InlineData(-540f, -1f)]
    [InlineData(10f, 0.019f)]
    [InlineData(-270f, -0.5f)]
    public void InputIsTheAngleOverTheLimitToThreeDecimals(float angle, float expected)
    {
        using var screen = new WheelFixture();
        Setir.wheelAngle = angle;
        Assert.Equal(expected, Setir.GetInput());
    }

    [Fact]
    public void AReleasedWheelSpringsBackFortyDegreesAFrame()
    {
        using var screen = new WheelFixture();
        // From 100 the steps are 60, 20 and then 0, because a remainder smaller than one step
        // snaps to the centre instead of passing it. The picture turns with the opposite sign.
        Setir.wheelAngle = 100f;
        screen.Frame();
        Assert.Equal(60f, Setir.wheelAngle);
        Assert.Equal(-60f, PictureAngle(screen.Wheel), 3);
        screen.Frame();
        Assert.Equal(20f, Setir.wheelAngle);
        screen.Frame();
        Assert.Equal(0f, Setir.wheelAngle);
        // The frame of the snap keeps the picture where it was.
        Assert.Equal(-20f, PictureAngle(screen.Wheel), 3);
        screen.Frame();
        Assert.Equal(0f, PictureAngle(screen.Wheel), 3);
        Assert.Equal(0.5f, screen.Group.Alpha);
    }

    [Fact]
    public void DraggingRoundTheCentreTurnsTheWheelUpToOneAndAHalfTurns()
    {
        using var screen = new WheelFixture();
        // The press only sets where the drag starts. The nine moves from 5 to 95 degrees then add
        // 90, and 90 / 540 rounds to 0.167.
        screen.Press(WheelFixture.Around(5f));
        Assert.True(screen.Wheel.isPressed());
        Assert.Equal(1f, screen.Group.Alpha);
        // A quarter turn clockwise.
        for (float a = 15f; a <= 95f; a += 10f) screen.MoveTo(WheelFixture.Around(a));
        Assert.Equal(90f, Setir.wheelAngle, 1);
        Assert.Equal(-90f, PictureAngle(screen.Wheel), 1);
        Assert.Equal(0.167f, Setir.GetInput());
        Assert.Equal(90, Setir.GetAngle());
        // Two more turns: the wheel stops at its limit.
        for (float a = 105f; a <= 815f; a += 10f) screen.MoveTo(WheelFixture.Around(a));
        // Travel past the limit is dropped and not stored, so turning back lowers the angle from
        // 540 at once; a stored excess would still hold the wheel at its limit at the end of the
        // next loop.
        Assert.Equal(540f, Setir.wheelAngle);
        Assert.Equal(1f, Setir.GetInput());
        // And back the other way.
        for (float a = 805f; a >= 625f; a -= 10f) screen.MoveTo(WheelFixture.Around(a));
        Assert.Equal(360f, Setir.wheelAngle, 1);
    }

    [Fact]
    public void TouchesInsideTheDeadZoneDoNotTurnTheWheel()
    {
        using var screen = new WheelFixture();
        // Both press and moves stay near the centre, where a tiny shift swings the pointer's angle
        // widely; the 175 degrees travelled here must add nothing.
        screen.Press(WheelFixture.Around(0f, 4f));
        screen.MoveTo(WheelFixture.Around(90f, 4f));
        screen.MoveTo(WheelFixture.Around(175f, 4f));
        Assert.Equal(0f, Setir.wheelAngle);
    }

    [Fact]
    public void APressAndReleaseWithoutADragLetsGoAsTheEndOfADragDoes()
    {
        using var screen = new WheelFixture();
        // One click: released, so it springs back and the keys steer again.
        screen.Press(WheelFixture.Around(45f));
        screen.Release();
        Assert.False(screen.Wheel.isPressed());
        Setir.wheelAngle = 100f;
        screen.Frame();
        Assert.Equal(60f, Setir.wheelAngle);
        GameInput.VehicleSteer(1f);
        screen.Host.Step(10, 1f / 60f);
        // A wheel still counted as held would ignore the keys, so rising above 60 proves that the
        // click let go.
        Assert.True(Setir.wheelAngle > 60f, "the keys turn the wheel after a click");
        GameInput.VehicleSteer(0f);

        screen.Press(WheelFixture.Around(45f));
        screen.MoveTo(WheelFixture.Around(75f));
        screen.Release();
        Assert.False(screen.Wheel.isPressed());
        float angle = Setir.wheelAngle;
        screen.Frame();
        // The full step shows only while the angle is at least 40. The turn left by the keys
        // provides that; the 30 degrees of the drag alone would snap to zero.
        Assert.Equal(angle - 40f, Setir.wheelAngle, 3);
    }

    /// <summary>The free return is counted in time: 40 degrees every sixtieth of a second at any frame rate.</summary>
    [Theory]
    [InlineData(60, 540f, 500f)]
    [InlineData(30, 540f, 460f)]
    [InlineData(10, 540f, 300f)]
    [InlineData(7, 540f, 197.14f)]
    public void AReleasedWheelReturnsAsFastInTimeAtAnyFrameRate(int fps, float from, float afterOneFrame)
    {
        using var screen = new WheelFixture();
        Setir.wheelAngle = from;
        // One frame takes off 2400 / fps degrees: at 7 frames a second that is 342.86, which
        // leaves 197.14.
        screen.Host.Step(1f / fps);
        Assert.Equal(afterOneFrame, Setir.wheelAngle, 1);
        // Back at the centre within 540 / 2400 s, whatever the frame rate.
        screen.Host.StepSeconds(0.25f, 1f / fps);
        Assert.Equal(0f, Setir.wheelAngle);
    }

    [Fact]
    public void AWheelThatCannotBeUsedStaysPut()
    {
        using var screen = new WheelFixture();
        // Set before the press, so the refusal covers the grab itself as well as the moves after
        // it.
        screen.Wheel.Interactable = false;
        screen.Press(WheelFixture.Around(5f));
        for (float a = 15f; a <= 95f; a += 10f) screen.MoveTo(WheelFixture.Around(a));
        Assert.Equal(0f, Setir.wheelAngle);
    }

    [Fact]
    public void TheSteerKeysTurnAWheelNobodyHolds()
    {
        using var screen = new WheelFixture();
        GameInput.VehicleSteer(-1f);
        screen.Host.Step(60, 1f / 60f);
        Assert.Equal(-540f, Setir.wheelAngle);
        Assert.Equal(-1f, Setir.GetInput());
        Assert.Equal(1f, screen.Group.Alpha);
        // Letting go of the keys starts the spring: 13 frames of 40 take off 520 and leave 20, and
        // the fourteenth snaps to zero. The call is static, so it also leaves no steering behind.
        GameInput.VehicleSteer(0f);
        screen.Host.Step(14, 1f / 60f);
        Assert.Equal(0f, Setir.wheelAngle);
    }

    [Fact]
    public void TheAngleIsSharedByEveryWheelWidget()
    {
        using var screen = new WheelFixture();
        // This wheel is given no picture or group, yet its frame update still moves the shared
        // angle, so one frame takes 80 from 200.
        var other = new Konvoi.Engine.Core.GameObject(screen.Runtime, "Other").AddComponent<Setir>();
        Setir.wheelAngle = 200f;
        screen.Frame();
        // Both widgets sprang it back by one step each.
        Assert.Equal(120f, Setir.wheelAngle);
        Assert.False(other.isPressed());
        Assert.Equal(Vector2.Zero, other.touchPos);
    }
}
