/*
 * Follows a picture from the picker to the body of a truck. PickedPicture reads it in the
 * background and fills the preview, TombolRewardedLivery stores its path under Gambar plus the
 * truck's index and puts it on the body, and ResetLivery and ManagemenLivery restore the default
 * or the stored picture. Background reading takes real time, so the tests step frames until a
 * condition holds. Each test has its own picture folder and menu run, and refused pictures are
 * checked to leave the earlier choice alone.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;
using Konvoi.Platform.Gallery;
using Konvoi.Tests.Game.Flow;

namespace Konvoi.Tests.Game.Custom;

public sealed class LiveryTests : IDisposable
{
    readonly PictureFolder files = new();
    readonly MenuRun run = new(setupAds: true);

    public void Dispose()
    {
        // The game is shut down before the folder it reads from. One test disposes the run itself,
        // so a second call here has to be harmless.
        run.Dispose();
        files.Dispose();
    }

    MenuManager Menu => run.Menu;

    /// <summary>Picks <paramref name="path"/> and waits for the reading to finish.</summary>
    void Pick(string? path)
    {
        Menu.PickedPicture(path);
        // Relies on PickedPicture showing the reading message before it returns; otherwise this
        // wait would end before the result is in.
        Assert.True(StepUntil(() => Menu.liveryMessage!.Value != MenuManager.ReadingMessage));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the worker that reads pictures real time.</summary>
    bool StepUntil(Func<bool> condition) => Waiting.StepUntil(run.Host, condition, MenuRun.Frame);

    /// <summary>
    /// The limit is inclusive: 3264 passes and 3265 fails. The last case is small enough and fails
    /// only for being one pixel short of square.
    /// </summary>
    [Theory]
    [InlineData(3264, 3264, true)]
    [InlineData(64, 64, true)]
    [InlineData(3265, 3265, false)]
    [InlineData(1000, 999, false)]
    public void A_picture_must_be_square_and_at_most_3264_wide_and_the_preview_is_always_512(int width, int height, bool usable)
    {
        // A good picture goes first, so that a refusal has a path and a preview to leave
        // untouched.
        string earlier = files.Png("earlier.png", 32, 32);
        Pick(earlier);
        var earlierPreview = Menu.liveryPreview!.Texture;

        string path = files.Png($"p{width}x{height}.png", width, height);
        Pick(path);
        Assert.Equal(usable, Menu.tombolGood!.ActiveSelf);
        Assert.Equal(!usable, Menu.tombolBad!.ActiveSelf);
        if (usable)
        {
            Assert.Equal(path, Menu.liveryPath);
            var preview = Assert.IsType<Texture2D>(Menu.liveryPreview.Texture);
            // The 64 pixel source is scaled up and the 3264 one down to the same size.
            Assert.Equal((512, 512), (preview.Width, preview.Height));
            // The top row of the source stays at the top of the preview.
            Assert.Equal(new Color32(250, 250, 250), preview.GetPixel(256, 0));
            Assert.Equal(new Color32(20, 90, 200), preview.GetPixel(256, 511));
            Assert.Equal("", Menu.liveryMessage!.Value);
        }
        else
        {
            Assert.Equal(earlier, Menu.liveryPath);
            Assert.Same(earlierPreview, Menu.liveryPreview.Texture);
            // The message states the size that was refused, for example 1000 × 999.
            Assert.Contains($"{width} \u00d7 {height}", Menu.liveryMessage!.Value);
        }
    }

    [Fact]
    public void Cancelling_the_picker_changes_nothing()
    {
        string path = files.Png("ok.png", 40, 40);
        Pick(path);
        var preview = Menu.liveryPreview!.Texture;
        // Null is the picker's answer for a cancelled choice. No reading starts, so one frame is
        // enough.
        Menu.PickedPicture(null);
        run.Step();
        Assert.Equal(path, Menu.liveryPath);
        Assert.Same(preview, Menu.liveryPreview.Texture);
        Assert.True(Menu.tombolGood!.ActiveSelf);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("text")]
    [InlineData("missing")]
    public void A_file_that_is_not_a_readable_picture_is_refused_with_a_message_and_changes_nothing(string kind)
    {
        string good = files.Png("good.png", 40, 40);
        Pick(good);
        // The text case has a .png name, so the content must decide and not the extension. The
        // last path is never written at all.
        string path = kind switch
        {
            "truncated" => files.TruncatedPng("cut.png"),
            "text" => files.Write("notes.png", "just some words, not a picture"u8.ToArray()),
            _ => Path.Combine(files.Path, "gone.png"),
        };
        using var log = Log.Capture();
        Pick(path);
        Assert.Equal(MenuManager.NotAPictureMessage, Menu.liveryMessage!.Value);
        Assert.Equal(good, Menu.liveryPath);
        // Unlike a picture of the wrong size, an unreadable file leaves the good button showing,
        // because the earlier picture is still the chosen one.
        Assert.True(Menu.tombolGood!.ActiveSelf);
        Assert.False(Menu.tombolBad!.ActiveSelf);
        Assert.Contains(log.Errors, e => e.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_granted_livery_goes_full_size_on_the_body_at_once_reset_puts_the_default_back_and_a_restart_forgets_it()
    {
        var prefs = run.Prefs;
        // Moves to truck 1, so the key, the body and the default livery below all use index 1.
        Menu.NextCar();
        run.Step();
        string path = files.Png("big.png", 700, 700);
        Pick(path);
        Menu.TombolRewardedLivery();
        Assert.Equal(path, prefs.GetString("Gambar1"));
        Assert.False(Menu.ModalLivery!.ActiveSelf);
        var body = Menu.vehicleBody[1]!;
        // A width of 700 shows that the body gets the full picture and not the 512 preview. It is
        // read in the background, hence the wait.
        Assert.True(StepUntil(() => body.MainTexture is Texture2D { Width: 700 }));

        Menu.ResetLivery();
        Assert.Same(run.Liveries[1], body.MainTexture);
        Assert.False(prefs.HasKey("Gambar1"));
        // Resetting a truck with no livery of its own just puts the default back.
        Menu.ResetLivery();
        Assert.Same(run.Liveries[1], body.MainTexture);

        Pick(path);
        Menu.TombolRewardedLivery();
        Assert.True(StepUntil(() => body.MainTexture is Texture2D { Width: 700 }));
        run.Dispose();
        // Starting a second run on the same preferences stands for a restart. The path granted
        // just before must be gone from them.
        using var again = new MenuRun(prefs, setupAds: true);
        Assert.False(prefs.HasKey("Gambar1"));
        Assert.Same(again.Liveries[1], again.Menu.vehicleBody[1]!.MainTexture);
    }

    [Fact]
    public void A_stored_path_that_can_no_longer_be_read_is_logged_and_the_body_keeps_its_picture()
    {
        string path = files.Png("soon-gone.png", 50, 50);
        Pick(path);
        // Deleted after the preview was made but before the grant, so only the full-size reading
        // fails.
        File.Delete(path);
        using var log = Log.Capture();
        Menu.TombolRewardedLivery();
        Assert.True(StepUntil(() => log.Errors.Any(e => e.Contains(path, StringComparison.Ordinal))));
        Assert.Same(run.Liveries[0], Menu.vehicleBody[0]!.MainTexture);

        // Re-applying the stored livery fails the same way and keeps the picture.
        Menu.ManagemenLivery();
        Assert.Same(run.Liveries[0], Menu.vehicleBody[0]!.MainTexture);
        // One error from the grant and one from re-applying. The second is there without a step,
        // as ManagemenLivery reads the file within the call.
        Assert.Equal(2, log.Errors.Count(e => e.Contains(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void Re_applying_puts_the_stored_picture_or_the_default_on_the_body()
    {
        string path = files.Png("stored.png", 80, 80);
        run.Prefs.SetString("Gambar0", path);
        Menu.ManagemenLivery();
        Assert.Equal(80, Menu.vehicleBody[0]!.MainTexture!.Width);
        var applied = Menu.vehicleBody[0]!.MainTexture;
        Menu.ManagemenLivery();
        // The same texture object is kept, so re-applying an unchanged path does not replace the
        // picture on the body.
        Assert.Same(applied, Menu.vehicleBody[0]!.MainTexture);
        run.Prefs.DeleteKey("Gambar0");
        Menu.ManagemenLivery();
        Assert.Same(run.Liveries[0], Menu.vehicleBody[0]!.MainTexture);
    }

    [Fact]
    public void Choosing_a_picture_asks_the_gallery_once_and_its_answer_from_another_thread_reaches_the_game()
    {
        string path = files.Png("from-dialog.png", 90, 90);
        // The delay keeps the dialog open while the second request comes in, and its answer
        // arrives on a thread other than the game's.
        var dialog = new ScriptedDialog(() => { Thread.Sleep(30); return DialogAnswer.Picked(path); }, otherThread: true);
        // Must replace the runtime's picker before the first request, or the scripted dialog would
        // not be asked.
        GalleryPicker.Use(run.Host.Runtime, new GalleryPicker(run.Host.Runtime, [dialog]));
        Menu.CariGambarBody();
        Menu.CariGambarBody();
        Assert.True(Menu.disableAppOpen);
        // Two clicks while the question is open lead to a single dialog, though both clicks are
        // heard below.
        Assert.Equal([(MenuManager.GalleryTitle, "image/png")], dialog.Asked);
        run.Step();
        Assert.Equal(2, run.ClicksSounding);
        Assert.True(StepUntil(() => Menu.liveryPath == path));
        Assert.True(Menu.tombolGood!.ActiveSelf);
    }

    [Fact]
    public void A_picture_dropped_on_the_window_in_the_garage_opens_the_livery_dialog_with_it()
    {
        string path = files.Png("dropped.png", 60, 60);
        Menu.ModalLivery!.SetActive(false);
        run.Host.Runtime.Input.DropFile(path);
        run.Step();
        // Outside the garage a dropped file is ignored; only after TombolGarage does the same drop
        // open the dialog.
        Assert.False(Menu.ModalLivery.ActiveSelf);

        Menu.TombolGarage();
        run.Host.Runtime.Input.DropFile(path);
        run.Step();
        Assert.True(Menu.ModalLivery.ActiveSelf);
        Assert.True(StepUntil(() => Menu.liveryPath == path));
    }

    [Fact]
    public void ScaleTexture_samples_at_x_over_width_from_the_top_row_down()
    {
        // Pixels are listed from the top row down. Red tells the column and green the row: 0
        // above, 40 below.
        var source = new Texture2D(4, 2, [new(0, 0, 0), new(100, 0, 0), new(200, 0, 0), new(255, 0, 0), new(0, 40, 0), new(100, 40, 0), new(200, 40, 0), new(255, 40, 0)]);
        var scaled = TextureHelper.ScaleTexture(source, 2, 1, TextureFormat.RGBA32);
        Assert.Equal((2, 1), (scaled.Width, scaled.Height));
        Assert.Equal(new Color32(0, 0, 0), scaled.GetPixel(0, 0));
        // Column 1 of 2 samples at 0.5, the middle of the source, halfway between 100 and 200.
        // Green stays 0, so only the top row is read.
        Assert.Equal(new Color32(150, 0, 0), scaled.GetPixel(1, 0));
        // A format value the helper does not handle is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureHelper.ScaleTexture(source, 2, 2, (TextureFormat)7));
    }
}
