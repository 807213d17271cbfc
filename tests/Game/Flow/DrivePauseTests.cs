/*
 * Drives DrivePause through simulated gamepad buttons and checks that the controls and the pause
 * panel swap places. The base class supplies the runtime and the stepping.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Game.Flow;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Flow;

public sealed class DrivePauseTests : GameTest
{
    readonly DrivePause pause;
    readonly GameObject controls, panel;

    public DrivePauseTests()
    {
        controls = new GameObject(Runtime, "PanelKontrol");
        panel = new GameObject(Runtime, "PanelPause");
        panel.SetActive(false);
        pause = new GameObject(Runtime, "Pause").AddComponent<DrivePause>();
        pause.PanelKontrol = controls;
        pause.PanelPause = panel;
        // One frame before any input, so the component has started with both panels assigned.
        Step();
    }

    /// <summary>
    /// Presses for one frame and releases for the next, so two taps of the same button are two
    /// separate presses and the second can resume.
    /// </summary>
    void Tap(int button)
    {
        Runtime.Input.SetGamepadButton(0, button, true);
        Step();
        Runtime.Input.SetGamepadButton(0, button, false);
        Step();
    }

    [Fact]
    public void The_pads_throttle_trigger_drives_on_and_its_start_button_pauses_and_resumes()
    {
        Tap(7);
        Assert.False(pause.IsPaused);
        Assert.True(controls.ActiveSelf);

        Tap(11);
        Assert.True(pause.IsPaused);
        Assert.True(panel.ActiveSelf);
        Assert.False(controls.ActiveSelf);

        Tap(11);
        Assert.False(pause.IsPaused);
        Assert.True(controls.ActiveSelf);
    }
}
