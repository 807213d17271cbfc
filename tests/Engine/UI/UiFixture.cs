/*
 * Gives UI tests a running engine without a window, plus helpers that act like a user. The input
 * helpers write to InputState first and then run a frame, because the event system reacts to input
 * while a frame runs. Tests build their elements under Root and must dispose the fixture, which
 * disposes the host.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

/// <summary>A headless runtime with an event system and one 1920×1080 canvas, and a hand on the mouse and keyboard.</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 1920, int screenHeight = 1080)
    {
        Host = new HeadlessHost();
        Ui = UiSystem.Of(Runtime);
        Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        // The full name is needed because the fixture's own Ui property hides the static Ui class.
        EventSystem = Konvoi.Engine.UI.Ui.CreateEventSystem(Runtime);
        Canvas = Konvoi.Engine.UI.Ui.CreateCanvas(Runtime);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public InputState Input => Runtime.Input;
    public UiSystem Ui { get; }
    public EventSystem EventSystem { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Moves the mouse there (screen pixels, y up) and runs a frame.</summary>
    public void MoveTo(Vector2 position)
    {
        Input.SetMousePosition(position);
        Step();
    }

    /// <summary>
    /// Leaves the button held, so a drag or hold can follow until Release is called.
    /// </summary>
    public void Press(Vector2 position)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(0, true);
        Step();
    }

    public void Release(Vector2 position)
    {
        Input.SetMousePosition(position);
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>
    /// The centre is read once, before the press; a target that moves when pressed is still
    /// released at the old place.
    /// </summary>
    public void Click(Component target) => Click(Center(target));

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        // The release gets a frame of its own, so a second Tap of the same key counts as a new
        // press.
        Input.SetKey(key, false);
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public static Vector2 Center(Component target) => target.GetRectTransform().ScreenRect.Center;

    public void Dispose() => Host.Dispose();
}
