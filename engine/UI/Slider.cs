using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (always held inside them, whole
/// when <see cref="WholeNumbers"/>), shown by a fill rectangle and a handle. Pressing or dragging sets
/// the value from the pointer (grabbing the handle keeps the offset); while selected the arrow keys
/// along its direction step it by 1 for whole numbers, else by a tenth of the range.
/// <see cref="OnValueChanged"/> fires on every change, also when changed from code.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    Vector2 grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Its anchors follow the value: from the start edge of its parent up to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Its anchors sit at the value along its parent; dragging happens across that parent.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = Mathf.Sanitize(value);
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = Mathf.Sanitize(value);
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    float Clamp(float input)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float clamped = Mathf.Clamp(Mathf.Sanitize(input), lo, hi);
        return wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    void Set(float input, bool notify)
    {
        float next = Clamp(input);
        if (value == next)
        {
            UpdateVisuals();
            return;
        }
        value = next;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(next);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Vertical ? 1 : 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null && Component.IsAlive(FillRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, 1f - t); else SetAxis(ref max, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && Component.IsAlive(HandleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            SetAxis(ref min, at);
            SetAxis(ref max, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    void SetAxis(ref Vector2 v, float t)
    {
        if (Axis == 0) v.X = t; else v.Y = t;
    }

    /// <summary>The rectangle the pointer is measured across: the handle's parent, else the fill's parent, else the slider.</summary>
    RectTransform Track => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(eventData.Position))
        {
            // Grabbing the handle keeps it under the same spot of the pointer.
            HandleRect.RefreshLayout();
            if (HandleRect.ScreenToLocal(eventData.Position, out var local)) grabOffset = local - HandleRect.Rect.Center;
        }
        else UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        track.RefreshLayout();
        if (!track.ScreenToLocal(eventData.Position, out var local)) return;
        local -= grabOffset;
        Rect r = track.Rect;
        float length = Axis == 0 ? r.Width : r.Height;
        if (length <= 0f) return;
        float t = Mathf.Clamp01(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / length);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        int sign = (eventData.MoveDir, Vertical) switch
        {
            (MoveDirection.Right, false) or (MoveDirection.Up, true) => 1,
            (MoveDirection.Left, false) or (MoveDirection.Down, true) => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (Reversed) sign = -sign;
        Value = Value + sign * step;
        eventData.Use();
    }
}
