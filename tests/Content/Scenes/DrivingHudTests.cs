/*
 * Drives the play scene through its HUD and checks the result in screen rectangles. Layout tests
 * set screen size and camera mode, step the host so the scene takes them in, then gather the
 * visible pieces with Pieces and compare them pairwise in AssertNothingCovered. The other tests
 * press buttons or keys and check which panels are open afterwards. Screen Y grows upwards here,
 * so YMax is a piece's top edge.
 */
using System.Numerics;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Play = Konvoi.Tests.Content.Scenes.PlaySceneTests.Play;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>The driving screen's layout: what shows where, and that nothing sits on anything else.</summary>
public class DrivingHudTests
{
    /// <summary>Pieces that are not controls but must not be covered either.</summary>
    static readonly HashSet<string> Displays = ["Mirror", "Minimap", "GpsList", "MelodyPanel", "GpsDistance", "SpeedoMeter", "FuelGauge", "Trip", "GpsArrived", "KeysHint",
        "IndRetingKiri", "IndRetingKanan", "IndLampu", "IndLampuJauh", "SetirGroup"];

    /// <summary>
    /// Collects the active buttons, press areas and named displays under the canvas, parents before
    /// their children. The transform is kept beside the rectangle so that the caller can tell a
    /// piece's own parts from strangers.
    /// </summary>
    static List<(string Name, Rect Rect, Transform Transform)> Pieces(Transform canvas)
    {
        var pieces = new List<(string, Rect, Transform)>();
        void Walk(Transform t)
        {
            // Leaves the whole branch, since children of an inactive object are not shown either.
            if (!t.GameObject.ActiveInHierarchy) return;
            var go = t.GameObject;
            if (go.GetComponent<Button>() != null || go.GetComponent<ScreenPress>() != null || Displays.Contains(go.Name))
                pieces.Add((go.Name, go.GetRectTransform().ScreenRect, t));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(canvas);
        return pieces;
    }

    /// <summary>
    /// True only if the rectangles share more than half a pixel in both directions, so neighbours
    /// that touch or are rounded into each other pass. With one piece ending at 100, another
    /// starting at 99.6 is clear of it and one starting at 99 overlaps.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    public static TheoryData<int, int, CameraController.Mode, string?> Screens => new()
    {
        { 1280, 720, CameraController.Mode.Follow, null },
        { 1920, 1080, CameraController.Mode.Follow, null },
        { 1920, 1080, CameraController.Mode.Driver, null },
        { 1280, 720, CameraController.Mode.Driver, ProfileKeys.SetirButtons },
        { 2560, 1080, CameraController.Mode.Follow, ProfileKeys.SetirButtons },
        { 1600, 1200, CameraController.Mode.Driver, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoControlOrDisplayOfTheDrivingScreenCoversAnother(int width, int height, CameraController.Mode mode, string? scheme)
    {
        using var play = new Play(scheme: scheme);
        // Size and mode are set before the step, so the frame that is measured was laid out for
        // them.
        UiSystem.Of(play.Host.Runtime).ScreenSize = new Vector2(width, height);
        play.Scene.Cameras.mode = mode;
        // A trip line and the arrival message shown, as on a passenger's drive.
        play.Scene.Screen.Tools.Trip.Card!.SetActive(true);
        play.Host.Step();
        // Switched on after the step and measured at once, so no frame runs in between that could
        // change it.
        play.Scene.Gps.Message.SetActive(true);

        AssertNothingCovered(play, width, height);
    }

    [Theory]
    [InlineData(1280, 720, CameraController.Mode.Follow)]
    [InlineData(1920, 1080, CameraController.Mode.Driver)]
    [InlineData(1600, 1200, CameraController.Mode.Driver)]
    public void The_melodies_and_the_GPS_places_open_under_the_mirror_covering_nothing_one_at_a_time(int width, int height, CameraController.Mode mode)
    {
        // With both sets unlocked the panel shows its two rows of melodies, instead of the locked
        // notice.
        using var play = new Play(profile: p =>
        {
            p.SetInt(ProfileKeys.TeloletV3(0), ProfileKeys.Unlocked);
            p.SetInt(ProfileKeys.TeloletV4(0), ProfileKeys.Unlocked);
        });
        UiSystem.Of(play.Host.Runtime).ScreenSize = new Vector2(width, height);
        play.Scene.Cameras.mode = mode;
        play.Scene.Screen.Tools.Trip.Card!.SetActive(true);
        var melodies = play.Scene.Screen.Lights.MelodyPanel;
        play.Scene.Screen.Lights.MelodyButton.OnClick.Invoke();
        play.Host.Step();
        Assert.True(melodies.ActiveSelf);
        AssertNothingCovered(play, width, height);

        // Opened while the melodies are still open: the list has to close them itself, and the
        // last part checks the same the other way round.
        play.Scene.Gps.Button.OnClick.Invoke();
        play.Host.Step();
        Assert.True(play.Scene.Gps.List.ActiveSelf);
        Assert.False(melodies.ActiveSelf);
        AssertNothingCovered(play, width, height);

        play.Scene.Screen.Lights.MelodyButton.OnClick.Invoke();
        play.Host.Step();
        Assert.True(melodies.ActiveSelf);
        Assert.False(play.Scene.Gps.List.ActiveSelf);
    }

    /// <summary>
    /// Checks the pieces against the screen edges and against each other, with half a pixel of
    /// tolerance. Faults are gathered first and reported together, so one run shows all the pieces
    /// that need moving.
    /// </summary>
    static void AssertNothingCovered(Play play, int width, int height)
    {
        var screen = new Rect(0f, 0f, width, height);
        var pieces = Pieces(play.Scene.CanvasOffline.Transform);
        // Guards the loops below: had the walk found nothing, they would pass without checking
        // anything.
        Assert.Contains(pieces, p => p.Name == "ButtonLampu");
        var faults = new List<string>();
        foreach (var (name, rect, _) in pieces)
            if (rect.X < -0.5f || rect.Y < -0.5f || rect.XMax > screen.XMax + 0.5f || rect.YMax > screen.YMax + 0.5f) faults.Add($"{name} off the screen at {rect}");
        // Starting j after i takes each pair once and never compares a piece with itself.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                // A piece's own parts (a dial's tell-tales, a button's face) belong to it.
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                if (Overlap(a.Rect, b.Rect)) faults.Add($"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // V3, V4 unlocked; the rows shown from the top
    [InlineData(false, false, new string[0])]
    [InlineData(false, true, new[] { "TeloletV4" })]
    [InlineData(true, true, new[] { "TeloletV3", "TeloletV4" })]
    public void TheMelodyPanelStacksTheUnlockedSetsFromTheTopOrSaysTheyAreLocked(bool v3, bool v4, string[] rows)
    {
        using var play = new Play(profile: p =>
        {
            if (v3) p.SetInt(ProfileKeys.TeloletV3(0), ProfileKeys.Unlocked);
            if (v4) p.SetInt(ProfileKeys.TeloletV4(0), ProfileKeys.Unlocked);
        });
        var lights = play.Scene.Screen.Lights;
        lights.MelodyButton.OnClick.Invoke();
        play.Host.Step();
        Assert.True(lights.MelodyPanel.ActiveSelf);
        // The locked notice and the rows exclude each other: it shows only when no set is
        // unlocked.
        Assert.Equal(rows.Length == 0, lights.MelodyLocked.ActiveSelf);
        var card = lights.MelodyPanel.GetRectTransform().ScreenRect;
        var panel = lights.MelodyPanel.Transform;
        // Sorted by height on the screen, not by child order, so the expected names read from the
        // top row down.
        var shown = Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild).Where(t => t.GameObject.ActiveSelf && t.Name.StartsWith("Telolet", StringComparison.Ordinal))
            .OrderByDescending(t => t.GameObject.GetRectTransform().ScreenRect.Y).ToList();
        Assert.Equal(rows, shown.Select(t => t.Name));
        for (int i = 0; i < shown.Count; i++)
        {
            var row = shown[i].GameObject.GetRectTransform().ScreenRect;
            // Inside the card, the first under its top edge and each next one right under it.
            Assert.True(row.X >= card.X && row.XMax <= card.XMax && row.Y >= card.Y && row.YMax <= card.YMax, $"{shown[i].Name} {row} outside {card}");
            // The first row's top lies 10 to 30 below the card's top. After that the gap runs from
            // the bottom of the row above to the top of this one: 200 and 190 give 10, while a
            // negative gap would mean overlapping rows.
            if (i == 0) Assert.InRange(card.YMax - row.YMax, 10f, 30f);
            else Assert.InRange(shown[i - 1].GameObject.GetRectTransform().ScreenRect.Y - row.YMax, 0f, 20f);
        }
        // The keys card, open at the start of the drive, leaves the panel uncovered.
        Assert.True(play.Scene.Screen.KeysHint.IsOpen);
        Assert.False(Overlap(card, play.Scene.Screen.KeysHint.Card!.GetRectTransform().ScreenRect));
    }

    [Fact]
    public void TheKeysCardOpensForANewDriveThenGoesAndF1BringsItBack()
    {
        using var play = new Play();
        var hint = play.Scene.Screen.KeysHint;
        play.Host.StepSeconds(1f);
        Assert.True(hint.IsOpen);
        // Together with the second already passed this goes beyond OpenSeconds, so the card must
        // have closed by itself.
        play.Host.StepSeconds(KeysHint.OpenSeconds);
        Assert.False(hint.IsOpen);

        // The card is closed at this point, so the first press opens it, the second closes it and
        // the third leaves it open for the check below. Key down and key up each get a step, which
        // makes every round a new press.
        foreach (bool open in new[] { true, false, true })
        {
            play.Host.Runtime.Input.SetKey(Key.F1, true);
            play.Host.Step();
            play.Host.Runtime.Input.SetKey(Key.F1, false);
            play.Host.Step();
            Assert.Equal(open, hint.IsOpen);
        }
        // Chosen by the player: it stays open.
        play.Host.StepSeconds(KeysHint.OpenSeconds + 1f);
        Assert.True(hint.IsOpen);
        play.Scene.Screen.KeysButton.OnClick.Invoke();
        // Checked without a step: the button closes the card within the click itself.
        Assert.False(hint.IsOpen);
    }
}
