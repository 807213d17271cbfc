using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Raylib_cs;

namespace Konvoi.Engine.Hosting;

/// <summary>How the window host opens its window and what it plugs into the runtime.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Konvoi";
    public bool Resizable { get; init; } = true;
    public bool FullScreen { get; init; }
    /// <summary>
    /// On a software rasteriser, start at <see cref="QualitySettings.SoftwareLevel"/> instead of the
    /// default level (the app passes false once the player has saved a level of their own).
    /// </summary>
    public bool FitQualityToMachine { get; init; } = true;
    /// <summary>Fills the runtime's input every frame; by default the raylib keyboard, mouse and game-pads.</summary>
    public IInputBackend? Input { get; init; }
    /// <summary>Opens the sound device; without, the game plays silently (play positions still run).</summary>
    public bool Sound { get; init; } = true;
    public ResourceCatalog? Resources { get; init; }
    public IPreferenceStore? Prefs { get; init; }
}

/// <summary>
/// Runs a game in a native window: opens it, steps the runtime once a frame with the real frame
/// time (the runtime's render system draws inside the step), toggles full screen on F11, and on
/// close disposes the runtime and frees every device copy before the window goes.
/// </summary>
public sealed class WindowHost : IDisposable
{
    bool disposed, closeRequested;
    int framesAfterLoad;

    /// <summary>
    /// The longest frame time handed on for the two frames after one that activated a scene (the second
    /// carries the first frame's uploads): time spent making a scene is not game time, and a long step
    /// after it would make that frame long in turn.
    /// </summary>
    const float FrameTimeAfterLoad = 1f / 30f;

    public WindowHost(WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        // raylib crashes outright when it finds no display, so say so while we still can.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set; run under xvfb-run for a virtual one)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var resources = options.Resources ?? new ResourceCatalog();
        resources.AddDecoder(new PictureDecoder());
        resources.AddDecoder(new FontDecoder());
        AudioDecoders.Register(resources);
        Runtime = new Runtime(resources, options.Prefs);
        Renderer = Runtime.AddSystem(new RenderSystem(Runtime));
        // The UI takes its input before game code runs and draws over the finished 3D picture.
        Ui = Runtime.AddSystem(new UiSystem(drawing: true));
        Renderer.AddOverlay(Ui);
        Audio = Runtime.AddSystem(options.Sound ? AudioSystem.OpenDevice(Runtime) : new AudioSystem(Runtime));
        Runtime.InputBackend = options.Input ?? new RaylibInputBackend();
        Runtime.Scenes.SceneLoaded += scene =>
        {
            framesAfterLoad = 2;
            EndStretch();
            sceneName = scene;
        };
        readout = new FrameTimeReadout(frameTimes);
        RendererName = GlExtras.RendererName();
        if (options.FitQualityToMachine && QualitySettings.IsSoftwareRenderer(RendererName))
        {
            var quality = QualitySettings.For(Runtime);
            quality.SetQualityLevel(QualitySettings.SoftwareLevel);
            // The settings screen applies the first-start level when nothing is saved; it must be this one.
            quality.FirstStartLevel = QualitySettings.SoftwareLevel;
            quality.FirstStartFitsMachine = true;
            Log.Info($"software rasteriser ({RendererName}): quality \"{QualitySettings.Levels[QualitySettings.SoftwareLevel].Name}\"");
        }
        if (options.FullScreen) ToggleFullScreen();
        Log.Info($"window {options.Width}x{options.Height} open, OpenGL {Rlgl.GetVersion()}");
    }

    readonly FrameTimes frameTimes = new();
    readonly FrameTimeReadout readout;
    bool showReadout;
    string sceneName = string.Empty;

    /// <summary>The OpenGL renderer's name, as the driver gives it.</summary>
    public string RendererName { get; }

    /// <summary>The frame times since the current scene opened.</summary>
    public FrameTimes FrameTimes => frameTimes;

    /// <summary>The frame-time readout in the corner, toggled with F3.</summary>
    public bool ShowFrameTimes
    {
        get => showReadout;
        set
        {
            showReadout = value;
            if (value) Renderer.AddOverlay(readout);
            else Renderer.RemoveOverlay(readout);
        }
    }

    /// <summary>Logs the frame times of the scene that is ending (a drive, a stay in the menu), then starts counting afresh.</summary>
    void EndStretch()
    {
        if (frameTimes.Count > 0) Log.Info(frameTimes.Summary($"frame times in \"{sceneName}\""));
        frameTimes.Clear();
    }

    public Runtime Runtime { get; }
    public RenderSystem Renderer { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Covering the whole screen, as a borderless window at the desktop's resolution.</summary>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Between a window and full screen. Borderless rather than a video-mode change: switching is
    /// instant and other windows stay usable.
    /// </summary>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => closeRequested = true;

    public bool ShouldClose => closeRequested || AppState.Of(Runtime).QuitRequested || Raylib.WindowShouldClose();

    readonly FramePacer pacer = new();

    /// <summary>
    /// One frame: the window's events, F11 and F3, then the runtime's step with the time since the last
    /// frame began, then the wait a frame rate target asks for. False once the window is closing.
    /// </summary>
    public bool StepFrame()
    {
        if (ShouldClose) return false;
        // The renderer shows each frame as the next one starts drawing, so events are taken here rather than after the swap.
        Raylib.PollInputEvents();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) ShowFrameTimes = !ShowFrameTimes;
        var screen = Screen.For(Runtime);
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
        screen.RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        screen.FullScreen = IsFullScreen;
        float frameTime = pacer.BeginFrame();
        if (framesAfterLoad > 0)
        {
            frameTime = MathF.Min(frameTime, FrameTimeAfterLoad);
            framesAfterLoad--;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.MakeCurrent();
        AppState.Of(Runtime).SetFocused(Raylib.IsWindowFocused());
        Runtime.Step(frameTime);
        frameTimes.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        FrameCount++;
        double wait = pacer.WaitBeforeNext(QualitySettings.For(Runtime).TargetFrameRate);
        if (wait > 0) Raylib.WaitTime(wait);
        return !ShouldClose;
    }

    /// <summary>Puts the last frame drawn on screen now instead of when the next one starts (before a report that it is shown).</summary>
    public void ShowDrawnFrame() => Renderer.ShowDrawnFrame();

    /// <summary>Steps frames until the window closes, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        while ((maxFrames == null || FrameCount < maxFrames) && StepFrame()) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EndStretch();
        Runtime.Dispose();
        GpuTextures.ReleaseAll();
        Raylib.CloseWindow();
    }
}
