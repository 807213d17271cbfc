/*
 * Checks how the event system picks the object under the pointer and turns mouse and keyboard
 * input into clicks, drags, focus and button states. Each test works on its own UiFixture: it
 * creates controls, steps so that they are in place, sends input through the fixture, then
 * compares counters, logs or the selected object. The raycast decides which graphic is hit, and
 * the control on that object then decides whether it reacts, so several tests check the two
 * answers separately.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class EventSystemTests
{
    /// <summary>
    /// The middle of a 1920 x 1080 screen, where a control anchored at 0.5 with no offset is
    /// placed.
    /// </summary>
    static readonly Vector2 ScreenCenter = new(960f, 540f);

    /// <summary>
    /// Returns a stepped fixture with one 200 x 100 button under ScreenCenter, and the image that
    /// the button tints. The caller owns the fixture and must dispose it, which the tests do with a
    /// using declaration on the returned value.
    /// </summary>
    static (UiFixture Ui, Button Button, Image Image) ButtonInMiddle()
    {
        var ui = new UiFixture();
        var button = Konvoi.Engine.UI.Ui.CreateButton("Button", ui.Root, "Go", new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        ui.Step();
        return (ui, button, (Image)button.TargetGraphic!);
    }

    /// <summary>
    /// Names one way of hiding or disabling the button per case, so that the theory's rows can say
    /// which one they apply. Two of them lower the alpha and must change nothing.
    /// </summary>
    public enum Hiding { None, InactiveObject, InactiveParent, DisabledButton, DisabledImage, GroupBlocksRaycastsOff, GroupAlphaZero, ColourAlphaZero, GroupNotInteractable, NotInteractable }

    /// <summary>
    /// Over and clicked are separate answers. A disabled or non-interactable button has a live
    /// image that still catches the pointer, giving 0 clicks but over true. A disabled image or
    /// blocked raycasts leave nothing to hit, so both fail. Zero alpha affects neither.
    /// </summary>
    [Theory]
    [InlineData(Hiding.None, 1, true)]
    [InlineData(Hiding.InactiveObject, 0, false)]
    [InlineData(Hiding.InactiveParent, 0, false)]
    [InlineData(Hiding.DisabledButton, 0, true)]
    [InlineData(Hiding.DisabledImage, 0, false)]
    [InlineData(Hiding.GroupBlocksRaycastsOff, 0, false)]
    [InlineData(Hiding.GroupAlphaZero, 1, true)]
    [InlineData(Hiding.ColourAlphaZero, 1, true)]
    [InlineData(Hiding.GroupNotInteractable, 0, true)]
    [InlineData(Hiding.NotInteractable, 0, true)]
    public void Hidden_controls_take_no_input_but_transparent_ones_do(Hiding hiding, int expectedClicks, bool expectedOver)
    {
        var ui = new UiFixture();
        using var _ = ui;
        // The holder is the button's parent, so that the inactive parent and the CanvasGroup cases
        // test settings inherited from above, while the others act on the button itself.
        var holder = Konvoi.Engine.UI.Ui.CreateRect("Holder", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var button = Konvoi.Engine.UI.Ui.CreateButton("Button", holder.Transform, "Go", new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (hiding)
        {
            case Hiding.InactiveObject: button.GameObject.SetActive(false); break;
            case Hiding.InactiveParent: holder.GameObject.SetActive(false); break;
            case Hiding.DisabledButton: button.Enabled = false; break;
            case Hiding.DisabledImage: button.TargetGraphic!.Enabled = false; break;
            case Hiding.GroupBlocksRaycastsOff: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Hiding.GroupAlphaZero: holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case Hiding.ColourAlphaZero: button.TargetGraphic!.Color = new Color(1, 1, 1, 0); break;
            case Hiding.GroupNotInteractable: holder.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Hiding.NotInteractable: button.Interactable = false; break;
        }
        // Steps after the change so that the pointer meets the control in its new state.
        ui.Step();

        ui.MoveTo(ScreenCenter);
        // Asked before the click, so that it reflects hovering alone.
        Assert.Equal(expectedOver, ui.EventSystem.IsPointerOverGameObject());
        ui.Click(ScreenCenter);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Pointer_over_reports_raycast_targets_only_and_follows_the_mouse()
    {
        var (ui, button, _) = ButtonInMiddle();
        using var _ = ui;
        var label = Konvoi.Engine.UI.Ui.CreateText("Label", ui.Root, "not a target", new Vector2(0f), new Vector2(0f), new Vector2(300f, 80f));
        // With its raycast target off, the label must not count as something under the pointer.
        label.RaycastTarget = false;
        ui.Step();

        ui.MoveTo(ScreenCenter);
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        Assert.True(ui.EventSystem.IsPointerOverGameObject(0));
        // Without an id the answer is the one for pointer 0, the mouse. No pointer 1 is in use, so
        // it is over nothing.
        Assert.False(ui.EventSystem.IsPointerOverGameObject(1));
        // Asked again after the mouse moved, in the same frame: the answer follows.
        ui.Input.SetMousePosition(new Vector2(40f, 40f));
        ui.Step();
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
        Assert.Same(ui.EventSystem, EventSystem.Current);
        // RaycastAll answers for the point it is given, although the mouse is now at 40,40, and
        // lists the top-most hit first.
        Assert.Equal("Button", ui.EventSystem.RaycastAll(ScreenCenter)[0].GameObject.Name);
    }

    [Fact]
    public void The_top_most_control_takes_the_click_by_sibling_order_then_canvas_sorting_order()
    {
        var ui = new UiFixture();
        using var _ = ui;
        var log = new List<string>();
        var below = Konvoi.Engine.UI.Ui.CreateButton("Below", ui.Root, "1", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));
        // Both buttons have the same rectangle, so order alone decides which one is hit. The later
        // sibling lies on top.
        var above = Konvoi.Engine.UI.Ui.CreateButton("Above", ui.Root, "2", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));
        below.OnClick.AddListener(() => log.Add("below"));
        above.OnClick.AddListener(() => log.Add("above"));
        ui.Step();
        ui.Click(ScreenCenter);
        Assert.Equal(["above"], log);

        // Moving it to the front of the sibling list puts it underneath, and the next click goes
        // to the other button.
        above.Transform.SetAsFirstSibling();
        ui.Click(ScreenCenter);
        Assert.Equal(["above", "below"], log);

        // A canvas created later but sorted lower stays underneath.
        var lower = Konvoi.Engine.UI.Ui.CreateCanvas(ui.Runtime, "Lower", sortingOrder: -5);
        var underneath = Konvoi.Engine.UI.Ui.CreateButton("Underneath", lower.Transform, "3", new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));
        underneath.OnClick.AddListener(() => log.Add("underneath"));
        ui.Step();
        ui.Click(ScreenCenter);
        Assert.Equal("below", log[^1]);
        // Sorting order outranks creation order and sibling order between canvases: -5 kept this
        // button under the main canvas, and 5 lifts it above.
        lower.SortingOrder = 5;
        ui.Click(ScreenCenter);
        Assert.Equal("underneath", log[^1]);
    }

    [Fact]
    public void Pointer_hub_sees_down_drag_end_drag_up_and_a_used_event_stops_later_handlers()
    {
        var ui = new UiFixture();
        using var _ = ui;
        // The trigger needs a graphic on its object for the raycast to hit, so a white image is
        // added to the bare rectangle.
        var area = Konvoi.Engine.UI.Ui.AddImage(Konvoi.Engine.UI.Ui.CreateRect("Wheel", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f)), Color.White);
        var hub = area.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        hub.AddListener(EventTriggerType.PointerEnter, _ => log.Add("enter"));
        // Use marks the event as handled, which keeps the second PointerDown listener from
        // running. Its text must therefore be missing from the log.
        hub.AddListener(EventTriggerType.PointerDown, e => { e.Use(); log.Add($"down {e.Position.X:0},{e.Position.Y:0} {e.Button}"); });
        hub.AddListener(EventTriggerType.PointerDown, _ => log.Add("second down handler"));
        hub.AddListener(EventTriggerType.Drag, e => log.Add($"drag {e.Position.X:0},{e.Position.Y:0} by {e.Delta.X:0},{e.Delta.Y:0}"));
        hub.AddListener(EventTriggerType.EndDrag, _ => log.Add("end drag"));
        hub.AddListener(EventTriggerType.PointerUp, _ => log.Add("up"));
        hub.AddListener(EventTriggerType.PointerClick, _ => log.Add("click"));
        hub.AddListener(EventTriggerType.PointerExit, _ => log.Add("exit"));
        ui.Step();

        ui.Press(ScreenCenter);
        // Within the drag threshold: no drag yet.
        ui.Press(ScreenCenter + new Vector2(4f, 0f));
        // The first drag reports its movement since the previous pointer position, 964,540, and
        // not since the press: 990 - 964 = 26 and 550 - 540 = 10.
        ui.Press(ScreenCenter + new Vector2(30f, 10f));
        ui.Press(ScreenCenter + new Vector2(50f, 10f));
        ui.Release(ScreenCenter + new Vector2(50f, 10f));
        ui.MoveTo(new Vector2(20f, 20f));

        // The order on release matters: up, then click, then end drag. The click still comes after
        // a drag because the pointer was pressed and released over the same object.
        Assert.Equal(
        [
            "enter", "down 960,540 Left", "drag 990,550 by 26,10", "drag 1010,550 by 20,0", "up", "click", "end drag", "exit",
        ], log);
    }

    [Fact]
    public void A_press_released_outside_still_gives_pointer_up_but_no_click()
    {
        var (ui, button, _) = ButtonInMiddle();
        using var _ = ui;
        int clicks = 0, ups = 0;
        button.OnClick.AddListener(() => clicks++);
        // The trigger sits on the button's own object, so both components receive the same press.
        button.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerUp, _ => ups++);
        ui.Step();
        ui.Press(ScreenCenter);
        // The object that took the press also gets the release, wherever the pointer is by then. A
        // click needs both to happen over it.
        ui.Release(new Vector2(10f, 10f));
        Assert.Equal((0, 1), (clicks, ups));
    }

    [Fact]
    public void Focus_moves_to_the_clicked_control_and_clicking_nothing_clears_it()
    {
        var ui = new UiFixture();
        using var _ = ui;
        var first = Konvoi.Engine.UI.Ui.CreateInputField("First", ui.Root, "first", new Vector2(0.5f), new Vector2(0f, 200f), new Vector2(400f, 80f));
        var second = Konvoi.Engine.UI.Ui.CreateInputField("Second", ui.Root, "second", new Vector2(0.5f), new Vector2(0f, -200f), new Vector2(400f, 80f));
        var ended = new List<string>();
        first.OnEndEdit.AddListener(text => ended.Add("first:" + text));
        ui.Step();

        ui.Click(first);
        Assert.Same(first.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        Assert.True(first.IsFocused);
        // Lets other code tell that key presses are going into a text field.
        Assert.True(ui.EventSystem.IsTextInputActive);
        ui.Type("Budi");

        // Selecting the second field takes the focus from the first, which ends its edit and
        // reports the text it held, once.
        ui.Click(second);
        Assert.Same(second.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Assert.Equal(["first:Budi"], ended);

        // Nothing lies at this corner, so the click clears the selection, and the field loses its
        // focus with it.
        ui.Click(new Vector2(30f, 30f));
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Tab_moves_focus_and_Return_clicks_the_selected_button()
    {
        var ui = new UiFixture();
        using var _ = ui;
        var a = Konvoi.Engine.UI.Ui.CreateButton("A", ui.Root, "A", new Vector2(0.5f), new Vector2(-300f, 0f), new Vector2(200f, 100f));
        var b = Konvoi.Engine.UI.Ui.CreateButton("B", ui.Root, "B", new Vector2(0.5f), new Vector2(300f, 0f), new Vector2(200f, 100f));
        var clicked = new List<string>();
        a.OnClick.AddListener(() => clicked.Add("A"));
        b.OnClick.AddListener(() => clicked.Add("B"));
        ui.Step();

        // Nothing is selected yet, so the first Tab picks A, and the next one moves on to B.
        ui.Tap(Key.Tab);
        Assert.Same(a.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Tap(Key.Tab);
        Assert.Same(b.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        // Return acts on the selection and not on the pointer, which never visited either button.
        // The button goes back to Selected afterwards instead of staying pressed.
        ui.Tap(Key.Enter);
        Assert.Equal(["B"], clicked);
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
    }

    [Fact]
    public void Button_tint_follows_its_state()
    {
        var (ui, button, image) = ButtonInMiddle();
        using var _ = ui;
        ui.MoveTo(ScreenCenter);
        // The tint is compared for exact equality, so the extra steps let it reach its final
        // colour first.
        ui.Step(10);
        Assert.Equal(ColorBlock.Default.Highlighted, image.StateTint);
        ui.Press(ScreenCenter);
        ui.Step(10);
        Assert.Equal(ColorBlock.Default.Pressed, image.StateTint);
        // The mouse button is still held here, so this also shows that Disabled takes precedence
        // over Pressed.
        button.Interactable = false;
        ui.Step(10);
        Assert.Equal(ColorBlock.Default.Disabled, image.StateTint);
    }
}
