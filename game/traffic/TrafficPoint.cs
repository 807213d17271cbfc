using Konvoi.Engine.Core;

namespace Konvoi.Game.Traffic;

/// <summary>Marks a lane point (a child of a <see cref="TrafficPath"/>). Holds nothing; it only tells tools what the object is.</summary>
public sealed class TrafficPoint : Component
{
}
