using Konvoi.Engine.Core;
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
/// with traction control, a top-speed cap and downforce. Holds the drive's tuning.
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
}
