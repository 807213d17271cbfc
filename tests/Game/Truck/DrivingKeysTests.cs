/*
 * Checks how DrivingKeys turns keyboard and pad input into the static amounts of GameInput and
 * into gear changes. Keys builds a driving fixture with the component and a gearbox, and its Hold
 * and Pad methods change one input and run one frame, after which a test reads the amounts. Inputs
 * stay down until released by a second call, so successive calls build up combinations. Much of
 * what is checked concerns when the component must not write: idle keys, hidden controls and keys
 * held since before the drive.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class DrivingKeysTests
{
    sealed class Keys : IDisposable
    {
        public readonly DrivingFixture Drive = new();
        public readonly DrivingKeys Component;
        public readonly Transmisi Gearbox;
        /// <summary>
        /// Counts calls of the reverse callback, which shows that a press flips the gear once and a
        /// release not at all.
        /// </summary>
        public int Toggles;

        public Keys()
        {
            var screen = new GameObject(Drive.Runtime, "Screen");
            Gearbox = screen.AddComponent<Transmisi>();
            Component = screen.AddComponent<DrivingKeys>();
            // The gearbox and the callback are connected before the first frame, so the component
            // never runs without them here.
            Component.transmisi = Gearbox;
            Component.toggleReverse = () =>
            {
                Toggles++;
                Gearbox.ToggleReverse();
            };
            Drive.Frames();
        }

        InputState Input => Drive.Runtime.Input;

        /// <summary>
        /// Passing false releases the key; either way one frame runs, so the amounts are up to date
        /// on return.
        /// </summary>
        public void Hold(Key key, bool down = true)
        {
            Input.SetKey(key, down);
            Drive.Frames();
        }

        public void Pad(int button, bool down = true)
        {
            Input.SetGamepadButton(0, button, down);
            Drive.Frames();
        }

        public void Dispose() => Drive.Dispose();
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Up)]
    public void ThrottleKeysPushWhileHeld(Key key)
    {
        using var keys = new Keys();
        keys.Hold(key);
        Assert.Equal(1f, GameInput.accelAmount);
        // Holding on must neither build up nor wear off the amount.
        keys.Drive.Frames(3);
        Assert.Equal(1f, GameInput.accelAmount);
        keys.Hold(key, false);
        Assert.Equal(0f, GameInput.accelAmount);
    }

    [Fact]
    public void BrakeHandbrakeAndThePadTriggersWorkTheirAmounts()
    {
        using var keys = new Keys();
        keys.Hold(Key.S);
        Assert.Equal(1f, GameInput.brakeAmount);
        keys.Hold(Key.S, false);
        Assert.Equal(0f, GameInput.brakeAmount);
        keys.Hold(Key.Space);
        Assert.Equal(1f, GameInput.handbrakeAmount);
        keys.Hold(Key.Space, false);
        Assert.Equal(0f, GameInput.handbrakeAmount);
        keys.Pad(7);
        Assert.Equal(1f, GameInput.accelAmount);
        // Button 7 is still down here, so throttle and brake are shown to work side by side.
        keys.Pad(6);
        Assert.Equal(1f, GameInput.brakeAmount);
        keys.Pad(7, false);
        keys.Pad(6, false);
        Assert.Equal(0f, GameInput.accelAmount);
        Assert.Equal(0f, GameInput.brakeAmount);
    }

    [Fact]
    public void SteeringKeysAndTheStickSteerThroughTheSharedAmount()
    {
        using var keys = new Keys();
        keys.Hold(Key.A);
        Assert.Equal(-1f, GameInput.steerAmount);
        // A is still held: its -1 and the +1 of D cancel to 0. Letting go of A then leaves D
        // alone, without a new press.
        keys.Hold(Key.D);
        Assert.Equal(0f, GameInput.steerAmount);
        keys.Hold(Key.A, false);
        Assert.Equal(1f, GameInput.steerAmount);
        keys.Hold(Key.D, false);
        Assert.Equal(0f, GameInput.steerAmount);

        // A clear deflection passes through unscaled, while the 0.05 further down is treated as a
        // stick at rest and gives 0.
        keys.Drive.Runtime.Input.LeftStick = new System.Numerics.Vector2(-0.6f, 0f);
        keys.Drive.Frames();
        Assert.Equal(-0.6f, GameInput.steerAmount);
        keys.Drive.Runtime.Input.LeftStick = new System.Numerics.Vector2(0.05f, 0f);
        keys.Drive.Frames();
        Assert.Equal(0f, GameInput.steerAmount);
    }

    [Fact]
    public void ScreenControlsHeldWithTheMouseAreNotOverwrittenByIdleKeys()
    {
        using var keys = new Keys();
        // These calls stand in for on-screen controls, which set an amount once. If idle keys
        // wrote their zero each frame, the amounts would be gone within the ten frames.
        GameInput.VehicleAccel(1f);
        GameInput.VehicleSteer(-1f);
        GameInput.VehicleHandbrake(1f);
        keys.Drive.Frames(10);
        Assert.Equal(1f, GameInput.accelAmount);
        Assert.Equal(-1f, GameInput.steerAmount);
        Assert.Equal(1f, GameInput.handbrakeAmount);
    }

    [Fact]
    public void ReverseFlipsTheGearAndAHeldThrottleDrivesTheOtherWay()
    {
        using var keys = new Keys();
        keys.Hold(Key.W);
        // W stays down throughout, so the sign of the throttle must turn with the gear and not
        // wait for W to be pressed again.
        keys.Hold(Key.R);
        Assert.Equal(1, keys.Toggles);
        Assert.True(keys.Gearbox.ReverseGear);
        Assert.Equal(-1f, GameInput.accelAmount);
        keys.Hold(Key.R, false);
        Assert.Equal(1, keys.Toggles);
        keys.Hold(Key.W, false);
        Assert.Equal(0f, GameInput.accelAmount);
        keys.Hold(Key.W);
        Assert.Equal(-1f, GameInput.accelAmount);
        // The pad's reverse button does the same as R and brings the still held throttle back to
        // +1.
        keys.Pad(3);
        Assert.False(keys.Gearbox.ReverseGear);
        Assert.Equal(1f, GameInput.accelAmount);
    }

    [Fact]
    public void WhileTheControlsAreTakenAwayTheKeysDriveNothingAndLetGo()
    {
        using var keys = new Keys();
        var panel = new GameObject(keys.Drive.Runtime, "PanelKontrol");
        keys.Component.controls = panel;
        keys.Hold(Key.W);
        keys.Hold(Key.D);
        Assert.Equal((1f, 1f), (GameInput.accelAmount, GameInput.steerAmount));

        // The failure panel (or an empty tank, or the pause panel) hides the controls.
        panel.SetActive(false);
        // The component notices the hidden panel during a frame, and then lets go of what it was
        // holding.
        keys.Drive.Frames();
        Assert.Equal((0f, 0f), (GameInput.accelAmount, GameInput.steerAmount));
        // Pressed while the panel is hidden and left down on purpose, so that the return of the
        // controls finds them held.
        keys.Hold(Key.S);
        keys.Hold(Key.Space);
        keys.Hold(Key.R);
        Assert.Equal((0f, 0f, 0), (GameInput.brakeAmount, GameInput.handbrakeAmount, keys.Toggles));

        // Back: keys held through the break count only once pressed again.
        panel.SetActive(true);
        keys.Drive.Frames();
        Assert.Equal((0f, 0f, 0f), (GameInput.accelAmount, GameInput.brakeAmount, GameInput.handbrakeAmount));
        // The release is what arms the key again; W has been down since before the panel was
        // hidden.
        keys.Hold(Key.W, false);
        keys.Hold(Key.W);
        Assert.Equal(1f, GameInput.accelAmount);
    }

    [Fact]
    public void AThrottleHeldFromBeforeTheDriveDoesNotDriveUntilPressedAgain()
    {
        // Uses the bare fixture because Keys runs a frame while it is being built, and here W has
        // to be down before the component's first frame.
        using var drive = new DrivingFixture();
        GameInput.VehicleAccel(1f);
        drive.Runtime.Input.SetKey(Key.W, true);
        // A new drive: the session controller sets the amounts to rest, the keys start with W already down.
        new GameObject(drive.Runtime, "Offline").AddComponent<Konvoi.Game.Flow.GameManager>();
        new GameObject(drive.Runtime, "Screen").AddComponent<DrivingKeys>();
        // Several frames, so that a held key taken up late would show as well.
        drive.Frames(5);
        Assert.Equal(0f, GameInput.accelAmount);
        drive.Runtime.Input.SetKey(Key.W, false);
        drive.Frames();
        drive.Runtime.Input.SetKey(Key.W, true);
        drive.Frames();
        Assert.Equal(1f, GameInput.accelAmount);
    }
}
