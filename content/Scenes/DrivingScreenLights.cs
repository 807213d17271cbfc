using System.Globalization;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The driving screen's lights and horns: the first rows of the switch grid at the left (the signals
/// either side of the hazard switch, then lights, high beam and strobe, then horn and melodies), clear
/// of the road and the truck; the dashboard tell-tales beside the dial (turn arrows, lights and high beam); and the
/// melody panel, which opens under the top centre.
/// </summary>
public static class DrivingScreenLights
{
    /// <summary>A tell-tale that is off: dim, so a lit one stands out in white or yellow.</summary>
    static readonly Color TellTaleOff = new(1f, 1f, 1f, 0.22f);
    static readonly Color DashGlow = new(1f, 0.74f, 0.36f);
    const float MelodyWidth = DrivingHud.PanelWidth;
    /// <summary>Melody buttons on one line of a set; more go on the next line.</summary>
    const int MelodiesPerLine = 4;
    const float MelodyLine = 74f;

    public sealed class Parts
    {
        public LampController Lamps = null!;
        public HornController Horn = null!;
        public BasuriControl Melodies = null!;
        public LampKeys Keys = null!;
        public GameObject MelodyPanel = null!, MelodyLocked = null!;
        public Button Left = null!, Right = null!, Lights = null!, HighBeam = null!, Hazard = null!, Strobe = null!, HornButton = null!, MelodyButton = null!;
        public Image IndRetingKiri = null!, IndRetingKanan = null!, IndLampu = null!, IndLampuJauh = null!;
    }

