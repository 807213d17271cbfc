/*
 * Builds the driving scene's controls in code and returns a Parts object through which other code
 * reaches them. Build runs one builder per area of the screen. Each fills its own fields of the
 * shared Parts, and later builders read what earlier ones stored, so the order of the calls
 * matters. Held controls pass their amounts to GameInput when pressed and zero when released,
 * while plain buttons call the session, the cameras, the pause or the reverse lever. Pictures are
 * optional: where one is missing, the helpers draw a simple shape or a word instead.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The driving screen, laid out on a 1920 × 1080 canvas that scales with the window:
/// steering (wheel or buttons) bottom left, pedals, handbrake and the reverse lever bottom right,
/// the speedometer bottom centre with the light and horn switches above it, the mirror top centre, the minimap and the camera button top
/// right, back and hide top left, the look-around buttons at the sides; the failure panel and the
/// fade over everything.
/// </summary>
public static partial class DrivingScreen
{
    /// <summary>
    /// Glass and Frame are the same dark colour at 55% and 85% opacity: the lighter one for faces
    /// the road may show through, the denser one behind things that must be read, such as the dial,
    /// the mirror and the map.
    /// </summary>
    internal static readonly Color Glass = new(0.07f, 0.08f, 0.10f, 0.55f);
    internal static readonly Color Frame = new(0.07f, 0.08f, 0.10f, 0.85f);
    /// <summary>
    /// Taken from GameInput so that the D letter, lit here at the start, has the same tint that
    /// class uses for a selection.
    /// </summary>
    static readonly Color Accent = GameInput.SelectedTint;

    /// <summary>What the rest of the scene wires to.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! values only satisfy the nullable check. The builders fill the fields one after
        /// another, so code running inside Build can read a field only after the builder that sets
        /// it; once Build returns, they are all set.
        /// </summary>
        public GameObject PanelKontrol = null!;
        public GameObject PanelFailed = null!;
        public Image Fade = null!;
        public GameObject CameraLooks = null!;
        public Setir Wheel = null!;
        public GameInput Input = null!;
        public Transmisi Reverse = null!;
        public SpeedoMeter Speedometer = null!;
        public DrivingKeys Keys = null!;
        public Button Back = null!, Hide = null!, CameraButton = null!, FailedBack = null!, Resume = null!, PauseBack = null!;
        public GameObject PanelPause = null!;
        public DrivePause Pause = null!;
        public ScreenPress Gas = null!, GasReverse = null!, Brake = null!, Handbrake = null!, SteerLeft = null!, SteerRight = null!, LookLeft = null!, LookRight = null!;
        public RawImage Minimap = null!, Mirror = null!;
        public TruckTools Tools = null!;
        public DrivingScreenLights.Parts Lights = null!;
    }

    /// <summary>
    /// Uses the canvas's own transform as the root, so back, hide, the fade and the panels become
    /// its direct children.
    /// </summary>
    public static Parts Build(Runtime runtime, Canvas canvas, IDrivingSession manager, CameraController cameras, CameraRotate look, RenderTexture minimap, RenderTexture mirror, TownObjects town) =>
        Build(runtime, canvas.Transform, manager, cameras, look, minimap, mirror, town);

    /// <summary>The screen under <paramref name="root"/> (a canvas, or a stretched rectangle on one that can go with the screen).</summary>
    public static Parts Build(Runtime runtime, Transform root, IDrivingSession manager, CameraController cameras, CameraRotate look, RenderTexture minimap, RenderTexture mirror, TownObjects town)
    {
        var parts = new Parts();
        // Holds the controls that hide together. What must outlast them, such as the back and hide
        // buttons and the key handling, goes on root instead.
        var panel = Ui.CreateStretched("PanelKontrol", root);
        panel.GameObject.AddComponent<CanvasGroup>();
        parts.PanelKontrol = panel.GameObject;
        var p = panel.Transform;

        // The keys first: each physics step they write the amounts before the wheel turns by them and
        // the truck (created after the screen) reads the wheel, so a key acts in the step it is seen.
        parts.Keys = root.GameObject.AddComponent<DrivingKeys>();
        // Pedals sets parts.Reverse and Speedometer sets parts.Speedometer. The lights receive
        // both as plain arguments below, so moving their call above either builder would pass null
        // or fail on it.
        Steering(runtime, p, parts);
        Pedals(runtime, p, parts);
        Speedometer(runtime, p, parts);
        parts.Speedometer.GameObject.AddComponent<SpeedometerPlacement>().cameras = cameras;
        parts.Lights = DrivingScreenLights.Build(runtime, p, parts.Speedometer.Transform, parts.Reverse);
        Views(runtime, p, parts, cameras, look, minimap, mirror);
        Hint(p);

        // Back and hide stay visible while the controls are hidden.
        var topLeft = new Vector2(0f, 1f);
        // Positions are centres measured from the anchored corner, with negative y going down.
        // This button spans 88 ± 56, or 32 to 144 from the left; the hide button spans 168 to 280,
        // which leaves a gap of 24.
        parts.Back = IconButton(runtime, "ButtonBack", root, topLeft, new Vector2(88f, -88f), 112f, "Back", "BACK");
        parts.Back.OnClick.AddListener(manager.KembaliKeMenu);
        parts.Hide = IconButton(runtime, "ButtonHideControl", root, topLeft, new Vector2(224f, -88f), 112f, "ArrowDown", "HIDE");
        parts.Hide.OnClick.AddListener(manager.ButtonHideControl);

        // Made before the panels that reach for it, drawn over them all.
        var fade = Ui.CreateStretched("ScreenFade", root);
        parts.Fade = Ui.AddImage(fade, Color.Black);
        // The fade must never take the pointer from the controls under it.
        parts.Fade.RaycastTarget = false;
        parts.Tools = Tools(runtime, root, p, parts, town, manager.AdvertFree);
        // Must come before PausePanel, which copies parts.PanelFailed into the pause component;
        // the other way round it would copy null.
        parts.PanelFailed = FailurePanel(root, manager, parts);
        PausePanel(root, manager, parts);
        // Siblings draw in order, so the tools and panels made since the fade would cover it
        // without this move. Anything added to root later draws over the fade again.
        fade.Transform.SetAsLastSibling();

        // The key component was added before the lever existed, so its links are filled in here,
        // at the end.
        parts.Keys.transmisi = parts.Reverse;
        parts.Keys.controls = parts.PanelKontrol;
        // Goes through the same method as a click on the lever, so the R key also switches the lit
        // letter and the two can't disagree.
        parts.Keys.toggleReverse = () => ToggleReverse(parts);
        return parts;
    }

    /// <summary>
    /// Checks that the path exists before loading and returns null when there is no texture, which
    /// callers take as the signal to draw a fallback. A new sprite is made on each call; nothing is
    /// cached here.
    /// </summary>
    internal static Sprite? Picture(Runtime runtime, string path) =>
        runtime.Resources.Contains(path) && runtime.Resources.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null;

    /// <summary>
    /// A round button of equal width and height, centred on position. The disc is the target
    /// graphic and receives the pointer, since the glyph on top has its raycast turned off.
    /// </summary>
    internal static Button IconButton(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 position, float size, string icon, string fallback)
    {
        var rt = Ui.CreateRect(name, parent, anchor, position, new Vector2(size, size), new Vector2(0.5f));
        var face = Ui.AddImage(rt, Glass, UiSprites.Disc);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        Glyph(runtime, rt.Transform, icon, fallback, size);
        return button;
    }

    /// <summary>A white icon filling most of its parent, or a word where the picture is missing.</summary>
    internal static void Glyph(Runtime runtime, Transform parent, string icon, string fallback, float size)
    {
        var sprite = Picture(runtime, "UI/Icons/" + icon);
        // The inset is 24% of size on each side, leaving 52% for the icon: a 112 button gets a
        // picture about 58 wide.
        var area = Ui.CreateStretched("Icon", parent, size * 0.24f);
        if (sprite != null)
        {
            var image = Ui.AddImage(area, Color.White, sprite);
            image.PreserveAspect = true;
            // Lets the press through to the face behind; otherwise the middle of the control would
            // catch it on the icon.
            image.RaycastTarget = false;
        }
        else
        {
            // Text scales with the control as well: 26% of 112 is a font size of about 29.
            var text = Ui.AddText(area, fallback, size * 0.26f, Color.White);
            text.FontStyle = FontStyle.Bold;
            text.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Makes a control that reacts to being held. With a picture, the picture is the control and a
    /// glyph is added only if an icon is named; without one, a glass box carries the icon or the
    /// fallback word. The caller must set Pressed and Released on the returned component, as
    /// nothing is wired here.
    /// </summary>
    static ScreenPress HoldControl(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string picture, Color tint, string? icon, string fallback)
    {
        var rt = Ui.CreateRect(name, parent, anchor, position, size, new Vector2(0.5f));
        var sprite = Picture(runtime, picture);
        if (sprite != null)
        {
            var image = Ui.AddImage(rt, tint, sprite);
            image.PreserveAspect = true;
        }
        else
        {
            Ui.AddImage(rt, Glass, UiSprites.RoundedBox, ImageType.Sliced);
            // The shorter side sets the glyph's size, so it fits a tall control: a 260 × 330 pedal
            // counts as 260.
            Glyph(runtime, rt.Transform, icon ?? "", fallback, MathF.Min(size.X, size.Y));
        }
        // Over a picture the glyph is sized at 80%, which also shrinks its inset. The pedals pass
        // a null icon, so their word appears only when the picture is missing.
        if (sprite != null && icon != null) Glyph(runtime, rt.Transform, icon, fallback, MathF.Min(size.X, size.Y) * 0.8f);
        return rt.GameObject.AddComponent<ScreenPress>();
    }

    // ---- steering ----

    static void Steering(Runtime runtime, Transform p, Parts parts)
    {
        var bottomLeft = new Vector2(0f, 0f);
        // The wheel and the pair of buttons are both built, in the same corner, and this component
        // is given the two objects below.
        var layout = p.GameObject.AddComponent<SteeringLayout>();

        var wheelGroup = Ui.CreateRect("SetirGroup", p, bottomLeft, new Vector2(270f, 262f), new Vector2(420f, 420f), new Vector2(0.5f));
        var group = wheelGroup.GameObject.AddComponent<CanvasGroup>();
        var wheelRect = Ui.CreateStretched("Setir", wheelGroup.Transform);
        var wheelSprite = Picture(runtime, "UI/Controls/SteeringWheel");
        var wheelImage = Ui.AddImage(wheelRect, wheelSprite != null ? Color.White : new Color(0.15f, 0.16f, 0.19f), wheelSprite ?? UiSprites.Ring);
        parts.Wheel = wheelRect.GameObject.AddComponent<Setir>();
        parts.Wheel.setir = wheelImage;
        parts.Wheel.canvasGroup = group;
        layout.Wheel = wheelGroup.GameObject;

        // Stretched over the whole panel so that bottom-left anchors inside it mean the same
        // corner as on the panel, and a single object holds both buttons.
        var buttons = Ui.CreateStretched("SteerButtons", p).GameObject;
        // Each button is 200 wide, so the left one spans 50 to 250 and the right one 290 to 490,
        // with 40 between them.
        parts.SteerLeft = HoldControl(runtime, "ButtonKiri", buttons.Transform, bottomLeft, new Vector2(150f, 190f), new Vector2(200f, 200f), "", Color.White, "ArrowLeft", "<");
        parts.SteerRight = HoldControl(runtime, "ButtonKanan", buttons.Transform, bottomLeft, new Vector2(390f, 190f), new Vector2(200f, 200f), "", Color.White, "ArrowRight", ">");
        // Steering goes from -1 for left to 1 for right. The release sends 0, so a button steers
        // only while it is held.
        parts.SteerLeft.Pressed = () => GameInput.VehicleSteer(-1f);
        parts.SteerLeft.Released = () => GameInput.VehicleSteer(0f);
        parts.SteerRight.Pressed = () => GameInput.VehicleSteer(1f);
        parts.SteerRight.Released = () => GameInput.VehicleSteer(0f);
        layout.Buttons = buttons;
    }

    // ---- pedals, handbrake, reverse ----

    static void Pedals(Runtime runtime, Transform p, Parts parts)
    {
        var bottomRight = new Vector2(1f, 0f);
        var gasPicture = "UI/Controls/PedalGas";
        parts.Gas = HoldControl(runtime, "Maju", p, bottomRight, new Vector2(-160f, 210f), new Vector2(260f, 330f), gasPicture, Color.White, null, "GAS");
        parts.Gas.Pressed = () => GameInput.VehicleAccel(1f);
        parts.Gas.Released = () => GameInput.VehicleAccel(0f);
        // The reverse throttle is the same pedal, tinted, driving backwards.
        parts.GasReverse = HoldControl(runtime, "Mundur", p, bottomRight, new Vector2(-160f, 210f), new Vector2(260f, 330f), gasPicture, new Color(1f, 0.78f, 0.55f), null, "REV");
        // A negative amount on the same throttle call drives backwards; the release sends 0, as it
        // does for the forward pedal.
        parts.GasReverse.Pressed = () => GameInput.VehicleAccel(-1f);
        parts.GasReverse.Released = () => GameInput.VehicleAccel(0f);
        // Both pedals occupy the same rectangle, so only one may be active. The truck starts in D,
        // so the reverse one starts off.
        parts.GasReverse.GameObject.SetActive(false);

        parts.Brake = HoldControl(runtime, "Rem", p, bottomRight, new Vector2(-430f, 160f), new Vector2(290f, 290f), "UI/Controls/PedalBrake", Color.White, null, "BRAKE");
        parts.Brake.Pressed = () => GameInput.VehicleBrake(1f);
        parts.Brake.Released = () => GameInput.VehicleBrake(0f);

        // Spans 405 to 535 above the bottom edge, 30 clear of the gas pedal, which ends at 210 +
        // 165 = 375.
        var handbrake = Ui.CreateRect("Handbrake", p, bottomRight, new Vector2(-160f, 470f), new Vector2(130f, 130f), new Vector2(0.5f));
        Ui.AddImage(handbrake, new Color(0.55f, 0.08f, 0.06f, 0.75f), UiSprites.Disc);
        Glyph(runtime, handbrake.Transform, "Handbrake", "P", 130f);
        parts.Handbrake = handbrake.GameObject.AddComponent<ScreenPress>();
        parts.Handbrake.Pressed = () => GameInput.VehicleHandbrake(1f);
        parts.Handbrake.Released = () => GameInput.VehicleHandbrake(0f);

        // The lever: one button that flips between D and R, with the two letters lit beside it.
        var lever = Ui.CreateRect("Transmisi", p, bottomRight, new Vector2(-680f, 170f), new Vector2(150f, 230f), new Vector2(0.5f));
        Ui.AddImage(lever, Glass, UiSprites.RoundedBox, ImageType.Sliced);
        var leverButton = lever.GameObject.AddComponent<Button>();
        // Fetches the box image added two lines above, so that image has to exist first.
        leverButton.TargetGraphic = lever.GameObject.GetComponent<Image>();
        var picture = Ui.AddImage(Ui.CreateRect("Lever", lever.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(124f, 124f)), Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var d = Picture(runtime, "UI/Gear/D");
        var r = Picture(runtime, "UI/Gear/R");
        picture.Sprite = d;
        // An image without a sprite would show as a plain white square, so it is made invisible.
        // The letters below still show the gear.
        if (d == null) picture.Color = Color.Clear;
        var transmisi = lever.GameObject.AddComponent<Transmisi>();
        transmisi.ReverseTarget = picture;
        transmisi.ReverseSprite_D = d;
        transmisi.ReverseSprite_R = r;
        // The lever and GameInput below are given the same two pedal objects. If a pedal is
        // replaced, change both, or the two components will act on different pedals.
        transmisi.Maju = parts.Gas.GameObject;
        transmisi.Mundur = parts.GasReverse.GameObject;
        parts.Reverse = transmisi;

        var input = p.GameObject.AddComponent<GameInput>();
        // R starts white and D starts in the accent, matching the forward gear the screen opens
        // with.
        input.persenelengR = Letter(lever.Transform, "R", new Vector2(-34f, 30f), Color.White);
        input.persenelengD = Letter(lever.Transform, "D", new Vector2(34f, 30f), Accent);
        input.Maju = parts.Gas.GameObject;
        input.Mundur = parts.GasReverse.GameObject;
        parts.Input = input;
        // Calls the shared method rather than the lever's own, because the letters have to change
        // with the gear.
        leverButton.OnClick.AddListener(() => ToggleReverse(parts));
    }

    /// <summary>
    /// Returns the plate behind the letter, not the text: the plate's colour marks the gear in use.
    /// Neither takes the pointer, so a press on a letter still works the lever.
    /// </summary>
    static Image Letter(Transform lever, string letter, Vector2 position, Color color)
    {
        var rt = Ui.CreateRect("Persneling" + letter, lever, new Vector2(0.5f, 0f), position, new Vector2(52f, 44f));
        var image = Ui.AddImage(rt, color, UiSprites.RoundedBox, ImageType.Sliced);
        image.RaycastTarget = false;
        var text = Ui.AddText(Ui.CreateStretched("Text", rt.Transform), letter, 32f, new Color(0.06f, 0.07f, 0.09f));
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return image;
    }

    /// <summary>Flips the reverse gear, then lights its letter (with the click) to match.</summary>
    static void ToggleReverse(Parts parts)
    {
        // The flip comes first so that ReverseGear already holds the new state. From D it turns
        // true and R is lit; testing before the flip would light the gear just left.
        parts.Reverse.ToggleReverse();
        if (parts.Reverse.ReverseGear) parts.Input.buttonR();
        else parts.Input.buttonD();
    }

    // ---- speedometer ----

    /// <summary>Where the needle points for a true speed in km/h, in degrees counter-clockwise from up.</summary>
    internal static float NeedleAngle(SpeedoMeter gauge, float kmh)
    {
        // Dividing by 3.6 turns km/h into metres per second, and SpeedFactor turns that into the
        // gauge's own units: 90 km/h is 25 m/s, shown as 25 × SpeedFactor.
        float shown = kmh / 3.6f * SpeedoMeter.SpeedFactor;
        // The clamped fraction moves the needle between the start and end angles, so half of
        // maxSpeed points midway. Below zero it rests at the start, and past maxSpeed it stays at
        // the end.
        return gauge.startAngleSpeed + (gauge.endAngleSpeed - gauge.startAngleSpeed) * Math.Clamp(shown / gauge.maxSpeed, 0f, 1f);
    }

    static void Speedometer(Runtime runtime, Transform p, Parts parts)
    {
        const float size = 300f, radius = size / 2f;
        // Centred 180 above the bottom edge with a radius of 150, so the dial runs from 30 to 330.
        var dial = Ui.CreateRect("SpeedoMeter", p, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(size, size), new Vector2(0.5f));
        Ui.AddImage(dial, Frame, UiSprites.Disc).RaycastTarget = false;
        Ui.AddImage(Ui.CreateStretched("Rim", dial.Transform, 4f), new Color(1f, 1f, 1f, 0.18f), UiSprites.Ring).RaycastTarget = false;
        var gauge = dial.GameObject.AddComponent<SpeedoMeter>();
        parts.Speedometer = gauge;

        // Ticks every 10 km/h of true speed, numbered every 20; the red band past the truck's governor.
        for (int kmh = 0; kmh <= 180; kmh += 10)
        {
            bool major = kmh % 20 == 0;
            // Uses the angles and maximum the gauge has now. Changing them after this loop would
            // leave the ticks and numbers where they are.
            float angle = NeedleAngle(gauge, kmh);
            // Turns the angle, counter-clockwise from up, into a unit vector: 0 gives (0, 1),
            // straight up, and 90 gives (-1, 0), to the left.
            var direction = new Vector2(-MathF.Sin(angle * Mathf.Deg2Rad), MathF.Cos(angle * Mathf.Deg2Rad));
            float length = major ? 22f : 12f;
            // Subtracting half the length lines up the outer ends at 150 - 14 = 136. A long tick
            // covers 114 to 136 from the centre and a short one 124 to 136.
            var tick = Ui.CreateRect($"Tick{kmh}", dial.Transform, new Vector2(0.5f), direction * (radius - 14f - length / 2f), new Vector2(major ? 5f : 3f, length), new Vector2(0.5f));
            // The same angle turns the tick's long side towards the centre.
            tick.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            // The comparison is strict: the tick at 110 is still white and 120 is the first red
            // one.
            Ui.AddImage(tick, kmh > 110 ? new Color(1f, 0.35f, 0.25f) : Color.White).RaycastTarget = false;
            if (!major) continue;
            var label = Ui.CreateText($"Label{kmh}", dial.Transform, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f), direction * (radius - 62f), new Vector2(60f, 30f), 24f, new Color(0.9f, 0.92f, 0.95f), TextAnchor.MiddleCenter);
            label.RaycastTarget = false;
        }

        var readout = Ui.CreateText("Speed", dial.Transform, "0", new Vector2(0.5f), new Vector2(0f, -62f), new Vector2(140f, 50f), 44f, Color.White, TextAnchor.MiddleCenter);
        readout.FontStyle = FontStyle.Bold;
        readout.RaycastTarget = false;
        Ui.CreateText("Unit", dial.Transform, "km/h", new Vector2(0.5f), new Vector2(0f, -100f), new Vector2(120f, 30f), 22f, new Color(0.7f, 0.74f, 0.8f), TextAnchor.MiddleCenter).RaycastTarget = false;
        // Sits on the same object as the gauge and writes the speed into this label, which reads 0
        // until then.
        dial.GameObject.AddComponent<SpeedReadout>().Label = readout;

        // The needle is 136 tall and its pivot lies at 0.125 of that, so 17 hangs below the hub
        // and 119 reaches outwards, just into the band of long ticks.
        var needleSprite = Picture(runtime, "UI/Speedometer/Needle");
        // The needle picture points up from a pivot 32 pixels above its foot.
        var needle = Ui.CreateRect("NeedleSpeed", dial.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(34f, 136f), new Vector2(0.5f, 0.125f));
        var needleImage = Ui.AddImage(needle, needleSprite != null ? Color.White : new Color(1f, 0.29f, 0.18f), needleSprite);
        needleImage.RaycastTarget = false;
        gauge.needleSpeed = needle.Transform;
        // Rests the needle on the start angle, so it doesn't point straight up before the gauge
        // first moves it.
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, gauge.startAngleSpeed);
    }

    // ---- mirror, minimap, camera button, look-around ----

    static void Views(Runtime runtime, Transform p, Parts parts, CameraController cameras, CameraRotate look, RenderTexture minimap, RenderTexture mirror)
    {
        // The frame is 20 larger than the texture each way and the view inside is inset by 10 a
        // side, so the mirror is shown at one canvas unit per texture pixel.
        var mirrorFrame = Ui.CreateRect("Mirror", p, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(mirror.Width + 20f, mirror.Height + 20f), new Vector2(0.5f));
        Ui.AddImage(mirrorFrame, Frame, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        parts.Mirror = Ui.CreateStretched("MirrorView", mirrorFrame.Transform, 10f).GameObject.AddComponent<RawImage>();
        parts.Mirror.Texture = mirror;
        parts.Mirror.RaycastTarget = false;

        var topRight = new Vector2(1f, 1f);
        // Covers 30 to 370 from the right and from the top. The camera button below starts at 438
        // - 56 = 382, leaving a gap of 12.
        var mapFrame = Ui.CreateRect("Minimap", p, topRight, new Vector2(-200f, -200f), new Vector2(340f, 340f), new Vector2(0.5f));
        Ui.AddImage(mapFrame, Frame, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        parts.Minimap = Ui.CreateStretched("MinimapView", mapFrame.Transform, 10f).GameObject.AddComponent<RawImage>();
        parts.Minimap.Texture = minimap;
        parts.Minimap.RaycastTarget = false;

        parts.CameraButton = IconButton(runtime, "ButtonCamera", p, topRight, new Vector2(-438f, -88f), 112f, "Camera", "CAM");
        parts.CameraButton.OnClick.AddListener(cameras.NextCameraMode);

        // One parent for both look buttons, so a single switch shows or hides the pair.
        var looks = Ui.CreateStretched("CameraLooks", p);
        parts.CameraLooks = looks.GameObject;
        parts.LookLeft = HoldControl(runtime, "LookKiri", looks.Transform, new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(130f, 130f), "", Color.White, "ArrowLeft", "<");
        parts.LookLeft.Pressed = look.KeKiri_2;
        parts.LookLeft.Released = look.NoKiri;
        parts.LookRight = HoldControl(runtime, "LookKanan", looks.Transform, new Vector2(1f, 0.5f), new Vector2(-90f, 90f), new Vector2(130f, 130f), "", Color.White, "ArrowRight", ">");
        parts.LookRight.Pressed = look.KeKanan_2;
        parts.LookRight.Released = look.NoKanan;
        // The chase view comes first: no looking round until the driver's seat.
        looks.GameObject.SetActive(false);
    }

    static void Hint(Transform p)
    {
        // On a dark glass, so it reads over a bright wall as well as the sky.
        var card = Ui.CreateRect("KeysHint", p, new Vector2(0f, 1f), new Vector2(24f, -160f), new Vector2(300f, 388f));
        Ui.AddImage(card, Glass, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        // Fixed text, not read from the key handling, so a changed key must be changed here as
        // well. Its eleven lines share 388 - 24 = 364 units of height, about 33 each.
        var hint = Ui.AddText(Ui.CreateStretched("Text", card.Transform, 12f), "W / S  gas, brake\nA / D  steer\nSpace  handbrake\nR  reverse\nC  camera\nL  lights   K  high beam\nQ / E  left, right signal\nF  hazard   B  strobe\nH  horn   M  melodies\n1 2 3  doors, hood   O  wipers\nEsc  pause",
            22f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.UpperLeft);
        hint.RaycastTarget = false;
    }

    // ---- the pause ----

    static void PausePanel(Transform root, IDrivingSession manager, Parts parts)
    {
        var shade = Ui.CreateStretched("PanelPause", root);
        // Unlike the decorations, this image keeps its raycast, so while the pause is open it
        // takes presses meant for the controls underneath.
        Ui.AddImage(shade, new Color(0.02f, 0.05f, 0.09f, 0.55f));
        var card = Ui.CreatePanel("Card", shade.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(640f, 420f), new Color(0.10f, 0.12f, 0.16f, 0.96f));
        var stripe = Ui.CreateRect("Stripe", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(580f, 8f), new Vector2(0.5f, 1f));
        Ui.AddImage(stripe, Accent, UiSprites.RoundedBox, ImageType.Sliced);
        var title = Ui.CreateText("Title", card.Transform, "Paused", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(560f, 80f), 64f, Color.White, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        // Placed on root rather than on the shade, because the shade is switched off below and a
        // component on it would be off too, unable to open the pause.
        var pause = parts.Pause = root.GameObject.AddComponent<DrivePause>();
        pause.PanelPause = shade.GameObject;
        pause.PanelKontrol = parts.PanelKontrol;
        pause.PanelFailed = parts.PanelFailed;
        pause.manager = manager;
        // The two buttons are 96 tall and 106 apart, which leaves 10 between them.
        parts.Resume = Ui.CreateButton("ButtonResume", card.Transform, "Resume", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(420f, 96f));
        parts.Resume.OnClick.AddListener(pause.Resume);
        parts.PauseBack = Ui.CreateButton("ButtonKembali", card.Transform, "Back to menu", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(420f, 96f));
        parts.PauseBack.OnClick.AddListener(pause.BackToMenu);
        Ui.CreateText("Hint", card.Transform, "Esc  resume", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(560f, 40f), 24f,
            new Color(0.7f, 0.74f, 0.8f), TextAnchor.MiddleCenter).RaycastTarget = false;
        parts.PanelPause = shade.GameObject;
        // Starts hidden; the pause component holds this same object as its PanelPause.
        shade.GameObject.SetActive(false);
    }

    // ---- the sea ----

    static GameObject FailurePanel(Transform root, IDrivingSession manager, Parts parts)
    {
        // The shade is the whole dialog and the card its inner box: the button goes on the card,
        // while showing and hiding is done on the shade.
        var (shade, card) = Dialog(root, "PanelFailed", "Into the sea!", "Your truck drove off the quay and sank.\nThis drive is over.", new Color(0.2f, 0.55f, 0.95f));
        parts.FailedBack = Ui.CreateButton("ButtonKembali", card, "Back to menu", new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(420f, 96f));
        // The same session call as the back button in the corner, so both ways out leave the drive
        // alike.
        parts.FailedBack.OnClick.AddListener(manager.KembaliKeMenu);
        // Built hidden. The returned shade is what Build stores as PanelFailed, which must be
        // switched on to show the message.
        shade.SetActive(false);
        return shade;
    }
}
