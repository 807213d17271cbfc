/*
 * Drives input fields, sliders, toggles and scroll views with simulated mouse and keyboard input,
 * and checks their values, events and selection. Each test builds its own UiFixture, creates
 * controls under its root and attaches listeners that append to lists, so the order and number of
 * notifications can be compared as well as the final state. Controls are stepped once before
 * pointer input reaches them, because clicks are aimed at their places on screen. Positions are in
 * pixels with y pointing up.
 */
using System.Numerics;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class ControlTests
{
    /// <summary>
    /// Puts a 500 x 80 field in the middle of the screen and steps once so that it is ready for
    /// clicks. A limit of 0 means no limit: the Return test types five characters with it and loses
    /// none.
    /// </summary>
    static InputField Field(UiFixture ui, int limit = 0)
    {
        var field = Ui.CreateInputField("Name", ui.Root, "name", new Vector2(0.5f), Vector2.Zero, new Vector2(500f, 80f));
        field.CharacterLimit = limit;
        ui.Step();
        return field;
    }

    [Fact]
    public void Return_ends_the_edit_with_the_typed_text_and_keeps_the_field_selected()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        field.OnSubmit.AddListener(submits.Add);

        ui.Click(field);
        ui.Type("Budi");
        ui.Type("x");
        ui.Tap(Key.Backspace);
        Assert.Equal("Budi", field.Text);
        // The shown text must match the stored text, and the placeholder must be off while there
        // is something to show.
        Assert.Equal("Budi", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
        Assert.Empty(ends);

        ui.Tap(Key.Enter);
        Assert.Equal(["Budi"], ends);
        Assert.Equal(["Budi"], submits);
        // Type reports once for the whole string, not once per character, so "Budi", "x" and
        // Backspace give three entries. Return adds none, because ending the edit does not alter
        // the text.
        Assert.Equal(["Budi", "Budix", "Budi"], changes);
        Assert.False(field.IsFocused);
        Assert.Same(field.GameObject, ui.EventSystem.CurrentSelectedGameObject);

        // Typing after the edit ended changes nothing.
        ui.Type("zzz");
        // The field is still selected here but no longer focused, and typing needs the focus.
        Assert.Equal("Budi", field.Text);
    }

    [Fact]
    public void Escape_ends_the_edit_and_lets_go_of_the_field()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        ui.Click(field);
        ui.Type("Ani");
        ui.Tap(Key.Escape);
        // Escape keeps what was typed and reports it; it does not restore the earlier empty text.
        // Unlike Return, it also clears the selection.
        Assert.Equal(["Ani"], ends);
        Assert.False(field.IsFocused);
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Typing_respects_the_character_limit_and_the_caret()
    {
        using var ui = new UiFixture();
        var field = Field(ui, limit: 5);
        ui.Click(field);
        ui.Type("abcdefgh");
        Assert.Equal("abcde", field.Text);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        // The caret stands after "abcde" at 5, and two steps left bring it to 3. Backspace then
        // removes the "c" before it, leaving "abde" with the caret at 2.
        ui.Tap(Key.Backspace);
        Assert.Equal("abde", field.Text);
        // Four characters are held and five allowed, so "X" goes in at the caret and "Y" is
        // dropped. The caret ends just after "X", at 3.
        ui.Type("XY");
        Assert.Equal("abXde", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // The limit also cuts text assigned from code, not just typed text.
        field.Text = "a long text set from code";
        Assert.Equal("a lon", field.Text);
    }

    [Fact]
    public void Slider_holds_its_value_in_range_and_reports_every_change()
    {
        using var ui = new UiFixture();
        var slider = Ui.CreateSlider("Volume", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 60f));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Step();

        // The maximum is raised first, so that 15 is held to 10 and not to a smaller bound.
        slider.MaxValue = 10f;
        slider.Value = 15f;
        Assert.Equal(10f, slider.Value);
        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        slider.Value = 0f;
        // Raising the minimum above the current 0 pushes the value to 2, and that counts as a
        // reported change.
        slider.MinValue = 2f;
        Assert.Equal(2f, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        slider.SetValueWithoutNotify(5f);
        // Setting 0 while the value was already 0 left no entry, and neither did
        // SetValueWithoutNotify(5).
        Assert.Equal([10f, 0f, 2f, 4f], changes);
        // The share is measured from the minimum: (5 - 2) / (10 - 2) = 0.375.
        Assert.Equal(0.375f, slider.NormalizedValue, 4);
        // The fill follows the value.
        Assert.Equal(0.375f, slider.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_the_arrow_keys()
    {
        using var ui = new UiFixture();
        var slider = Ui.CreateSlider("Volume", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 60f));
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        ui.Step();
        // The track spans x 460..1460 on a 1920-wide screen.
        ui.Press(new Vector2(460f + 750f, 540f));
        Assert.Equal(75f, slider.Value);
        // A second Press without a Release moves the held pointer, so this drags the handle from
        // 75 back to 25.
        ui.Press(new Vector2(460f + 250f, 540f));
        ui.Release(new Vector2(460f + 250f, 540f));
        Assert.Equal(25f, slider.Value);

        // Pressing it selected it, so the arrows now step it.
        ui.Tap(Key.Right);
        // With whole numbers on, one arrow key moves the value by 1.
        Assert.Equal(26f, slider.Value);
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        Assert.Equal(24f, slider.Value);

        // A press beside it changes nothing and lets go of it.
        ui.Click(new Vector2(1700f, 540f));
        ui.Tap(Key.Right);
        Assert.Equal(24f, slider.Value);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        var a = Ui.CreateToggle("A", ui.Root, "A", new Vector2(0.5f), new Vector2(0f, 100f), new Vector2(300f, 50f));
        var b = Ui.CreateToggle("B", ui.Root, "B", new Vector2(0.5f), new Vector2(0f, -100f), new Vector2(300f, 50f));
        var alone = Ui.CreateToggle("Alone", ui.Root, "C", new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(300f, 50f));
        var log = new List<string>();
        a.OnValueChanged.AddListener(on => log.Add($"A {on}"));
        b.OnValueChanged.AddListener(on => log.Add($"B {on}"));
        alone.OnValueChanged.AddListener(on => log.Add($"C {on}"));
        ui.Step();
        // Both toggles are still off when they join, and joining logs nothing.
        a.Group = group;
        b.Group = group;

        ui.Click(alone);
        ui.Click(alone);
        ui.Click(a);
        ui.Click(b);
        // The last one on in a group without switch-off stays on.
        ui.Click(b);
        // Clicking B switches A off before B reports that it is on. The toggle without a group may
        // go off again, and the last click on B leaves no entry.
        Assert.Equal(["C True", "C False", "A True", "A False", "B True"], log);
        Assert.True(b.IsOn);
        Assert.Equal(1f, b.Graphic!.StateAlpha);
        Assert.Equal(0f, a.Graphic!.StateAlpha);
    }

    [Fact]
    public void Scroll_view_moves_by_wheel_and_drag_and_stops_at_the_ends()
    {
        using var ui = new UiFixture();
        var scroll = Ui.CreateScrollView("List", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(416f, 416f), 1400f);
        ui.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Vector2 center = UiFixture.Center(scroll);

        // Viewport 400 high, content 1400: 1000 can be hidden; each notch moves 40.
        ui.Input.SetMousePosition(center);
        ui.Input.AddWheel(-5f);
        ui.Step();
        // Five notches down move 5 x 40 = 200 of the 1000 hidden units, so the position drops from
        // 1 (top) to 0.8.
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 3);

        ui.Press(center);
        ui.Press(center + new Vector2(0f, 100f));
        ui.Press(center + new Vector2(0f, 300f));
        ui.Release(center + new Vector2(0f, 300f));
        // Dragging up by 300 in total moves the content 300 of 1000 towards its end: 0.8 - 0.3 =
        // 0.5. The distance counts from the press, including the first stretch of 100.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // The wheel works only over the view.
        ui.Input.AddWheel(-100f);
        ui.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        ui.Input.SetMousePosition(center);
        ui.Input.AddWheel(-100f);
        ui.Step();
        // A hundred notches would move 4000 units, so the position stops at 0, the bottom.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_from_the_pointer()
    {
        using var ui = new UiFixture();
        var scroll = Ui.CreateScrollView("List", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(416f, 416f), 1400f);
        var rowBelow = Ui.CreateButton("Far row", scroll.Content!.Transform, "far", new Vector2(0.5f, 1f), new Vector2(0f, -700f), new Vector2(300f, 60f));
        ui.Step();
        Vector2 rowCenter = UiFixture.Center(rowBelow);
        Assert.True(rowCenter.Y < 540f - 208f);
        // The ray goes straight to the row's own centre, so a miss comes from the clipping and not
        // from a badly aimed pointer.
        Assert.DoesNotContain(ui.EventSystem.RaycastAll(rowCenter), hit => hit.GameObject == rowBelow.GameObject);

        // Half of the 1000 hidden units lifts the row by 500, from about 700 below the viewport's
        // top to about 200, well inside its height of 400.
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Step();
        Assert.Contains(ui.EventSystem.RaycastAll(UiFixture.Center(rowBelow)), hit => hit.GameObject == rowBelow.GameObject);
    }
}
