/*
 * Drives the tuning screen of the garage through a headless menu and checks that the screen, the
 * truck on show and the stored preferences agree. Most tests take a menu and a screen from
 * TuningFixture.Menu, call Open, change a control and then read the result from the manager, from
 * the displayed CarMod and from preference keys that end in the truck's index. Opening comes first
 * because that is when stored values reach the sliders. The two colour conversion tests need no
 * menu and call CarModManager directly.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Custom;

public sealed class CarModManagerTests
{
    /// <summary>
    /// Looks the truck up afresh on each call, because browsing replaces the menu's player. A
    /// CarMod kept in a variable goes on pointing at the earlier copy.
    /// </summary>
    static CarMod Shown(Konvoi.Tests.Game.Flow.MenuRun run) => run.Menu.player!.GetComponent<CarMod>()!;

    [Fact]
    public void The_first_opening_records_the_wheels_and_stores_the_factory_colour_later_ones_load_them()
    {
        var (run, screen) = TuningFixture.Menu();
        // The run comes out of a deconstructed tuple, which cannot be declared with using, so this
        // second variable is what disposes it when the test ends.
        using var _ = run;
        var prefs = run.Prefs;
        Assert.False(prefs.HasKey("FirstDrive0"));
        Assert.False(prefs.HasKey("RimsColor0"));

        screen.Open();
        Assert.Equal(3, prefs.GetInt("FirstDrive0"));
        Assert.Equal("#7C7C7C", prefs.GetString("RimsColor0"));
        Assert.Equal("#7C7C7C", screen.Manager.ColorCode);
        // WheelPlaces is ordered FL, FR, RL, RR, so index 2 is the rear left wheel and index 3 the
        // rear right.
        Assert.Equal(TuningFixture.WheelPlaces[2].X, prefs.GetFloat("WheelRL_X0"));
        Assert.Equal(TuningFixture.WheelPlaces[3].Y, prefs.GetFloat("WheelRR_Y0"));
        Assert.Equal(24, screen.Manager.ModelRim);

        // Stored values set the sliders at the next opening; a colour already stored is kept.
        prefs.SetString("RimsColor0", "#112233");
        prefs.SetFloat("CamberFront0", 4f);
        prefs.SetFloat("OffsetRear0", 0.1f);
        prefs.SetInt("ModelRims0", 5);
        // The values above went straight into the store, past the sliders, so the screen has to be
        // opened again to read them.
        screen.Close();
        screen.Open();
        Assert.Equal("#112233", screen.Manager.ColorCode);
        Assert.Equal(4f, screen.Manager.camberFrontSlider!.Value);
        Assert.Equal(0.1f, screen.Manager.offsetRearSlider!.Value);
        Assert.Equal(5, screen.Manager.ModelRim);
        // Opening also moves the displayed truck: a rear offset of 0.1 pushes the right wheel
        // towards +X from its base.
        Assert.Equal(TuningFixture.WheelPlaces[3].X + 0.1f, Shown(run).WheelRR!.LocalPosition.X, 5);
    }

    [Fact]
    public void Sliders_move_the_displayed_wheels_at_once_and_back_to_the_start_put_them_exactly_at_their_base()
    {
        var (run, screen) = TuningFixture.Menu();
        using var _ = run;
        screen.Open();
        var m = screen.Manager;
        var mod = Shown(run);
        var p = TuningFixture.WheelPlaces;

        // Many small moves, as a drag makes them, then back.
        for (int i = 1; i <= 37; i++)
        {
            // The last pass leaves travel at 37 * 0.0061 = 0.2257, front offset at 0.2701 and
            // front camber at 10.73. Each value is a total measured from the base and not a step
            // from the previous one.
            m.travelFrontSlider!.Value = i * 0.0061f;
            m.offsetFrontSlider!.Value = i * 0.0073f;
            m.camberFrontSlider!.Value = i * 0.29f;
            m.offsetRearSlider!.Value = i * 0.0051f;
        }
        // Offset moves a left wheel towards -X, and travel lowers a wheel along Y.
        Assert.Equal(p[0].X - 37 * 0.0073f, mod.WheelFL!.LocalPosition.X, 5);
        Assert.Equal(p[1].Y - 37 * 0.0061f, mod.WheelFR!.LocalPosition.Y, 5);
        Assert.Equal(37 * 0.0073f, run.Prefs.GetFloat("OffsetFront0"), 5);
        Assert.Equal(37 * 0.29f, run.Prefs.GetFloat("CamberFront0"), 4);

        m.travelFrontSlider!.Value = 0f;
        m.offsetFrontSlider!.Value = 0f;
        m.camberFrontSlider!.Value = 0f;
        m.offsetRearSlider!.Value = 0f;
        // Compared without a tolerance. Positions have to be worked out from the recorded base
        // each time, since adding and subtracting small steps would leave rounding errors behind.
        for (int i = 0; i < 4; i++) Assert.Equal(p[i], mod.Wheels[i]!.LocalPosition);
        Assert.Equal(Quaternion.Identity, mod.WheelFL.LocalRotation);
        Assert.Equal(0f, run.Prefs.GetFloat("TravelFront0"));

        // The next copy of the truck wears what was stored.
        m.camberRearSlider!.Value = 6f;
        m.travelRearSlider!.Value = 0.2f;
        // Going to the next truck and back makes the menu build a new copy of truck 0, which can
        // know the rear values only from the preferences.
        run.Menu.NextCar();
        run.Menu.PrevCar();
        run.Step();
        var again = Shown(run);
        Assert.NotSame(mod, again);
        Assert.Equal(p[2].Y - 0.2f, again.WheelRL!.LocalPosition.Y, 5);
        Assert.Equal(6f, again.CamberRear);
    }

    [Fact]
    public void Browsing_while_the_screen_is_open_edits_the_truck_now_shown()
    {
        var (run, screen) = TuningFixture.Menu();
        using var _ = run;
        screen.Open();
        run.Menu.NextCar();
        // The frame lets the new truck start and the open screen follow it before anything is
        // checked.
        run.Step();
        Assert.Equal(1, screen.Manager.CarID);
        Assert.Same(run.Menu.player, screen.Manager.player);
        // Reaching truck 1 with the screen open counts as its first opening, so its record is
        // written under its own index.
        Assert.Equal(3, run.Prefs.GetInt("FirstDrive1"));
        screen.Manager.offsetFrontSlider!.Value = 0.25f;
        Assert.Equal(TuningFixture.WheelPlaces[0].X - 0.25f, Shown(run).WheelFL!.LocalPosition.X, 5);
        Assert.Equal(0.25f, run.Prefs.GetFloat("OffsetFront1"));
        // The edit went to truck 1 only; the offset of truck 0 is still zero.
        Assert.Equal(0f, run.Prefs.GetFloat("OffsetFront0"));
    }

    /// <summary>
    /// The number in the name counts from 1 and the rim index from 0, so "Rims (7)" gives index 6
    /// while the label still reads 7.
    /// </summary>
    [Theory]
    [InlineData("Rims (1)", 0, "1")]
    [InlineData("Rims (7)", 6, "7")]
    [InlineData("Rims (25)", 24, "25")]
    public void A_rim_buttons_name_says_its_rim_and_its_click_puts_that_rim_on_and_stores_it(string name, int rim, string shown)
    {
        var (run, screen) = TuningFixture.Menu();
        using var _ = run;
        screen.Open();
        var buttonObject = new GameObject(run.Host.Runtime, name);
        var label = GameObject.Create("NoRims", buttonObject.Transform).AddComponent<Text>();
        var button = buttonObject.AddComponent<ChangeRims>();
        button.carModManager = screen.Manager;
        button.NoRims = label;
        // Manager and label are both assigned before this frame, and the index and label text are
        // read only after it.
        run.Step();
        Assert.Equal(rim, button.RimsID);
        Assert.Equal(shown, label.Value);

        button.TombolChangeRims();
        run.Step();
        Assert.Equal(rim, run.Prefs.GetInt("ModelRims0"));
        Assert.All(Shown(run).Rims, r => Assert.Same(TuningFixture.RimMeshes[rim], r!.Mesh));
        Assert.Equal(1, run.ClicksSounding);
    }

    [Fact]
    public void The_colour_picker_paints_the_rims_and_stores_the_colour_in_hex()
    {
        var (run, screen) = TuningFixture.Menu();
        using var _ = run;
        screen.Open();
        var m = screen.Manager;
        m.RimsPaint();
        Assert.True(screen.PickerPanel.ActiveSelf);
        var picker = m.picker!;
        // The picker opens on the colour the rims already have, so opening it does not repaint
        // them.
        Assert.Equal("#7C7C7C", ((Color32)picker.Color).ToHex());

        picker.Color = new Color(1f, 0.5f, 0f);
        // 0.5 * 255 = 127.5, which rounds to the even 128, or 80 in hex.
        Assert.Equal("#FF8000", m.ColorCode);
        Assert.Equal("#FF8000", run.Prefs.GetString("RimsColor0"));
        // The rims carry 128/255 and not the 0.5 that was picked, so the painted colour matches
        // the stored hex code exactly.
        Assert.All(Shown(run).Rims, r => Assert.Equal(new Color(1f, 128 / 255f, 0f), r!.Material.Color));

        // Opening the picker again does not hook it twice.
        m.RimsPaint();
        // With a second listener, each colour change would be handled twice.
        Assert.Equal(1, picker.OnColorChanged.ListenerCount);
    }

    [Theory]
    [InlineData(false, "#0A80FF")]
    [InlineData(true, "#0A80FF40")]
    public void ColorToHex_writes_upper_case_pairs_with_alpha_only_when_asked(bool alpha, string expected)
    {
        // Built without a game object, as the conversion depends only on displayAlpha and its
        // argument. The bytes 10, 128, 255 and 64 become 0A, 80, FF and 40.
        var manager = new CarModManager { displayAlpha = alpha };
        Assert.Equal(expected, manager.ColorToHex(new Color32(10, 128, 255, 64)));
    }

    [Fact]
    public void Converting_a_colour_rounds_each_channel_to_the_nearest_with_halves_to_even_and_limits_it()
    {
        // Floats whose product with 255 is exactly n + 0.5.
        float Half(float target)
        {
            // The quotient is itself rounded, so multiplying it back may miss the target. The loop
            // moves v one representable float at a time until the product is exact, and the
            // assertion stops the test if 64 moves are not enough.
            float v = target / 255f;
            for (int i = 0; i < 64 && v * 255f != target; i++) v = v * 255f < target ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
            Assert.Equal(target, v * 255f);
            return v;
        }
        // 2.5 goes down to 2 and 3.5 up to 4, both to the even neighbour; 0.5 gives 127.5 and so
        // 128, while 1.7 is cut to 255.
        var c = CarModManager.ToColor32(new Color(Half(2.5f), Half(3.5f), 0.5f, 1.7f));
        Assert.Equal(new Color32(2, 4, 128, 255), c);
        Assert.Equal(new Color32(0, 0, 0, 0), CarModManager.ToColor32(new Color(-0.3f, -1f, 0f, 0f)));
    }

    [Fact]
    public void The_hex_field_follows_the_picker_and_a_typed_colour_with_or_without_hash_becomes_the_pickers()
    {
        var (run, screen) = TuningFixture.Menu();
        using var _ = run;
        run.Prefs.SetString("RimsColor0", "#336699");
        var picker = screen.PickerPanel.GetComponent<ColorPicker>()!;
        var fieldObject = new GameObject(run.Host.Runtime, "Hex");
        // Kept inactive while picker and field are assigned, so that the component finds both when
        // it is enabled.
        fieldObject.SetActive(false);
        var field = fieldObject.AddComponent<InputField>();
        var hex = fieldObject.AddComponent<HexColorField>();
        hex.picker = picker;
        hex.field = field;
        fieldObject.SetActive(true);
        // The screen was never opened here, yet the picker holds the stored colour as soon as the
        // hex field is active.
        Assert.Equal("#336699", ((Color32)picker.Color).ToHex());

        using var log = Log.Capture();
        field.OnEndEdit.Invoke("ff0000");
        Assert.Equal(Color.Red, picker.Color);
        Assert.Equal("#FF0000", field.Text);
        Assert.Equal("#FF0000", run.Prefs.GetString("RimsColor0"));
        field.OnEndEdit.Invoke("#00ff00");
        Assert.Equal(Color.Green, picker.Color);
        // Five digits make no colour: the picker stays green and the field's text returns to the
        // last good code.
        field.OnEndEdit.Invoke("#12345");
        Assert.Equal(Color.Green, picker.Color);
        Assert.Contains("hex value is in the wrong format", log.Messages);
        Assert.Equal("#00FF00", field.Text);
    }

    [Fact]
    public void A_truck_without_the_set_up_still_opens_the_screen_with_no_wheels()
    {
        // This run uses the plain catalogue and not TuningFixture.Menu, so the truck on show
        // offers no wheels.
        using var run = new Konvoi.Tests.Game.Flow.MenuRun(setupAds: true, resources: TuningFixture.Catalog());
        var screen = TuningScreen.Build(run.Menu);
        screen.Open();
        run.Step();
        Assert.Null(screen.Manager.WheelFL);
        // Moving a slider with no wheels must not throw, and the rim choice below is stored all
        // the same.
        screen.Manager.camberFrontSlider!.Value = 3f;
        screen.Manager.TombolChangeRims(2);
        Assert.Equal(2, run.Prefs.GetInt("ModelRims0"));
    }
}
