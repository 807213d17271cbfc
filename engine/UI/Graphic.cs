using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// Anything a canvas draws: images, raw images, texts. Disabling the component hides it (and takes it
/// out of pointer hits) while its children stay; a colour with alpha 0 hides it but keeps it hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (the event system finds handlers from hit graphics upward).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control's state lays over the colour (normal, highlighted, pressed...).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>An extra opacity a control sets, such as a toggle's check mark when off.</summary>
    public float StateAlpha { get; internal set; } = 1f;

    public RectTransform RectTransform => GameObject.GetRectTransform();

    /// <summary>The canvas that draws it: the nearest root canvas above it, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var canvas = t.GameObject.GetComponent<Canvas>();
                if (canvas != null) found = canvas;
            }
            return found;
        }
    }

    /// <summary>The colour drawn: own colour × state tint, with the state opacity.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color * StateTint;
            return c with { A = c.A * StateAlpha };
        }
    }

    protected override void Awake() => GameObject.GetRectTransform();

    /// <summary>Fills <paramref name="mesh"/> with what this graphic draws, in its rectangle's space.</summary>
    public abstract void Populate(UiMesh mesh);

    /// <summary>Whether a screen point hits it; by default anywhere inside its rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);
}
