namespace Konvoi.Game;

/// <summary>The object tags the game looks things up by (the engine's own are in <c>Tags</c>).</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string GameController = "GameController";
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
        Player, GameController, Car, Crosswalk, TrafficFolder, Gps, Roadnet,
        Finish, Laut, Teleport, Penumpang, Pickup, Cinematic, EditorOnly,
    ];
}

/// <summary>The game's object layers (the engine's own, Default, Ignore Raycast and UI, are in <c>Layers</c>).</summary>
public static class GameLayers
{
    public const int TransparentFX = 1;
    public const int Water = 4;
    /// <summary>Traffic vehicles.</summary>
    public const int Car = 6;
    public const int Player = 7;
    public const int Road = 8;
    public const int Terrain = 9;
    public const int Building = 10;
    public const int Trigger = 11;
    public const int Wheel = 12;
    /// <summary>The stop lines of red lamps: seen by traffic's sensors, touching nothing.</summary>
    public const int StopLine = 14;
}
