/*
 * Builds the truck controls of the driving screen in code and connects each button to the
 * component that acts on it. Tools is the way in: it fills one TruckTools object step by step,
 * with the fuel gauge and its panels first, then the teleports, the door and wiper row, and the
 * trip line. The helpers write into that shared object, so later steps can use what earlier ones
 * made. Things that must stay usable while the driving controls are hidden hang from root, the
 * rest from p. Dialog returns its panel still active, and each caller hides it after filling it.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The driving screen's truck tools: the fuel gauge beside the speedometer with its three fuel
/// panels, the teleport button with its destinations, the not-ready and ready panels, the door and
/// wiper buttons under the light switches, and the trip line below them.
/// </summary>
public static partial class DrivingScreen
{
    /// <summary>The truck tools of the screen, for the scene and tests.</summary>
    public sealed class TruckTools
    {
        /// <summary>
        /// These members start as null! and are filled while Tools runs, so read them after it has
        /// returned.
        /// </summary>
        public FuelSystem Fuel = null!;
        public FuelLimit FuelCountdown = null!;
        public GameObject PanelFuelEmpty = null!, PanelFuelLimit = null!, PanelFuelUnlimited = null!;
        public Button FuelUnlimitedButton = null!, FuelLimitRefill = null!, FuelLimitLater = null!, FuelEmptyRefill = null!, FuelEmptyUnlimited = null!, UnlimitedAccept = null!, UnlimitedCancel = null!;
        public TeleportManager Teleport = null!;
        public GameObject TeleportPanel = null!;
        public Button TeleportButton = null!, TeleportClose = null!, TeleportConfirm = null!, AdsNotReadyOk = null!;
        /// <summary>Crane, garage, point of interest, gas station, test track.</summary>
        public Button[] Destinations = [];
        public DoorController Doors = null!;
        public WiperController Wipers = null!;
        public Button DoorLeft = null!, DoorRight = null!, Hood = null!, Cargo = null!, Wiper = null!;
        public TripReadout Trip = null!;
    }

    /// <summary>
    /// Adds everything under root and p as it goes, so calling it twice on the same screen would
    /// give two of each tool. The returned object is the handle by which the scene reaches the
    /// finished parts.
    /// </summary>
    static TruckTools Tools(Runtime runtime, Transform root, Transform p, Parts parts, TownObjects town, bool setupAds)
    {
        var tools = new TruckTools();
        FuelGauge(runtime, root, tools);
        // FuelGauge has just set tools.Fuel. Moved above that call, this line would fail on null.
        tools.Fuel.PanelKontrol = parts.PanelKontrol;
        Teleports(runtime, root, tools, town, setupAds, parts.Fade);
        DoorsAndWiper(runtime, p, tools);
        // The pivot is the card's centre, so with a height of 56 it covers 442 to 498 units below
        // the top edge of p, under the button row at 372.
        var trip = Ui.CreateRect("Trip", p, new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(720f, 56f), new Vector2(0.5f));
        Ui.AddImage(trip, Glass, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        var tripText = Ui.AddText(Ui.CreateStretched("Text", trip.Transform, 8f), "", 28f, Color.White);
        tripText.RaycastTarget = false;
        // The readout sits on p and not on the card it is given, so hiding the card does not
        // switch the readout off with it.
        tools.Trip = p.GameObject.AddComponent<TripReadout>();
        tools.Trip.Card = trip.GameObject;
        tools.Trip.Label = tripText;
        return tools;
    }

    // ---- fuel ----

    static void FuelGauge(Runtime runtime, Transform root, TruckTools tools)
    {
        // Outside the controls: the gauge still reads 000 while an empty tank has them hidden.
        var gauge = Ui.CreateRect("FuelGauge", root, new Vector2(0.5f, 0f), new Vector2(-340f, 96f), new Vector2(200f, 76f), new Vector2(0.5f));
        Ui.AddImage(gauge, Frame, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        var iconRect = Ui.CreateRect("FuelIcon", gauge.Transform, new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(54f, 54f), new Vector2(0.5f));
        var icon = Ui.AddImage(iconRect, Color.White, Picture(runtime, "UI/Icons/Fuel"));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Inside the 200 wide gauge the icon covers 15 to 69 from the left edge and this number 75
        // to 185, which leaves 6 between them. Widening either means moving the other.
        var number = Ui.CreateRect("FuelText", gauge.Transform, new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(110f, 60f), new Vector2(0.5f));
        // The text gets an object of its own inside FuelText, so that the label can be switched
        // while its holder stays active.
        var label = Ui.CreateRect("FuelTxt", number.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(110f, 60f), new Vector2(0.5f));
        var fuelTxt = Ui.AddText(label, "150", 44f, Color.White);
        fuelTxt.FontStyle = FontStyle.Bold;
        fuelTxt.RaycastTarget = false;
        // Takes exactly the same rectangle as the number, so the two must not show together. It
        // starts hidden, and the fuel system is given both objects to swap them.
        var endless = Ui.CreateText("FuelUnlimitedIcon", gauge.Transform, "MAX", new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(110f, 60f), 40f, Accent, TextAnchor.MiddleCenter);
        endless.FontStyle = FontStyle.Bold;
        endless.RaycastTarget = false;
        endless.GameObject.SetActive(false);

        // The gauge's left edge is at -340 - 100 = -440 and this button's right edge at -486 + 38
        // = -448, so they stand 8 units apart.
        var more = Ui.CreateRect("ButtonFuelUnlimited", root, new Vector2(0.5f, 0f), new Vector2(-486f, 96f), new Vector2(76f, 76f), new Vector2(0.5f));
        var face = Ui.AddImage(more, Glass, UiSprites.Disc);
        tools.FuelUnlimitedButton = more.GameObject.AddComponent<Button>();
        tools.FuelUnlimitedButton.TargetGraphic = face;
        Ui.AddText(Ui.CreateStretched("Text", more.Transform), "+", 48f, Color.White).RaycastTarget = false;

        var fuel = tools.Fuel = gauge.GameObject.AddComponent<FuelSystem>();
        // The clip is looked up before it is loaded, so without the sound file the source still
        // exists with a null clip. PlayOnAwake is off because the alarm loops and would otherwise
        // sound from the start of the drive.
        var alarm = gauge.GameObject.AddComponent(new AudioSource
        {
            Clip = runtime.Resources.Contains("Sounds/Truck/FuelAlarm") ? runtime.Resources.Load<AudioClip>("Sounds/Truck/FuelAlarm") : null,
            Loop = true,
            PlayOnAwake = false,
            Volume = 0.6f,
            OutputAudioMixerGroup = AudioSystem.Of(runtime).Mixer.FindGroup("FX"),
        });
        fuel.audioSource = alarm;
        fuel.fuelIcon = icon;
        fuel.fuelText = number.GameObject;
        fuel.fuelTxt = fuelTxt;
        fuel.fuelUnlimitedIcon = endless.GameObject;
        fuel.ButtonFuelUnlimited = more.GameObject;
        // The blinker goes on the holder and flashes the child. On the label itself it would be
        // switched off together with what it flashes.
        var blinker = number.GameObject.AddComponent<Blinker>();
        blinker.flashing_Label = label.GameObject;
        fuel.blinker = blinker;
        tools.FuelUnlimitedButton.OnClick.AddListener(fuel.TombolFuelUnlimited);

        // The fuel panel, at 140 and at 20: what is left, a refill, and a count after which it closes.
        var (limit, limitCard) = Dialog(root, "PanelFuelLimit", "Fuel running low", "Fill the tank now, or stop under the pumps\nof a gas station.", new Color(0.95f, 0.62f, 0.12f));
        tools.PanelFuelLimit = limit;
        // The remaining fuel and the countdown share one line of the card, at -60 and 120 from its
        // middle. Both texts are placeholders until their components write to them.
        fuel.fuelSisa = Ui.CreateText("FuelSisa", limitCard, "150", new Vector2(0.5f, 1f), new Vector2(-60f, -262f), new Vector2(200f, 70f), 56f, Color.White, TextAnchor.MiddleCenter);
        fuel.fuelSisa.FontStyle = FontStyle.Bold;
        var countdown = Ui.CreateText("Countdown", limitCard, "5", new Vector2(0.5f, 1f), new Vector2(120f, -262f), new Vector2(80f, 70f), 44f, new Color(0.7f, 0.75f, 0.82f), TextAnchor.MiddleCenter);
        // The countdown component lives on the very panel it is told to close, so hiding the panel
        // by a button also takes the countdown out of action.
        tools.FuelCountdown = limit.AddComponent<FuelLimit>();
        tools.FuelCountdown.countdownTxt = countdown;
        tools.FuelCountdown.CloseWhenDone = limit;
        tools.FuelLimitRefill = DialogButton(limitCard, "ButtonRefill", "Refill", -170f);
        // The panel is hidden here as well as the tank being filled, so the player need not wait
        // for the countdown.
        tools.FuelLimitRefill.OnClick.AddListener(() =>
        {
            fuel.resetFuel();
            limit.SetActive(false);
        });
        tools.FuelLimitLater = DialogButton(limitCard, "ButtonLater", "Later", 170f);
        tools.FuelLimitLater.OnClick.AddListener(() => limit.SetActive(false));
        limit.SetActive(false);
        fuel.PanelFuelLimit = limit;

        var (offer, offerCard) = Dialog(root, "PanelFuelUnlimited", "Unlimited fuel", "The tank never runs down again on this drive.", Accent);
        tools.PanelFuelUnlimited = offer;
        tools.UnlimitedAccept = DialogButton(offerCard, "ButtonAccept", "Take it", -170f);
        tools.UnlimitedAccept.OnClick.AddListener(() =>
        {
            fuel.freeUnlimitedFuel();
            offer.SetActive(false);
        });
        tools.UnlimitedCancel = DialogButton(offerCard, "ButtonCancel", "Cancel", 170f);
        // Cancel goes straight to the fuel system, which is given this panel below, whereas
        // accepting hides the panel in its own listener.
        tools.UnlimitedCancel.OnClick.AddListener(fuel.TombolCancelFuelUnlimited);
        offer.SetActive(false);
        fuel.PanelFuelUnlimited = offer;

        var (empty, emptyCard) = Dialog(root, "PanelFuelEmpty", "Out of fuel", "The tank is empty and the truck rolls to a stop.\nRefill to drive on.", new Color(0.9f, 0.2f, 0.15f));
        tools.PanelFuelEmpty = empty;
        tools.FuelEmptyRefill = DialogButton(emptyCard, "ButtonRefill", "Refill", -170f);
        // Neither button of this panel hides it here. Its visibility is left to the fuel system,
        // which receives the panel at the end of this method.
        tools.FuelEmptyRefill.OnClick.AddListener(fuel.resetFuel);
        tools.FuelEmptyUnlimited = DialogButton(emptyCard, "ButtonUnlimited", "Unlimited", 170f);
        tools.FuelEmptyUnlimited.OnClick.AddListener(fuel.freeUnlimitedFuel);
        empty.SetActive(false);
        fuel.PanelFuelEmpty = empty;
    }

    // ---- teleports ----

    static void Teleports(Runtime runtime, Transform root, TruckTools tools, TownObjects town, bool setupAds, Image veil)
    {
        // Outside the controls too: an empty truck can still be taken to the gas station.
        tools.TeleportButton = IconButton(runtime, "ButtonTeleport", root, new Vector2(0f, 1f), new Vector2(360f, -88f), 112f, "Teleport", "TP");
        // The empty message makes Dialog leave out its text, whose place at -180 is needed by the
        // first row of buttons at -170. The card is 620 high to hold three rows and the close
        // button.
        var (panel, card) = Dialog(root, "PanelTeleport", "Teleport", "", Accent, new Vector2(820f, 620f));
        tools.TeleportPanel = panel;
        // A place the town does not have becomes null instead of throwing, so the teleport manager
        // may be handed missing destinations.
        GameObject? Place(string name) => town.Places.TryGetValue(name, out var place) ? place : null;
        // The fields are set before the component is attached, so anything it does on being
        // attached already sees them.
        var teleport = tools.Teleport = root.GameObject.AddComponent(new TeleportManager
        {
            setupAds = setupAds,
            Garage = Place("Garage"),
            POI = Place("POI"),
            GasStation = Place("GasStation"),
            TestTrack = Place("TestTrack"),
            imageFade = veil,
        });
        // The order here is both the order in tools.Destinations and the position on the card, so
        // inserting an entry shifts the index of those after it.
        var choices = new (string Label, Action Press)[]
        {
            ("Recover here", teleport.TombolTeleportCrane),
            ("Garage", teleport.TombolTeleportGarage),
            ("Lighthouse pier", teleport.TombolTeleportPOI),
            ("Gas station", teleport.TombolteleportGasStation),
            ("Test track", teleport.TombolTeleportTestTrack),
        };
        tools.Destinations = new Button[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            var (label, press) = choices[i];
            // Even entries go left and odd ones right, with a new row every 96 units. For i = 3
            // that is x = 185, y = -170 - 96 = -266. The object name is the label without spaces,
            // so "Gas station" becomes "ButtonGasstation".
            var button = Ui.CreateButton("Button" + label.Replace(" ", ""), card, label, new Vector2(0.5f, 1f), new Vector2(i % 2 == 0 ? -185f : 185f, -170f - 96f * (i / 2)), new Vector2(340f, 80f));
            // press is declared inside the loop, so each listener keeps its own action. The list
            // closes first, which clears the screen for any panel the action brings up.
            button.OnClick.AddListener(() =>
            {
                panel.SetActive(false);
                press();
            });
            tools.Destinations[i] = button;
        }
        // Five choices leave the right cell of the last row empty, and Close stands on that right
        // side at the foot. A sixth choice would come down above it.
        tools.TeleportClose = DialogButton(card, "ButtonClose", "Close", 185f);
        tools.TeleportClose.OnClick.AddListener(() => panel.SetActive(false));
        tools.TeleportButton.OnClick.AddListener(() =>
        {
            panel.SetActive(!panel.ActiveSelf);
            Game.UI.SoundManager.playClick();
        });
        panel.SetActive(false);

        var (notReady, notReadyCard) = Dialog(root, "AdsNotReady", "No advert ready", "A teleport is paid for by watching an advert,\nand none can be shown just now. Try again later.", new Color(0.95f, 0.62f, 0.12f));
        tools.AdsNotReadyOk = DialogButton(notReadyCard, "ButtonOk", "OK", 0f);
        tools.AdsNotReadyOk.OnClick.AddListener(() => notReady.SetActive(false));
        notReady.SetActive(false);
        teleport.AdsNotReady = notReady;

        var (ready, readyCard) = Dialog(root, "ReadyTeleportPannel", "Ready to go", "Thanks for watching. Your truck is ready to teleport.", Accent);
        tools.TeleportConfirm = DialogButton(readyCard, "ButtonTeleport", "Teleport", 0f);
        // This call passes no destination, so the teleport manager has to hold the one picked
        // earlier.
        tools.TeleportConfirm.OnClick.AddListener(() =>
        {
            ready.SetActive(false);
            teleport.TombolTeleport();
        });
        ready.SetActive(false);
        teleport.ReadyTeleportPannel = ready;
    }

    // ---- doors and wiper ----

    static void DoorsAndWiper(Runtime runtime, Transform p, TruckTools tools)
    {
        var doors = tools.Doors = p.GameObject.AddComponent<DoorController>();
        var wipers = tools.Wipers = p.GameObject.AddComponent<WiperController>();
        // A row under the light switches.
        Button Small(string name, string icon, string fallback, int column) =>
            IconButton(runtime, name, p, new Vector2(0.5f, 1f), new Vector2(102f * (column - 2), -372f), 88f, icon, fallback);
        // Columns are 102 apart around the middle one: column 0 is at 102 * (0 - 2) = -204 and
        // column 2 at 0. With buttons 88 wide, 14 units stay free between neighbours.
        tools.DoorLeft = Small("ButtonPintuKiri", "Door", "L", 0);
        tools.DoorLeft.OnClick.AddListener(doors.BukaPintuKiri);
        tools.DoorRight = Small("ButtonPintuKanan", "Door", "R", 1);
        // The right door's picture faces the other way.
        tools.DoorRight.Transform.Find("Icon")!.LocalScale = new Vector3(-1f, 1f, 1f);
        tools.DoorRight.OnClick.AddListener(doors.BukaPintuKanan);
        // For this button and the next, the object name follows the controller's method while the
        // field follows the picture. Look up the object by "ButtonPintuAtas", not by "Hood".
        tools.Hood = Small("ButtonPintuAtas", "Hood", "H", 2);
        tools.Hood.OnClick.AddListener(doors.BukaPintuAtas);
        tools.Cargo = Small("ButtonPintuBawah", "Cargo", "C", 3);
        tools.Cargo.OnClick.AddListener(doors.BukaPintuBawah);
        tools.Wiper = Small("ButtonWiper", "Wiper", "W", 4);
        tools.Wiper.OnClick.AddListener(wipers.TombolWiper);
    }

    // ---- dialogs ----

    /// <summary>A card in the middle of a dimmed screen: a coloured stripe, a title and a message; buttons go at its foot.</summary>
    static (GameObject Shade, Transform Card) Dialog(Transform root, string name, string title, string message, Color stripeColor, Vector2? size = null)
    {
        var cardSize = size ?? new Vector2(820f, 440f);
        // The shade fills the whole root, and unlike the decorative images its image does not turn
        // RaycastTarget off, so presses beside the card stop at it.
        var shade = Ui.CreateStretched(name, root);
        Ui.AddImage(shade, new Color(0.02f, 0.05f, 0.09f, 0.62f));
        var card = Ui.CreatePanel("Card", shade.Transform, new Vector2(0.5f), Vector2.Zero, cardSize, new Color(0.10f, 0.12f, 0.16f, 0.96f));
        var stripe = Ui.CreateRect("Stripe", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(cardSize.X - 60f, 8f), new Vector2(0.5f, 1f));
        Ui.AddImage(stripe, stripeColor, UiSprites.RoundedBox, ImageType.Sliced);
        var heading = Ui.CreateText("Title", card.Transform, title, new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(cardSize.X - 60f, 80f), 64f, Color.White, TextAnchor.MiddleCenter);
        heading.FontStyle = FontStyle.Bold;
        // An empty message adds no text object at all, which frees the middle of the card for the
        // caller's own content.
        if (message.Length > 0)
            Ui.CreateText("Message", card.Transform, message, new Vector2(0.5f, 1f), new Vector2(0f, -180f),
                new Vector2(cardSize.X - 100f, 96f), 32f, new Color(0.82f, 0.86f, 0.92f), TextAnchor.MiddleCenter);
        // Callers need both: the shade to show or hide the whole dialog, and the card as parent
        // for their buttons.
        return (shade.GameObject, card.Transform);
    }

    /// <summary>
    /// A button at x = 0 is taken to stand alone and gets 420 of width, others get 320. A pair at
    /// -170 and 170 is 340 apart, so 20 units remain between them.
    /// </summary>
    static Button DialogButton(Transform card, string name, string label, float x) =>
        Ui.CreateButton(name, card, label, new Vector2(0.5f, 0f), new Vector2(x, 48f), new Vector2(x == 0f ? 420f : 320f, 96f));
}
