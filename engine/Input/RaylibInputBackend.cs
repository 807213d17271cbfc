using System.Numerics;
using Raylib_cs;

namespace Konvoi.Engine.Input;

/// <summary>
/// Reads keyboard, mouse, game-pads and window focus from raylib once per frame (window thread only).
/// The mouse position is turned to y-up from the bottom-left corner. Game-pad buttons are numbered the
/// way "joystick N button M" names them (pads from 1, buttons from 0), after the common layout of an
/// Xbox-style pad:
/// <code>
///  0 A (bottom face)     1 B (right face)     2 X (left face)      3 Y (top face)
///  4 left bumper         5 right bumper       6 left trigger       7 right trigger
///  8 left stick press    9 right stick press 10 back / select     11 start
/// 12 guide              13 d-pad up          14 d-pad right       15 d-pad down      16 d-pad left
/// </code>
/// The triggers also count as pressed when their axis is pulled past half way, for pads that report
/// them only as axes. The left stick of pad 1 feeds <see cref="InputState.LeftStick"/> (up positive).
/// What raylib lets us see between two frames: keys through its queue of pressed keys, so a key
/// tapped and let go within one frame still goes down and up; mouse and game-pad buttons only as
/// their level once a frame, so a click shorter than a frame is not seen.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>raylib's button for each of our button numbers (index = our number).</summary>
    public static readonly IReadOnlyList<GamepadButton> ButtonMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.Middle, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
    ];

    const int LeftTriggerButton = 6, RightTriggerButton = 7;
    const float StickDeadZone = 0.08f;

    static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    static readonly HashSet<int> knownKeys = keys.Select(k => (int)k).ToHashSet();

    public void Poll(InputState state)
    {
        // Keys pressed since the last poll go down first; the level below lets go of those already released.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            if (knownKeys.Contains(pressed)) state.SetKey((Key)pressed, true);
        foreach (var key in keys) state.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));

        Vector2 mouse = Raylib.GetMousePosition();
        state.SetMousePosition(new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) state.AddWheel(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) state.Type(char.ConvertFromUtf32(c));

        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            for (int button = 0; button < ButtonMap.Count; button++)
                state.SetGamepadButton(pad, button, available && Raylib.IsGamepadButtonDown(pad, ButtonMap[button]));
            if (!available) continue;
            // Pads that report triggers only as axes rest at -1 and reach +1 when pulled fully.
            if (Raylib.GetGamepadAxisCount(pad) > (int)GamepadAxis.RightTrigger)
            {
                if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0f) state.SetGamepadButton(pad, LeftTriggerButton, true);
                if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f) state.SetGamepadButton(pad, RightTriggerButton, true);
            }
        }

        state.LeftStick = Raylib.IsGamepadAvailable(0)
            ? DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)))
            : Vector2.Zero;
        state.WindowFocused = Raylib.IsWindowFocused();
        if (Raylib.IsFileDropped()) PollDroppedFiles(state);
    }

    static unsafe void PollDroppedFiles(InputState state)
    {
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]);
                if (!string.IsNullOrEmpty(path)) state.DropFile(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }

    static Vector2 DeadZone(Vector2 stick) => stick.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(stick, -Vector2.One, Vector2.One);
}
