using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>A press effect: the control grows to <see cref="to"/> while the pointer holds it and goes back to <see cref="from"/> on release, wherever the pointer is then.</summary>
public sealed class ButtonScaleOnClick : Behaviour
{
    public Vector3 from = Vector3.One;
    public Vector3 to = new(1.05f, 1.05f, 1.05f);

    protected override void Start()
    {
        Transform.LocalScale = from;
        var relay = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        relay.AddListener(EventTriggerType.PointerDown, OnPointerDown);
        relay.AddListener(EventTriggerType.PointerUp, OnPointerUp);
    }

    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = to;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = from;
}
