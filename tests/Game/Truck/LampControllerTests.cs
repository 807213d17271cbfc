/*
 * Checks the truck's lamp switches and the keys that work them. A test builds a LampFixture,
 * presses buttons on its controller and compares the materials the lamps wear, the light objects
 * that are active and the colours of the screen indicators. Main, brake and reversing lights share
 * the rear lamp, so letting go of one must restore what the main lights call for; that state is
 * the static LampController.LampuOn, which outlives a controller. Lamps and flags change within
 * the call, but the arrows blink over time and need the host stepped.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class LampControllerTests
{
    [Fact]
    public void TheControllerTakesTheTrucksLampsAndTheLeftArrowsColourWhenItStarts()
    {
        using var f = new LampFixture();
        var c = f.Controller;
        Assert.Same(f.Truck, c.player);
        Assert.Same(f.Lamp, c.vehicleLamp);
        Assert.Same(f.Lamp!.LampuDepan, c.LampuDepan);
        Assert.Same(f.Lamp.Reting, c.Reting);
        Assert.Same(f.Lamp.LampuStroboOn, c.LampuStroboOn);
        // The colour taken from the left arrow serves as the off colour of the other indicators
        // too, so the later tests compare the light, high beam and right arrow indicators with it.
        Assert.Equal(LampFixture.IconOff, c.originalColor);
        Assert.False(c.isShowing || c.isKiri || c.isKanan || c.isHazard || c.isStrobo);
    }

    [Fact]
    public void MainLightsLightTheFrontWhiteAndTheRearRedAndShowTheBeams()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuUtama();
        // Two flags are kept: isShowing belongs to this controller, LampuOn is shared by all of
        // them. The switch has to move both together.
        Assert.True(c.isShowing && LampController.LampuOn);
        Assert.True(l.LampuNyalaDepan!.ActiveSelf && l.LampuNyalaBelakang!.ActiveSelf);
        Assert.Same(l.LampuPutih, f.Worn(l.LampuDepan));
        Assert.Same(l.LampuMerah, f.Worn(l.LampuBelakang));
        Assert.Same(l.LampuMerah, f.Worn(l.LampuBelakangG));
        Assert.Equal(c.activeColor, c.IndLampu!.Color);

        c.TombolLampuUtama();
        Assert.False(c.isShowing || LampController.LampuOn);
        Assert.False(l.LampuNyalaDepan.ActiveSelf || l.LampuNyalaBelakang.ActiveSelf);
        // Off is a material as well: the three lamps return to the one dark material and are not
        // hidden.
        Assert.All(new[] { l.LampuDepan, l.LampuBelakang, l.LampuBelakangG }, m => Assert.Same(l.LampuMati, f.Worn(m)));
        Assert.Equal(c.originalColor, c.IndLampu.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BrakeOnThenOffLeavesTheRearLampsAsTheMainLightsHaveThem(bool mainLights)
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        if (mainLights) c.TombolLampuUtama();
        c.TombolLampuRem();
        Assert.True(l.LampuNyalaBelakang!.ActiveSelf);
        Assert.Same(l.LampuMerah, f.Worn(l.LampuBelakang));
        Assert.Same(l.LampuMerah, f.Worn(l.LampuBelakangG));

        c.TombolLampuRemMati();
        // With the main lights on, the rear lamps were red before the brake and must stay red
        // after it; with them off they go dark again. The brake therefore can't simply switch off
        // what it switched on.
        var rear = mainLights ? l.LampuMerah : l.LampuMati;
        Assert.Equal(mainLights, l.LampuNyalaBelakang.ActiveSelf);
        Assert.Same(rear, f.Worn(l.LampuBelakang));
        Assert.Same(rear, f.Worn(l.LampuBelakangG));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReversingLightTurnsTheRearLampWhiteAndBackToWhatTheMainLightsSay(bool mainLights)
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        if (mainLights) c.TombolLampuUtama();
        // White takes precedence over the red of the main lights for as long as reverse is
        // engaged.
        c.TombolLampuMundur();
        Assert.Same(l.LampuPutih, f.Worn(l.LampuBelakang));
        c.TombolLampuMundurMati();
        Assert.Same(mainLights ? l.LampuMerah : l.LampuMati, f.Worn(l.LampuBelakang));
    }

    [Fact]
    public void HighBeamHidesTheLowBeamWhileTheMainLightsAreOnAndShowsItAgainAfter()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuUtama();
        c.TombolLampuJauh();
        Assert.True(l.LampuJauh!.ActiveSelf);
        // The high beam replaces the low beam object, while the front lamp keeps its white
        // material throughout.
        Assert.False(l.LampuNyalaDepan!.ActiveSelf);
        Assert.Equal(c.activeColor, c.IndLampuJauh!.Color);

        c.TombolLampuJauhMati();
        Assert.False(l.LampuJauh.ActiveSelf);
        Assert.True(l.LampuNyalaDepan.ActiveSelf);
        Assert.Same(l.LampuPutih, f.Worn(l.LampuDepan));
        Assert.Equal(c.originalColor, c.IndLampuJauh.Color);
    }

    [Fact]
    public void AFlashOfTheHighBeamWithTheLightsOffLeavesTheFrontLampsDark()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuJauh();
        // The lamp glass turns white for the flash, but the low beam object stays hidden since the
        // main lights are off. Releasing must not show it, as it does when they are on.
        Assert.Same(l.LampuPutih, f.Worn(l.LampuDepan));
        Assert.False(l.LampuNyalaDepan!.ActiveSelf);
        c.TombolLampuJauhMati();
        Assert.Same(l.LampuMati, f.Worn(l.LampuDepan));
        Assert.False(l.LampuNyalaDepan.ActiveSelf || l.LampuJauh!.ActiveSelf);
    }

    [Fact]
    public void LeftThenRightSwapsTheLampsAndTheLeftArrowFinishesItsBlinkInItsOffColour()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuKiri();
        Assert.True(c.isKiri);
        Assert.Same(l.LampuKuning, f.Worn(l.LampuRetingKiri));
        Assert.Same(l.LampuKuning, f.Worn(l.LampuRetingKiriG));
        Assert.True(l.Reting!.ActiveSelf && l.RetingKiri!.ActiveSelf);
        Assert.False(l.RetingKanan!.ActiveSelf);
        // The lamps and flags above changed in the call itself; the arrow is coloured by the blink
        // routine, so it is checked after a step.
        f.Host.Step();
        Assert.Equal(c.yellowColor, c.IndRetingKiri!.Color);

        c.TombolLampuKanan();
        Assert.False(c.isKiri);
        Assert.True(c.isKanan);
        Assert.Same(l.LampuMati, f.Worn(l.LampuRetingKiri));
        Assert.Same(l.LampuMati, f.Worn(l.LampuRetingKiriG));
        Assert.Same(l.LampuKuning, f.Worn(l.LampuRetingKanan));
        Assert.Same(l.LampuKuning, f.Worn(l.LampuRetingKananG));
        Assert.True(l.Reting.ActiveSelf && l.RetingKanan.ActiveSelf);
        Assert.False(l.RetingKiri.ActiveSelf);
        // The left arrow is mid-flash: it ends its yellow half, then stays off while the right one flashes.
        Assert.Equal(c.yellowColor, c.IndRetingKiri.Color);
        // The yellow half lasts at most 0.4 s more. The stopped routine finishes it and then
        // leaves the arrow in its off colour.
        f.Seconds(0.4f);
        Assert.Equal(c.originalColor, c.IndRetingKiri.Color);
        // Watching each step, and not just the end, would catch a single stray flash from a left
        // routine that was still running.
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            Assert.Equal(c.originalColor, c.IndRetingKiri.Color);
        }
    }

    /// <summary>
    /// The signal buttons are toggles, so the second press must also hide the group that holds both
    /// sides.
    /// </summary>
    [Fact]
    public void ASignalPressedAgainGoesOff()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuKanan();
        c.TombolLampuKanan();
        Assert.False(c.isKanan);
        Assert.Same(l.LampuMati, f.Worn(l.LampuRetingKanan));
        Assert.False(l.Reting!.ActiveSelf);
    }

    [Fact]
    public void HazardOverALeftSignalLightsAllFourAndStopsTheLeftRoutineAndASecondPressPutsThemOut()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        var turns = new[] { l.LampuRetingKiri, l.LampuRetingKiriG, l.LampuRetingKanan, l.LampuRetingKananG };
        c.TombolLampuKiri();
        // The left routine is in its first flash when the hazard lights come on, so the two
        // routines meet in the middle of a blink.
        f.Seconds(0.1f);
        c.TombolLampuHazard();
        Assert.True(c.isHazard);
        Assert.False(c.isKiri || c.isKanan);
        Assert.All(turns, t => Assert.Same(l.LampuKuning, f.Worn(t)));
        // The hazard lights show the left and the right group, where a single signal shows one and
        // hides the other.
        Assert.True(l.Reting!.ActiveSelf && l.RetingKiri!.ActiveSelf && l.RetingKanan!.ActiveSelf);
        // Both arrows flash together.
        f.Seconds(0.42f);
        Assert.Equal(c.yellowColor, c.IndRetingKiri!.Color);
        Assert.Equal(c.yellowColor, c.IndRetingKanan!.Color);

        c.TombolLampuHazard();
        Assert.False(c.isHazard);
        Assert.All(turns, t => Assert.Same(l.LampuMati, f.Worn(t)));
        Assert.False(l.Reting.ActiveSelf);
        // A flash may run up to 0.4 s past its flag, so 0.42 s is just enough for both arrows to
        // have ended theirs.
        f.Seconds(0.42f);
        Assert.Equal(c.originalColor, c.IndRetingKiri.Color);
        Assert.Equal(c.originalColor, c.IndRetingKanan.Color);
    }

    /// <summary>The flag is read only before the yellow half: the arrow ends off, at most 0.4 s after the flag clears.</summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void ABlinkRoutineEndsInTheOffColourWithinFourTenthsOfASecondOfItsFlagClearing(float frameTime)
    {
        using var f = new LampFixture(frameTime);
        var c = f.Controller;
        c.TombolLampuKiri();
        // Collects the colours over a second of steps. Set equality demands that both appear and
        // that no third one does, such as a blend between them.
        var seen = new HashSet<Color>();
        for (float t = 0f; t < 1f; t += frameTime)
        {
            f.Host.Step();
            seen.Add(c.IndRetingKiri!.Color);
        }
        Assert.True(seen.SetEquals([c.yellowColor, c.originalColor]));

        // The flag is cleared directly instead of by the button, so it is the routine alone that
        // brings the arrow to its off colour.
        c.isKiri = false;
        // One frame is added because the routine can only react on a step; at 0.1 s per frame that
        // matters far more than at 60 fps.
        f.Host.StepSeconds(0.4f + frameTime);
        Assert.Equal(c.originalColor, c.IndRetingKiri!.Color);
        for (float t = 0f; t < 1f; t += frameTime)
        {
            f.Host.Step();
            Assert.Equal(c.originalColor, c.IndRetingKiri.Color);
        }
    }

    [Fact]
    public void TheStrobeSwitchPutsTheOnMaterialOnBothStrobesAndShowsTheFlashingGroup()
    {
        using var f = new LampFixture();
        var (c, l) = (f.Controller, f.Lamp!);
        c.TombolLampuStrobo();
        Assert.True(c.isStrobo && l.Strobo!.ActiveSelf);
        // Both strobes wear the controller's on material, so one animation of that material drives
        // them together.
        Assert.Same(l.LampuStroboOn, f.Worn(l.StroboLamp));
        Assert.Same(l.LampuStroboOn, f.Worn(l.StroboList));
        c.TombolLampuStrobo();
        Assert.False(c.isStrobo || l.Strobo.ActiveSelf);
        Assert.Same(l.LampuStroboOff, f.Worn(l.StroboLamp));
        Assert.Same(l.LampuStroboOff, f.Worn(l.StroboList));
    }

    [Fact]
    public void ATruckWithoutLampsLeavesEverySwitchWithoutEffect()
    {
        // The controller finds no lamp component on this truck. Each switch must then return
        // before it touches a flag, an indicator or the shared LampuOn, otherwise the screen would
        // show lights the truck doesn't have.
        using var f = new LampFixture(withLamps: false);
        var c = f.Controller;
        Assert.Null(c.vehicleLamp);
        c.TombolLampuUtama();
        c.TombolLampuKiri();
        c.TombolLampuHazard();
        c.TombolLampuStrobo();
        c.TombolLampuJauh();
        c.TombolLampuRem();
        c.TombolLampuMundur();
        f.Seconds(0.5f);
        Assert.False(c.isShowing || c.isKiri || c.isHazard || c.isStrobo || LampController.LampuOn);
        Assert.Equal(c.originalColor, c.IndRetingKiri!.Color);
        Assert.Equal(c.originalColor, c.IndLampu!.Color);
    }

    [Fact]
    public void TheMainLightsOutliveTheDriveSoTheNextDrivesBrakeLightsRestoreRedRearLamps()
    {
        using var first = new LampFixture();
        first.Controller.TombolLampuUtama();
        // The second fixture continues in the first one's host, as a new drive in the same game
        // does. It has a new controller, so isShowing is false while LampuOn is still true.
        using var next = new LampFixture(continuing: first.Host);
        var (c, l) = (next.Controller, next.Lamp!);
        Assert.True(LampController.LampuOn);
        Assert.False(c.isShowing);
        c.TombolLampuRem();
        // The rear lamps come back red although this controller's own switch says off, so the
        // restore must go by LampuOn.
        c.TombolLampuRemMati();
        Assert.Same(l.LampuMerah, next.Worn(l.LampuBelakang));
        Assert.True(l.LampuNyalaBelakang!.ActiveSelf);
        // Releasing reverse without having engaged it also sets the rear lamp by LampuOn and must
        // not darken it.
        c.TombolLampuMundurMati();
        Assert.Same(l.LampuMerah, next.Worn(l.LampuBelakang));
    }

    [Fact]
    public void TheMainLightSwitchGivesEveryScreenColourItsNightColourAndBack()
    {
        using var f = new LampFixture();
        var canvas = f.Runtime.FindFirstOfType<Canvas>()!;
        var image = Ui.AddImage(Ui.CreateRect("Tinted", canvas.Transform, default, default, new System.Numerics.Vector2(10f)), Color.White);
        // The tint is added after the controller has started, so the switch has to look for screen
        // colours when it is pressed.
        var tint = image.GameObject.AddComponent<ColorImg>();
        tint.colors = [Color.White, new Color(1f, 0.5f, 0f)];
        f.Controller.TombolLampuUtama();
        Assert.Equal(new Color(1f, 0.5f, 0f), image.Color);
        Assert.Equal(1, tint.indexColor);
        f.Controller.TombolLampuUtama();
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, tint.indexColor);
    }
}

/// <summary>
/// Drives the same controller through LampKeys, which turns keys, pad buttons and brake input into
/// calls on it once per step.
/// </summary>
public class LampKeysTests
{
    [Fact]
    public void TheBrakeLightsFollowAnyBrakeAndStayLitWhenTheMainLightsGoOutMeanwhile()
    {
        using var f = new LampFixture();
        var l = f.Lamp!;
        var keys = new GameObject(f.Runtime, "Keys").AddComponent<LampKeys>();
        keys.lamps = f.Controller;
        f.Host.Step();

        f.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.L, true);
        f.Host.Step();
        f.Runtime.Input.SetKey(Konvoi.Engine.Input.Key.L, false);
        Assert.True(f.Controller.isShowing);

        // The handbrake stands for any brake. LampKeys notices it on the next step and lights the
        // rear lamps.
        GameInput.VehicleHandbrake(1f);
        f.Host.Step();
        // Turning the main lights off darkens the rear lamps, yet the brake is still on. After the
        // next step they must be red again, so the brake light can't depend on the moment the
        // brake was applied alone.
        f.Controller.TombolLampuUtama();
        f.Host.Step();
        Assert.False(f.Controller.isShowing);
        Assert.Same(l.LampuMerah, f.Worn(l.LampuBelakang));
        Assert.True(l.LampuNyalaBelakang!.ActiveSelf);

        // The main lights went out during braking, so the release leads to dark lamps and not to
        // the red they had when the brake was first pulled.
        GameInput.VehicleHandbrake(0f);
        f.Host.Step();
        Assert.Same(l.LampuMati, f.Worn(l.LampuBelakang));
        Assert.False(l.LampuNyalaBelakang.ActiveSelf);
    }

    [Fact]
    public void TheHighBeamKeyIsOneSwitchAndTheSignalKeysAnswerThePadsBumpers()
    {
        using var f = new LampFixture();
        var keys = new GameObject(f.Runtime, "Keys").AddComponent<LampKeys>();
        keys.lamps = f.Controller;
        // Down for one step and up for one step: the second step lets the release be seen, so
        // tapping the same key again counts as a new press.
        void Tap(Konvoi.Engine.Input.Key key)
        {
            f.Runtime.Input.SetKey(key, true);
            f.Host.Step();
            f.Runtime.Input.SetKey(key, false);
            f.Host.Step();
        }
        Tap(Konvoi.Engine.Input.Key.K);
        Assert.True(f.Controller.isJauh && f.Lamp!.LampuJauh!.ActiveSelf);
        // The controller has separate on and off methods for the high beam, so the key must choose
        // between them by isJauh.
        Tap(Konvoi.Engine.Input.Key.K);
        Assert.False(f.Controller.isJauh || f.Lamp.LampuJauh.ActiveSelf);
        // Button 5 on pad 0 has to do what the right signal switch does. It is let go before the
        // next step, and the signal stays on because the switch latches.
        f.Runtime.Input.SetGamepadButton(0, 5, true);
        f.Host.Step();
        f.Runtime.Input.SetGamepadButton(0, 5, false);
        Assert.True(f.Controller.isKanan);
        Tap(Konvoi.Engine.Input.Key.F);
        Assert.True(f.Controller.isHazard);
        Tap(Konvoi.Engine.Input.Key.B);
        Assert.True(f.Controller.isStrobo);
    }
}
