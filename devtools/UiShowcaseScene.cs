/*
 * Builds a demo screen in two columns, pictures and text on the left and interactive controls on
 * the right, and keeps it alive while it runs. Register stores Build as the scene's loader, so
 * nothing is created until the scene manager loads that name. Build makes the objects, gives the
 * controls their starting values and only then passes them to UiShowcase.Wire, which attaches the
 * listeners. From then on the listeners write what happened into labels and properties, and Update
 * moves the fills and the wheel. The textures are generated in code on first use and kept in
 * static fields.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.DevTools;

/// <summary>
/// A developer scene, "UiShowcase", with one of every UI control on a panel: a radial fill, a raw
/// image, rich text with colours, sizes and an inline sprite, a button, a slider, a toggle, a text
/// box, a scrolling list, a faded group and a pointer-event area. Used to look at the toolkit in a
/// window and as a test bed.
/// </summary>
public static class UiShowcaseScene
{
    public const string SceneName = "UiShowcase";

    /// <summary>Registers the scene with the runtime's scene manager.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, () => Build(runtime));

    /// <summary>Builds the scene's objects into the scene being loaded; returns the showcase behaviour.</summary>
    public static UiShowcase Build(Runtime runtime)
    {
        // These keys are the names that the sprite tags in the rich text below refer to, so a key
        // and its tag must be renamed together.
        var ui = UiSystem.Of(runtime);
        ui.Sprites["truck"] = TruckIcon;
        ui.Sprites["coin"] = UiSprites.Disc;

        Ui.CreateEventSystem(runtime);
        var canvas = Ui.CreateCanvas(runtime, "Showcase Canvas");
        var root = canvas.Transform;
        // The behaviour sits on the canvas object and is added before any control exists, so its
        // references stay null until Wire runs at the end of this method.
        var showcase = canvas.GameObject.AddComponent<UiShowcase>();

        var backdrop = Ui.CreateStretched("Backdrop", root);
        // The backdrop stretches over the whole canvas, so it is taken out of raycasts to keep it
        // from being the pointer's target wherever no control lies.
        Ui.AddImage(backdrop, new Color(0.2f, 0.27f, 0.36f)).RaycastTarget = false;
        Ui.CreateText("Title", root, "<b>Konvoi</b> UI showcase  <size=30><color=#9FB3C8>every control on one screen</color></size>",
            new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(1800f, 80f), 56f, Color.White, TextAnchor.MiddleCenter);

        // Left column: pictures and text.
        var left = Ui.CreatePanel("Pictures", root, new Vector2(0f, 1f), new Vector2(60f, -140f), new Vector2(860f, 900f));
        Ui.CreateText("Caption", left.Transform, "Radial fill", new Vector2(0f, 1f), new Vector2(40f, -24f), new Vector2(300f, 40f), 30f, new Color(0.75f, 0.8f, 0.88f));
        var ring = Ui.AddImage(Ui.CreateRect("Ring", left.Transform, new Vector2(0f, 1f), new Vector2(60f, -80f), new Vector2(220f, 220f)), new Color(0.2f, 0.85f, 0.45f), UiSprites.Ring, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)Origin360.Top;
        // The starting text is only a placeholder, since UiShowcase.Update rewrites it with the
        // current percentage.
        var ringLabel = Ui.AddText(Ui.CreateStretched("Percent", ring.Transform), "0%", 44f, Color.White);
        ringLabel.FontStyle = FontStyle.Bold;
        var pie = Ui.AddImage(Ui.CreateRect("Pie", left.Transform, new Vector2(0f, 1f), new Vector2(320f, -80f), new Vector2(220f, 220f)), Color.White, Sprite.Create(Checker), ImageType.Filled);
        // The pie starts at the left and fills anticlockwise, while the ring starts at the top and
        // keeps the default direction, so the two exercise different fill settings.
        pie.FillMethod = FillMethod.Radial360;
        pie.FillOrigin = (int)Origin360.Left;
        pie.FillClockwise = false;

        Ui.CreateText("Raw caption", left.Transform, "Raw image (tiled)", new Vector2(0f, 1f), new Vector2(580f, -24f), new Vector2(260f, 40f), 30f, new Color(0.75f, 0.8f, 0.88f));
        var raw = Ui.CreateRect("Raw", left.Transform, new Vector2(0f, 1f), new Vector2(580f, -80f), new Vector2(240f, 220f)).GameObject.AddComponent<RawImage>();
        raw.Texture = Gradient;
        // The UVs run from 0 to 2 on both axes, twice the texture's extent, which asks for two
        // copies across and two down.
        raw.UvRect = new Rect(0, 0, 2, 2);

        Ui.CreateText("Rich caption", left.Transform, "Rich text", new Vector2(0f, 1f), new Vector2(40f, -330f), new Vector2(300f, 40f), 30f, new Color(0.75f, 0.8f, 0.88f));
        // The last line is malformed on purpose: "nope" is no colour and the final bold tag is
        // never closed. Correcting it would remove the test of how broken tags are shown.
        var rich = Ui.CreateText("Rich", left.Transform,
            "<color=#FF9A3C>Orange</color>, <size=56>big</size>, <b>bold</b>, <i>slanted</i>, a truck <sprite name=truck> and a coin <sprite name=coin>.\n" +
            "<color=#6FD3FF>Lines wrap at spaces when they reach the edge of the box, and line feeds start new lines.</color>\n" +
            "Broken tags stay as written: <color=nope>x</color> and <b>unclosed.",
            new Vector2(0f, 1f), new Vector2(40f, -380f), new Vector2(780f, 300f), 34f, Color.White, TextAnchor.UpperLeft);
        rich.LineSpacing = 1.1f;

        Ui.CreateText("Group caption", left.Transform, "Faded group (alpha 0.35) still takes clicks:", new Vector2(0f, 0f), new Vector2(40f, 190f), new Vector2(780f, 40f), 30f, new Color(0.75f, 0.8f, 0.88f));
        var faded = Ui.CreateRect("Faded", left.Transform, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(560f, 130f));
        // The alpha is set on the group and not on its children, so the button and its counter
        // fade together. The counter makes it visible that clicks still arrive.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.35f;
        var fadedButton = Ui.CreateButton("Faded Button", faded.Transform, "Ghost button", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(360f, 100f));
        var fadedCount = Ui.CreateText("Ghost clicks", faded.Transform, "clicks: 0", new Vector2(0f, 0.5f), new Vector2(390f, 0f), new Vector2(170f, 100f), 36f);

        // A wheel turned through its Transform, as the driving screen's steering wheel is.
        var wheel = Ui.AddImage(Ui.CreateRect("Wheel", left.Transform, new Vector2(1f, 0f), new Vector2(-110f, 110f), new Vector2(170f, 170f), new Vector2(0.5f)), new Color(0.85f, 0.87f, 0.9f), UiSprites.Ring);
        // The spoke and the marker are children of the wheel and turn with it. Without them the
        // plain ring would look the same at every angle.
        Ui.AddImage(Ui.CreateRect("Spoke", wheel.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 16f)), new Color(0.85f, 0.87f, 0.9f));
        Ui.AddImage(Ui.CreateRect("Marker", wheel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(16f, 26f), new Vector2(0.5f, 1f)), new Color(1f, 0.35f, 0.3f));

        // Right column: controls.
        var right = Ui.CreatePanel("Controls", root, new Vector2(1f, 1f), new Vector2(-60f, -140f), new Vector2(900f, 900f));
        var rt = right.Transform;
        var button = Ui.CreateButton("Button", rt, "Click me", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(320f, 90f));
        var clicks = Ui.CreateText("Clicks", rt, "clicked 0 times", new Vector2(0f, 1f), new Vector2(400f, -40f), new Vector2(460f, 90f), 36f);

        var slider = Ui.CreateSlider("Slider", rt, new Vector2(0f, 1f), new Vector2(40f, -170f), new Vector2(560f, 60f));
        // The range is set before the value, so that 40 is applied against 0 to 100 and not
        // against the slider's starting range.
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.Value = 40f;
        // The text is written by hand to match the slider's value, because the listener that
        // updates it is attached later, in Wire.
        var sliderValue = Ui.CreateText("Slider Value", rt, "40", new Vector2(0f, 1f), new Vector2(640f, -170f), new Vector2(220f, 60f), 40f);

        var toggle = Ui.CreateToggle("Toggle", rt, "Horn sound on", new Vector2(0f, 1f), new Vector2(40f, -270f), new Vector2(460f, 56f));
        toggle.IsOn = true;

        var field = Ui.CreateInputField("Name Field", rt, "Type a name, then Return", new Vector2(0f, 1f), new Vector2(40f, -360f), new Vector2(560f, 80f));
        field.CharacterLimit = 20;
        var submitted = Ui.CreateText("Submitted", rt, "name: (none)", new Vector2(0f, 1f), new Vector2(620f, -360f), new Vector2(260f, 80f), 30f);

        // The content height is 20 rows at a pitch of 64, or 1280, seen through a box 420 high.
        // The loop below repeats both numbers, so change them together.
        var list = Ui.CreateScrollView("List", rt, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(400f, 420f), 20 * 64f);
        for (int i = 0; i < 20; i++)
        {
            // Rows hang from the top of the content: row 0 starts at 0 and row 19 at -1216. Each
            // is 58 high, which leaves a gap of 6 and ends the last row at -1274, inside the 1280.
            var row = Ui.CreateRect($"Row {i + 1:00}", list.Content!.Transform, new Vector2(0f, 1f), new Vector2(0f, -i * 64f), new Vector2(384f, 58f));
            Ui.AddImage(row, i % 2 == 0 ? new Color(0.2f, 0.23f, 0.3f) : new Color(0.16f, 0.18f, 0.24f), UiSprites.RoundedBox, ImageType.Sliced);
            Ui.AddText(Ui.CreateStretched("Label", row.Transform, 8f), $"<color=#FFD54A>#{i + 1:00}</color>  Truck {i + 1}", 30f, Color.White, TextAnchor.MiddleLeft).RaycastTarget = false;
        }

        var hub = Ui.AddImage(Ui.CreateRect("Pointer Area", rt, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(400f, 420f)), new Color(0.3f, 0.2f, 0.4f), UiSprites.RoundedBox, ImageType.Sliced);
        var hubLabel = Ui.AddText(Ui.CreateStretched("Events", hub.Transform, 14f), "Pointer area:\npress, drag, release", 28f, Color.White, TextAnchor.UpperLeft);
        // The label and the dot both lie over the area, and the dot follows the pointer. With
        // raycasts off, presses land on the area itself, which carries the EventTrigger.
        hubLabel.RaycastTarget = false;
        var dot = Ui.AddImage(Ui.CreateRect("Dot", hub.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(36f, 36f)), new Color(1f, 0.85f, 0.2f), UiSprites.Disc);
        dot.RaycastTarget = false;
        var trigger = hub.GameObject.AddComponent<EventTrigger>();

        // Wiring comes last because it needs every control, and because the starting values set
        // above should not run the listeners.
        showcase.Wire(ring, ringLabel, pie, wheel, button, clicks, fadedButton, fadedCount, slider, sliderValue, toggle, field, submitted, list, trigger, hubLabel, dot);
        return showcase;
    }

    /// <summary>
    /// Each is filled on first use and then kept, so loading the scene again reuses the same
    /// textures and sprite.
    /// </summary>
    static Texture2D? checker, gradient, truckTexture;
    static Sprite? truckIcon;

    /// <summary>An 8×8 checker board of two blues.</summary>
    public static Texture2D Checker => checker ??= MakeTexture(64, 64, (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(70, 140, 230) : new Color32(220, 235, 255), "ShowcaseChecker", filtered: false);

    /// <summary>
    /// The factors fit a side of 64: at the far edge red reaches 252, green 246 and blue falls to
    /// 66. On a wider texture red would wrap to 0 at x = 64.
    /// </summary>
    public static Texture2D Gradient => gradient ??= MakeTexture(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(120 + y * 2), (byte)(255 - x * 3)), "ShowcaseGradient", filtered: true);

    /// <summary>A small side view of a truck: cab, box and two wheels.</summary>
    public static Sprite TruckIcon => truckIcon ??= Sprite.Create(truckTexture ??= MakeTexture(48, 32, TruckPixel, "ShowcaseTruck", filtered: true), "truck");

    /// <summary>
    /// The tests run from front to back and the first match wins, so the wheels cover the lower
    /// edge of the box and the cab. Column 31 matches neither box nor cab and stays clear as the
    /// gap between them.
    /// </summary>
    static Color32 TruckPixel(int x, int y)
    {
        // 25 is the squared radius of 5. Pixel (11, 21) gives 0 + 25 and counts as wheel, although
        // it also lies within the box.
        bool wheel = (Square(x - 11) + Square(y - 26) <= 25) || (Square(x - 37) + Square(y - 26) <= 25);
        if (wheel) return new Color32(30, 30, 34);
        if (x >= 2 && x <= 30 && y >= 4 && y <= 23) return new Color32(240, 240, 245);
        // The upper part of the cab from x = 36 is the blue window; the rest is red.
        if (x >= 32 && x <= 46 && y >= 10 && y <= 23) return x >= 36 && y <= 16 ? new Color32(120, 200, 255) : new Color32(230, 60, 50);
        return new Color32(0, 0, 0, 0);
    }

    static int Square(int v) => v * v;

    /// <summary>
    /// Calls the pixel function once for each position, row by row, and stores the results at y *
    /// width + x. In the 48 wide truck, pixel (2, 1) lands at index 50.
    /// </summary>
    static Texture2D MakeTexture(int width, int height, Func<int, int, Color32> pixel, string name, bool filtered)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y * width + x] = pixel(x, y);
        return new Texture2D(width, height, pixels, name) { Filtered = filtered };
    }
}

/// <summary>The showcase's live parts: the fills turn, the labels report what the controls did.</summary>
public sealed class UiShowcase : Behaviour
{
    /// <summary>
    /// Null until Wire has run, which is why Update and Report test these before using them.
    /// </summary>
    Image? ring, pie, wheel;
    Text? ringLabel, hubLabel;
    Image? dot;
    /// <summary>
    /// Position in the fill cycle, from 0 up to but not including 1. It keeps advancing while
    /// FrozenFill holds the display, so releasing the freeze jumps to wherever the cycle has got
    /// to.
    /// </summary>
    float phase;

    public int Clicks { get; private set; }
    public int GhostClicks { get; private set; }
    public string LastSubmitted { get; private set; } = string.Empty;
    public string LastPointerEvent { get; private set; } = string.Empty;
    /// <summary>
    /// The controls are exposed so that a script can find their places on screen and read their
    /// final state. They are null before Wire.
    /// </summary>
    public Slider? Slider { get; private set; }
    public Toggle? Toggle { get; private set; }
    public InputField? Field { get; private set; }
    public Button? Button { get; private set; }
    public ScrollRect? List { get; private set; }

    /// <summary>Stops the fills at a fixed amount (for screenshots and tests); negative lets them turn.</summary>
    public float FrozenFill { get; set; } = -1f;

    /// <summary>
    /// Stores the parts and subscribes to the controls. Call it once for each showcase: a second
    /// call would add the listeners again and count each click twice.
    /// </summary>
    internal void Wire(Image ring, Text ringLabel, Image pie, Image wheel, Button button, Text clicks, Button fadedButton, Text fadedCount,
        Slider slider, Text sliderValue, Toggle toggle, InputField field, Text submitted, ScrollRect list, EventTrigger trigger, Text hubLabel, Image dot)
    {
        this.ring = ring;
        this.ringLabel = ringLabel;
        this.pie = pie;
        this.wheel = wheel;
        this.hubLabel = hubLabel;
        this.dot = dot;
        Button = button;
        Slider = slider;
        Toggle = toggle;
        Field = field;
        List = list;

        // The count is raised before the plural is chosen, as the string is evaluated from left to
        // right: the first click reads "clicked 1 time", the second "clicked 2 times".
        button.OnClick.AddListener(() => clicks.Value = $"clicked {++Clicks} time{(Clicks == 1 ? "" : "s")}");
        fadedButton.OnClick.AddListener(() => fadedCount.Value = $"clicks: {++GhostClicks}");
        slider.OnValueChanged.AddListener(v => sliderValue.Value = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        // The label is looked up by its child name at each change, so the toggle must keep a child
        // called "Label" with a Text on it, or this throws.
        toggle.OnValueChanged.AddListener(on => toggle.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = on ? "Horn sound on" : "Horn sound off");
        field.OnEndEdit.AddListener(text =>
        {
            // The text is kept exactly as entered, even when empty; only the label replaces an
            // empty name with "(none)".
            LastSubmitted = text;
            submitted.Value = $"name: {(text.Length == 0 ? "(none)" : text)}";
        });

        trigger.AddListener(EventTriggerType.PointerDown, e => Report("down", e));
        trigger.AddListener(EventTriggerType.Drag, e => Report("drag", e));
        trigger.AddListener(EventTriggerType.EndDrag, e => Report("end drag", e));
        trigger.AddListener(EventTriggerType.PointerUp, e => Report("up", e));
        trigger.AddListener(EventTriggerType.PointerClick, e => Report("click", e));
    }

    /// <summary>
    /// Shared by the five pointer listeners: records the event's name, describes it in the label
    /// and moves the dot to the pointer.
    /// </summary>
    void Report(string what, PointerEventData e)
    {
        e.Use();
        LastPointerEvent = what;
        if (hubLabel != null)
            hubLabel.Value = $"Pointer area:\n<b>{what}</b> ({e.Button})\nat {e.Position.X:0}, {e.Position.Y:0}\nmoved {e.Delta.X:0}, {e.Delta.Y:0}";
        // The dot stays where it is when it has no parent rectangle or when the screen position
        // cannot be mapped into it.
        if (dot != null && dot.RectTransform.ParentRect is { } area && area.ScreenToLocal(e.Position, out var local))
        {
            // The dot is anchored at the middle of the area, so the local point is measured from
            // the centre and limited to half the size. In the 400 by 420 area, a drag 250 to the
            // right of the centre leaves the dot at 200.
            Rect r = area.Rect;
            dot.RectTransform.AnchoredPosition = Vector2.Clamp(local - r.Center, -r.Size / 2f, r.Size / 2f);
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the fills turning whatever the time scale is. At 0.15 a second, a
        // full cycle takes about 6.7 seconds.
        phase = (phase + Time.UnscaledDeltaTime * 0.15f) % 1f;
        // Zero counts as frozen too; only a negative value selects the moving phase. With 0.62 the
        // ring shows 62%, the pie 0.504, and the wheel stands at about 82 degrees.
        float fill = FrozenFill >= 0f ? FrozenFill : phase;
        if (ring != null) ring.FillAmount = fill;
        // The pie runs against the ring, shrinking from full to a fifth as the ring fills.
        if (pie != null) pie.FillAmount = 1f - fill * 0.8f;
        if (ringLabel != null) ringLabel.Value = $"{fill * 100f:0}%";
        // Positive angles turn the wheel clockwise on screen.
        if (wheel != null) wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, -MathF.Sin(fill * MathF.PI * 2f) * 120f);
    }
}
