namespace Konvoi.Engine.Core;

/// <summary>The object tags the game looks things up by.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string GameController = "GameController";
    public const string MainCamera = "MainCamera";
    public const string Car = "Car";
    public const string Crosswalk = "Crosswalk";
    public const string TrafficFolder = "TrafficFolder";
    public const string Gps = "GPS";
    public const string Roadnet = "Roadnet";
    public const string Finish = "Finish";
    public const string Laut = "Laut";
    public const string Teleport = "Teleport";
    public const string Penumpang = "Penumpang";
    public const string Pickup = "Pickup";
    public const string Cinematic = "Cinematic";
    public const string EditorOnly = "EditorOnly";

    public static readonly IReadOnlyList<string> All =
    [
        Untagged, Player, GameController, MainCamera, Car, Crosswalk, TrafficFolder, Gps, Roadnet,
        Finish, Laut, Teleport, Penumpang, Pickup, Cinematic, EditorOnly,
    ];
}

/// <summary>The 32 object layers and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Ray casts skip this layer unless a mask names it.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Traffic vehicles.</summary>
    public const int Car = 6;
    public const int Player = 7;
    public const int Road = 8;
    public const int Terrain = 9;
    public const int Building = 10;
    public const int Trigger = 11;
    public const int Wheel = 12;

    public const int Count = 32;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what a ray cast hits when not told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    static readonly string[] names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[Count];
        n[Default] = "Default"; n[TransparentFX] = "TransparentFX"; n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water"; n[UI] = "UI"; n[Car] = "Car"; n[Player] = "Player"; n[Road] = "Road";
        n[Terrain] = "Terrain"; n[Building] = "Building"; n[Trigger] = "Trigger"; n[Wheel] = "Wheel";
        return n;
    }

    public static string? NameOf(int layer) => layer is >= 0 and < Count ? names[layer] : null;

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name) => Array.IndexOf(names, name);

    /// <summary>A mask with the named layers set; unknown names are ignored.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = FromName(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers) mask |= 1 << layer;
        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
