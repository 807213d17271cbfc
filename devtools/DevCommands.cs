/*
 * Maps the first command-line argument to a developer tool and runs it. One table serves both
 * purposes: TryRun looks the tool up in it, and Usage turns the same entries into help lines. Add
 * writes to that table too, replacing an entry of the same name, so a tool has to be added before
 * TryRun or Usage is to see it.
 */
namespace Konvoi.DevTools;

/// <summary>
/// Developer tools the app runs instead of the game when its first argument names one
/// (`dotnet run --project app -- --export-assets out/`). Each returns the process exit code.
/// </summary>
public static class DevCommands
{
    /// <summary>
    /// Keys are matched by exact characters, case included, and carry their leading dashes. Each
    /// help text starts with the tool's arguments because Usage puts only the key and a space
    /// before it, giving "--garage-shots DIR: pictures of each truck...".
    /// </summary>
    static readonly Dictionary<string, (string Help, Func<string[], int> Run)> commands = new(StringComparer.Ordinal)
    {
        ["--export-assets"] = ("DIR [--sounds] [--pictures] [--plots] [--sheets] [--only TEXT]: write every generated sound as WAV and picture as PNG", AssetPreview.Run),
        ["--generate-town"] = ("PATH [--seed N]: write the generated town file", TownCommands.Generate),
        ["--town-shots"] = ("DIR: pictures of the town from the air and from its roads (needs a display); --scene TownPreview flies over it", TownPreview.Shots),
        ["--drive-script"] = ("DIR [--truck N] [--size WxH] [--scheme Tombol|Tilt] [--no-menu]: a scripted drive round a block in every camera view and into the sea, with pictures (needs a display)", DriveScript.Run),
        ["--drive-shots"] = ("DIR [--truck N] [--fps F]: chase pictures of a truck on a straight and in a turn, the driver's seat and the pause panel (needs a display)", DriveShots.Run),
        ["--town-map"] = ("PNG [--scale N] [--window x0,z0,x1,z1] [--lanes]: draw a top-down map of the town", TownCommands.Map),
        ["--traffic-shots"] = ("DIR: pictures of a queue at a red light and of a street with traffic from the chase view (needs a display)", TrafficShots.Run),
        ["--truck-tool-shots"] = ("DIR [--truck N]: pictures of the fuel panel and alarm, every door open, and a passenger stop being served (needs a display)", TruckToolShots.Run),
        ["--ui-showcase"] = ("[DIR]: the UI toolkit's showcase in a window; with DIR a scripted demo writes its pictures there (needs a display)", UiShowcaseHarness.Command),
        ["--gps-shots"] = ("DIR [--place NAME] [--seconds S]: the GPS line on the road in the chase view and from above, on the minimap, and the list of places (needs a display)", GpsShots.Run),
        ["--lights-shots"] = ("DIR [--truck N] [--size WxH] [--times Day,Dusk,Night]: a truck with its lights, hazard lights and strobe on at each time of day, from outside and the driver's seat (needs a display)", LightsShots.Run),
        ["--export-backend-files"] = ("DIR: write what the game backend serves (house advert, reminder picture, horn remix) and its word list into DIR", Content.Backend.BackendFiles.Export),
        ["--garage-shots"] = ("DIR: pictures of each truck and of the rim set on the garage stage (needs a display)", GarageShots.Run),
    };

    /// <summary>
    /// A lazy query: the table is read when the result is enumerated, not when the property is
    /// read.
    /// </summary>
    public static IEnumerable<string> Usage => commands.Select(c => $"{c.Key} {c.Value.Help}");

    /// <summary>Runs the tool named by <paramref name="args"/>[0], if there is one.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        // The out parameter needs a value before the early return below; 0 means nothing when the
        // result is false.
        exitCode = 0;
        // The length test comes first so that args[0] exists. Only the first argument is looked
        // up, so a tool's name further along is not found.
        if (args.Length == 0 || !commands.TryGetValue(args[0], out var command)) return false;
        // The tool gets the arguments without its own name, so its args[0] is the first one after
        // it, such as DIR.
        exitCode = command.Run(args[1..]);
        // True says that a tool ran, not that it succeeded: "--garage-shots" without a folder
        // gives true with exit code 2.
        return true;
    }

    /// <summary>Adds a tool; content areas register theirs here.</summary>
    internal static void Add(string name, string help, Func<string[], int> run) => commands[name] = (help, run);
}
