/*
 * Builds the garage's customising card and hands its sliders, buttons, marks and panels to the
 * components that run them. Build is the way in: it makes the card and its pages, fills each page
 * through a helper, adds the row of tabs and returns the components the scene still has to wire.
 * The suspension, stance and rim pages and the colour picker share one hidden group, which also
 * carries the tuning component. Components must exist before the helpers that fill their fields,
 * and the menu manager too gets fields set here, by the horn page.
 */
using System.Globalization;
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;

namespace Konvoi.Content.Scenes;

/// <summary>What the garage's customising card is made of, for the scene to wire up.</summary>
internal sealed record GarageParts(CustomCar Tabs, CarModManager Tuning, GameObject ColorPickerTools, SteeringSetting Steering);

/// <summary>
/// The garage's customising card: six tabs (livery, suspension, stance, rims, steering, horns), the
/// tuning sliders, the 25 rim buttons with their pictures, the rim colour picker, and the steering
/// choice. The suspension, stance and rims tabs are the tuning screen.
/// </summary>
internal static class GarageScreens
{
    /// <summary>
    /// TabsHeight covers the two rows of tabs: the second begins 20 + 66 = 86 down and is 58 high,
    /// so it ends at 144 and leaves 8 free. Another row of tabs needs a larger value.
    /// </summary>
    const float CardWidth = 620f, CardHeight = 860f, TabsHeight = 152f, Inset = 30f;

    // Ranges a truck can wear: stance trucks lean their wheels hard, lift or drop a hand's width, and push the track out.
    public const float CamberRange = 12f;
    /// <summary>
    /// Travel and offset are in metres, so the sliders read -12 to 25 cm and -8 to 30 cm. Each
    /// range must contain zero, because Row starts its slider there.
    /// </summary>
    public const float TravelMin = -0.12f, TravelMax = 0.25f;
    public const float OffsetMin = -0.08f, OffsetMax = 0.3f;

