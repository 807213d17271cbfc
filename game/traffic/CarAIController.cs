using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>Which rule took a traffic vehicle away.</summary>
public enum TrafficRemoval
{
    None,
    /// <summary>Farther than 400 from the player.</summary>
    Distance,
    /// <summary>Something in the way for more than 10 s in a row.</summary>
    Blocked,
    /// <summary>Slower than 1 while not blocked for more than 10 s in a row.</summary>
    Stalled,
    /// <summary>Fewer than three wheels on the ground for more than 5 s in a row.</summary>
    Overturned,
    /// <summary>At the end of a lane with no successor it may take.</summary>
    DeadEnd,
}

/// <summary>
/// The driver of a traffic vehicle: steers the front wheels toward the route follower's target,
/// holds a target speed that drops for obstacles and crosswalks and caps the speed to it, and takes
/// the vehicle away when it is far from the player, blocked or stalled for long, or overturned.
/// </summary>
/// <remarks>
/// Two things beyond those rules. A vehicle held by a red lamp's stop line, or queued behind one
/// that is, is waiting, not blocked: its blocked timer stays at 0, or the 39 s of red would clear
/// every queue after 10 s. And a vehicle is never taken away while the player could see it go
/// (<see cref="TrafficSight"/>): a rule that fires in sight waits until the vehicle is out of sight.
/// </remarks>
public sealed class CarAIController : Behaviour
{
    public const float RemoveDistance = 400f;
    public const float BlockedSeconds = 10f, StalledSeconds = 10f, OverturnedSeconds = 5f;
    public const float SlowSpeed = 12f;
    public const float MaxSteer = 40f;

    public Rigidbody? rigbody;
    public CarMove? carMove;
    public MoverCar? moverCar;
    public CarSensor? carSensor;
    public GameObject? player;
    /// <summary>Cruising speed, world units per second.</summary>
    public float startSpeed = 15f;
    /// <summary>The speed the vehicle accelerates toward.</summary>
    public float moveSpeed;
    /// <summary>The current target speed, which is also the speed cap.</summary>
    public float curMoveSpeed;
    public bool tempStop, Slow;
    /// <summary>When set the vehicle coasts to a stop; nothing in the game sets it.</summary>
    public bool moveBrake;
    /// <summary>Seconds blocked, stalled and overturned in a row.</summary>
    public float waktu, waktuStop, upTurnTimer;
    /// <summary>The last measured distance to the player.</summary>
    public float JarakMobil;

    /// <summary>Waiting at a red lamp: its stop line ahead, or a vehicle ahead that waits there.</summary>
    public bool queuedAtRed;
    /// <summary>The rule that took the vehicle away, once one did.</summary>
    public TrafficRemoval Removal { get; private set; }

    WheelCollider?[] wheels = [];
    bool[] steers = [];

    protected override void Awake()
    {
        rigbody = GetComponent<Rigidbody>();
        carMove = GetComponent<CarMove>();
        moverCar = GetComponent<MoverCar>();
        carSensor = GetComponentInChildren<CarSensor>();
        wheels = GetComponent<CarWheels>()?.WheelColliders ?? [];
    }

