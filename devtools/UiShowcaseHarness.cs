using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;

namespace Konvoi.DevTools;

/// <summary>
/// Opens a window on the UI showcase alone: either for a person to
/// try the controls, or playing a scripted demo (clicks, a slider drag, typing, scrolling, a drag in
/// the pointer area) and writing screenshots, for looking at the toolkit under Xvfb.
/// </summary>
public static class UiShowcaseHarness
{
    /// <summary>Frames of the scripted demo at which a screenshot is written.</summary>
    public static readonly int[] ScreenshotFrames = [20, 58, 69, 139];

    /// <summary>`--ui-showcase [DIR]`: with a folder, the scripted demo writes its pictures there; without, the window stays open.</summary>
    public static int Command(string[] args)
    {
        Console.WriteLine(Run(screenshotFolder: args.Length > 0 ? args[0] : null));
        return 0;
    }

    /// <param name="screenshotFolder">With a folder, the scripted demo runs and writes "showcase-NNN.png" there; without, the window stays open for a person.</param>
    /// <returns>A line saying what the controls ended up holding.</returns>
    public static string Run(int width = 1280, int height = 720, string? screenshotFolder = null)
    {
        bool scripted = screenshotFolder != null;
        if (scripted) Directory.CreateDirectory(screenshotFolder!);
        var script = new ScriptedInput();
        using var host = new WindowHost(new WindowHostOptions
        {
            Width = width, Height = height, Title = "Konvoi UI showcase", Input = scripted ? script : null,
        });
        var runtime = host.Runtime;
        UiShowcaseScene.Register(runtime);
        runtime.Scenes.LoadNow(UiShowcaseScene.SceneName);
        var showcase = runtime.FindFirstOfType<UiShowcase>()!;
        if (scripted) showcase.FrozenFill = 0.62f;

        for (int frame = 0; scripted ? frame < 140 : !host.ShouldClose; frame++)
        {
            if (!scripted)
            {
                host.StepFrame();
                continue;
            }
            script.Play(frame, showcase);
            if (ScreenshotFrames.Contains(frame)) Screenshot.Capture(runtime, Path.Combine(screenshotFolder!, $"showcase-{frame:000}.png"));
            runtime.Step(1f / 60f);
        }
        return $"clicks {showcase.Clicks}, slider {showcase.Slider!.Value}, toggle {(showcase.Toggle!.IsOn ? "on" : "off")}, " +
            $"name \"{showcase.LastSubmitted}\", list at {showcase.List!.VerticalNormalizedPosition:0.00}, last pointer event \"{showcase.LastPointerEvent}\"";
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
