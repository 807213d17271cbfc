using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>The truck at a goods pickup point ("Pickup"): the point and what waits there.</summary>
public sealed class PickupManager : StopRecorder
{
    /// <summary>True while the truck is inside a pickup point's volume.</summary>
    public bool Pickup => Inside;

    protected override string StopTag => GameTags.Pickup;
}
