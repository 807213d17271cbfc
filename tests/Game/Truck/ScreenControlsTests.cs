/*
 * Checks the controls and gauges of the driving screen: speedometer needles, the reverse toggle,
 * the lever buttons and the cab steering wheel. Each test makes its own driving fixture, adds the
 * widget under test with a helper or by hand, sets a speed, key or button, and runs frames before
 * reading the result. Toggles and lever buttons act at once, so their pictures and controls are
 * read without a frame, while needles and the cab wheel move only as frames pass.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class ScreenControlsTests
{
    /// <summary>
    /// Brings the angle into 0 to 360, so a needle at 505 degrees can be compared as 145.
    /// </summary>
    static float Turn(Transform t) => Mathf.Repeat(t.EulerAngles.Z, 360f);

    /// <summary>
    /// The player field is left unset, which lets tests see whether the gauge finds the truck
    /// itself.
    /// </summary>
    static SpeedoMeter Speedometer(DrivingFixture drive)
    {
        var gauge = new GameObject(drive.Runtime, "Speedometer").AddComponent<SpeedoMeter>();
        gauge.needleSpeed = GameObject.Create("NeedleSpeed", gauge.Transform).Transform;
        gauge.needleRPM = GameObject.Create("NeedleRPM", gauge.Transform).Transform;
        return gauge;
    }

    /// <summary>
    /// The dial runs from 505 at rest down to 100 at a reading of 250, or 1.62 degrees per unit.
    /// Half scale is a reading of 125, so 505 - 125 × 1.62 = 302.5. Twice the full speed stays at
    /// 100, and so does a negative speed, since its size counts and not its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 505f)]
    [InlineData(250f / 2.7f / 2f, 302.5f)]
    [InlineData(250f / 2.7f, 100f)]
    [InlineData(250f / 2.7f * 2f, 100f)]
    [InlineData(-250f / 2.7f * 1.5f, 100f)]
    public void TheSpeedNeedleFollowsSpeedTimesTwoPointSeven(float speed, float expected)
    {
        using var drive = new DrivingFixture();
        var gauge = Speedometer(drive);
        drive.Vehicle.Speed = speed;
        drive.Frames();
        Assert.Same(drive.Truck, gauge.player);
        Assert.Equal(expected, gauge.anglespeed, 2);
        Assert.Equal(Mathf.Repeat(expected, 360f), Turn(gauge.needleSpeed!), 2);
    }

    [Fact]
    public void TheRevolutionNeedleRestsUntilGivenARevolutionValue()
    {
        using var drive = new DrivingFixture();
        var gauge = Speedometer(drive);
        drive.Frames(3);
        Assert.Equal(520f, gauge.angle, 3);
        // The needle rests at 520, 210 above its new target, so one frame leaves it at 310 + 0.8 ×
        // 210 = 478.
        gauge.currentRPM = 5000f;
        drive.Frames();
        // Target 310, eased by keeping 0.8 of the gap.
        Assert.Equal(478f, gauge.angle, 2);
    }

    [Fact]
    public void OutsideAnOfflineSessionTheSpeedometerWaitsToBeGivenATruck()
    {
        using var drive = new DrivingFixture(gameType: ProfileKeys.OnlineMode);
        var gauge = Speedometer(drive);
        // A gauge that had found the truck would read 135 and stand at about 286 degrees, so a
        // needle still at zero shows that nothing was followed.
        drive.Vehicle.Speed = 50f;
        drive.Frames();
        Assert.Null(gauge.player);
        Assert.Equal(0f, Turn(gauge.needleSpeed!), 3);
    }

    /// <summary>
    /// Starts in forward: picture D showing, Maju active and Mundur hidden. The two sprites are
    /// separate objects because the test tells them apart by identity.
    /// </summary>
    static (Transmisi Toggle, GameObject Maju, GameObject Mundur, Image Target, Sprite D, Sprite R) Gearbox(DrivingFixture drive)
    {
        var canvas = Ui.CreateCanvas(drive.Runtime);
        var toggle = canvas.GameObject.AddComponent<Transmisi>();
        var picture = Ui.AddImage(Ui.CreateStretched("Gear", canvas.Transform), Color.White);
        var d = Sprite.Create(new Konvoi.Engine.Assets.Texture2D(4, 4, new Color32[16], "D"));
        var r = Sprite.Create(new Konvoi.Engine.Assets.Texture2D(4, 4, new Color32[16], "R"));
        picture.Sprite = d;
        var maju = GameObject.Create("Maju", canvas.Transform);
        var mundur = GameObject.Create("Mundur", canvas.Transform);
        mundur.SetActive(false);
        toggle.ReverseTarget = picture;
        toggle.ReverseSprite_D = d;
        toggle.ReverseSprite_R = r;
        toggle.Maju = maju;
        toggle.Mundur = mundur;
        return (toggle, maju, mundur, picture, d, r);
    }

    [Fact]
    public void TheReverseToggleSwapsTheLeverPictureAndTheThrottleControl()
    {
        using var drive = new DrivingFixture();
        var (toggle, maju, mundur, target, d, r) = Gearbox(drive);
        toggle.ToggleReverse();
        Assert.True(toggle.ReverseGear);
        Assert.Same(r, target.Sprite);
        Assert.False(maju.ActiveSelf);
        Assert.True(mundur.ActiveSelf);
        // The second call must restore all four states, which shows the toggle keeps its own gear
        // and does not merely set reverse.
        toggle.ToggleReverse();
        Assert.False(toggle.ReverseGear);
        Assert.Same(d, target.Sprite);
        Assert.True(maju.ActiveSelf);
        Assert.False(mundur.ActiveSelf);
    }

    [Fact]
    public void TheLeverButtonsTintTheChosenPositionBlue()
    {
        using var drive = new DrivingFixture();
        var speaker = new GameObject(drive.Runtime, "SoundManager");
        // With PlayOnAwake off, the source adds no voice of its own to those examined after the
        // click.
        speaker.AddComponent(new Konvoi.Engine.Audio.AudioSource { PlayOnAwake = false });
        var sounds = speaker.AddComponent<Konvoi.Game.UI.SoundManager>();
        sounds.clickClip = DrivingFixture.Clip("Click", 0.1f);
        var canvas = Ui.CreateCanvas(drive.Runtime);
        var input = canvas.GameObject.AddComponent<GameInput>();
        input.persenelengR = Ui.AddImage(Ui.CreateStretched("R", canvas.Transform), Color.White);
        input.persenelengD = Ui.AddImage(Ui.CreateStretched("D", canvas.Transform), Color.White);
        input.Maju = GameObject.Create("Maju", canvas.Transform);
        input.Mundur = GameObject.Create("Mundur", canvas.Transform);

        input.buttonR();
        Assert.Equal(new Color(0f, 0.5803922f, 1f, 1f), input.persenelengR.Color);
        Assert.Equal(Color.White, input.persenelengD.Color);
        Assert.False(input.Maju.ActiveSelf);
        Assert.True(input.Mundur.ActiveSelf);
        // The same tint in bytes: 0.5803922 is 148 / 255.
        Assert.Equal(new Color32(0, 148, 255, 255), (Color32)input.persenelengR.Color);
        drive.Frames();
        Assert.Single(drive.Voices, v => v.Clip == sounds.clickClip);

        // Choosing D must also clear the tint that R left, so both pictures are checked again.
        input.buttonD();
        Assert.Equal(Color.White, input.persenelengR.Color);
        Assert.Equal(GameInput.SelectedTint, input.persenelengD.Color);
        Assert.True(input.Maju.ActiveSelf);
        Assert.False(input.Mundur.ActiveSelf);
    }

    [Fact]
    public void TheCabWheelFollowsTheKeyboardAxisClosingAShareOfTheGapEachFrame()
    {
        using var drive = new DrivingFixture();
        var mesh = GameObject.Create("Steer", drive.Truck.Transform);
        // The mesh starts tilted, so the test can tell whether steering keeps this rest pose or
        // overwrites it.
        mesh.Transform.LocalRotation = Rotations.Euler(-30f, 0f, 0f);
        var animator = drive.Truck.AddComponent<car>();
        animator.steerWheel = mesh.Transform;
        drive.Frames();
        Assert.Equal(0f, animator.steerWheelAngle);

        drive.Runtime.Input.SetKey(Key.D, true);
        drive.Host.Step(0.1f);
        // The axis rose to 0.3; at a standstill the limit is 32 × 10 degrees; a tenth of the gap is closed.
        float axis = drive.Runtime.Input.GetAxis("Horizontal");
        Assert.Equal(0.3f, axis, 4);
        // With the axis at 0.3 the target is 96 degrees, and a tenth of that gap gives 9.6 after
        // one frame.
        Assert.Equal(320f * axis * 0.1f, animator.steerWheelAngle, 3);
        // The turn is multiplied on the right of the rest tilt, so it goes about the wheel's own
        // tilted axis. A dot product near 1 means that both rotations agree.
        var expected = Rotations.Euler(-30f, 0f, 0f) * Rotations.AngleAxis(animator.steerWheelAngle, Rotations.Up);
        Assert.True(Quaternion.Dot(expected, mesh.Transform.LocalRotation) > 0.99999f);

        // Fast, the range shrinks to a single degree each way (times ten).
        animator.speed = 200f;
        // D stays held, so over 200 frames the eased angle has time to settle near 10. The offset
        // may add up to 0.4 × 200 = 80 either way, hence the allowed range of -70 to 90.
        for (int i = 0; i < 200; i++) drive.Host.Step(0.1f);
        Assert.InRange(animator.steerWheelAngle, 10f - 0.4f * 200f, 10f + 0.4f * 200f);
        Assert.InRange(MathF.Abs(animator.steerwheelOffset), 0f, 0.4f * 200f);
    }
}
