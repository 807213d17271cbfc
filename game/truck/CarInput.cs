using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Game.Truck;

/// <summary>
/// A truck's driver: every physics step it moves its four inputs toward the driving screen's
/// amounts by fixed steps and hands them to the truck's vehicle-physics component. The steering
/// scheme ("Setir") decides where steering comes from: the buttons (their lock easing with speed),
/// the tilt, or the wheel widget.
/// Online, a copy of someone else's truck only applies the values the network gave it.
/// </summary>
public class CarInput : Behaviour
{
    public const float SteerStep = 0.1f;
    public const float AccelStep = 0.05f;
    public const float BrakeStep = 0.4f;
    public const float HandbrakeStep = 0.5f;

    public float Steer { get; set; }
    public float Accell { get; set; }
    public float Brake { get; set; }
    public float Handbrake { get; set; }

    /// <summary>The vehicle-physics component of the same truck, found when the truck starts.</summary>
    public IVehiclePhysics? vehicleController;

    /// <summary>Online: whether this copy of the truck is the local player's (answered by the truck's network view).</summary>
    public Func<bool>? IsMine { get; set; }

    protected override void Start() => vehicleController ??= GetComponent<IVehiclePhysics>();

    protected override void FixedUpdate()
    {
        string mode = Prefs.GetString(ProfileKeys.GameType);
        if (mode == ProfileKeys.OfflineMode)
        {
            GetInput();
            ApplyInput();
        }
        else if (mode == ProfileKeys.OnlineMode)
        {
            if (IsMine?.Invoke() == true) GetInput();
            ApplyInput();
        }
    }

    /// <summary>Moves each value toward its target by at most its step.</summary>
    public virtual void GetInput()
    {
        string scheme = Prefs.GetString(ProfileKeys.Setir);
        if (scheme == ProfileKeys.SetirButtons)
            Steer = Mathf.MoveTowards(Steer, GameInput.steerAmount * KeySteering.LockShare((vehicleController?.Speed ?? 0f) * 3.6f), SteerStep);
        else if (scheme == ProfileKeys.SetirTilt) Steer = Mathf.MoveTowards(Steer, Runtime.Current.Input.Acceleration.X, SteerStep);
        else Steer = Setir.GetInput();
        Accell = Mathf.MoveTowards(Accell, GameInput.accelAmount, AccelStep);
        Brake = Mathf.MoveTowards(Brake, GameInput.brakeAmount, BrakeStep);
        Handbrake = Mathf.MoveTowards(Handbrake, GameInput.handbrakeAmount, HandbrakeStep);
    }

    /// <summary>Hands the four values to the vehicle-physics component, which keeps them in range.</summary>
    public virtual void ApplyInput()
    {
        if (vehicleController == null) return;
        vehicleController.Steering = Steer;
        vehicleController.Throttle = Accell;
        vehicleController.Brake = Brake;
        vehicleController.Handbrake = Handbrake;
    }
}
