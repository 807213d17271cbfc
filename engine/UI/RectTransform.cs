using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Anchors (0..1 of the parent) say which
/// part of the parent the rectangle follows; <see cref="SizeDelta"/> adds to the anchored size;
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchors. Units are
/// canvas units (screen pixels ÷ the canvas scale), y up. The layout writes the resulting local
/// position into the object's <see cref="Core.Transform"/>, so world positions of UI objects are screen
/// pixels from the bottom-left corner; local scale and rotation come from the Transform as set by
/// game code. Moving the Transform directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    Vector3? written;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>The point the rectangle is placed, scaled and turned about, 0..1 of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get { AdoptTransformMove(); return anchoredPosition; }
        set { AdoptTransformMove(); anchoredPosition = value; }
    }

    /// <summary>The size beyond the part of the parent that the anchors span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            sizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            sizeDelta += change;
            AnchoredPosition += change * pivot;
        }
    }

    /// <summary>The UI parent, if the object's parent is a UI object.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own space, relative to the pivot, in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            Vector2 parentSize = parent?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect;
        Vector2 parentSize = parent?.Size ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Anchors to the parent's four corners with no margin: fills the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Where the pivot sits in the parent's space (relative to the parent's pivot), from anchors alone.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            return AnchorReference(parent.Rect) + AnchoredPosition;
        }
    }

    /// <summary>The rectangle in the parent's space, ignoring this object's own scale and rotation.</summary>
    public Rect RectInParent
    {
        get
        {
            Rect own = Rect;
            Vector2 at = LocalPivotPosition;
            return new Rect(own.X + at.X, own.Y + at.Y, own.Width, own.Height);
        }
    }

    Vector2 AnchorReference(Rect parentRect) =>
        parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);

    /// <summary>Game code moved the Transform itself since the last layout: carry the move into the anchored position.</summary>
    void AdoptTransformMove()
    {
        if (written is not Vector3 last || !Component.IsAlive(this)) return;
        Vector3 local = Transform.LocalPosition;
        if (local.X == last.X && local.Y == last.Y) return;
        anchoredPosition += new Vector2(local.X - last.X, local.Y - last.Y);
        written = local;
    }

    /// <summary>Writes this object's local position from its anchors (the parent must be laid out already).</summary>
    internal void ApplyLayout()
    {
        var parent = ParentRect;
        if (parent == null) return;
        AdoptTransformMove();
        Vector3 local = Transform.LocalPosition;
        Vector2 at = AnchorReference(parent.Rect) + anchoredPosition;
        var next = new Vector3(at.X, at.Y, local.Z);
        if (next != local) Transform.LocalPosition = next;
        written = next;
    }

    /// <summary>Lays out this object and its UI ancestors so that world values are current.</summary>
    public void RefreshLayout()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            GameObject.GetComponent<Canvas>()?.ApplyScreen();
            return;
        }
        parent.RefreshLayout();
        ApplyLayout();
    }

    /// <summary>The pivot's world position: screen pixels from the bottom-left corner.</summary>
    public Vector3 Position
    {
        get
        {
            RefreshLayout();
            return Transform.Position;
        }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        RefreshLayout();
        WorldCornersNoRefresh(corners);
    }

    internal void WorldCornersNoRefresh(Span<Vector3> corners)
    {
        Rect r = Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The screen rectangle around the four corners (y up, pixels).</summary>
    public Rect ScreenRect
    {
        get
        {
            RefreshLayout();
            return ScreenRectNoRefresh();
        }
    }

    internal Rect ScreenRectNoRefresh()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCornersNoRefresh(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>A screen point in this rectangle's own space (relative to the pivot); false if the rectangle is flat.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        Vector3 p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle, its rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenToLocal(screenPoint, out var local)) return false;
        Rect r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }
}

/// <summary>Finding and adding the rectangle of a UI object.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added with the defaults if it has none yet.</summary>
    public static RectTransform GetRectTransform(this GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public static RectTransform GetRectTransform(this Component component) => component.GameObject.GetRectTransform();
}
