/*
 * Checks the fuel system from burning to refilling: burn rates, gauge, low-fuel alarm, panels, the
 * empty tank and unlimited fuel, and also the fuel panel's countdown. Fuel builds a truck and a
 * driving screen wired to one FuelSystem; a test sets the engine reading or the remaining fuel
 * directly, steps frames and reads panels, texts and the shared GameInput amounts. The engine
 * stands at zero unless a test raises it, so the fuel stays where it was put.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class FuelSystemTests
{
    /// <summary>A truck whose engine speed the test sets, and a driving screen with the fuel gauge, its panels and the keys.</summary>
    sealed class Fuel : IDisposable
    {
        public readonly DrivingFixture Drive = new();
        public readonly FuelSystem System;
        public readonly GameObject Controls, Empty, Limit, Unlimited, Number, Label, EndlessIcon, UnlimitedButton;
        public readonly Image Icon;

        public Fuel()
        {
            Drive.Truck.AddComponent<VehicleAudio>();
            var canvas = Ui.CreateCanvas(Drive.Runtime);
            GameObject Panel(string name) => Ui.CreateStretched(name, canvas.Transform).GameObject;
            Controls = Panel("PanelKontrol");
            Empty = Panel("PanelFuelEmpty");
            Limit = Panel("PanelFuelLimit");
            Unlimited = Panel("PanelFuelUnlimited");
            foreach (var hidden in new[] { Empty, Limit, Unlimited }) hidden.SetActive(false);
            Number = Panel("FuelText");
            var label = Ui.AddText(Ui.CreateStretched("FuelTxt", Number.Transform), "");
            Label = label.GameObject;
            EndlessIcon = Panel("FuelUnlimitedIcon");
            UnlimitedButton = Panel("ButtonFuelUnlimited");
            Icon = Ui.AddImage(Ui.CreateStretched("FuelIcon", canvas.Transform), Color.White);
            var screen = new GameObject(Drive.Runtime, "Screen");
            screen.AddComponent<DrivingKeys>();
            // The blinker sits on the number and toggles the label below it, so hiding the label
            // does not switch off the blinker's own object.
            var blinker = Number.AddComponent<Blinker>();
            blinker.flashing_Label = Label;
            System = screen.AddComponent(new FuelSystem
            {
                PanelKontrol = Controls, PanelFuelEmpty = Empty, PanelFuelLimit = Limit, PanelFuelUnlimited = Unlimited,
                fuelIcon = Icon, fuelText = Number, fuelTxt = label, fuelUnlimitedIcon = EndlessIcon, ButtonFuelUnlimited = UnlimitedButton,
                fuelSisa = Ui.AddText(Ui.CreateStretched("FuelSisa", Limit.Transform), ""), blinker = blinker,
            });
            // Set before the first frame, because the fake vehicle starts at 800 rpm.
            Rpm(0f);
            Drive.Frames();
        }

        /// <summary>The engine reading the fuel bands are set in; the fuel system reads it through the truck audio.</summary>
        public void Rpm(float reading)
        {
            Drive.Vehicle.EngineRpm = reading;
            // The audio reads a share of the rev range, so the reading is mapped back through
            // three straight pieces: 800 or less gives 0, 2000 gives 0.2, 4000 gives 0.85 and 4500
            // gives 1. Neighbouring pieces meet at 2000 and 4000, so readings just either side of
            // a band edge stay distinct.
            Drive.Vehicle.EngineRevShare = ShareReading(reading);
        }

        /// <summary>Where in its range the engine must be for the truck audio to give <paramref name="reading"/>.</summary>
        static float ShareReading(float reading) =>
            reading <= 2000f ? MathF.Max(reading - 800f, 0f) / 1200f * 0.2f
            : reading <= 4000f ? 0.2f + (reading - 2000f) / 2000f * 0.65f
            : 0.85f + (reading - 4000f) / 500f * 0.15f;

        public string Gauge => System.fuelTxt!.Value;

        public void Dispose() => Drive.Dispose();
    }

    /// <summary>
    /// The band edges belong to no band: exactly 2000 and exactly 4000 burn nothing, while one rpm
    /// beside them does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1999f, 0.07f)]
    [InlineData(2000f, 0f)]
    [InlineData(2001f, 0.15f)]
    [InlineData(4000f, 0f)]
    [InlineData(4001f, 0.4f)]
    public void The_tank_burns_by_engine_speed_band_per_second_at_any_frame_rate(float rpm, float perSecond)
    {
        // The same ten seconds are run as 100 long frames and as 600 short ones. At 2001 rpm both
        // must use 1.5 units, which fails if the burn is counted per frame.
        foreach (float fps in new[] { 10f, 60f })
        {
            using var fuel = new Fuel();
            fuel.Rpm(rpm);
            // Lets the fuel system pick up the new engine reading before the starting level is
            // noted.
            fuel.Drive.Frames();
            float before = fuel.System.current;
            fuel.Drive.Host.StepSeconds(10f, 1f / fps);
            Assert.Equal(rpm, fuel.System.currentRPM);
            // Within what 32-bit sums of small burns near 150 keep.
            Assert.InRange(before - fuel.System.current, perSecond * 10f - 0.01f, perSecond * 10f + 0.01f);
        }
    }

    /// <summary>
    /// The figures round to the nearest unit, so 7.2 goes down and 149.6 goes up, and are padded
    /// with zeros to three places.
    /// </summary>
    [Theory]
    [InlineData(7.2f, "007")]
    [InlineData(149.6f, "150")]
    [InlineData(0f, "000")]
    public void The_gauge_shows_whole_units_with_three_digits(float left, string shown)
    {
        using var fuel = new Fuel();
        fuel.System.current = left;
        fuel.Drive.Frames();
        Assert.Equal(shown, fuel.Gauge);
        Assert.Equal(shown, fuel.System.fuelSisa!.Value);
    }

    [Fact]
    public void The_alarm_comes_on_at_25_flashing_the_gauge_and_goes_off_with_a_refill()
    {
        // Capture starts before the fixture is built and, being declared first, is disposed after
        // it.
        using var log = Log.Capture();
        using var fuel = new Fuel();
        fuel.System.current = 25.01f;
        fuel.Drive.Frames();
        Assert.False(fuel.System.notification);

        // The threshold itself counts as low: 25.01 is still quiet and 25.0 raises the alarm.
        fuel.System.current = 25.0f;
        fuel.Drive.Frames();
        Assert.True(fuel.System.notification);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), fuel.Icon.Color);
        Assert.Contains("audio play", log.Messages);
        // The flasher hides a visible label at once, then toggles it every half second.
        Assert.False(fuel.Label.ActiveSelf);
        fuel.Drive.Host.StepSeconds(0.5f);
        Assert.True(fuel.Label.ActiveSelf);

        // Brings the label back to hidden, so that the refill happens at the awkward moment and
        // has to make the number visible again.
        fuel.Drive.Host.StepSeconds(0.5f);
        Assert.False(fuel.Label.ActiveSelf);
        fuel.System.resetFuel();
        fuel.Drive.Frames();
        Assert.False(fuel.System.notification);
        Assert.Equal(Color.White, fuel.Icon.Color);
        Assert.Contains("audio stop", log.Messages);
        Assert.Contains("Fuel Reset", log.Messages);
        // Four flash periods pass; a flasher still running would go on toggling the label.
        fuel.Drive.Host.StepSeconds(2f);
        Assert.True(fuel.Label.ActiveSelf);
        Assert.Equal("150", fuel.Gauge);
    }

    /// <summary>
    /// The steps share one tank and must run downwards. At 139 and 10 the panel stays away because
    /// it has already been shown for 140 and 20, which adsSatu and adsDua remember.
    /// </summary>
    [Fact]
    public void Each_fuel_panel_comes_up_once_at_140_and_at_20()
    {
        using var fuel = new Fuel();
        (float Left, bool Shown)[] steps = [(141f, false), (140f, true), (139f, false), (21f, false), (20f, true), (10f, false)];
        foreach (var (left, shown) in steps)
        {
            // Hidden before each step, so a visible panel was raised by this very frame.
            fuel.Limit.SetActive(false);
            fuel.System.current = left;
            fuel.Drive.Frames();
            Assert.True(shown == fuel.Limit.ActiveSelf, $"panel at {left}");
        }
        Assert.True(fuel.System.adsSatu && fuel.System.adsDua);
    }

    [Fact]
    public void An_empty_tank_zeroes_the_four_amounts_hides_the_controls_and_holds_the_keyboard_until_refilled()
    {
        using var fuel = new Fuel();
        var input = fuel.Drive.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Space, true);
        // The brake is set through GameInput while the other three amounts come from keys, so both
        // routes are cleared by the empty tank.
        GameInput.VehicleBrake(1f);
        // The vehicle's throttle follows the amount over time; 20 frames of 0.02 seconds give it
        // 0.4 seconds to pass one half.
        fuel.Drive.Frames(20);
        Assert.True(fuel.Drive.Vehicle.Throttle > 0.5f);

        fuel.Rpm(4001f);
        // At 0.4 a second, one frame of 0.02 seconds burns 0.008, more than the 0.001 left, so the
        // level has to stop at 0 instead of going negative.
        fuel.System.current = 0.001f;
        fuel.Drive.Frames();
        Assert.Equal(0f, fuel.System.current);
        Assert.True(fuel.Empty.ActiveSelf);
        Assert.False(fuel.Controls.ActiveSelf);
        Assert.Equal((0f, 0f, 0f, 0f), (GameInput.accelAmount, GameInput.steerAmount, GameInput.brakeAmount, GameInput.handbrakeAmount));

        // Keys pressed afresh and the screen's own controls write nothing while the tank is empty.
        input.SetKey(Key.W, false);
        fuel.Drive.Frames();
        input.SetKey(Key.W, true);
        GameInput.VehicleHandbrake(1f);
        // Gives the vehicle 0.8 seconds to come to rest, since its inputs trail the amounts.
        fuel.Drive.Frames(40);
        Assert.Equal(0f, GameInput.accelAmount);
        Assert.Equal(0f, GameInput.handbrakeAmount);
        Assert.Equal(0f, fuel.Drive.Vehicle.Throttle);
        Assert.Equal(0f, fuel.Drive.Vehicle.Steering, 3);

        fuel.System.resetFuel();
        fuel.Drive.Frames();
        Assert.False(fuel.Empty.ActiveSelf);
        Assert.True(fuel.Controls.ActiveSelf);
        // W was held through the refill, and a key held through a break counts only after it is
        // released and pressed again.
        input.SetKey(Key.W, false);
        fuel.Drive.Frames();
        input.SetKey(Key.W, true);
        fuel.Drive.Frames();
        Assert.Equal(1f, GameInput.accelAmount);
    }

    [Fact]
    public void Unlimited_fuel_brings_the_controls_back_full_and_never_burns()
    {
        using var fuel = new Fuel();
        // Starting from an empty tank makes the call undo the empty state as well as fill up.
        fuel.System.current = 0f;
        fuel.Drive.Frames();
        Assert.True(fuel.Empty.ActiveSelf);

        fuel.Rpm(4500f);
        fuel.System.freeUnlimitedFuel();
        // A limited tank at 0.4 a second would lose 12 units in this time.
        fuel.Drive.Host.StepSeconds(30f);
        Assert.Equal(fuel.System.kapasitas, fuel.System.current);
        Assert.True(fuel.Controls.ActiveSelf);
        Assert.False(fuel.Empty.ActiveSelf);
        Assert.False(fuel.Number.ActiveSelf);
        Assert.True(fuel.EndlessIcon.ActiveSelf);
        Assert.False(fuel.UnlimitedButton.ActiveSelf);
        // Shows that GameInput accepts writes again, which it refuses while the tank is empty.
        GameInput.VehicleAccel(1f);
        Assert.Equal(1f, GameInput.accelAmount);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    public void The_fuel_panel_countdown_shows_5_to_0_and_stays_at_0(float fps)
    {
        using var fuel = new Fuel();
        var label = Ui.AddText(Ui.CreateStretched("Countdown", fuel.Limit.Transform), "");
        // Added while the panel is hidden, so the countdown begins when the panel is shown.
        var countdown = fuel.Limit.AddComponent(new FuelLimit { countdownTxt = label });
        fuel.Limit.SetActive(true);
        var seen = new List<string>();
        // Eight seconds of frames, 80 or 480, for a count of five, which leaves about three to
        // show that it stays at 0.
        for (int i = 0; i < fps * 8; i++)
        {
            fuel.Drive.Host.Step(1f / fps);
            // Only changes are recorded, so a skipped, repeated or returning number would alter
            // the list.
            if (seen.Count == 0 || seen[^1] != label.Value) seen.Add(label.Value);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        Assert.True(countdown.onetime);
        Assert.Equal(0f, countdown.timeLeft);

        // Shown again, it counts afresh.
        fuel.Limit.SetActive(false);
        // The label is read without stepping a frame, so showing the panel must itself restart the
        // count.
        fuel.Limit.SetActive(true);
        Assert.Equal("5", label.Value);
        Assert.False(countdown.onetime);
    }
}