    /// <summary>
    /// Expects the menu manager to exist already, as buttons take its methods as listeners and the
    /// horn page writes to it. The result holds the tab switcher, the tuning component, the picker
    /// panel and the steering choice.
    /// </summary>
    public static GarageParts Build(MenuStyle style, Transform garage, MenuManager menu)
    {
        var card = style.CardPanel("Customise", garage, new Vector2(0f, 1f), new Vector2(50f, -150f), new Vector2(CardWidth, CardHeight));
        var c = card.Transform;
        var tabs = card.GameObject.AddComponent<CustomCar>();

        // Parent of the three tuning pages and the picker, so that they can be shown and hidden as
        // one.
        var tuningGroup = Ui.CreateStretched("Tuning", c).GameObject;
        tuningGroup.SetActive(false);
        tabs.Tuning = tuningGroup;

        // The livery page is the one left visible, so the card opens on it before any tab is
        // pressed.
        tabs.Livery = Page(c, "Livery");
        LiveryPage(style, tabs.Livery.Transform, menu);
        // These three pages sit inside the tuning group, so showing one takes two switches: the
        // group's and the page's own.
        tabs.Suspension = Page(tuningGroup.Transform, "Suspension", shown: false);
        tabs.Body = Page(tuningGroup.Transform, "Body", shown: false);
        tabs.Rims = Page(tuningGroup.Transform, "Rims", shown: false);
        tabs.Steering = Page(c, "Steering", shown: false);
        tabs.Horn = Page(c, "Horn", shown: false);

        // The tuning screen's component is added while its group is hidden, so its first opening is the player's.
        var tuning = tuningGroup.AddComponent<CarModManager>();
        tuning.menuManager = menu;
        // Row runs the assigning lambda before it returns, so the tuning field is filled by the
        // time the next line runs. The number after the page is the row's position from the top,
        // counted from 0.
        Row(style, tabs.Suspension.Transform, 0, "Front ride height", "lower the wheels to lift the front", TravelMin, TravelMax, Centimetres, s => tuning.travelFrontSlider = s);
        Row(style, tabs.Suspension.Transform, 1, "Rear ride height", "lower the wheels to lift the back", TravelMin, TravelMax, Centimetres, s => tuning.travelRearSlider = s);
        Row(style, tabs.Body.Transform, 0, "Front camber", "lean the front wheels", -CamberRange, CamberRange, Degrees, s => tuning.camberFrontSlider = s);
        Row(style, tabs.Body.Transform, 1, "Rear camber", "lean the rear wheels", -CamberRange, CamberRange, Degrees, s => tuning.camberRearSlider = s);
        Row(style, tabs.Body.Transform, 2, "Front track", "push the front wheels out", OffsetMin, OffsetMax, Centimetres, s => tuning.offsetFrontSlider = s);
        Row(style, tabs.Body.Transform, 3, "Rear track", "push the rear wheels out", OffsetMin, OffsetMax, Centimetres, s => tuning.offsetRearSlider = s);
        RimButtons(style, tabs.Rims.Transform, tuning);
        // This call also sets tuning.picker. The returned panel is what the paint button's
        // component needs in order to open it.
        var picker = ColorPickerPanel(style, tuningGroup.Transform, tuning);
        tuning.ColorPickerTools = picker;
        // Placed at the right of the title line, above the first row of rims, which starts at 76.
        style.Button("RimsPaint", tabs.Rims.Transform, "Rim colour", "Paint", new Vector2(1f, 1f), new Vector2(-Inset, -8f), new Vector2(250f, 60f), primary: true, onClick: tuning.RimsPaint);

        var steering = SteeringPage(style, tabs.Steering.Transform);
        HornPage(style, tabs.Horn.Transform, menu);

        (string Label, string Icon, Action Show)[] tabButtons =
        [
            ("Livery", "Paint", () => { tabs.TombolLivery(); menu.ManagemenLivery(); }),
            ("Height", "Suspension", tabs.TombolSuspension),
            ("Stance", "Tilt", tabs.TombolBody),
            ("Rims", "Rim", tabs.TombolRims),
            ("Steering", "SteeringWheel", tabs.TombolSteering),
            ("Horns", "Melody", tabs.TombolHorn),
        ];
        // Three tabs to a row, with 20 at each side and 10 between: (620 - 40 - 20) / 3 is about
        // 186.7.
        float w = (CardWidth - 2 * 20f - 2 * 10f) / 3f;
        for (int i = 0; i < tabButtons.Length; i++)
        {
            var (label, icon, show) = tabButtons[i];
            // i % 3 gives the column and i / 3 the row. For i = 4, Steering, that is column 1 and
            // row 1, so x is about 216.7 and y is -86.
            style.Button("Tab " + label, c, label, icon, new Vector2(0f, 1f), new Vector2(20f + i % 3 * (w + 10f), -20f - i / 3 * 66f), new Vector2(w, 58f), onClick: show);
        }
        return new GarageParts(tabs, tuning, picker, steering);
    }

    /// <summary>
    /// Makes an empty page that fills its parent below the tabs. It works the same inside the
    /// tuning group, because that group is itself stretched over the whole card.
    /// </summary>
    static GameObject Page(Transform parent, string name, bool shown = true)
    {
        var page = Ui.CreateStretched(name, parent);
        // Lowers the top edge alone, so positions inside a page are counted from under the tabs
        // and not from the top of the card.
        page.OffsetMax = new Vector2(0f, -TabsHeight);
        page.GameObject.SetActive(shown);
        return page.GameObject;
    }

    /// <summary>
    /// Takes metres and shows whole centimetres, so -0.12 reads "-12 cm" and steps below a
    /// centimetre do not show. The invariant culture keeps the text the same whatever the player's
    /// locale.
    /// </summary>
    static string Centimetres(float metres) => string.Create(CultureInfo.InvariantCulture, $"{metres * 100f:0} cm");

