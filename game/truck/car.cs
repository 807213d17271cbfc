using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Game.Truck;

#pragma warning disable IDE1006, CS8981 // the animator keeps the name the truck models know it by
/// <summary>
/// Turns a steering-wheel mesh with the keyboard or game-pad "Horizontal" axis, less at speed, with
/// a small restless offset that changes every now and then; each frame closes a share of the gap.
/// </summary>
public sealed class car : Behaviour
#pragma warning restore IDE1006, CS8981
{
    public Transform? steerWheel;
    /// <summary>km/h at and above which the wheel turns least.</summary>
    public float lowestSpeedAtSteer = 45f;
    public float lowSpeedSteerAngle = 32f;
    public float highSpeedSteerAngle = 1f;
    public float steerWheelRotateFactor = 1f;
    /// <summary>Authored speed the wheel's range and restlessness follow.</summary>
    public float speed;

    public float steerWheelAngle, oldAngle, newAngle, timer, angleChangeTimer, steerwheelOffset;
    public System.Numerics.Quaternion rot = System.Numerics.Quaternion.Identity;

    Random? random;

    protected override void Start()
    {
        if (steerWheel != null) rot = steerWheel.LocalRotation;
        random = new Random(InstanceId);
    }

    float Uniform(float min, float max) => min + (float)(random ??= new Random(InstanceId)).NextDouble() * (max - min);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (angleChangeTimer < 0f)
        {
            steerwheelOffset = Uniform(-0.4f, 0.4f) * speed;
            angleChangeTimer += Uniform(0.2f, 1f);
        }
        float t = Mathf.Clamp01(speed / 3.6f / lowestSpeedAtSteer);
        float limit = lowSpeedSteerAngle + (highSpeedSteerAngle - lowSpeedSteerAngle) * t;
        float axis = Math.Clamp(Runtime.Current.Input.GetAxis("Horizontal"), -1f, 1f);
        newAngle = limit * axis * 10f + steerwheelOffset;

        timer += dt * steerWheelRotateFactor;
        steerWheelAngle = oldAngle + (newAngle - oldAngle) * Mathf.Clamp01(timer);
        if (steerWheel != null) steerWheel.LocalRotation = rot * Rotations.AngleAxis(steerWheelAngle, Rotations.Up);
        oldAngle = steerWheelAngle;
        timer = 0f;

        angleChangeTimer -= dt;
    }
}
