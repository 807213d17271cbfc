using Konvoi.Engine.Core;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Game.Truck;

/// <summary>
/// Where the driver's eye is and which mesh is the steering wheel; the driving cameras take these
/// view settings when the truck becomes their target. Turns the steering wheel with the front wheels.
/// </summary>
public sealed class VehicleView : Behaviour
{
    /// <summary>The driver's eye point ("CameraSopir"), the anchor of the driver's-seat camera.</summary>
    public Transform? driverView;
    /// <summary>The steering-wheel mesh ("Steer"); empty leaves the wheel still.</summary>
    public Transform? steeringWheel;
    /// <summary>The steering wheel's whole turn, in degrees, from full left to full right.</summary>
    public float degreesOfRotation = 600f;
    /// <summary>The chase camera's distance behind the truck, also the orbit camera's distance.</summary>
    public float viewDistance = 10f;
    /// <summary>The chase camera's height above the truck.</summary>
    public float viewHeight = 3.5f;

    /// <summary>The vehicle-physics component of this object, looked up whenever the view becomes active.</summary>
    public IVehiclePhysics? m_vehicle;

    protected override void OnEnable() => m_vehicle = GetComponent<IVehiclePhysics>();

    protected override void Update()
    {
        if (steeringWheel == null || m_vehicle == null) return;
        var angles = steeringWheel.LocalEulerAngles;
        float maxSteer = m_vehicle.MaxSteerAngle;
        angles.Z = maxSteer > 0f ? degreesOfRotation * -0.5f * m_vehicle.CurrentSteerAngle / maxSteer : 0f;
        steeringWheel.LocalEulerAngles = angles;
    }

    /// <summary>
    /// Authoring: binds "Steer" and "CameraSopir". The names are looked up in this vehicle's own tree,
    /// not the whole scene, because models are built while other vehicles are already in the scene.
    /// </summary>
    public void Generate()
    {
        var steer = Transform.FindDeep("Steer");
        if (steer != null) steeringWheel = steer;
        var eye = Transform.FindDeep("CameraSopir");
        if (eye != null) driverView = eye;
    }
}
