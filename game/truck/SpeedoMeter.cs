using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's speedometer: turns the speed needle with the truck's speed (times 2.7) and a
/// revolution needle toward an authored revolution value. Angles are the needles' turn about the
/// screen's axis, in degrees.
/// </summary>
public sealed class SpeedoMeter : Behaviour
{
    /// <summary>What the speed needle shows per metre a second of the truck's speed.</summary>
    public const float SpeedFactor = 2.7f;

    public GameObject? player;
    public IVehiclePhysics? vehicleController;
    public Transform? needleRPM;
    public Transform? needleSpeed;

    public float maxSpeed = 250f;
    public float maxRPM = 10000f;
    public float startAngle = 520f;
    public float endAngle = 100f;
    public float startAngleSpeed = 505f;
    public float endAngleSpeed = 100f;

    public float currentSpeed;
    /// <summary>Authored; nothing in the game moves it.</summary>
    public float currentRPM;
    public float angle;
    public float prevAngle;
    public float percent;
    public float percentSpeed;
    public float anglespeed;

    protected override void Start()
    {
        angle = startAngle;
        if (Prefs.GetString(ProfileKeys.GameType) != ProfileKeys.OfflineMode) return;
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleController = player?.GetComponent<IVehiclePhysics>();
    }

    protected override void Update()
    {
        if (player == null || !GameObject.IsAlive(player)) return;

        percent = Math.Clamp(currentRPM / maxRPM, 0f, 1f);
        float target = startAngle + percent * (endAngle - startAngle);
        prevAngle = angle;
        angle = target + (angle - target) * 0.8f;
        if (needleRPM != null) needleRPM.EulerAngles = new Vector3(0f, 0f, angle);

        currentSpeed = MathF.Abs((vehicleController?.Speed ?? 0f) * SpeedFactor);
        percentSpeed = Math.Clamp(currentSpeed / maxSpeed, 0f, 1f);
        anglespeed = startAngleSpeed + (endAngleSpeed - startAngleSpeed) * percentSpeed;
        if (needleSpeed != null) needleSpeed.EulerAngles = new Vector3(0f, 0f, anglespeed);
    }
}
