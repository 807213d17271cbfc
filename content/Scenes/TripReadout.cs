using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game;
using Konvoi.Game.Truck;

namespace Konvoi.Content.Scenes;

/// <summary>The trip line under the mirror: what the truck carries and how far it is to go; hidden between trips.</summary>
public sealed class TripReadout : Behaviour
{
    /// <summary>Seconds between updates: the distance need not change every frame.</summary>
    public const float Interval = 0.25f;

    public GameObject? Card;
    public Text? Label;
    TripManager? trip;
    float wait;

    protected override void Start()
    {
        trip = GameObject.FindWithTag(GameTags.Player)?.GetComponent<TripManager>();
        Card?.SetActive(false);
    }

    protected override void Update()
    {
        if ((wait -= Time.DeltaTime) > 0f) return;
        wait = Interval;
        string status = trip != null && IsAlive(trip) ? trip.Status : "";
        Card?.SetActive(status.Length > 0);
        if (Label != null && Label.Value != status) Label.Value = status;
    }
}
