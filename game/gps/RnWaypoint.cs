using System.Numerics;

namespace Konvoi.Game.Gps;

/// <summary>One point of a route handed back by the road graph.</summary>
public readonly struct RnWaypoint(Vector3 position)
{
    public readonly Vector3 position = position;
}