    /// <summary>
    /// One decimal is kept, so 4.56 reads "4.6" and the sign. The invariant culture makes the
    /// separator a point on every system.
    /// </summary>
    static string Degrees(float degrees) => string.Create(CultureInfo.InvariantCulture, $"{degrees:0.0}\u00b0");

    /// <summary>
    /// The title takes the space from 10 to 66 below the top of the page, so what follows on a page
    /// should start lower than that.
    /// </summary>
    static void Title(MenuStyle style, Transform page, string title) =>
        style.Label("Title", page, title, new Vector2(0f, 1f), new Vector2(Inset, -10f), new Vector2(CardWidth - 2 * Inset, 56f), 38f, MenuStyle.Amber, bold: true);

    /// <summary>A labelled slider with its value beside the label.</summary>
    static void Row(MenuStyle style, Transform page, int index, string label, string hint, float min, float max, Func<float, string> format, Action<Slider> assign)
    {
        // Rows are 140 high and 150 apart. The fourth one, index 3, is placed at -16 - 450 = -466,
        // which still fits the page's 860 - 152 = 708.
        var row = Ui.CreateRect(label, page, new Vector2(0.5f, 1f), new Vector2(0f, -16f - index * 150f), new Vector2(CardWidth - 2 * Inset, 140f));
        style.Label("Label", row.Transform, label, new Vector2(0f, 1f), Vector2.Zero, new Vector2(360f, 46f), 32f, MenuStyle.SlateText, bold: true);
        // Written with format(0f) because the slider's first value is set before its listener
        // exists and so does not reach this label.
        var value = style.Label("Value", row.Transform, format(0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(180f, 46f), 32f, MenuStyle.Amber, TextAnchor.MiddleRight, bold: true);
        style.Label("Hint", row.Transform, hint, new Vector2(0f, 1f), new Vector2(0f, -44f), new Vector2(CardWidth - 2 * Inset, 34f), 24f, MenuStyle.Muted);
        var slider = Ui.CreateSlider("Slider", row.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(CardWidth - 2 * Inset, 52f));
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range goes in first, so that the value is set against the final limits. A component
        // that later sets the slider to a saved value updates the label through the listener
        // below.
        slider.Value = 0f;
        // The fill is coloured if the slider has one with an image, and otherwise this step is
        // skipped.
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill) fill.Color = MenuStyle.Amber;
        slider.OnValueChanged.AddListener(v => value.Value = format(v));
        // The slider is handed over last, with range, value and listener already in place.
        assign(slider);
    }

