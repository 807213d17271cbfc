/*
 * Checks lamps that animate by swapping textures from a resource folder, and screen items that
 * blink, turn or change colour. A texture lamp picks its frame from the game clock and not from
 * the moment it was shown, so a test steps the host to a known time and compares the picture worn
 * with a frame number worked out by hand. Lamps supplies the catalogue, the host and lamps of a
 * chosen kind; Screen supplies a host with a canvas. Random colours and patterns are checked by
 * how many different ones turn up, not by value.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;

namespace Konvoi.Tests.Game.Truck;

public class LampAnimationTests
{
    /// <summary>A game whose resources hold numbered frames in the lamp folders.</summary>
    sealed class Lamps : IDisposable
    {
        public readonly ResourceCatalog Catalog = new();
        public readonly HeadlessHost Host;

        /// <summary>
        /// Folders are filled before the host is built, but the host keeps working with this same
        /// catalogue, which lets a test add frames while a lamp is running.
        /// </summary>
        public Lamps(float frameTime = 0.01f, params (string Folder, int Frames)[] folders)
        {
            foreach (var (folder, frames) in folders) AddFrames(folder, 0, frames);
            Host = new HeadlessHost(Catalog, new MemoryPreferenceStore()) { DefaultFrameTime = frameTime };
        }

        /// <summary>
        /// The range includes from and excludes to: AddFrames(folder, 4, 6) adds Frame04 and
        /// Frame05 after an earlier 0 to 4. The two-digit numbers keep name order and frame order
        /// the same.
        /// </summary>
        public void AddFrames(string folder, int from, int to)
        {
            for (int i = from; i < to; i++) Catalog.Add($"{folder}/Frame{i:00}", Texture2D.Solid(new Color32(10, 10, 10), 2, $"{folder}/{i}"));
        }

        /// <summary>A lamp of kind <typeparamref name="T"/> on a renderer wearing <paramref name="shared"/>; hidden until shown.</summary>
        public T Lamp<T>(Material shared, bool shown = true) where T : LampAnimation, new()
        {
            // Visibility is set before the components are added, so a lamp asked for hidden is not
            // briefly active. The renderer also wears its material before the lamp arrives,
            // because the lamp works on what it finds there.
            var o = new GameObject(Host.Runtime, typeof(T).Name);
            o.SetActive(shown);
            o.AddComponent<MeshRenderer>().SharedMaterial = shared;
            return o.AddComponent<T>();
        }

        /// <summary>
        /// Finds the frame by looking the worn texture up among the lamp's own. A picture that
        /// isn't one of them gives -1.
        /// </summary>
        public static int Shown(LampAnimation lamp) => lamp.loadedTextures.IndexOf((Texture2D)lamp.material!.MainTexture!);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ATurnLensShownAt1234SecondsWithSevenFramesShowsFrameFour()
    {
        using var g = new Lamps(0.01f, ("Kanan", 7));
        var lens = g.Lamp<RetingKanan>(new Material("Lens"), shown: false);
        // The lens stays hidden for 12.33 s and gets one step, ending at 12.34 s. A lamp counting
        // from when it was shown would be at frame 0. The expected 4 fits ten frames a second:
        // tick 123, and 123 mod 7 = 4.
        g.Host.Step(1233);
        lens.GameObject.SetActive(true);
        g.Host.Step();
        Assert.Equal(12.34f, g.Host.Runtime.Clock.TimeSinceStart, 3);
        Assert.Equal(7, lens.loadedTextures.Count);
        Assert.Equal(4, lens.FrameAt(12.34f));
        Assert.Equal(4, Lamps.Shown(lens));
    }

    [Fact]
    public void LampsWithTheSameRateShowTheSameFrameAndTheLeftLensPlaysTheRightLensFrames()
    {
        using var g = new Lamps(0.03f, ("Kanan", 8));
        var right = g.Lamp<RetingKanan>(new Material("Lens"));
        g.Host.StepSeconds(1.3f);
        // The left lens is created 1.3 s after the right one, so they agree only if both follow
        // the common clock. The right lens folder is the only one in the catalogue, so the left
        // lens can have its frames from nowhere else.
        var left = g.Lamp<RetingKiri>(new Material("Lens"));
        g.Host.StepSeconds(0.75f);
        Assert.Equal(right.loadedTextures, left.loadedTextures);
        Assert.Equal(Lamps.Shown(right), Lamps.Shown(left));
        Assert.NotSame(right.material, left.material);
    }

    [Fact]
    public void AHiddenLampShowsFrameZeroAndShownAgainCarriesOnWithTheClock()
    {
        using var g = new Lamps(0.01f, ("Strobo/StroboDepan", 10));
        var strobe = g.Lamp<StroboDepan>(new Material("Strobe"));
        g.Host.StepSeconds(0.55f);
        Assert.NotEqual(0, Lamps.Shown(strobe));
        strobe.GameObject.SetActive(false);
        // Frame 0 must appear at once on hiding, with no step in between.
        Assert.Equal(0, Lamps.Shown(strobe));
        g.Host.StepSeconds(0.32f);
        strobe.GameObject.SetActive(true);
        g.Host.Step();
        Assert.Equal(strobe.FrameAt(g.Host.Runtime.Clock.TimeSinceStart), Lamps.Shown(strobe));
        // The clock stands at 0.55 + 0.32 + 0.01 = 0.88 s. At ten frames a second that is tick 8
        // of 10, so the hidden time counts as well.
        Assert.Equal(8, Lamps.Shown(strobe));
    }

    [Fact]
    public void TheMultiPatternStrobeCountsTwentyFramesAndHoldsItsLastPicturePastTheEndOfAShortPattern()
    {
        // The pattern is drawn at random, so the four folders get 12 frames each and the result is
        // the same whichever is drawn.
        using var g = new Lamps(0.01f, ("Strobo/Strobo1", 12), ("Strobo/Strobo2", 12), ("Strobo/Strobo3", 12), ("Strobo/Strobo4", 12));
        var strobe = g.Lamp<StroboRGB>(new Material("Strobe"));
        g.Host.Step();
        // The expected values fit a count of 20 frames a second: 0.55 s is frame 11, the last one
        // present; 0.6 to 0.95 s are frames 12 to 19, which have no picture and give -1; 1.0 s
        // wraps to 0.
        Assert.Equal(11, strobe.FrameAt(0.55f));
        foreach (float t in new[] { 0.6f, 0.75f, 0.95f }) Assert.Equal(-1, strobe.FrameAt(t));
        Assert.Equal(0, strobe.FrameAt(1.0f));
        g.Host.StepSeconds(0.55f);
        var last = strobe.material!.MainTexture;
        Assert.Same(strobe.loadedTextures[11], last);
        // The clock moves from 0.56 s to 0.86 s, inside the gap after the twelfth frame, so the
        // material must keep the picture it had.
        g.Host.StepSeconds(0.3f);
        Assert.Same(last, strobe.material.MainTexture);
    }

    [Fact]
    public void TheMultiPatternStrobeDrawsItsPatternAgainEveryTwoSeconds()
    {
        // The folders hold 1, 2, 3 and 4 frames, so the number of loaded textures tells which
        // pattern was drawn.
        using var g = new Lamps(0.05f, ("Strobo/Strobo1", 1), ("Strobo/Strobo2", 2), ("Strobo/Strobo3", 3), ("Strobo/Strobo4", 4));
        var strobe = g.Lamp<StroboRGB>(new Material("Strobe"));
        var patterns = new HashSet<int>();
        // Forty draws make a missing pattern very unlikely: with equal chances it happens in about
        // 4 × 0.75^40 of runs, roughly 1 in 25,000.
        for (int i = 0; i < 40; i++)
        {
            g.Host.StepSeconds(2f);
            patterns.Add(strobe.loadedTextures.Count);
        }
        Assert.Equal([1, 2, 3, 4], patterns.Order());
    }

    [Fact]
    public void TheRearStrobeReadsItsFolderAgainEveryFourSeconds()
    {
        using var g = new Lamps(0.05f, ("Strobo/StroboBelakang", 4));
        var strobe = g.Lamp<Strobo1>(new Material("Strobe"));
        g.Host.Step();
        Assert.Equal(4, strobe.loadedTextures.Count);
        g.AddFrames("Strobo/StroboBelakang", 4, 6);
        // This ends at 3.85 s, before the four seconds are up, so the added frames must not be
        // there yet. The next 0.3 s reaches 4.15 s, past the reload.
        g.Host.StepSeconds(3.8f);
        Assert.Equal(4, strobe.loadedTextures.Count);
        g.Host.StepSeconds(0.3f);
        Assert.Equal(6, strobe.loadedTextures.Count);
    }

    [Fact]
    public void StrobesFlickerInANewRandomColourEveryFifthOfASecondAndTurnLensesKeepTheirs()
    {
        using var g = new Lamps(0.05f, ("Strobo/StroboBelakang", 4), ("Kanan", 8));
        var strobe = g.Lamp<Strobo1>(new Material("Strobe"));
        var lens = g.Lamp<RetingKanan>(new Material("Lens", new Color(1f, 0.7f, 0.1f)));
        var beacon = g.Lamp<Rotator>(new Material("Beacon", new Color(1f, 0.6f, 0.1f)));
        g.Host.Step();
        var colours = new List<Color>();
        // Samples are one colour period apart, so each must differ from the others. Alpha has to
        // stay 1, or the flicker would also fade the lamp.
        for (int i = 0; i < 5; i++)
        {
            colours.Add(strobe.material!.Color);
            g.Host.StepSeconds(0.2f);
        }
        Assert.Equal(5, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(1f, c.A));
        Assert.Equal(new Color(1f, 0.7f, 0.1f), lens.material!.Color);
        Assert.Equal(new Color(1f, 0.6f, 0.1f), beacon.material!.Color);
    }

    [Fact]
    public void TheRoofStrobeAnimatesTheSharedMaterialSoEveryLampWearingItFlashesTogether()
    {
        using var g = new Lamps(0.01f, ("Strobo/StroboAtas", 20));
        var shared = new Material("LampuStroboOn");
        var roof = g.Lamp<StroboAtas>(shared);
        var bar = new GameObject(g.Host.Runtime, "Bar").AddComponent<MeshRenderer>();
        bar.SharedMaterial = shared;
        g.Host.StepSeconds(0.37f);
        // Unlike the turn lenses, which each get a material of their own, this lamp must write to
        // the shared one. The bar has no animation component and changes just because it wears the
        // same material.
        Assert.Same(shared, roof.material);
        Assert.Same(roof.loadedTextures[Lamps.Shown(roof)], bar.SharedMaterial!.MainTexture);
        // At 20 frames a second 0.37 s is 7.4 ticks, hence frame 7.
        Assert.Equal(7, Lamps.Shown(roof));
    }

    [Fact]
    public void WithNoFramesALampLeavesItsPictureAlone()
    {
        using var g = new Lamps(0.02f);
        var picture = Texture2D.Solid(new Color32(1, 2, 3), 2, "own");
        var lens = g.Lamp<RetingKiri>(new Material("Lens", null, picture));
        g.Host.StepSeconds(0.5f);
        // Hiding normally puts frame 0 on the material. With no frames there is nothing to put
        // there, so the lamp's own picture must survive this as well.
        lens.GameObject.SetActive(false);
        Assert.Empty(lens.loadedTextures);
        Assert.Equal(-1, lens.FrameAt(3f));
        Assert.Same(picture, lens.material!.MainTexture);
    }

    [Fact]
    public void AnUnderbodyLightChangesToARandomColourEveryTenthOfASecond()
    {
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = 0.05f };
        var o = new GameObject(host.Runtime, "Kolong");
        var authored = new Material("Underbody");
        o.AddComponent<MeshRenderer>().SharedMaterial = authored;
        var light = o.AddComponent<LampuKolong>();
        // One step first lets the light set its first colour, so the samples that follow are taken
        // 0.1 s apart, one colour period each.
        host.Step();
        var colours = new List<Color>();
        for (int i = 0; i < 6; i++)
        {
            colours.Add(light.material!.Color);
            host.StepSeconds(0.1f);
        }
        Assert.Equal(6, colours.Distinct().Count());
        // Its own copy changes; other lights made of the same material keep their colour.
        Assert.Equal(Color.White, authored.Color);
    }
}

public class ScreenLampTests
{
    /// <summary>
    /// The caller owns the host and has to dispose of it; the tests do so with a discarded using
    /// variable. The canvas lives in that host's runtime.
    /// </summary>
    static (HeadlessHost Host, Canvas Canvas) Screen(float frameTime)
    {
        var host = new HeadlessHost(prefs: new MemoryPreferenceStore()) { DefaultFrameTime = frameTime };
        return (host, Ui.CreateCanvas(host.Runtime));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void ABlinkerHidesAVisibleLabelAtOnceTogglesItEveryHalfSecondAndLeavesItVisibleWhenStopped(float frameTime)
    {
        var (host, canvas) = Screen(frameTime);
        using var _ = host;
        var label = Ui.CreateRect("Warning", canvas.Transform, default, default, new System.Numerics.Vector2(10f)).GameObject;
        // The blinker sits on an object of its own. On the label it would be deactivated together
        // with it and could not bring it back.
        var blinker = new GameObject(host.Runtime, "Blinker").AddComponent<Blinker>();
        blinker.flashing_Label = label;
        host.Step();
        blinker.activeBlinker();
        Assert.False(label.ActiveSelf);
        // Half a frame more than the period keeps the check clear of the toggle itself, where
        // rounding of the summed frame times could tip it either way.
        host.StepSeconds(0.5f + frameTime / 2f);
        Assert.True(label.ActiveSelf);
        host.StepSeconds(0.5f);
        Assert.False(label.ActiveSelf);
        blinker.disableBlinker();
        Assert.True(label.ActiveSelf);
        // Another 1.3 s would hold two toggles if the blinking still ran.
        host.StepSeconds(1.3f);
        Assert.True(label.ActiveSelf);
        // A direct call flips the label once, even with the blinker stopped.
        blinker.FlashLabel();
        Assert.False(label.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void ASpinningGearTurnsTwoHundredDegreesASecondAboutTheScreensAxis(float frameTime)
    {
        var (host, canvas) = Screen(frameTime);
        using var _ = host;
        var gear = Ui.CreateRect("Gear", canvas.Transform, default, default, new System.Numerics.Vector2(10f)).GameObject.AddComponent<RotateGear>();
        host.Step();
        var before = gear.Transform.LocalRotation;
        host.StepSeconds(0.5f);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence the doubling. Abs is needed because q and -q are the same turn, and the clamp
        // keeps rounding above 1 from making Acos return NaN. The result covers 0 to 180 degrees,
        // so the expected 200 × 0.5 = 100 can be read without wrapping; the direction isn't
        // visible here.
        float turned = MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(before, gear.Transform.LocalRotation)), 0f, 1f)) * 2f * 180f / MathF.PI;
        Assert.Equal(100f, turned, 0.5f);
        Assert.Equal(0f, gear.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(0f, gear.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void AScreenColourWithOneColourIgnoresToggleAndIndexOne()
    {
        var (host, canvas) = Screen(0.02f);
        using var _ = host;
        var image = Ui.AddImage(Ui.CreateRect("Dial", canvas.Transform, default, default, new System.Numerics.Vector2(10f)), Color.White);
        var tint = image.GameObject.AddComponent<ColorImg>();
        // With a single entry there is no index 1, so both calls must leave the image white and
        // the index at 0 instead of reading past the array.
        tint.colors = [new Color(0.2f, 0.2f, 0.2f)];
        tint.toogleColor();
        tint.setColor(1);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, tint.indexColor);
        tint.setColor(0);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), image.Color);
    }

    [Fact]
    public void AScreenColourTogglesBetweenDayAndNightAndReappliesItsColourWhenShownAgain()
    {
        var (host, canvas) = Screen(0.02f);
        using var _ = host;
        var raw = Ui.CreateRect("Map", canvas.Transform, default, default, new System.Numerics.Vector2(10f)).GameObject.AddComponent<RawImage>();
        var tint = raw.GameObject.AddComponent<ColorImg>();
        tint.updateOnEnable = true;
        var night = tint.colors[1];
        Assert.Same(raw, tint.rawImage);
        tint.toogleColor();
        Assert.Equal(night, raw.Color);
        raw.GameObject.SetActive(false);
        // The colour is spoiled while the object is hidden, so getting the night colour back
        // proves that updateOnEnable applies it again on showing.
        raw.Color = Color.Black;
        raw.GameObject.SetActive(true);
        Assert.Equal(night, raw.Color);
        tint.toogleColor();
        Assert.Equal(tint.colors[0], raw.Color);
        // An inactive tint ignores the toggle and keeps the day colour.
        tint.isActive = false;
        tint.toogleColor();
        Assert.Equal(tint.colors[0], raw.Color);
    }
}
