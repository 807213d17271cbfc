using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The forward sensor of a traffic vehicle, on a child at its nose facing forward. Every frame three
/// rays as long as the driver's target speed (3 to 15) look for a vehicle or the player's truck in
/// the way, and one ray of 15 for a crosswalk.
/// </summary>
/// <remarks>
/// The obstacle rays pass through trigger volumes (crosswalks, stop markers) unless the volume says
/// it is in the way by its tag, as the stop line of a red lamp does: a volume is not a thing, and
/// one lying in front of a queue would hide the queue.
/// </remarks>
public sealed class CarSensor : Behaviour
{
    public const float MinLength = 3f, MaxLength = 15f;
    public const float CrosswalkReach = 15f;
    static readonly Vector3[] rayStarts = [Vector3.Zero, new(1f, 0f, 0f), new(-1f, 0f, 0f)];

    public CarAIController? carAIController;
    /// <summary>The reach of the obstacle rays.</summary>
    public float sensorLength = 5f;
    /// <summary>An obstacle is ahead.</summary>
    public bool tempStop;
    /// <summary>A crosswalk is ahead.</summary>
    public bool Slow;
    /// <summary>What the deciding obstacle ray hit while <see cref="tempStop"/> is set, else null.</summary>
    public GameObject? obstacle;

    /// <summary>
    /// Everything a ray may meet but the road and the ground it runs over: a ray skimming them would
    /// test their triangles for nothing, and where they rise ahead they would only hide what is beyond.
    /// </summary>
    public static readonly int RayMask = Layers.DefaultRaycastMask & ~Layers.MaskOf(GameLayers.Road, GameLayers.Terrain);

    static readonly Func<Collider, bool> solidOrObstacle = c => !c.IsTrigger || IsObstacle(c.GameObject);

    protected override void Awake() => carAIController = GetComponentInParent<CarAIController>();

    protected override void Update()
    {
        sensorLength = Math.Clamp(carAIController?.curMoveSpeed ?? 0f, MinLength, MaxLength);
        Sensors();
    }

    static bool IsObstacle(GameObject o) => o.CompareTag(GameTags.Player) || o.CompareTag(GameTags.Car);

    public void Sensors()
    {
        var world = PhysicsWorld.For(GameObject.Runtime);
        var t = Transform;
        var forward = t.Forward;
        tempStop = false;
        obstacle = null;
        foreach (var start in rayStarts)
        {
            if (!world.Raycast(t.TransformPoint(start), forward, out var hit, sensorLength, RayMask, QueryTriggerInteraction.Collide, solidOrObstacle))
                continue;
            // The first ray that hits anything decides.
            if (IsObstacle(hit.Collider.GameObject))
            {
                tempStop = true;
                obstacle = hit.Collider.GameObject;
            }
            break;
        }
        Slow = world.Raycast(t.Position, forward, out var walk, CrosswalkReach, RayMask, QueryTriggerInteraction.Collide)
            && walk.Collider.GameObject.CompareTag(GameTags.Crosswalk);
    }
}
