using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>
/// What a player calls a stop ("the bus stop near the Harbour"), on the stop's object. The object's
/// own name stays the town file's key; a stop without one is shown by that key.
/// </summary>
public sealed class StopName : Component
{
    public string Text = "";
}
