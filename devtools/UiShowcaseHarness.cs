using System.Numerics;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Raylib_cs;

namespace Konvoi.DevTools;

/// <summary>
/// Opens a window on the UI showcase alone, without the game's window host: either for a person to
/// try the controls, or playing a scripted demo (clicks, a slider drag, typing, scrolling, a drag in
/// the pointer area) and writing screenshots, for looking at the toolkit under Xvfb.
/// </summary>
public static class UiShowcaseHarness
{
    /// <summary>Frames of the scripted demo at which a screenshot is written.</summary>
    public static readonly int[] ScreenshotFrames = [20, 58, 69, 139];

    /// <param name="screenshotFolder">With a folder, the scripted demo runs and writes "showcase-NNN.png" there; without, the window stays open for a person.</param>
    /// <returns>A line saying what the controls ended up holding.</returns>
    public static string Run(int width = 1280, int height = 720, string? screenshotFolder = null)
    {
        bool scripted = screenshotFolder != null;
        if (scripted) Directory.CreateDirectory(screenshotFolder!);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Konvoi UI showcase");
        Raylib.SetTargetFPS(60);
        var runtime = new Runtime();
        var ui = runtime.AddSystem(new UiSystem(drawing: true));
        runtime.AddSystem(AudioSystem.OpenDevice(runtime));
        UiShowcaseScene.Register(runtime);
        runtime.Scenes.LoadNow(UiShowcaseScene.SceneName);
        var showcase = runtime.FindFirstOfType<UiShowcase>()!;
        var script = new ScriptedInput();
        runtime.InputBackend = scripted ? script : new RaylibInputBackend();
        if (scripted) showcase.FrozenFill = 0.62f;

        for (int frame = 0; scripted ? frame < 140 : !Raylib.WindowShouldClose(); frame++)
        {
            if (scripted) script.Play(frame, showcase);
            runtime.Step(scripted ? 1f / 60f : Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 30, 40, 255));
            ui.DrawOverlay(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (scripted && ScreenshotFrames.Contains(frame))
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.Combine(screenshotFolder!, $"showcase-{frame:000}.png"));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        string summary = $"clicks {showcase.Clicks}, slider {showcase.Slider!.Value}, toggle {(showcase.Toggle!.IsOn ? "on" : "off")}, " +
            $"name \"{showcase.LastSubmitted}\", list at {showcase.List!.VerticalNormalizedPosition:0.00}, last pointer event \"{showcase.LastPointerEvent}\"";
        // Device copies go while the window is still open.
        runtime.Dispose();
        GpuTextures.ReleaseAll();
        Raylib.CloseWindow();
        return summary;
    }

    /// <summary>The demo's mouse and keyboard, frame by frame.</summary>
    sealed class ScriptedInput : IInputBackend
    {
        Vector2 position;
        bool down;
        string typed = string.Empty;
        float wheel;
        Key key = Key.None;

        static Vector2 Center(Component c) => c.GetRectTransform().ScreenRect.Center;

        public void Play(int frame, UiShowcase showcase)
        {
            typed = string.Empty;
            wheel = 0f;
            key = Key.None;
            down = false;
            var button = showcase.Button!;
            switch (frame)
            {
                case 5 or 6 or 9 or 10: Mouse(Center(button), frame is 5 or 9); break;
                case >= 14 and < 24:
                    var track = showcase.Slider!.GetRectTransform().ScreenRect;
                    Mouse(new Vector2(track.X + track.Width * (0.2f + 0.05f * (frame - 14)), track.Center.Y), frame < 23);
                    break;
                case 26 or 27: Mouse(Center(showcase.Field!), frame == 26); break;
                case 30: typed = "Budi"; break;
                case 32: typed = " Santoso"; break;
                case 34: key = Key.Enter; break;
                case >= 36 and < 40:
                    Mouse(Center(showcase.List!), false);
                    if (frame > 36) wheel = -1f;
                    break;
                case 45 or 46 or 47: Mouse(Center(showcase.Toggle!), frame == 45); break;
                case >= 60 and < 70:
                    var area = GameObject.Find("Pointer Area")!.GetRectTransform().ScreenRect;
                    Mouse(new Vector2(area.X + 60 + (frame - 60) * 20, area.Y + 80 + (frame - 60) * 10), true);
                    break;
            }
        }

        void Mouse(Vector2 at, bool pressed)
        {
            position = at;
            down = pressed;
        }

        public void Poll(InputState state)
        {
            state.SetMousePosition(position);
            state.SetMouseButton(0, down);
            if (wheel != 0f) state.AddWheel(wheel);
            if (typed.Length > 0) state.Type(typed);
            state.SetKey(Key.Enter, key == Key.Enter);
        }
    }
}
