/*
 * Builds the text of the help page as one string, without printing it. The game's options come
 * from a table of option and explanation kept here, while the tool lines are read from
 * DevCommands, so a tool entered there is listed without a change here. The table only describes
 * options; nothing in it parses them.
 */
namespace Konvoi.DevTools;

/// <summary>What <c>--help</c> prints: the game's own options, then every developer tool.</summary>
public static class CommandLineHelp
{
    /// <summary>The options of a run of the game, with what each does.</summary>
    public static readonly IReadOnlyList<(string Option, string Help)> GameOptions =
    [
        ("--scene NAME", "open this scene first (Menu, Play, Showcase, TownPreview, PhysicsTestBed, MenuPreview.Home, .Garage, .Maps, .Settings, .Controls, .Sound, .NoAdvert, .HornUnlocked, .NameTooShort, .NoConnection, .Loading)"),
        ("--quality LEVEL", "picture quality for this run, by name or index: " + string.Join(", ", Engine.Rendering.QualitySettings.Names)),
        ("--server HOST[:PORT]", "go online through this dedicated room server instead of hosting or joining one on this machine"),
        ("--backend URL", "use this dedicated game backend (http://host:port/) instead of hosting or joining one on this machine"),
        ("--debug", "show the diagnostics overlay and the delete-saved-settings button on the sound panel"),
        ("--smoke FRAMES", "run this many frames, then exit 0"),
        ("--screenshot PATH", "write the picture of the last frame (see --frames) and exit"),
        ("--frames N", "frames to run before --screenshot (60)"),
        ("--startup-report", "print the milliseconds to the first frame and to the finished menu, then exit"),
        ("--help", "print this and exit"),
    ];

    /// <summary>
    /// Put together anew on each read, so a tool added through DevCommands.Add shows up if it was
    /// added before the read. Options are padded to 20 characters, which "--server HOST[:PORT]"
    /// fills exactly; a longer one is not cut but pushes its help out of the column.
    /// </summary>
    public static string Text =>
        "usage: Konvoi [options]   or   Konvoi TOOL [arguments]\n\noptions:\n"
        + string.Concat(GameOptions.Select(o => $"  {o.Option,-20} {o.Help}\n"))
        + "\ndeveloper tools:\n"
        + string.Concat(DevCommands.Usage.Select(u => $"  {u}\n"))
        + "\nenvironment: KONVOI_DATA_DIR (the data folder), KONVOI_ADS=on (the advert build)\n";
}
