using Konvoi.Engine.Core;

namespace Konvoi.Engine.UI;

/// <summary>Clips everything below this object to its rectangle, for drawing and for the pointer alike.</summary>
public sealed class RectMask2D : Behaviour
{
    protected override void Awake() => GameObject.GetRectTransform();
}
