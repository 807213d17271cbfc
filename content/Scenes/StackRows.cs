using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Content.Scenes;

/// <summary>Lays the children of a list out from the top, one row height apart, and sizes the list to hold them.</summary>
public sealed class StackRows : Behaviour
{
    public float RowHeight = 96f;
    public float Gap = 10f;

    protected override void LateUpdate()
    {
        int shown = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.IsDestroyed) continue;
            var row = child.GameObject.GetRectTransform();
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeDelta = new Vector2(0f, RowHeight);
            row.AnchoredPosition = new Vector2(0f, -shown * (RowHeight + Gap));
            shown++;
        }
        var list = GameObject.GetRectTransform();
        list.SizeDelta = list.SizeDelta with { Y = shown * (RowHeight + Gap) };
    }
}
