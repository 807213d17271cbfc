using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Truck;

/// <summary>
/// The pumps of a gas station, a trigger volume: the player's truck standing still under them gets a
/// full tank, once per stop.
/// </summary>
public sealed class GasStation : Behaviour
{
    /// <summary>At or below this speed (m/s) the truck counts as standing.</summary>
    public const float StandingSpeed = 0.5f;
    /// <summary>Above this speed the truck has driven on, and the next stop fills again.</summary>
    public const float MovingSpeed = 2f;

    public FuelSystem? fuel;
    bool filled;

    protected override void Start() => fuel ??= GameObject.FindFirstObjectByType<FuelSystem>();

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (fuel == null || body == null || !body.CompareTag(GameTags.Player)) return;
        float speed = body.Velocity.Length();
        if (speed > MovingSpeed) filled = false;
        if (speed > StandingSpeed || filled) return;
        filled = true;
        // A full tank (or unlimited fuel) has nothing to fill.
        if (!fuel.unlimited && fuel.current < fuel.kapasitas) fuel.resetFuel();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.AttachedRigidbody?.CompareTag(GameTags.Player) == true) filled = false;
    }
}
