using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Truck;

/// <summary>
/// The keyboard and game-pad on the driving screen (keys from <see cref="KeyBindings"/>, by default): W or Up (right trigger) for throttle, S or Down
/// (left trigger) for the brake, A / D or Left / Right (left stick) for steering through
/// <see cref="GameInput.steerAmount"/>, Space (pad A) for the handbrake, R (pad Y) for the reverse
/// toggle. Amounts are written only when a key changes, so a pedal held with the mouse keeps working.
/// The keys obey the same rule as the on-screen controls: they drive only while <see cref="controls"/>
/// (the driving controls panel) is shown. Whatever takes the controls away (the failure panel, an
/// empty tank, the pause panel) hides that panel, and the keys let go of all they hold until it is
/// back. Keys already down when the drive begins count only once they have been let go.
/// </summary>
public sealed class DrivingKeys : Behaviour
{
    const float StickDeadZone = 0.15f;

    /// <summary>Whether reverse is selected: the throttle keys then drive backwards.</summary>
    public Transmisi? transmisi;
    /// <summary>What the reverse key does (the screen's reverse toggle).</summary>
    public Action? toggleReverse;
    /// <summary>The driving controls panel: while it is hidden the keys drive nothing.</summary>
    public GameObject? controls;

    bool throttleHeld, brakeHeld, handbrakeHeld, stickSteering;
    float keySteer;
    bool looked, wasAllowed = true;

    /// <summary>Whether the keys may drive now: the controls are there to be used, and the amounts' gate is open.</summary>
    public bool Allowed => (controls == null || controls.ActiveInHierarchy) && !GameInput.Stopped;

    static bool Any(InputState input, DriveAction action) => KeyBindings.Of(Runtime.Current).Held(input, action);

    /// <summary>Before the physics steps too, so a key pressed this frame already drives this frame's steps.</summary>
    protected override void FixedUpdate() => Poll();

    protected override void Update()
    {
        Poll();
        var input = Runtime.Current.Input;
        if (EventSystem.Current?.IsTextInputActive == true || !Allowed) return;
        if (KeyBindings.Of(Runtime.Current).Down(input, DriveAction.Reverse))
        {
            toggleReverse?.Invoke();
            // A throttle held through the change now pushes the other way.
            if (throttleHeld) GameInput.VehicleAccel(transmisi?.ReverseGear == true ? -1f : 1f);
        }
    }

    /// <summary>Writes the amounts whose keys changed since the last look.</summary>
    void Poll()
    {
        var input = Runtime.Current.Input;
        if (EventSystem.Current?.IsTextInputActive == true) return;
        bool allowed = Allowed;
        if (!allowed)
        {
            if (wasAllowed) LetGo();
            wasAllowed = false;
            return;
        }
        wasAllowed = true;
        if (!looked)
        {
            // Keys held over from before the drive (the throttle held while leaving the last one) are taken as already seen.
            looked = true;
            throttleHeld = Any(input, DriveAction.Throttle);
            brakeHeld = Any(input, DriveAction.Brake);
            handbrakeHeld = Any(input, DriveAction.Handbrake);
            keySteer = (Any(input, DriveAction.SteerRight) ? 1f : 0f) - (Any(input, DriveAction.SteerLeft) ? 1f : 0f);
            return;
        }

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
    }

    /// <summary>Releases every amount the keys were holding; keys still down must be pressed again.</summary>
    void LetGo()
    {
        if (throttleHeld) GameInput.VehicleAccel(0f);
        if (brakeHeld) GameInput.VehicleBrake(0f);
        if (handbrakeHeld) GameInput.VehicleHandbrake(0f);
        if (keySteer != 0f || stickSteering) GameInput.VehicleSteer(0f);
        stickSteering = false;
        // Seen afresh when the controls come back, so a key held through the break does not drive on.
        looked = false;
    }
}
