using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Truck;

/// <summary>
/// The keyboard and game-pad on the driving screen (keys from <see cref="KeyBindings"/>, by default):
/// W or Up (right trigger) for throttle, S or Down
/// (left trigger) for the brake, A / D or Left / Right (left stick) for steering through
/// <see cref="GameInput.steerAmount"/>, Space (pad A) for the handbrake, R (pad Y) for the reverse
/// toggle. Amounts are written only when a key changes, so a pedal held with the mouse keeps working.
/// </summary>
public sealed class DrivingKeys : Behaviour
{
    const float StickDeadZone = 0.15f;

    /// <summary>Whether reverse is selected: the throttle keys then drive backwards.</summary>
    public Transmisi? transmisi;
    /// <summary>What the reverse key does (the screen's reverse toggle).</summary>
    public Action? toggleReverse;

    bool throttleHeld, brakeHeld, handbrakeHeld, stickSteering;
    float keySteer;

    static bool Any(InputState input, DriveAction action) => KeyBindings.Of(Runtime.Current).Held(input, action);

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (EventSystem.Current?.IsTextInputActive == true) return;

        bool throttle = Any(input, DriveAction.Throttle);
        if (throttle != throttleHeld)
        {
            throttleHeld = throttle;
            GameInput.VehicleAccel(throttle ? (transmisi?.ReverseGear == true ? -1f : 1f) : 0f);
        }
        bool brake = Any(input, DriveAction.Brake);
        if (brake != brakeHeld)
        {
            brakeHeld = brake;
            GameInput.VehicleBrake(brake ? 1f : 0f);
        }
        bool handbrake = Any(input, DriveAction.Handbrake);
        if (handbrake != handbrakeHeld)
        {
            handbrakeHeld = handbrake;
            GameInput.VehicleHandbrake(handbrake ? 1f : 0f);
        }

        float steer = (Any(input, DriveAction.SteerRight) ? 1f : 0f) - (Any(input, DriveAction.SteerLeft) ? 1f : 0f);
        if (steer != keySteer)
        {
            keySteer = steer;
            GameInput.VehicleSteer(steer);
        }
        else if (steer == 0f)
        {
            float stick = input.LeftStick.X;
            if (MathF.Abs(stick) > StickDeadZone)
            {
                stickSteering = true;
                GameInput.VehicleSteer(stick);
            }
            else if (stickSteering)
            {
                stickSteering = false;
                GameInput.VehicleSteer(0f);
            }
        }

        if (KeyBindings.Of(Runtime.Current).Down(input, DriveAction.Reverse))
        {
            toggleReverse?.Invoke();
            // A throttle held through the change now pushes the other way.
            if (throttleHeld) GameInput.VehicleAccel(transmisi?.ReverseGear == true ? -1f : 1f);
        }
    }
}
