/*
 * Checks how CarInput carries steering, throttle, brake and handbrake from the amounts held in the
 * static GameInput to the vehicle. A test sets amounts, runs frames through the driving fixture
 * and reads the values from the input or the vehicle. In each step a value moves toward its amount
 * by a fixed increment of its own channel. The steering scheme decides where steering comes from,
 * and the game type and ownership decide whether the amounts are read at all.
 */
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class CarInputTests
{
    /// <summary>
    /// Lets a test row name its channel, since attribute arguments must be constants and cannot
    /// hold a delegate.
    /// </summary>
    public enum Channel { Steer, Accell, Brake, Handbrake }

    static void Press(Channel channel, float amount)
    {
        switch (channel)
        {
            case Channel.Steer: GameInput.VehicleSteer(amount); break;
            case Channel.Accell: GameInput.VehicleAccel(amount); break;
            case Channel.Brake: GameInput.VehicleBrake(amount); break;
            default: GameInput.VehicleHandbrake(amount); break;
        }
    }

    static float Read(CarInput input, Channel channel) => channel switch
    {
        Channel.Steer => input.Steer,
        Channel.Accell => input.Accell,
        Channel.Brake => input.Brake,
        _ => input.Handbrake,
    };

    /// <summary>
    /// The increments are 0.1 for steering, 0.4 for the brake and 0.5 for the handbrake. The brake
    /// goes 0.4, 0.8 and then 1, because the last step is cut to the gap that remains.
    /// </summary>
    [Theory]
    [InlineData(Channel.Steer, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f })]
    [InlineData(Channel.Brake, new[] { 0.4f, 0.8f, 1f })]
    [InlineData(Channel.Handbrake, new[] { 0.5f, 1f })]
    public void EachValueStepsTowardItsAmountOncePerPhysicsStep(Channel channel, float[] expected)
    {
        using var drive = new DrivingFixture(scheme: ProfileKeys.SetirButtons);
        Press(channel, 1f);
        foreach (float value in expected)
        {
            drive.Frames();
            Assert.Equal(value, Read(drive.Input, channel), 4);
        }
        // Exact equality here, unlike the rounded checks above: the value must land on the amount
        // itself and then stay there without overshooting.
        Assert.Equal(1f, Read(drive.Input, channel));
        drive.Frames();
        Assert.Equal(1f, Read(drive.Input, channel));
    }

    [Fact]
    public void ThrottleTakesTwentyStepsAndASmallGapCloseInOne()
    {
        using var drive = new DrivingFixture();
        GameInput.VehicleAccel(1f);
        // The throttle increment is 0.05, so 19 steps come to about 0.95 and the twentieth reaches
        // 1.
        drive.Frames(19);
        Assert.True(drive.Input.Accell < 1f);
        drive.Frames();
        Assert.Equal(1f, drive.Input.Accell);

        // The gap of 0.03 is smaller than one increment, so the value drops straight to 0.97 and
        // does not swing past it.
        GameInput.VehicleAccel(0.97f);
        drive.Frames();
        Assert.Equal(0.97f, drive.Input.Accell);
    }

    [Fact]
    public void TheFourValuesReachTheVehicleInOrderEveryStep()
    {
        using var drive = new DrivingFixture(scheme: ProfileKeys.SetirButtons);
        GameInput.VehicleSteer(-1f);
        GameInput.VehicleAccel(-1f);
        GameInput.VehicleBrake(1f);
        GameInput.VehicleHandbrake(1f);
        // After two steps the four channels hold four different values, so a mix-up in the order
        // in which they are handed over would show.
        drive.Frames(2);
        Assert.Equal(-0.2f, drive.Vehicle.Steering, 4);
        Assert.Equal(-0.1f, drive.Vehicle.Throttle, 4);
        Assert.Equal(0.8f, drive.Vehicle.Brake, 4);
        Assert.Equal(1f, drive.Vehicle.Handbrake);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Roda")]
    public void WithoutButtonsOrTiltTheWheelWidgetSteersDirectly(string? scheme)
    {
        using var drive = new DrivingFixture(scheme: scheme);
        // A decoy: if the button amount were used, one frame would give 0.1. The wheel angle of
        // 270 gives 0.5 at once, without stepping.
        GameInput.VehicleSteer(1f);
        Setir.wheelAngle = 270f;
        drive.Frames();
        Assert.Equal(0.5f, drive.Input.Steer);
        Assert.Equal(0.5f, drive.Vehicle.Steering);
    }

    [Fact]
    public void TiltSteersTowardTheSidewaysAcceleration()
    {
        using var drive = new DrivingFixture(scheme: ProfileKeys.SetirTilt);
        // The stick's x serves as the sideways acceleration. Steering goes to -0.1 and -0.2, and
        // the third step covers only the remaining 0.05.
        drive.Runtime.Input.LeftStick = new System.Numerics.Vector2(-0.25f, 0f);
        drive.Frames(2);
        Assert.Equal(-0.2f, drive.Input.Steer, 4);
        drive.Frames();
        Assert.Equal(-0.25f, drive.Input.Steer, 4);
    }

    [Fact]
    public void OnlineSomeoneElsesTruckAppliesWhatItWasGivenAndNeverReadsTheScreen()
    {
        using var drive = new DrivingFixture(gameType: ProfileKeys.OnlineMode, scheme: ProfileKeys.SetirButtons);
        drive.Input.IsMine = () => false;
        GameInput.VehicleAccel(1f);
        // Written straight to the input, in place of the screen. These values must reach the
        // vehicle unchanged for three steps, while the full throttle amount set above is ignored.
        drive.Input.Steer = 0.7f;
        drive.Input.Brake = 0.3f;
        drive.Frames(3);
        Assert.Equal(0f, drive.Input.Accell);
        Assert.Equal(0.7f, drive.Vehicle.Steering);
        Assert.Equal(0.3f, drive.Vehicle.Brake);

        drive.Input.IsMine = () => true;
        drive.Frames();
        // One increment from zero: ownership is asked again in each step, and the three frames
        // before it built up no hidden throttle.
        Assert.Equal(0.05f, drive.Input.Accell, 4);
    }

    [Fact]
    public void WithNoSessionModeTheTruckGetsNoInput()
    {
        using var drive = new DrivingFixture(gameType: null);
        GameInput.VehicleAccel(1f);
        // Unlike the online case, a value put on the input by hand does not reach the vehicle
        // either.
        drive.Input.Steer = 0.5f;
        drive.Frames(5);
        Assert.Equal(0f, drive.Input.Accell);
        Assert.Equal(0f, drive.Vehicle.Steering);
    }

    [Fact]
    public void TheAmountsAreSharedByTheWholeRunAndStartAtZero()
    {
        // The block disposes the first run before the second starts. Within a run the amount has
        // to survive a scene change, so a held pedal stays held.
        using (var first = new DrivingFixture())
        {
            Assert.Equal(0f, GameInput.accelAmount);
            GameInput.VehicleAccel(1f);
            first.Runtime.Scenes.Register("Elsewhere", () => { });
            first.Runtime.Scenes.LoadScene("Elsewhere");
            first.Frames();
            Assert.Equal(1f, GameInput.accelAmount);
        }
        // A new run of the game starts afresh.
        using var second = new DrivingFixture();
        Assert.Equal(0f, GameInput.accelAmount);
    }
}