    internal static Parts Build(Runtime runtime, Transform p, Transform dial, Transmisi transmisi)
    {
        var parts = new Parts();
        var lights = p.GameObject.AddComponent<LampController>();
        parts.Lamps = lights;
        parts.Horn = p.GameObject.AddComponent<HornController>();

        // Tell-tales first: the controller reads the "off" colour from the left arrow when it starts.
        // Close beside the dial, so the group stays clear of the fuel gauge and the lever.
        parts.IndRetingKiri = TellTale(runtime, dial, "IndRetingKiri", "TurnLeft", new Vector2(-180f, 36f), 64f);
        parts.IndRetingKanan = TellTale(runtime, dial, "IndRetingKanan", "TurnRight", new Vector2(180f, 36f), 64f);
        parts.IndLampu = TellTale(runtime, dial, "IndLampu", "Lights", new Vector2(-172f, -50f), 50f);
        parts.IndLampuJauh = TellTale(runtime, dial, "IndLampuJauh", "HighBeam", new Vector2(172f, -50f), 50f);
        (lights.IndRetingKiri, lights.IndRetingKanan, lights.IndLampu, lights.IndLampuJauh) = (parts.IndRetingKiri, parts.IndRetingKanan, parts.IndLampu, parts.IndLampuJauh);

        // Signals either side of the hazard switch, the lamps under them, the horns under those.
        (string Name, string Icon, string Fallback, int Column, int Row)[] grid =
        [
            ("ButtonRetingKiri", "TurnLeft", "<", 0, 0), ("ButtonRetingKanan", "TurnRight", ">", 2, 0),
            ("ButtonLampu", "Lights", "LIGHT", 0, 1), ("ButtonLampuJauh", "HighBeam", "HIGH", 1, 1),
            ("ButtonHazard", "Hazard", "HAZ", 1, 0), ("ButtonStrobo", "Strobe", "STRB", 2, 1),
            ("ButtonHorn", "Horn", "HORN", 0, 2), ("ButtonTelolet", "Melody", "MEL", 1, 2),
        ];
        var buttons = new Button[grid.Length];
        for (int i = 0; i < grid.Length; i++)
            buttons[i] = DrivingScreen.IconButton(runtime, grid[i].Name, p, DrivingHud.TopLeft, DrivingHud.SwitchSlot(grid[i].Column, grid[i].Row),
                DrivingHud.SwitchButton, grid[i].Icon, grid[i].Fallback);
        // The switches' symbols glow amber while the lights are on, like a lit dashboard.
        foreach (var button in buttons)
            if (button.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } symbol)
            {
                var tint = symbol.GameObject.AddComponent<ColorImg>();
                tint.colors = [symbol.Color, DashGlow];
            }
        (parts.Left, parts.Right, parts.Lights, parts.HighBeam, parts.Hazard, parts.Strobe, parts.HornButton, parts.MelodyButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], buttons[6], buttons[7]);
        parts.Left.OnClick.AddListener(lights.TombolLampuKiri);
        parts.Right.OnClick.AddListener(lights.TombolLampuKanan);
        parts.Lights.OnClick.AddListener(lights.TombolLampuUtama);
        parts.HighBeam.OnClick.AddListener(() => LampKeys.ToggleHighBeam(lights));
        parts.Hazard.OnClick.AddListener(lights.TombolLampuHazard);
        parts.Strobe.OnClick.AddListener(lights.TombolLampuStrobo);
        parts.HornButton.OnClick.AddListener(parts.Horn.TombolHorn);

        MelodyPanel(runtime, p, parts, DrivingHud.PanelTop);
        parts.MelodyButton.OnClick.AddListener(() => ToggleMelodies(parts));

        parts.Keys = p.GameObject.AddComponent<LampKeys>();
        parts.Keys.lamps = lights;
        parts.Keys.transmisi = transmisi;
        parts.Keys.toggleMelodies = () => ToggleMelodies(parts);
        return parts;
    }

    static void ToggleMelodies(Parts parts)
    {
        var m = parts.Melodies;
        // The unlocked sets stack from the top, and the card fits them, so a single set leaves no gap.
        int shown = 0;
        float top = -20f;
        foreach (var row in new[] { m.TeloletV3, m.TeloletV4, m.TeloletRemix })
            if (row is { ActiveSelf: true })
            {
                var rect = row.GetRectTransform();
                rect.AnchoredPosition = new Vector2(0f, top);
                top -= rect.SizeDelta.Y + 10f;
                shown++;
            }
        parts.MelodyLocked.SetActive(shown == 0);
        parts.MelodyPanel.GetRectTransform().SizeDelta = new Vector2(MelodyWidth, shown == 0 ? 120f : 10f - top);
        parts.MelodyPanel.SetActive(!parts.MelodyPanel.ActiveSelf);
        Game.UI.SoundManager.playClick();
    }

    static Image TellTale(Runtime runtime, Transform dial, string name, string icon, Vector2 position, float size)
    {
        var rt = Ui.CreateRect(name, dial, new Vector2(0.5f), position, new Vector2(size, size), new Vector2(0.5f));
        var sprite = DrivingScreen.Picture(runtime, "UI/Icons/" + icon);
        var image = Ui.AddImage(rt, TellTaleOff, sprite ?? UiSprites.Disc);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The melody panel: the numbered melodies of set V3 and of set V4, and the remix, each group shown
    /// only when unlocked for the truck; the panel's own object stays active so its control reads the unlocks at once.
    /// </summary>
    static void MelodyPanel(Runtime runtime, Transform p, Parts parts, float top)
    {
        var holder = Ui.CreateStretched("BasuriControl", p);
        var melodies = parts.Melodies = holder.GameObject.AddComponent<BasuriControl>();
        var card = Ui.CreateRect("MelodyPanel", holder.Transform, DrivingHud.TopCentre, new Vector2(DrivingHud.PanelShift, top), new Vector2(MelodyWidth, 290f), new Vector2(0.5f, 1f));
        Ui.AddImage(card, DrivingScreen.Frame, UiSprites.RoundedBox, ImageType.Sliced);
        parts.MelodyPanel = card.GameObject;
        var hint = Ui.CreateText("Locked", card.Transform, "Unlock the melody horns of this truck in the garage.", new Vector2(0.5f), Vector2.Zero, new Vector2(MelodyWidth - 40f, 60f), 28f,
            new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleCenter);
        hint.RaycastTarget = false;
        parts.MelodyLocked = hint.GameObject;

        melodies.TeloletV3 = MelodyRow(card.Transform, "TeloletV3", "V3", -20f, runtime.Resources.PathsUnder(TeloletManager.FolderV3).Length, melodies.TombolTeloletV3);
        melodies.TeloletV4 = MelodyRow(card.Transform, "TeloletV4", "V4", -110f, runtime.Resources.PathsUnder(TeloletManager.FolderV4).Length, melodies.TombolTeloletV4);
        var remix = Ui.CreateRect("TeloletRemix", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(MelodyWidth - 40f, 76f), new Vector2(0.5f, 1f));
        var remixButton = Ui.CreateButton("Remix", remix.Transform, "Remix: nothing downloaded yet", new Vector2(0.5f), Vector2.Zero, new Vector2(MelodyWidth - 80f, 70f));
        remixButton.OnClick.AddListener(melodies.TombolTeloletRemix);
        // The remix button plays nothing until a remix has been downloaded.
        remixButton.Interactable = false;
        melodies.remixButton = remixButton;
        melodies.TeloletRemix = remix.GameObject;
        card.GameObject.SetActive(false);
    }

    static GameObject MelodyRow(Transform card, string name, string label, float y, int count, Action<int> play)
    {
        int lines = Math.Max(1, (count + MelodiesPerLine - 1) / MelodiesPerLine);
        var row = Ui.CreateRect(name, card, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(MelodyWidth - 40f, lines * MelodyLine + 12f), new Vector2(0.5f, 1f));
        Ui.AddImage(row, DrivingScreen.Glass, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        var title = Ui.CreateText("Set", row.Transform, label, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(70f, 60f), 32f, GameInput.SelectedTint);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        for (int i = 0; i < count; i++)
        {
            int nomor = i;
            int line = i / MelodiesPerLine, column = i % MelodiesPerLine;
            var button = Ui.CreateButton($"Melody{i + 1}", row.Transform, (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f),
                new Vector2(120f + column * 112f, ((lines - 1) / 2f - line) * MelodyLine), new Vector2(100f, 64f));
            button.OnClick.AddListener(() => play(nomor));
        }
        return row.GameObject;
    }
}
