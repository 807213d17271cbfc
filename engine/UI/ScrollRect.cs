using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask2D"/> to clip it) by dragging or by the mouse wheel, always held so that no gap
/// opens at either end; content shorter than the viewport sits at its top. The vertical normalized
/// position is 1 at the top and 0 at the bottom, the horizontal one 0 at the left.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 pointerStart, contentStart;
    bool dragging;
    Vector2 lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; null is this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Fires with the normalized position whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;

    RectTransform View => Viewport ?? GameObject.GetRectTransform();

    protected override void Awake() => GameObject.GetRectTransform();

    /// <summary>The content's rectangle in the viewport's space.</summary>
    Rect ContentBounds()
    {
        var content = Content!;
        content.RefreshLayout();
        View.RefreshLayout();
        Span<Vector3> corners = stackalloc Vector3[4];
        content.WorldCornersNoRefresh(corners);
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            if (!View.ScreenToLocal(new Vector2(corner.X, corner.Y), out var local)) continue;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return Rect.FromMinMax(min, max);
    }

    bool Ready => Content != null && Component.IsAlive(Content);

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Ready) return 0f;
            Rect bounds = ContentBounds(), view = View.Rect;
            float hidden = bounds.Height - view.Height;
            if (hidden <= 0.001f) return view.Y > bounds.Y ? 1f : 0f;
            return Mathf.Clamp01((view.Y - bounds.Y) / hidden);
        }
        set
        {
            if (!Ready) return;
            Rect bounds = ContentBounds(), view = View.Rect;
            float hidden = MathF.Max(0f, bounds.Height - view.Height);
            float wanted = view.Y - Mathf.Clamp01(value) * hidden;
            MoveContent(new Vector2(0f, wanted - bounds.Y));
            Clamp();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Ready) return 0f;
            Rect bounds = ContentBounds(), view = View.Rect;
            float hidden = bounds.Width - view.Width;
            if (hidden <= 0.001f) return view.X > bounds.X ? 1f : 0f;
            return Mathf.Clamp01((view.X - bounds.X) / hidden);
        }
        set
        {
            if (!Ready) return;
            Rect bounds = ContentBounds(), view = View.Rect;
            float hidden = MathF.Max(0f, bounds.Width - view.Width);
            float wanted = view.X - Mathf.Clamp01(value) * hidden;
            MoveContent(new Vector2(wanted - bounds.X, 0f));
            Clamp();
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    void MoveContent(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        Content!.AnchoredPosition += delta;
    }

    /// <summary>Pulls the content back so that it covers the viewport along the scrolling axes.</summary>
    void Clamp()
    {
        if (!Ready) return;
        Rect bounds = ContentBounds(), view = View.Rect;
        Vector2 delta = Vector2.Zero;
        if (Vertical)
        {
            if (bounds.Height <= view.Height) delta.Y = view.YMax - bounds.YMax;
            else if (bounds.YMax < view.YMax) delta.Y = view.YMax - bounds.YMax;
            else if (bounds.Y > view.Y) delta.Y = view.Y - bounds.Y;
        }
        if (Horizontal)
        {
            if (bounds.Width <= view.Width) delta.X = view.X - bounds.X;
            else if (bounds.X > view.X) delta.X = view.X - bounds.X;
            else if (bounds.XMax < view.XMax) delta.X = view.XMax - bounds.XMax;
        }
        MoveContent(delta);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Ready) return;
        View.RefreshLayout();
        // From where the press began, so the content stays under the pointer through the drag threshold.
        if (!View.ScreenToLocal(eventData.PressPosition, out pointerStart)) return;
        contentStart = Content!.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !Ready) return;
        if (!View.ScreenToLocal(eventData.Position, out var local)) return;
        Vector2 delta = local - pointerStart;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        Content!.AnchoredPosition = contentStart + delta;
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!Ready) return;
        float amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        // Wheel up shows what is above: the content moves down.
        if (Vertical) MoveContent(new Vector2(0f, -amount));
        else if (Horizontal) MoveContent(new Vector2(amount, 0f));
        Clamp();
        eventData.Use();
    }

    protected override void LateUpdate()
    {
        if (!Ready) return;
        Clamp();
        Vector2 now = NormalizedPosition;
        if (now != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = now;
            if (!first) OnValueChanged.Invoke(now);
        }
    }
}