    protected override void Start()
    {
        player = GameObject.Runtime.FindWithTag(GameTags.Player);
        steers = new bool[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
            steers[i] = wheels[i] is { } wheel && Transform.InverseTransformPoint(wheel.Transform.Position).Z > 0f;
    }

    /// <summary>The signed angle in degrees from <paramref name="a"/> to <paramref name="b"/> about <paramref name="axis"/>.</summary>
    public static float AngleSigned(Vector3 a, Vector3 b, Vector3 axis) =>
        MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(a, b)), Vector3.Dot(a, b)) * 57.29578f;

    /// <summary>Slowing down or held: what the brake lights show.</summary>
    public bool Braking => tempStop || moveBrake || (Slow && curMoveSpeed > SlowSpeed + 0.05f)
        || (rigbody != null && rigbody.Velocity.Length() > curMoveSpeed + 0.5f);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (carSensor != null)
        {
            tempStop = carSensor.tempStop;
            Slow = carSensor.Slow;
        }
        queuedAtRed = tempStop && WaitsAtRed(carSensor?.obstacle);

        if (player != null && !player.IsDestroyed)
        {
            JarakMobil = Vector3.Distance(Transform.Position, player.Transform.Position);
            if (JarakMobil > RemoveDistance) Remove(TrafficRemoval.Distance);
        }

        carMove?.Move(curMoveSpeed, 0f, 0f, 0f);

        if (tempStop && !queuedAtRed)
        {
            waktu += dt;
            if (waktu > BlockedSeconds) Remove(TrafficRemoval.Blocked);
        }
        else waktu = 0f;

        if (rigbody != null && rigbody.Velocity.Length() < 1f && !tempStop)
        {
            waktuStop += dt;
            if (waktuStop > StalledSeconds) Remove(TrafficRemoval.Stalled);
        }
        else waktuStop = 0f;

        if (moverCar != null && moverCar.AtDeadEnd) Remove(TrafficRemoval.DeadEnd);
    }

    static bool WaitsAtRed(GameObject? ahead)
    {
        if (ahead == null || ahead.IsDestroyed) return false;
        if (ahead.GetComponent<StopLine>() != null) return true;
        var driver = ahead.GetComponent<CarAIController>();
        return driver != null && driver.queuedAtRed;
    }

    protected override void FixedUpdate()
    {
        Drive(Time.FixedDeltaTime);
        if (moveBrake)
        {
            curMoveSpeed = Mathf.Lerp(curMoveSpeed, 0f, 2f * Time.FixedDeltaTime);
            if (curMoveSpeed < 0.2f) curMoveSpeed = 0f;
        }
        else moveSpeed = startSpeed;
    }

    void Drive(float h)
    {
        if (tempStop)
        {
            curMoveSpeed = Mathf.Lerp(curMoveSpeed, 0f, 4f * h);
            if (curMoveSpeed < 0.2f) curMoveSpeed = 0f;
        }
        else if (Slow) curMoveSpeed = Mathf.Lerp(curMoveSpeed, SlowSpeed, 2f * h);
        else curMoveSpeed = Mathf.Lerp(curMoveSpeed, moveSpeed, 0.2f * h);

        CarOverturned(h);

        if (moverCar != null)
        {
            var t = Transform;
            float angle = Math.Clamp(AngleSigned(t.Forward, moverCar.finishPos - t.Position, t.Up), -MaxSteer, MaxSteer);
            for (int i = 0; i < wheels.Length && i < steers.Length; i++)
                if (steers[i] && wheels[i] != null) wheels[i]!.SteerAngle = angle;
        }

        if (rigbody != null)
        {
            var velocity = rigbody.Velocity;
            float speed = velocity.Length();
            if (speed > curMoveSpeed) rigbody.Velocity = speed < 0.00001f ? Vector3.Zero : velocity / speed * curMoveSpeed;
        }
    }

    void CarOverturned(float h)
    {
        int grounded = 0;
        foreach (var wheel in wheels)
            if (wheel != null && wheel.IsGrounded) grounded++;
        if (grounded >= 3)
        {
            upTurnTimer = 0f;
            return;
        }
        upTurnTimer += h;
        if (upTurnTimer > OverturnedSeconds) Remove(TrafficRemoval.Overturned);
    }

    /// <summary>Takes the vehicle away at the end of the frame, unless the player could see it go; then a later frame does.</summary>
    void Remove(TrafficRemoval rule)
    {
        if (Removal != TrafficRemoval.None || GameObject.IsDestroyed) return;
        if (TrafficSight.For(GameObject.Runtime).CanSee(Transform.Position, TrafficSight.VehicleRadius)) return;
        Removal = rule;
        GameObject.Runtime.Destroy(GameObject);
    }
}
