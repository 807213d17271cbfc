using Konvoi.Engine.Rendering;
using Konvoi.Engine.Physics;

namespace Konvoi.Content.World;

/// <summary>Box helpers for checking a built town without stepping it.</summary>
public static class TileLinker
{
    /// <summary>The world-space box of a box collider (axis-aligned: tiles turn by quarter turns).</summary>
    public static Bounds WorldBounds(BoxCollider box) =>
        new Bounds(box.Center, box.Size).Transformed(box.Transform.LocalToWorldMatrix);
}
