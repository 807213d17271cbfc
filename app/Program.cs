using System.Globalization;
using Konvoi.App.Online;
using Konvoi.Content;
using Konvoi.Content.Backend;
using Konvoi.Content.Scenes;
using Konvoi.DevTools;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Settings;
using Konvoi.Platform;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.Backend;

namespace Konvoi.App;

/// <summary>What the command line asked for.</summary>
/// <param name="SmokeFrames">Run this many frames, then exit 0 (a check that the game starts and draws).</param>
/// <param name="ScreenshotPath">Write the picture of frame <paramref name="Frames"/> here, then exit.</param>
/// <param name="Server">A dedicated room server to go online through, instead of hosting or joining one on this machine.</param>
/// <param name="Backend">A dedicated game backend's base address, instead of hosting or joining one on this machine.</param>
/// <param name="StartupReport">Print when the first frame is shown and when the menu is complete, then exit (the start-up benchmark).</param>
internal sealed record LaunchOptions(string? Scene, int? SmokeFrames, string? ScreenshotPath, int Frames, string? Quality, RoomEndpoint? Server = null, bool StartupReport = false, bool Debug = false, bool Help = false, Uri? Backend = null)
{
    public const string Usage = "usage: Konvoi [--scene NAME] [--quality LEVEL] [--server HOST[:PORT]] [--backend URL] [--debug] [--smoke FRAMES] [--screenshot PATH [--frames N]] [--startup-report] [--help]";

