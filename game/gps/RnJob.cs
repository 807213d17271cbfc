using System.Numerics;

namespace Konvoi.Game.Gps;

/// <summary>A route request: from near <see cref="origin"/> to near <see cref="targetPosition"/>; the callback gets the route, or none.</summary>
public sealed class RnJob(Vector3 origin, Vector3 targetPosition, Action<RnWaypoint[]?> callback)
{
#pragma warning disable IDE1006 // the request's parts keep the names the route search is written with
    public Vector3 origin { get; } = origin;
    public Vector3 targetPosition { get; } = targetPosition;
    public Action<RnWaypoint[]?> callback { get; } = callback;
#pragma warning restore IDE1006

    /// <summary>True when a newer request from the same asker makes this one pointless: the same callback on the same object.</summary>
    internal bool SameClient(RnJob other) => callback.Equals(other.callback);
}
