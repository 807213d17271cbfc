using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>Which wheels of a traffic vehicle the drive pushes.</summary>
public enum CarDriveType
{
    FrontWheelDrive = 0,
    RearWheelDrive = 1,
    FourWheelDrive = 2,
}

/// <summary>
/// The drive of a traffic vehicle: motor torque on the driven wheels of its <see cref="CarWheels"/>,
/// with traction control, a top-speed cap, downforce and a steering assist that turns the velocity
/// with the body. The driver calls <see cref="Move"/> once a frame.
/// </summary>
public sealed class CarMove : Behaviour
{
    /// <summary>The wheel rig of the same object; its colliders are the wheels driven here.</summary>
    public CarWheels? carWheels;
    public Rigidbody? rigidbody;
    public CarDriveType m_CarDriveType = CarDriveType.RearWheelDrive;
    /// <summary>The torque ceiling, shared over the driven wheels.</summary>
    public float m_FullTorqueOverAllWheels = 4000f;
    public float m_ReverseTorque = 150f;
    public float m_Downforce = 300f;
    /// <summary>Kilometres per hour.</summary>
    public float m_Topspeed = 150f;
    /// <summary>Forward slip above which traction control takes torque away.</summary>
    public float m_SlipLimit = 0.4f;
    public float m_BrakeTorque = 20000f;
    /// <summary>The torque available now; starts at 0 so a vehicle pulls away gently.</summary>
    public float m_CurrentTorque;
    /// <summary>The heading, in degrees, at the previous drive update.</summary>
    public float m_OldRotation;

    /// <summary>Miles per hour per metre per second.</summary>
    public const float MilesPerHour = 2.23693629f;

    /// <summary>The rigid body's speed in miles per hour.</summary>
    public float CurrentSpeed => rigidbody != null ? rigidbody.Velocity.Length() * MilesPerHour : 0f;

    protected override void Awake() => carWheels = GetComponent<CarWheels>();

    protected override void Start() => rigidbody = GetComponent<Rigidbody>();

    WheelCollider?[] Wheels() => carWheels?.WheelColliders ?? [];

    WheelCollider? Wheel(int index) =>
        carWheels != null && index < carWheels.WheelColliders.Length ? carWheels.WheelColliders[index] : null;

    /// <summary>One drive update: accel 0..1 (clamped) pushes, footbrake brakes or reverses; handbrake and steering are not used.</summary>
    public void Move(float accel, float footbrake, float handbrake, float steering)
    {
        accel = Math.Clamp(accel, 0f, 1f);
        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();
        AddDownForce();
        TractionControl();
    }

    static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Turns the velocity with the body, so the vehicle runs where it points; not while a wheel is off the ground.</summary>
    void SteerHelper()
    {
        foreach (var wheel in Wheels())
            if (wheel == null || !wheel.GetGroundHit(out var hit) || hit.Normal == Vector3.Zero) return;
        float heading = Heading(Transform);
        if (MathF.Abs(m_OldRotation - heading) < 10f && rigidbody != null)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (heading - m_OldRotation) * Mathf.Deg2Rad);
            rigidbody.Velocity = Vector3.Transform(rigidbody.Velocity, turn);
        }
        m_OldRotation = heading;
    }

    void ApplyDrive(float accel, float footbrake)
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < Wheels().Length; i++) SetMotor(i, accel * (m_CurrentTorque / 4f));
                break;
            case CarDriveType.FrontWheelDrive:
                SetMotor(0, accel * (m_CurrentTorque / 2f));
                SetMotor(1, accel * (m_CurrentTorque / 2f));
                break;
            default:
                SetMotor(2, accel * (m_CurrentTorque / 2f));
                SetMotor(3, accel * (m_CurrentTorque / 2f));
                break;
        }
        bool runningStraight = CurrentSpeed > 5f && AngleToVelocity() < 10f;
        foreach (var wheel in Wheels())
        {
            if (wheel == null) continue;
            if (runningStraight) wheel.BrakeTorque = m_BrakeTorque * footbrake;
            else if (footbrake > 0f)
            {
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    void SetMotor(int index, float torque)
    {
        var wheel = Wheel(index);
        if (wheel != null) wheel.MotorTorque = torque;
    }

    float AngleToVelocity()
    {
        if (rigidbody == null) return 0f;
        Vector3 forward = Transform.Forward, velocity = rigidbody.Velocity;
        if (forward.LengthSquared() < 1e-12f || velocity.LengthSquared() < 1e-12f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(velocity));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathf.Rad2Deg;
    }

    void CapSpeed()
    {
        if (rigidbody == null) return;
        var velocity = rigidbody.Velocity;
        float speed = velocity.Length();
        if (speed * 3.6f > m_Topspeed) rigidbody.Velocity = velocity / speed * (m_Topspeed / 3.6f);
    }

    void AddDownForce()
    {
        var body = Wheel(0)?.AttachedRigidbody;
        if (body != null) body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                foreach (var wheel in Wheels()) AdjustTorque(wheel);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(Wheel(0));
                AdjustTorque(Wheel(1));
                break;
            default:
                AdjustTorque(Wheel(2));
                AdjustTorque(Wheel(3));
                break;
        }
    }

    /// <summary>Takes torque away while the wheel spins past the slip limit, gives it back while it grips.</summary>
    void AdjustTorque(WheelCollider? wheel)
    {
        if (wheel == null) return;
        wheel.GetGroundHit(out var hit);
        if (hit.ForwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f;
        else m_CurrentTorque = MathF.Min(m_CurrentTorque + 10f, m_FullTorqueOverAllWheels);
    }
}