    public static LaunchOptions Parse(string[] args)
    {
        string? scene = null, screenshot = null, quality = null;
        RoomEndpoint? server = null;
        Uri? backend = null;
        int? smoke = null;
        int frames = 60;
        bool report = false, debug = false, help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value\n{Usage}");
            int Count()
            {
                string text = Value();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
                    ? n : throw new ArgumentException($"\"{text}\" is not a positive number of frames\n{Usage}");
            }
            switch (args[i])
            {
                case "--scene": scene = Value(); break;
                case "--smoke": smoke = Count(); break;
                case "--screenshot": screenshot = Value(); break;
                case "--frames": frames = Count(); break;
                case "--quality": quality = Value(); break;
                case "--startup-report": report = true; break;
                case "--debug": debug = true; break;
                case "--help" or "-h": help = true; break;
                case "--server":
                    string address = Value();
                    server = RoomEndpoint.Parse(address) ?? throw new ArgumentException($"\"{address}\" is not HOST or HOST:PORT\n{Usage}");
                    break;
                case "--backend":
                    string url = Value();
                    backend = BackendHosting.ParseAddress(url) ?? throw new ArgumentException($"\"{url}\" is not an http:// or https:// address\n{Usage}");
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
        }
        return new LaunchOptions(scene, smoke, screenshot, frames, quality, server, report, debug, help, backend);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (DevCommands.TryRun(args, out int toolExit)) return toolExit;
        if (args.Length > 0 && args[0] == "--online-shots") return OnlineShots.Run(args[1..]);
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineHelp.Text);
            return 0;
        }

        var settings = GameOptions.FromEnvironment();
        string dataFolder = settings.DataFolder!;
        bool writable = DataFolder.TryPrepare(dataFolder, out string? problem);
        if (writable) Log.OpenFile(dataFolder);
        else
        {
            Log.Warning($"the data folder {dataFolder} cannot be written ({problem}); this run keeps preferences in memory and writes no log file");
            settings = settings with { DataFolder = null };
        }
        Log.Info($"Konvoi starting: {string.Join(' ', args)}");
        try
        {
            return Run(options, settings);
        }
        catch (Exception e)
        {
            Log.Error($"Konvoi stopped: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int Run(LaunchOptions options, GameOptions settings)
    {
        var resources = new ResourceCatalog();
        IPreferenceStore prefs = settings.DataFolder is { } folder
            ? new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"))
            : new MemoryPreferenceStore();
        // The pictures and sounds are made (or read) on every core while the window opens and the start-up screen shows.
        ContentCatalog.RegisterGenerated(resources, settings.DataFolder is { } data ? new ContentCache(Path.Combine(data, "cache")) : null);
        var preparing = resources.Prepare(GeneratedContent.Paths());
        if (options.StartupReport) preparing.Task.ContinueWith(_ => Console.WriteLine($"startup content-ready {SinceStart():F0} ms"), TaskScheduler.Default);
        // A level the player saved holds; a first start fits the level to the machine.
        using var host = new WindowHost(new WindowHostOptions { Resources = resources, Prefs = prefs, FitQualityToMachine = !prefs.HasKey("Qualitylevel") });
        PlatformServices.InstallDesktop(host.Runtime, settings);
        using var rooms = new RoomHosting(host.Runtime, options.Server);
        rooms.Install();
        ContentCatalog.RegisterRest(resources);
        using var backend = HostBackend(host, options.Backend, settings);
        ContentScenes.Register(host.Runtime);
        DevScenes.Register(host.Runtime);
        MenuReadiness.Of(host.Runtime).Preparing = preparing;
        string scene = options.Scene ?? ContentScenes.StartScene;
        if (!host.Runtime.Scenes.IsRegistered(scene))
        {
            Log.Error($"no scene named \"{scene}\"; there are: {string.Join(", ", host.Runtime.Scenes.RegisteredNames)}");
            return 2;
        }
        if (options.Quality != null && !ChooseQuality(host, options.Quality)) return 2;
        DebugOption.Of(host.Runtime).On = options.Debug;
        host.Runtime.Scenes.LoadNow(scene);

        if (options.ScreenshotPath != null)
        {
            // Frames before the last one let everything start and settle; the last one is captured.
            host.Run(options.Frames - 1);
            if (host.ShouldClose) return 1;
            Screenshot.Capture(host.Runtime, options.ScreenshotPath);
            host.StepFrame();
            return File.Exists(options.ScreenshotPath) ? 0 : 1;
        }
        if (options.StartupReport) return ReportStartup(host);
        if (options.SmokeFrames is int frames)
        {
            host.Run(frames);
            Log.Info($"smoke run: {host.FrameCount} frames, last frame {host.Renderer.Stats.DrawCalls} draws, anti-aliasing {host.Renderer.AntiAliasingInUse}");
            return host.FrameCount == frames ? 0 : 1;
        }
        host.Run();
        return 0;
    }

    /// <summary>
    /// The game backend: hosted here on loopback when this is the first game on the machine, its
    /// accounts and downloads in the data folder's "backend" folder (a temporary one when the data
    /// folder cannot be written).
    /// </summary>
    static BackendHosting HostBackend(WindowHost host, Uri? commandLine, GameOptions settings)
    {
        string folder = Path.Combine(settings.DataFolder ?? Path.Combine(Path.GetTempPath(), $"konvoi-{Environment.ProcessId}"), "backend");
        string files = Path.Combine(folder, "files");
        string? words = BackendFiles.PackagedWords();
        var hosting = new BackendHosting(host.Runtime, commandLine, new BackendOptions
        {
            DataFolder = folder,
            FilesFolder = files,
            BlockedNameWords = words?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [],
        });
        hosting.Install();
        // The downloads are made once per data folder, off the game's thread.
        _ = Task.Run(() =>
        {
            try { BackendFiles.WriteMissing(files, words); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"the backend's downloads cannot be written to {files}: {e.Message}"); }
        });
        return hosting;
    }

    /// <summary>Prints the time since the process started at the first frame and at the first frame of the complete menu (the content's moment is printed as it comes).</summary>
    static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    static int ReportStartup(WindowHost host)
    {
        var readiness = MenuReadiness.Of(host.Runtime);
        if (!host.StepFrame()) return 1;
        Console.WriteLine($"startup first-frame {SinceStart():F0} ms");
        while (!readiness.IsReady)
            if (!host.StepFrame()) return 1;
        // The frame after the menu is complete is the first that draws it.
        if (!host.StepFrame()) return 1;
        host.ShowDrawnFrame();
        Console.WriteLine($"startup menu-ready {SinceStart():F0} ms (frame {host.FrameCount})");
        return 0;
    }

    /// <summary>A quality level by name ("Very High") or index, for looking at the picture at each level.</summary>
    static bool ChooseQuality(WindowHost host, string level)
    {
        var names = QualitySettings.Names;
        int index = int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n
            : names.ToList().FindIndex(name => string.Equals(name, level, StringComparison.OrdinalIgnoreCase));
        if (index < 0 || index >= names.Count)
        {
            Log.Error($"no quality level \"{level}\"; there are: {string.Join(", ", names)}");
            return false;
        }
        QualitySettings.For(host.Runtime).SetQualityLevel(index);
        // The settings screen applies the saved level when it opens; for this run the command line's wins.
        QualityOverride.Use(host.Runtime, index);
        return true;
    }
}