    /// <summary>The 25 rim buttons, "Rims (1)" to "Rims (25)", five to a row, each with a picture of its rim.</summary>
    static void RimButtons(MenuStyle style, Transform page, CarModManager tuning)
    {
        Title(style, page, "Rims");
        const int columns = 5;
        const float gap = 8f;
        // The five tiles and four gaps fill the width inside the insets: (620 - 60 - 32) / 5 =
        // 105.6.
        float tile = (CardWidth - 2 * Inset - (columns - 1) * gap) / columns;
        // The number of buttons follows RimModels.Count, so the grid grows with the models, while
        // the height of the page does not.
        for (int i = 0; i < RimModels.Count; i++)
        {
            // Names count from 1 while i counts from 0. For i = 7 the name is "Rims (8)", in
            // column 2 and row 1, at x = 30 + 2 * 113.6 = 257.2 and y = -76 - 113.6 = -189.6.
            var rt = Ui.CreateRect($"Rims ({i + 1})", page, new Vector2(0f, 1f), new Vector2(Inset + i % columns * (tile + gap), -76f - i / columns * (tile + gap)), new Vector2(tile, tile), new Vector2(0f, 1f));
            var background = Ui.AddImage(rt, MenuStyle.Slate, UiSprites.RoundedBox, ImageType.Sliced);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = background;
            MenuStyle.Dress(button);
            // An amber box with a slate box 4 units smaller on each side inside it, so what shows
            // is an amber frame. It is made before the picture, so the picture is drawn over it
            // and stays visible when the rim is selected.
            var mark = Ui.CreateStretched("Selected", rt.Transform);
            Ui.AddImage(mark, MenuStyle.Amber, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
            var inner = Ui.AddImage(Ui.CreateStretched("Inner", mark.Transform, 4f), MenuStyle.Slate, UiSprites.RoundedBox, ImageType.Sliced);
            inner.RaycastTarget = false;
            mark.GameObject.SetActive(false);
            // A rim without a picture still gets a working button, just with a plain tile.
            if (style.Picture(RimModels.PicturePathOf(i)) is { } picture)
                Ui.AddImage(Ui.CreateStretched("Picture", rt.Transform, 6f), Color.White, picture).RaycastTarget = false;
            // Left empty here and passed to ChangeRims, which owns its text.
            var number = style.Label("NoRims", rt.Transform, "", new Vector2(0f, 0f), new Vector2(6f, 2f), new Vector2(40f, 26f), 20f, MenuStyle.SlateText, bold: true);
            number.GetRectTransform().Pivot = Vector2.Zero;
            // ChangeRims is not told its index. The rim's number is found in the object's name and
            // its order on the page, so keep both when changing this loop.
            var change = rt.GameObject.AddComponent<ChangeRims>();
            change.carModManager = tuning;
            change.NoRims = number;
            change.selectedMark = mark.GameObject;
            button.OnClick.AddListener(change.TombolChangeRims);
        }
    }

    /// <summary>The rim colour picker: the hue ring and square, the chosen colour, its hex field and a close button.</summary>
    static GameObject ColorPickerPanel(MenuStyle style, Transform tuning, CarModManager manager)
    {
        // The group spans the card, so the panel's right edge lies 470 beyond the card's. Being
        // 440 wide, the panel starts 30 units to the right of the card and does not cover the tabs
        // or sliders.
        var panel = style.CardPanel("ColorPickerTools", tuning, new Vector2(1f, 0f), new Vector2(470f, 0f), new Vector2(440f, 620f));
        panel.GetRectTransform().Pivot = new Vector2(1f, 0f);
        var p = panel.Transform;
        style.Label("Title", p, "Rim colour", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(380f, 56f), 36f, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        var pickerRect = Ui.CreateRect("ColorPicker", p, new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(360f, 360f));
        // The picker's own graphic catches presses on the ring and the square.
        Ui.AddImage(pickerRect, Color.Clear);
        // Ring and square are made without a texture and handed to the ColorPicker below. They
        // ignore presses so that the clear image behind them receives them.
        var ring = Ui.CreateStretched("Ring", pickerRect.Transform).GameObject.AddComponent<RawImage>();
        ring.RaycastTarget = false;
        // The ring's half width is 180, and the square reaches SquareHalf of that to each side, so
        // its side is 2 * 180 * SquareHalf. The 360 has to change together with the size of the
        // picker above.
        float squareSide = 360f * ColorPicker.SquareHalf;
        var square = Ui.CreateRect("Square", pickerRect.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(squareSide, squareSide)).GameObject.AddComponent<RawImage>();
        square.RaycastTarget = false;
        // The markers come after ring and square so as to be drawn on top, and ignore presses so
        // that a drag can begin on a marker.
        var hueMarker = Ui.CreateRect("HueMarker", pickerRect.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(30f, 30f));
        Ui.AddImage(hueMarker, Color.White, UiSprites.Ring).RaycastTarget = false;
        var squareMarker = Ui.CreateRect("SquareMarker", pickerRect.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f));
        Ui.AddImage(squareMarker, Color.White, UiSprites.Ring).RaycastTarget = false;
        var swatch = Ui.AddImage(Ui.CreateRect("Swatch", p, new Vector2(0f, 0f), new Vector2(30f, 118f), new Vector2(110f, 64f), Vector2.Zero), Color.White, UiSprites.RoundedBox, ImageType.Sliced);
        swatch.RaycastTarget = false;

        // Sits on the same object as the clear image, because that is where the presses arrive.
        var picker = pickerRect.GameObject.AddComponent<ColorPicker>();
        picker.Ring = ring;
        picker.Square = square;
        picker.HueMarker = hueMarker;
        picker.SquareMarker = squareMarker;
        picker.Swatch = swatch;
        manager.picker = picker;

        var field = Ui.CreateInputField("HexField", p, "#7C7C7C", new Vector2(1f, 0f), new Vector2(-30f, 118f), new Vector2(250f, 64f));
        field.GetRectTransform().Pivot = new Vector2(1f, 0f);
        // Nine characters leave room for the # and eight digits, two more than the example text
        // uses.
        field.CharacterLimit = 9;
        // Holds both the picker and the field, so it is the link between the typed colour and the
        // picked one.
        var hex = field.GameObject.AddComponent<HexColorField>();
        hex.picker = picker;
        hex.field = field;
        // Done hides the panel and plays the click. It applies no colour, so changes must reach
        // the rims through the picker before this.
        style.Button("Done", p, "Done", "Check", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(380f, 76f), primary: true, onClick: () =>
        {
            panel.GameObject.SetActive(false);
            Game.UI.SndPlayer.playClick();
        });
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Each button here calls the menu manager, so the page keeps no state of its own.
    /// </summary>
    static void LiveryPage(MenuStyle style, Transform page, MenuManager menu)
    {
        Title(style, page, "Livery");
        style.Label("Text", page, "Dress the body with a square picture of your own, up to 3264 pixels wide. You can also drop a picture file on the window.",
            new Vector2(0.5f, 1f), new Vector2(0f, -74f), new Vector2(CardWidth - 2 * Inset, 130f), 27f, MenuStyle.Muted, TextAnchor.UpperLeft);
        // The window is opened before the search for a picture starts. ModalLivery is read at the
        // press and not while building, so it may be set after this page is made, and a missing
        // one is skipped.
        style.Button("LiveryButton", page, "Choose picture", "Paint", new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(CardWidth - 2 * Inset, 88f), primary: true, onClick: () =>
        {
            menu.ModalLivery?.SetActive(true);
            menu.CariGambarBody();
        });
        style.Button("ResetLivery", page, "Default livery", "Back", new Vector2(0.5f, 1f), new Vector2(0f, -326f), new Vector2(CardWidth - 2 * Inset, 88f), onClick: () =>
        {
            menu.ResetLivery();
            Game.UI.SndPlayer.playClick();
        });
        style.Button("DownloadLivery", page, "Find liveries online", "Online", new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(CardWidth - 2 * Inset, 88f), onClick: () =>
        {
            menu.DownloadLivery();
            Game.UI.SndPlayer.playClick();
        });
    }

    /// <summary>
    /// Returns the component that holds the choice, so the scene can reach it without searching the
    /// page.
    /// </summary>
    static SteeringSetting SteeringPage(MenuStyle style, Transform page)
    {
        Title(style, page, "Steering");
        // Made before the rows, since their listeners are its methods and their marks go into its
        // fields.
        var choice = page.GameObject.AddComponent<SteeringSetting>();
        (string Label, string Hint, string Icon, Action Pick, Action<GameObject> Assign)[] rows =
        [
            ("Steering wheel", "drag the wheel on the screen", "SteeringWheel", choice.TombolSetirWheel, m => choice.WheelMark = m),
            ("Buttons", "left and right buttons", "ArrowLeft", choice.TombolSetirButtons, m => choice.ButtonsMark = m),
            ("Tilt", "the stick or the steering keys", "Tilt", choice.TombolSetirTilt, m => choice.TiltMark = m),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // The marks do not exist when the table is written, so each row carries a small assign
            // action that stores its mark once the loop has made it.
            var (label, hint, icon, pick, assign) = rows[i];
            var button = style.Button(label, page, label, icon, new Vector2(0.5f, 1f), new Vector2(0f, -80f - i * 130f), new Vector2(CardWidth - 2 * Inset, 100f), onClick: pick);
            style.Label("Hint", button.Transform, hint, new Vector2(0f, 0f), new Vector2(112f, 2f), new Vector2(360f, 30f), 22f, MenuStyle.Muted);
            // Without the check icon the mark is a text tick of the same size and place, so the
            // chosen row can be told apart either way.
            var mark = style.Icon("Check") is { } check
                ? Ui.AddImage(Ui.CreateRect("Chosen", button.Transform, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(48f, 48f), new Vector2(1f, 0.5f)), MenuStyle.Good, check).GameObject
                : style.Label("Chosen", button.Transform, "\u2713", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(48f, 48f), 40f, MenuStyle.Good).GameObject;
            // All three marks start hidden. Which one shows is left to the steering component.
            mark.SetActive(false);
            assign(mark);
        }
        return choice;
    }

    static void HornPage(MenuStyle style, Transform page, MenuManager menu)
    {
        Title(style, page, "Melody horns");
        // Three rows placed 120 apart and 100 high need 2 * 120 + 100 = 340 of the 400 units.
        var horns = Ui.CreateRect("TeloletMenu", page, new Vector2(0f, 1f), new Vector2(0f, -80f), new Vector2(CardWidth, 400f));
        (string Label, Action Unlock)[] rows = [("Telolet V3", menu.TombolRewardedV3), ("Telolet V4", menu.TombolRewardedV4), ("Telolet Remix", menu.TombolRewardedRemix)];
        // Both arrays use the order of rows: 0 is V3, 1 is V4 and 2 is Remix. The assignments
        // after the loop rely on it, so a reordered or longer table means changing them and these
        // sizes too.
        var lockButtons = new GameObject[3];
        var markers = new GameObject[3];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.CreateRect(rows[i].Label, horns.Transform, new Vector2(0f, 1f), new Vector2(Inset, -i * 120f), new Vector2(CardWidth - 2 * Inset, 100f));
            Ui.AddImage(row, MenuStyle.Slate with { A = 0.5f }, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
            style.Label("Name", row.Transform, rows[i].Label, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(260f, 60f), 28f, MenuStyle.SlateText, bold: true);
            // The unlock button and the marker below take the same place and size at the right of
            // the row, so one must be hidden when the other shows. Rows start with the button
            // visible.
            lockButtons[i] = style.Button("Unlock", row.Transform, "Unlock", "Lock", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(210f, 72f), primary: true, onClick: rows[i].Unlock).GameObject;
            var marker = Ui.CreateRect("Active", row.Transform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(210f, 72f));
            // Without the icon the marker still says "Unlocked" in words.
            if (style.Icon("Check") is { } check)
                Ui.AddImage(Ui.CreateRect("Icon", marker.Transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)), MenuStyle.Good, check).RaycastTarget = false;
            style.Label("Text", marker.Transform, "Unlocked", new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(140f, 60f), 28f, MenuStyle.Good, TextAnchor.MiddleRight, bold: true);
            marker.GameObject.SetActive(false);
            markers[i] = marker.GameObject;
        }
        (menu.ButtonV3, menu.ButtonV4, menu.ButtonRemix) = (lockButtons[0], lockButtons[1], lockButtons[2]);
        (menu.V3Active, menu.V4Active, menu.RemixActive) = (markers[0], markers[1], markers[2]);
        // The menu manager and this section get the same six objects, so a lock switched by either
        // is switched for both.
        var section = horns.GameObject.AddComponent<Game.Truck.TeloletMenu>();
        (section.ButtonV3, section.ButtonV4, section.ButtonRemix) = (lockButtons[0], lockButtons[1], lockButtons[2]);
        (section.V3Active, section.V4Active, section.RemixActive) = (markers[0], markers[1], markers[2]);
    }
}
