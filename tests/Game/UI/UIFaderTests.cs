/*
 * Runs the UI fader on a headless runtime and checks colours, alphas, callbacks and clean-up frame
 * by frame. xUnit builds the class anew for each test, so each one starts with its own host and an
 * empty canvas. A test starts a request through UIFader, steps frames of a chosen length, then
 * reads the element back. The work in progress sits in the lists of UIFaderManager.Instance, which
 * several tests expect to be empty once the request is over.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;

namespace Konvoi.Tests.Game.UI;

public sealed class UIFaderTests : IDisposable
{
    readonly HeadlessHost host;
    readonly Transform panel;

    public UIFaderTests()
    {
        host = new HeadlessHost();
        panel = Ui.CreateCanvas(host.Runtime).Transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The off-centre position and uneven size matter to the cross-fade test, which compares both
    /// with those of the copy.
    /// </summary>
    Image NewImage(string name, Color color)
    {
        var image = Ui.AddImage(Ui.CreateRect(name, panel, new(0.5f), new(10f, 20f), new(200f, 100f)), color);
        return image;
    }

    /// <summary>
    /// Uses the fader's own conversion, so expected values follow its rounding: 0.5 gives 127.5 and
    /// becomes 128.
    /// </summary>
    static Color32 C32(Color c) => FadeItem.ToColor32(c);

    [Fact]
    public void An_image_fade_steps_the_channels_in_whole_numbers_cut_toward_zero_and_calls_back_after_the_last_frame()
    {
        var image = NewImage("Red", new Color(1f, 0f, 0f, 1f));
        int calls = 0;
        UIFader.Fade(image, new Color32(0, 0, 0, 0), () => calls++, 1f);
        var seen = new List<Color32>();
        for (int i = 0; i < 4; i++)
        {
            // Checked before each step, so the callback may come neither inside Fade nor in the
            // first three frames.
            Assert.Equal(0, calls);
            host.Step(0.25f);
            seen.Add(C32(image.Color));
        }
        // A quarter of 255 is 63.75, so the exact values are 191.25, 127.5, 63.75 and 0. Cutting
        // gives 191, 127, 63 and 0, where rounding to nearest would give 128 and 64 in the middle.
        Assert.Equal([new Color32(191, 0, 0, 191), new Color32(127, 0, 0, 127), new Color32(63, 0, 0, 63), new Color32(0, 0, 0, 0)], seen);
        Assert.Equal(1, calls);
        Assert.Empty(UIFaderManager.Instance!.m_FadeItems);
        // Another full duration passes, in which a request left in the list would call back again.
        host.Step(4, 0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_group_lerp_reaches_its_end_and_calls_back_on_the_frame_its_time_is_up()
    {
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        bool done = false;
        UIFader.Lerp(group, 1f, 0f, () => done = true, 0.5f);
        // Three frames make 0.375 of 0.5 seconds, which is 75 percent of the way from 1 to 0,
        // hence 0.25. Eighths are exact in binary, so the fourth frame lands on 0.5 with no
        // rounding error.
        host.Step(3, 0.125f);
        Assert.Equal(0.25f, group.Alpha, 5);
        Assert.False(done);
        host.Step(0.125f);
        Assert.Equal(0f, group.Alpha);
        Assert.True(done);
        Assert.Empty(UIFaderManager.Instance!.m_LerpItems);
    }

    [Fact]
    public void A_second_request_for_an_element_already_moving_is_logged_and_dropped_without_its_callback()
    {
        using var log = Log.Capture();
        var image = NewImage("Busy", Color.White);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        bool first = false, second = false, firstLerp = false, secondLerp = false;
        UIFader.FadeOut(image, () => first = true, 0.5f);
        // Shorter than the first request, so if it were accepted its callback would come well
        // within the frames stepped below.
        UIFader.FadeOut(image, () => second = true, 0.1f);
        UIFader.Lerp(group, 1f, 0f, () => firstLerp = true, 0.5f);
        UIFader.Lerp(group, 0f, 1f, () => secondLerp = true, 0.1f);
        // One message comes from the image fade and one from the group lerp, so both kinds of
        // request refuse a busy element.
        Assert.Equal(2, log.Messages.Count(m => m == "Item is already fading"));
        // Twenty frames make one second, twice the longer duration.
        host.Step(20, 0.05f);
        Assert.True(first && firstLerp);
        Assert.False(second || secondLerp);
        // Zero is the end of the first lerp; the dropped one would have left the group at 1.
        Assert.Equal(0f, group.Alpha);

        // Once the first has finished, the element can move again.
        UIFader.FadeIn(image, () => second = true, 0.1f);
        host.Step(3, 0.05f);
        Assert.True(second);
    }

    [Fact]
    public void Fade_in_ends_at_opaque_white_and_a_zero_duration_finishes_in_the_first_frame()
    {
        var image = NewImage("Tinted", new Color(0.2f, 0.6f, 0.9f, 1f));
        var label = Ui.AddText(Ui.CreateRect("Label", panel, new(0.5f), default, new(100f, 40f)), "Hello", 20f, Color.White);
        bool faded = false;
        UIFader.FadeOut(image, () => faded = true, 0.2f);
        // The callback may be null, and a zero duration must not upset the progress calculation.
        UIFader.FadeOut(label, null, 0f);
        host.Step(0.05f);
        // One frame is enough for the label, while the image still has 0.15 of its 0.2 seconds to
        // go.
        Assert.Equal(new Color32(0, 0, 0, 0), C32(label.Color));
        // Six frames in all make 0.3 seconds, leaving room for rounding in the summed frame times.
        host.Step(5, 0.05f);
        Assert.True(faded);
        Assert.Equal(new Color32(0, 0, 0, 0), C32(image.Color));

        // The fade-out ended at transparent black, so the tint is no longer in the image's colour;
        // fading in goes to white and does not bring the tint back.
        UIFader.FadeIn(image, null, 0.2f);
        UIFader.FadeIn(label, null, 0.2f);
        host.Step(5, 0.05f);
        Assert.Equal(new Color32(255, 255, 255, 255), C32(image.Color));
        Assert.Equal(new Color32(255, 255, 255, 255), C32(label.Color));
    }

    [Fact]
    public void An_image_cross_fade_draws_a_copy_on_top_and_leaves_the_new_picture_in_the_old_colour_with_no_copy()
    {
        var before = Sprite.Create(Texture2D.Solid(new Color32(10, 10, 10), 4, "Old"));
        var after = Sprite.Create(Texture2D.Solid(new Color32(200, 200, 200), 4, "New"));
        var image = NewImage("Picture", new Color(1f, 0.5f, 0.25f, 1f));
        image.Sprite = before;
        // A partly filled image shows whether the copy takes over the drawing settings as well as
        // the sprite.
        image.Type = ImageType.Filled;
        image.FillAmount = 0.6f;
        // Without a later sibling, a copy merely added at the end would also stand one place after
        // the picture, and the index check below would prove nothing.
        NewImage("Above", Color.White);
        bool done = false;

        UIFader.TransitionTo(image, after, () => done = true, 0.4f);
        host.Step(0.1f);
        var clone = panel.Find("Picture (clone)")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(image.Transform.GetSiblingIndex() + 1, clone.Transform.GetSiblingIndex());
        Assert.Same(after, clone.Sprite);
        Assert.Equal(0.6f, clone.FillAmount);
        Assert.Equal(image.RectTransform.AnchoredPosition, clone.RectTransform.AnchoredPosition);
        Assert.Equal(image.RectTransform.SizeDelta, clone.RectTransform.SizeDelta);
        // After 0.1 of 0.4 seconds the copy is near 0.25 and the old picture near 0.75; the ranges
        // leave room for whole-number channel steps.
        Assert.InRange(clone.Color.A, 0.2f, 0.3f);
        Assert.InRange(image.Color.A, 0.7f, 0.8f);

        host.Step(4, 0.1f);
        Assert.True(done);
        Assert.Same(after, image.Sprite);
        // The colour from before the fade returns: 0.5 × 255 is 127.5, giving 128, and 0.25 × 255
        // is 63.75, giving 64.
        Assert.Equal(new Color32(255, 128, 64, 255), C32(image.Color));
        Assert.Null(panel.Find("Picture (clone)"));
        // The check above looks under the panel only; this one walks the whole active scene, so a
        // copy moved elsewhere is found too.
        Assert.DoesNotContain(host.Runtime.Scenes.Active.RootObjects.SelectMany(o => o.GetComponentsInChildren<Transform>(true)), t => t.GameObject.Name.EndsWith(" (clone)", StringComparison.Ordinal));
        Assert.Empty(UIFaderManager.Instance!.m_FadeItems);
    }

    [Fact]
    public void A_text_cross_fade_ends_with_the_new_wording_in_the_old_colour_and_no_copy()
    {
        var label = Ui.AddText(Ui.CreateRect("Caption", panel, new(0.5f), new(0f, 50f), new(300f, 60f)), "Loading...", 30f, new Color(1f, 0.8f, 0f, 1f));
        label.FontStyle = FontStyle.Bold;
        bool done = false;
        UIFader.TransitionTo(label, "Complete", () => done = true, 0.2f);
        host.Step(0.1f);
        var clone = panel.Find("Caption (clone)")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Complete", clone.Value);
        Assert.Equal(FontStyle.Bold, clone.FontStyle);
        Assert.Equal(30f, clone.FontSize);
        Assert.Equal(label.Transform.GetSiblingIndex() + 1, clone.Transform.GetSiblingIndex());
        // Halfway through, the old label still has its old wording; it takes the new one only by
        // the time the copy is gone.
        Assert.Equal("Loading...", label.Value);

        host.Step(2, 0.1f);
        Assert.True(done);
        Assert.Equal("Complete", label.Value);
        Assert.Equal(new Color32(255, 204, 0, 255), C32(label.Color));
        Assert.Null(panel.Find("Caption (clone)"));
    }

    [Fact]
    public void One_manager_runs_for_the_whole_game_and_a_second_removes_itself()
    {
        // Each load of this scene makes another manager, so the second load brings a rival to the
        // one already running.
        host.Runtime.Scenes.Register("A", () => new GameObject("Fader").AddComponent<UIFaderManager>());
        host.LoadScene("A");
        var manager = UIFaderManager.Instance!;
        host.LoadScene("A");
        // The count comes after a frame, so that a removal put off until the frame's end has taken
        // effect.
        host.Step();
        Assert.Same(manager, UIFaderManager.Instance);
        Assert.False(manager.GameObject.IsDestroyed);
        Assert.Single(host.Runtime.FindAllOfType<UIFaderManager>());
        // Being in the persistent scene is what lets the manager outlive a reload of the scene
        // that made it.
        Assert.Same(host.Runtime.Scenes.Persistent, manager.GameObject.Scene);
    }
}
