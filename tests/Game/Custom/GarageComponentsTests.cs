/*
 * Tests garage components one at a time on a bare headless host, without the menu around them: the
 * in-game picture browser, the colour picker, the steering tab and the random livery. Each test
 * builds a small object tree, assigns the fields by hand and then calls the component or steps
 * frames. Where a component reads its fields on activation, its object stays inactive until they
 * are set. The host and its in-memory preferences are new for each test.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Game.Settings;
using Konvoi.Platform.Gallery;

namespace Konvoi.Tests.Game.Custom;

public sealed class GarageComponentsTests : IDisposable
{
    /// <summary>
    /// Frame length handed to the host with each step in these tests.
    /// </summary>
    const float Frame = 0.05f;
    readonly HeadlessHost host = new(prefs: new MemoryPreferenceStore());

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_in_game_browser_lists_a_folders_pictures_and_answers_with_the_one_clicked_or_nothing_when_closed()
    {
        using var files = new PictureFolder();
        string older = files.Png("older.png", 20, 20);
        // Put back an hour, because two files written moments apart could otherwise carry the same
        // time and leave their order open.
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddHours(-1));
        string newer = files.Png("newer.png", 30, 20);
        files.Write("readme.txt", [1, 2, 3]);

        var canvas = Ui.CreateCanvas(host.Runtime);
        var panel = Ui.CreateStretched("Browser", canvas.Transform).GameObject;
        // The panel starts hidden, while the browser sits on a separate object that stays active
        // and can therefore notice the panel being closed.
        panel.SetActive(false);
        var browser = new GameObject(host.Runtime, "Controller").AddComponent<PictureBrowser>();
        browser.panel = panel;
        browser.grid = Ui.CreateRect("Grid", panel.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(900f, 600f));
        browser.folderList = Ui.CreateRect("Folders", panel.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 600f));
        // Limits the browser to the temporary folder, so the pictures on the machine running the
        // test play no part.
        browser.Folders = () => [files.Path];
        var picker = GalleryPicker.For(host.Runtime);
        // The browser has made itself the picker's fallback; the test never assigns it.
        Assert.Same(browser, picker.Fallback);

        var answers = new List<string?>();
        picker.PickImage("Select a PNG image", "image/png", answers.Add);
        host.Step(Frame);
        Assert.True(panel.ActiveSelf);
        // The newer picture comes first, and the text file is not listed.
        Assert.Equal(["newer.png", "older.png"], browser.grid.Transform.Children.Select(c => c.Name));
        // Entries appear before their thumbnails are loaded, so the test steps until the texture
        // arrives and not for a fixed number of frames.
        Assert.True(Waiting.StepUntil(host, () => browser.grid.Transform.Children[0].Find("Thumbnail")!.GameObject.GetComponent<RawImage>()!.Texture != null, Frame));

        browser.Pick(newer);
        host.Step(Frame);
        Assert.Equal([newer], answers);
        Assert.False(panel.ActiveSelf);

        // Hidden by Escape or anything else: the player cancelled.
        picker.PickImage("Select a PNG image", "image/png", answers.Add);
        host.Step(Frame);
        // Only the panel is hidden and no method of the browser is called, so the browser has to
        // see this for itself in the frames that follow.
        panel.SetActive(false);
        host.Step(3, Frame);
        // The null stands for the cancelled question, and the list shows that each question was
        // answered exactly once.
        Assert.Equal([newer, null], answers);
        Assert.False(picker.IsAsking);
    }

    [Fact]
    public void The_colour_picker_turns_the_hue_on_the_ring_and_sets_strength_and_brightness_on_the_square()
    {
        var canvas = Ui.CreateCanvas(host.Runtime);
        var rt = Ui.CreateRect("Picker", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f));
        var picker = rt.GameObject.AddComponent<ColorPicker>();
        var seen = new List<Color>();
        picker.OnColorChanged.AddListener(seen.Add);
        // Presses are given as points around this centre. Half the picker's side is 200, and
        // SquareHalf scales that to the corner of the inner square.
        var centre = rt.ScreenRect.Center;

        picker.Color = Color.Red;
        picker.Color = Color.Red;
        // Setting the same colour again raises no second event.
        Assert.Single(seen);

        // The top-right corner of the square: full strength, full brightness, the hue kept.
        picker.Press(centre + new Vector2(200f, 200f) * ColorPicker.SquareHalf, start: true);
        Assert.Equal(Color.Red, picker.Color);
        // Down the right side of the ring a third of the way round: green.
        picker.Press(centre + 190f * new Vector2(MathF.Sin(2f * MathF.PI / 3f), MathF.Cos(2f * MathF.PI / 3f)), start: true);
        // The ring starts with red at the top and runs clockwise, so 120 of 360 degrees is a hue
        // of 1/3.
        Assert.Equal(1f / 3f, picker.Hue, 2);
        Assert.True(picker.Color.G > 0.99f && picker.Color.R < 0.05f && picker.Color.B < 0.05f, picker.Color.ToString());
        // Dragging on from the ring stays on the ring, wherever the pointer goes.
        picker.Press(centre + new Vector2(0f, -10f), start: false);
        // The point lies inside the square, but a press with start false keeps the part gripped
        // before. Straight below the centre is half a turn, so 0.5.
        Assert.Equal(0.5f, picker.Hue, 2);
        // Bottom-left of the square is black.
        picker.Press(centre - new Vector2(200f, 200f) * ColorPicker.SquareHalf, start: true);
        Assert.Equal(Color.Black, picker.Color);
        // Black has no hue of its own, so the picker must remember the hue apart from the colour
        // or the ring would jump.
        Assert.Equal(0.5f, picker.Hue, 2);
    }

    /// <summary>
    /// The first value is both the name of the mark object and the choice, which lets the test find
    /// the expected mark by name.
    /// </summary>
    [Theory]
    [InlineData("Wheel", "")]
    [InlineData("Buttons", "Tombol")]
    [InlineData("Tilt", "Tilt")]
    public void The_steering_tab_stores_the_mode_for_the_next_drive_and_marks_it(string choice, string stored)
    {
        var page = new GameObject(host.Runtime, "Steering");
        page.SetActive(false);
        var steering = page.AddComponent<SteeringSetting>();
        steering.WheelMark = GameObject.Create("Wheel", page.Transform);
        steering.ButtonsMark = GameObject.Create("Buttons", page.Transform);
        steering.TiltMark = GameObject.Create("Tilt", page.Transform);
        page.SetActive(true);
        // With no mode stored yet, the wheel is the one marked.
        Assert.True(steering.WheelMark.ActiveSelf && !steering.TiltMark.ActiveSelf);
        (choice switch { "Wheel" => (Action)steering.TombolSetirWheel, "Buttons" => steering.TombolSetirButtons, _ => steering.TombolSetirTilt })();
        Assert.Equal(stored, host.Runtime.Prefs.GetString(ProfileKeys.Setir));
        Assert.True(page.Transform.Find(choice)!.GameObject.ActiveSelf);
        // The marks are the page's only children, so this proves the other two were switched off.
        Assert.Single(page.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void LiveryRandom_dresses_its_own_material_in_one_of_the_folders_pictures_or_says_there_are_none()
    {
        // Nothing has been added under Livery yet, so the first object meets an empty list. The
        // block ends the log capture before the second half.
        using (var log = Log.Capture())
        {
            var bare = new GameObject(host.Runtime, "Bare");
            var renderer = bare.AddComponent<MeshRenderer>();
            bare.AddComponent<LiveryRandom>();
            host.Step(Frame);
            Assert.Contains("No textures found in the list.", log.Errors);
            Assert.Null(renderer.Material.MainTexture);
        }
        var pictures = Enumerable.Range(0, 3).Select(i => Texture2D.Solid(new Color32((byte)i, 0, 0), 2, $"L{i}")).ToArray();
        // The names carry two digits: Livery00, Livery01 and Livery02.
        for (int i = 0; i < pictures.Length; i++) host.Runtime.Resources.Add($"Livery/Livery{i:00}", pictures[i]);
        var shared = new Material("Shared");
        var dressed = new GameObject(host.Runtime, "Dressed");
        var own = dressed.AddComponent(new MeshRenderer { SharedMaterial = shared });
        dressed.AddComponent<LiveryRandom>();
        host.Step(Frame);
        // The choice is random, so any of the three pictures is accepted.
        Assert.Contains(own.Material.MainTexture as Texture2D, pictures);
        // Reading Material gives the renderer its own copy; dressing the shared material would
        // change every object that uses it.
        Assert.Null(shared.MainTexture);
    }
}
