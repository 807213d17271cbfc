using System.Numerics;
using System.Text;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Input;

/// <summary>Fills an <see cref="InputState"/> at the start of every frame from a real device.</summary>
public interface IInputBackend
{
    /// <summary>
    /// Reports what is held now, and may report presses and releases as they happened since the last
    /// poll (down then up for a tap between two polls); the state keeps them as this frame's events.
    /// </summary>
    void Poll(InputState state);
}

/// <summary>
/// What the player is doing this frame: keys, mouse (touch 0), wheel, game-pads, a tilt value.
/// Screen positions are in window pixels with y pointing up from the bottom-left corner, as touch
/// code expects; backends convert. Presses and releases are kept as events, not only as levels: a
/// key or button pressed and released between two frames is down and up in the next frame (while
/// not held), so a short click still clicks.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    public const int MaxGamepadButtons = 20;
    const float AxisSensitivity = 3f, AxisGravity = 3f;

    readonly HashSet<Key> held = new(), wentDown = new(), wentUp = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly bool[,] padHeld = new bool[MaxGamepads, MaxGamepadButtons], padDown = new bool[MaxGamepads, MaxGamepadButtons], padUp = new bool[MaxGamepads, MaxGamepadButtons];
    readonly StringBuilder typed = new();
    Vector2 mousePosition, mousePositionLastFrame;
    float secondsSinceMouseChange;
    float horizontal, vertical;
    bool mouseWasSeen;

    // What the backend (or a test) writes for the coming frame.
    readonly HashSet<Key> nextHeld = new(), nextDown = new(), nextUp = new();
    readonly bool[] nextMouse = new bool[3], nextMouseDown = new bool[3], nextMouseUp = new bool[3];
    readonly bool[,] nextPad = new bool[MaxGamepads, MaxGamepadButtons], nextPadDown = new bool[MaxGamepads, MaxGamepadButtons], nextPadUp = new bool[MaxGamepads, MaxGamepadButtons];
    Vector2 nextMousePosition;
    float nextWheel;
    readonly StringBuilder nextTyped = new();
    readonly List<string> nextDropped = new();
    string[] dropped = [];

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string InputString => typed.ToString();
    public Vector2 MousePosition => mousePosition;
    /// <summary>Mouse movement since last frame, in pixels.</summary>
    public Vector2 MouseDelta => mousePosition - mousePositionLastFrame;
    /// <summary>Wheel movement this frame; also the stand-in for a pinch.</summary>
    public float MouseWheel { get; private set; }
    /// <summary>The accelerometer stand-in, in units of g: x from the left stick or the steering keys.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    /// <summary>Left stick of game-pad 1, each axis -1..1.</summary>
    public Vector2 LeftStick { get; set; }
    public bool WindowFocused { get; set; } = true;
    /// <summary>Paths of the files dropped on the window this frame, in the order the desktop gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    // ---- writing (backends and tests) ----
    /// <summary>Presses or releases a key; a change is an event of the coming frame even if undone before it.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down ? nextHeld.Add(key) : nextHeld.Remove(key)) (down ? nextDown : nextUp).Add(key);
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3 || nextMouse[button] == down) return;
        nextMouse[button] = down;
        if (down) nextMouseDown[button] = true; else nextMouseUp[button] = true;
    }

    public void SetMousePosition(Vector2 position) => nextMousePosition = position;
    public void AddWheel(float amount) => nextWheel += amount;
    public void Type(string text) => nextTyped.Append(text);
    public void DropFile(string path) => nextDropped.Add(path);

    public void SetGamepadButton(int pad, int button, bool down)
    {
        if (pad is < 0 or >= MaxGamepads || button is < 0 or >= MaxGamepadButtons || nextPad[pad, button] == down) return;
        nextPad[pad, button] = down;
        if (down) nextPadDown[pad, button] = true; else nextPadUp[pad, button] = true;
    }

    /// <summary>Takes what was written as this frame's input. Called by the runtime once per frame.</summary>
    internal void BeginFrame(float deltaTime)
    {
        held.Clear();
        held.UnionWith(nextHeld);
        Take(wentDown, nextDown);
        Take(wentUp, nextUp);
        Array.Copy(nextMouse, mouseHeld, 3);
        Take(mouseDown, nextMouseDown);
        Take(mouseUp, nextMouseUp);
        Array.Copy(nextPad, padHeld, padHeld.Length);
        Take(padDown, nextPadDown);
        Take(padUp, nextPadUp);

        mousePositionLastFrame = mouseWasSeen ? mousePosition : nextMousePosition;
        mouseWasSeen = true;
        mousePosition = nextMousePosition;
        secondsSinceMouseChange = mousePosition != mousePositionLastFrame || MouseButtonChanged() ? deltaTime : secondsSinceMouseChange + deltaTime;

        MouseWheel = nextWheel;
        nextWheel = 0f;
        typed.Clear();
        typed.Append(nextTyped);
        nextTyped.Clear();
        dropped = nextDropped.Count == 0 ? [] : [.. nextDropped];
        nextDropped.Clear();

        horizontal = StepAxis(horizontal, RawHorizontal, deltaTime);
        vertical = StepAxis(vertical, RawVertical, deltaTime);
        float tiltX = Math.Abs(LeftStick.X) > 0.05f ? LeftStick.X : RawHorizontal * 0.5f;
        Acceleration = new Vector3(tiltX, -1f, 0f);
    }

    bool MouseButtonChanged() => mouseDown[0] || mouseUp[0];

    static void Take(HashSet<Key> now, HashSet<Key> next)
    {
        now.Clear();
        now.UnionWith(next);
        next.Clear();
    }

    static void Take(Array now, Array next)
    {
        Array.Copy(next, now, next.Length);
        Array.Clear(next);
    }

    static float StepAxis(float value, float raw, float dt)
    {
        if (raw != 0f)
        {
            // Reversing snaps through zero, as a player expects from a keyboard.
            if (MathF.Sign(raw) != MathF.Sign(value) && value != 0f) value = 0f;
            return Mathf.MoveTowards(value, raw, AxisSensitivity * dt);
        }
        return Mathf.MoveTowards(value, 0f, AxisGravity * dt);
    }

    float RawHorizontal
    {
        get
        {
            float v = (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
            return v != 0f ? v : (Math.Abs(LeftStick.X) > 0.1f ? LeftStick.X : 0f);
        }
    }

    float RawVertical
    {
        get
        {
            float v = (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);
            return v != 0f ? v : (Math.Abs(LeftStick.Y) > 0.1f ? LeftStick.Y : 0f);
        }
    }

    // ---- reading (game code) ----
    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => wentDown.Contains(key);
    public bool GetKeyUp(Key key) => wentUp.Contains(key);
    /// <summary>The keys that went down this frame (for a screen that waits for "press a key").</summary>
    public IReadOnlyCollection<Key> KeysDown => wentDown;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && mouseUp[button];

    /// <summary>"Horizontal" and "Vertical" (keys or stick, smoothed), "Mouse X" and "Mouse Y" (mouse movement this frame, scaled as a drag).</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        _ => 0f,
    };

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal,
        "Vertical" => RawVertical,
        _ => GetAxis(name),
    };

    /// <summary>Key or game-pad button by name: "joystick 1 button 2", "h", "space", "escape"...</summary>
    public bool GetKey(string name) => TryParseButton(name, out int pad, out int button) ? padHeld[pad, button] : GetKey(ParseKey(name));
    public bool GetKeyDown(string name) => TryParseButton(name, out int pad, out int button) ? padDown[pad, button] : GetKeyDown(ParseKey(name));
    public bool GetKeyUp(string name) => TryParseButton(name, out int pad, out int button) ? padUp[pad, button] : GetKeyUp(ParseKey(name));

    static bool TryParseButton(string name, out int pad, out int button)
    {
        pad = button = 0;
        // "joystick N button M": pads are counted from 1, buttons from 0.
        string[] parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 4 && parts[0] == "joystick" && parts[2] == "button"
            && int.TryParse(parts[1], out int p) && int.TryParse(parts[3], out int b)
            && p is >= 1 and <= MaxGamepads && b is >= 0 and < MaxGamepadButtons)
        {
            pad = p - 1;
            button = b;
            return true;
        }
        if (parts.Length == 3 && parts[0] == "joystick" && parts[1] == "button" && int.TryParse(parts[2], out int any) && any is >= 0 and < MaxGamepadButtons)
        {
            button = any;
            return true;
        }
        return false;
    }

    static Key ParseKey(string name)
    {
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z') return (Key)c;
            if (c is >= '0' and <= '9') return Key.Alpha0 + (c - '0');
        }
        return name.ToLowerInvariant() switch
        {
            "space" => Key.Space,
            "escape" => Key.Escape,
            "return" or "enter" => Key.Enter,
            "tab" => Key.Tab,
            "backspace" => Key.Backspace,
            "left" => Key.Left,
            "right" => Key.Right,
            "up" => Key.Up,
            "down" => Key.Down,
            "left shift" => Key.LeftShift,
            _ => Key.None,
        };
    }

    /// <summary>Touches: the left mouse button held (or pressed or released this frame) is touch 0.</summary>
    public int TouchCount => mouseHeld[0] || mouseDown[0] || mouseUp[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) return new Touch(index, Vector2.Zero, Vector2.Zero, 0f, TouchPhase.Canceled);
        TouchPhase phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, mousePosition, phase == TouchPhase.Began ? Vector2.Zero : MouseDelta, secondsSinceMouseChange, phase);
    }
}

/// <summary>Static access to the current runtime's input, the way game code reads it.</summary>
public static class InputManager
{
    static InputState State => Core.Runtime.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetKey(string name) => State.GetKey(name);
    public static bool GetKeyDown(string name) => State.GetKeyDown(name);
    public static bool GetKeyUp(string name) => State.GetKeyUp(name);
    public static float GetAxis(string name) => State.GetAxis(name);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Vector3 Acceleration => State.Acceleration;
    public static string InputString => State.InputString;
}
