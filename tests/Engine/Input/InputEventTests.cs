/*
 * Checks that input changes arriving between frames are not lost. The tests play the backend: they
 * report levels with the Set methods, call Step to begin a frame, and then read the down, held and
 * up answers for that frame. Down and up are events that last one frame, while held is the level
 * at the end of the reports. The last test carries the same idea through to a UI button.
 */
using System.Numerics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Tests.Engine.UI;

namespace Konvoi.Tests.Engine.Input;

public sealed class InputEventTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    InputState Input => host.Runtime.Input;

    [Fact]
    public void A_key_tapped_between_two_frames_goes_down_and_up_in_the_next_frame_without_being_held()
    {
        Input.SetKey(Key.H, true);
        Input.SetKey(Key.H, false);
        host.Step();
        // Down and up are both true in one frame while held is false, because the last report was
        // a release.
        Assert.True(Input.GetKeyDown(Key.H));
        Assert.True(Input.GetKeyUp(Key.H));
        Assert.False(Input.GetKey(Key.H));
        // The text name reaches the same key as the enum value.
        Assert.True(Input.GetKeyDown("h"));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.H));
        Assert.False(Input.GetKeyUp(Key.H));
    }

    [Fact]
    public void A_held_key_goes_down_once_stays_held_and_goes_up_once()
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        void Frame()
        {
            host.Step();
            seen.Add((Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
        }
        Input.SetKey(Key.Space, true);
        Frame();
        Input.SetKey(Key.Space, true); // a backend reports the level every frame
        Frame();
        Input.SetKey(Key.Space, false);
        Frame();
        Frame();
        // Four frames in order: pressed, still held, released, idle. The repeated report in the
        // second frame must not count as another press.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void Mouse_and_pad_buttons_pressed_and_released_between_frames_keep_both_events()
    {
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        Input.SetGamepadButton(0, 3, true);
        Input.SetGamepadButton(0, 3, false);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The left button also counts as a touch, and one already released still shows for the
        // frame that saw it.
        Assert.Equal(1, Input.TouchCount);
        // Names count pads from one and buttons as given, so pad 0 button 3 is joystick 1 button
        // 3.
        Assert.True(Input.GetKeyDown("joystick 1 button 3"));
        Assert.True(Input.GetKeyUp("joystick 1 button 3"));
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_clicks_a_button()
    {
        // From here input goes to the fixture's own ui.Input and ui.Step, not to the host above.
        using var ui = new UiFixture();
        var button = Ui.CreateButton("Play", ui.Root, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 80f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.Input.SetMousePosition(UiFixture.Center(button));
        ui.Input.SetMouseButton(0, true);
        ui.Input.SetMouseButton(0, false);
        ui.Step();
        // Press and release arrive in the same step and must add up to exactly one click.
        Assert.Equal(1, clicks);
    }
}
