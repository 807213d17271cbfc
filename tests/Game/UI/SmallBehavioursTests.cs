/*
 * Checks four small interface components: a button that grows while pressed, a label that faces
 * the camera, a panel toggle and an event raised on disabling. Each test builds its own game,
 * creates just the objects it needs and steps frames where the component works per frame. The
 * toggle is called directly and acts at once.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.UI;

public class SmallBehavioursTests
{
    [Fact]
    public void A_pressed_button_grows_to_1_05_and_returns_to_1_on_release_also_outside_it()
    {
        using var game = new GameTest();
        // The pointer reaches the button through the event system, so it must exist before input
        // is fed in.
        Ui.CreateEventSystem(game.Runtime);
        var canvas = Ui.CreateCanvas(game.Runtime);
        var button = Ui.CreateButton("B", canvas.Transform, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        var press = button.GameObject.AddComponent<ButtonScaleOnClick>();
        game.Step();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        var input = game.Runtime.Input;
        input.SetMousePosition(button.RectTransform.ScreenRect.Center);
        input.SetMouseButton(0, true);
        game.Step();
        Assert.Equal(press.to, button.Transform.LocalScale);
        // The pointer leaves with the button still held, and a frame passes before the release, so
        // the release really happens outside the button.
        input.SetMousePosition(new Vector2(5f, 5f));
        game.Step();
        input.SetMouseButton(0, false);
        game.Step();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_label_250_units_away_with_multiplier_2_gets_scale_5_and_stands_parallel_to_the_screen()
    {
        using var game = new GameTest();
        var eye = new GameObject(game.Runtime, "Main Camera") { Tag = Tags.MainCamera };
        eye.AddComponent<Camera>();
        eye.Transform.Rotation = Konvoi.Engine.Mathematics.Rotations.Euler(10f, 30f, 0f);
        var label = new GameObject(game.Runtime, "Name");
        // Placing the label along the camera's own facing makes the distance exactly 250, whatever
        // the rotation.
        label.Transform.Position = eye.Transform.Position + eye.Transform.Forward * 250f;
        var billboard = label.AddComponent(new UIBillboard { scaleWithDistance = true, scaleMultiplier = 2f });
        game.Step();

        Assert.Equal(250f, billboard.size, 2);
        // Scale is distance times multiplier divided by 100: 250 × 2 ÷ 100 = 5.
        Assert.Equal(5f, label.Transform.LocalScale.X, 3);
        Assert.True(Vector3.Dot(label.Transform.Forward, eye.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(label.Transform.Up, eye.Transform.Up) > 0.9999f);

        billboard.scaleWithDistance = false;
        // Moving the label away would change its scale if distance still counted; it has to keep
        // the last value, 5, and not return to 1.
        label.Transform.Position *= 2f;
        game.Step();
        Assert.Equal(5f, label.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Pressing_the_toggle_twice_leaves_the_panel_as_it_was()
    {
        using var game = new GameTest();
        var panel = new GameObject(game.Runtime, "Drop-down");
        var toggle = new GameObject(game.Runtime, "Toggle").AddComponent(new TogglePanel { dropDownPanelObj = panel });
        // The panel starts active, so the first press hides it and the second shows it.
        toggle.Button_ToggleDropDownPanel();
        Assert.False(panel.ActiveSelf);
        toggle.Button_ToggleDropDownPanel();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_disabled_event_runs_each_time_the_object_is_switched_off_and_when_the_scene_closes()
    {
        using var game = new GameTest();
        int raised = 0;
        game.Runtime.Scenes.Register("A", () =>
        {
            var hook = new GameObject(game.Runtime, "Hook").AddComponent<OnObjectDisabled>();
            hook.DisabledEvent.AddListener(() => raised++);
        });
        game.Runtime.Scenes.Register("B", () => { });
        game.Host.LoadScene("A");
        game.Step();
        var hookObject = game.Runtime.Find("Hook")!;
        hookObject.SetActive(false);
        // Switching on raises nothing, but it is needed: the object has to be active again for the
        // scene change to disable it a second time.
        hookObject.SetActive(true);
        Assert.Equal(1, raised);
        game.Host.LoadScene("B");
        game.Step();
        Assert.Equal(2, raised);
    }
}
