/*
 * Both commands check their arguments first and return 2 with a message on the error stream before
 * any work is done, or 0 once the output is written. Generate builds the town text, parses it as a
 * check and then writes it; Map takes a world and its geometry and passes them to TownMap.
 * Exceptions from parsing, loading or writing are not caught here and reach the caller.
 */
using System.Diagnostics;
using System.Globalization;
using Konvoi.Content.World;

namespace Konvoi.DevTools;

/// <summary>
/// Developer commands for the town. <c>--generate-town PATH [--seed N]</c> writes the town file (the
/// committed one is content/Resources/World/town.world); <c>--town-map PATH [--world FILE] [--scale M]</c>
/// draws a top-down map of a town file (the committed one when none is named) as a PNG.
/// </summary>
public static class TownCommands
{
    /// <summary>
    /// The arguments must start after the command's own name: anything right behind a "--" word
    /// counts as that option's value, so a path following the name would be skipped. With
    /// "out.world --seed 7" the path is out.world and 7 is passed over.
    /// </summary>
    public static int Generate(string[] args)
    {
        string? path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !IsOptionValue(args, a));
        int seed = TownGenerator.DefaultSeed;
        string? seedText = Option(args, "--seed");
        // Without a seed the default stays in place. A minus sign is accepted, but spaces and
        // separators are not.
        if (seedText != null && !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
        {
            Console.Error.WriteLine($"--seed needs a whole number, not '{seedText}'");
            return 2;
        }
        if (path == null)
        {
            Console.Error.WriteLine("usage: --generate-town PATH [--seed N]");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        string text = TownGenerator.GenerateText(seed);
        // Read it back before writing: a generator bug should not reach the committed file.
        var world = WorldLoader.Parse(text, Path.GetFileName(path));
        // The full path is taken first so that a bare file name still yields a folder, the current
        // one.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text);
        Console.WriteLine($"{path}: {world.Tiles.Count} tiles, {world.LaneCount} lanes, {world.Buildings.Count} buildings, " +
            $"{world.Trees.Count} trees, {world.Nodes.Count} graph nodes, {world.Links.Count} links, {text.Length / 1024} KiB in {clock.ElapsedMilliseconds} ms");
        return 0;
    }

    public static int Map(string[] args)
    {
        string? path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !IsOptionValue(args, a));
        if (path == null)
        {
            Console.Error.WriteLine("usage: --town-map PATH [--world FILE] [--scale METRES_PER_PIXEL] [--window X0,Z0,X1,Z1] [--lanes]");
            return 2;
        }
        string? file = Option(args, "--world");
        float scale = 2f;
        string? scaleText = Option(args, "--scale");
        // Parsed with the invariant culture, so 0.5 means a half on any machine. Zero and
        // negatives are refused because the map divides by the scale.
        if (scaleText != null && (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || scale <= 0f))
        {
            Console.Error.WriteLine($"--scale needs a positive number, not '{scaleText}'");
            return 2;
        }
        System.Numerics.Vector4? window = null;
        string? windowText = Option(args, "--window");
        if (windowText != null)
        {
            // A part that is not a number becomes NaN, so one test below covers bad text, a wrong
            // count and reversed corners alike: "0,0,x,5" fails on its third part.
            var parts = windowText.Split(',').Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN).ToArray();
            if (parts.Length != 4 || parts.Any(float.IsNaN) || parts[2] <= parts[0] || parts[3] <= parts[1])
            {
                Console.Error.WriteLine($"--window needs X0,Z0,X1,Z1 with X1 > X0 and Z1 > Z0, not '{windowText}'");
                return 2;
            }
            window = new System.Numerics.Vector4(parts[0], parts[1], parts[2], parts[3]);
        }
        // World and geometry must come from the same source, or the symbols would not match the
        // ground drawn under them.
        var world = file != null ? WorldLoader.Load(file) : TownScene.Data;
        var geometry = file != null ? TownGeometry.Build(world) : TownScene.Geometry;
        TownMap.Write(path, world, geometry, scale, window, lanes: args.Contains("--lanes"));
        Console.WriteLine($"{path}: map at {scale} m per pixel");
        return 0;
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is absent
    /// or is the last argument.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Looks at the first argument equal to the value, so the test goes by text and not by
    /// position.
    /// </summary>
    static bool IsOptionValue(string[] args, string value)
    {
        int i = Array.IndexOf(args, value);
        return i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal);
    }
}
