namespace Konvoi.Engine.Core;

/// <summary>The tags the engine itself knows; the game's own live with the game.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    /// <summary>The camera <c>Camera.Main</c> finds.</summary>
    public const string MainCamera = "MainCamera";
}

/// <summary>The 32 object layers, the engine's own three of them, and masks over them. The game names the rest.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Ray casts skip this layer unless a mask names it.</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public const int Count = 32;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what a ray cast hits when not told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << layer;
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
