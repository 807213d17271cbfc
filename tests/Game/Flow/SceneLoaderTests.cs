/*
 * Runs the loading screen on a headless host with a fixed 0.05 s frame, so that times can be
 * counted in frames. The constructor registers a scene that holds a loader and a small staged
 * scene; OpenLoader opens the first and hands back the loader instance. The tests then start a
 * load, step the host and read the ring, the percentage, the opacity and the active scene. The
 * loader outlives the scene it came from, so references to it stay usable after the change.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;

namespace Konvoi.Tests.Game.Flow;

public sealed class SceneLoaderTests : IDisposable
{
    const float Frame = 0.05f;
    readonly HeadlessHost host;

    /// <summary>
    /// Start is built by one call, while Quick is an enumerator whose build is spread over frames.
    /// </summary>
    public SceneLoaderTests()
    {
        host = new HeadlessHost();
        host.Runtime.Scenes.Register("Start", BuildLoader);
        host.Runtime.Scenes.Register("Quick", QuickStages);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A loader like the menu's: an opacity group, a hidden panel, a ring and a percentage.</summary>
    static void BuildLoader()
    {
        var root = new GameObject("SceneLoader");
        var loader = root.AddComponent<SceneLoaderManager>();
        loader.m_CanvasGroup = root.AddComponent<CanvasGroup>();
        var panel = GameObject.Create("LoadingPanel", root.Transform);
        // The panel starts hidden so that a test can see the load itself turn it on.
        panel.SetActive(false);
        loader.LoadingPanel = panel;
        loader.m_Image = GameObject.Create("Ring", panel.Transform).AddComponent<Image>();
        // A fill of 0.7 is neither empty nor full, so reading 0 after the scene opens proves that
        // the loader reset it.
        loader.m_Image.FillAmount = 0.7f;
        loader.persentaseText = GameObject.Create("Percent", panel.Transform).AddComponent<Text>();
        // This object stands outside the loader's hierarchy and goes with the old scene; its
        // absence later shows that the scene was really unloaded.
        new GameObject("Start Marker");
    }

    /// <summary>A small scene that is built in four frames, 0.2 s at the test's frame rate.</summary>
    static IEnumerable<float> QuickStages()
    {
        for (int i = 1; i <= 4; i++)
        {
            new GameObject($"Quick Part {i}");
            // The reported progress is 0.2, 0.4, 0.6 and 0.8; the build is complete when the
            // enumeration ends, not at a yielded 1.
            yield return i / 5f;
        }
    }

    SceneLoaderManager OpenLoader()
    {
        host.LoadScene("Start");
        host.Step(Frame);
        return SceneLoaderManager.Instance!;
    }

    [Fact]
    public void A_quick_scene_still_shows_the_ring_filling_for_two_seconds_then_zero_percent_and_the_panel_fades_away()
    {
        var loader = OpenLoader();
        Assert.Equal(0f, loader.m_Image!.FillAmount);
        loader.LoadScene("Quick");
        Assert.True(loader.m_Loading);
        Assert.True(loader.LoadingPanel!.ActiveSelf);
        Assert.Equal(1f, loader.m_CanvasGroup!.Alpha);

        // Six frames are 0.3 s, enough for the four build stages, so the scene is in while the
        // ring is still far from full.
        host.Step(6, Frame);
        Assert.Equal("Quick", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(100f, loader.m_ActualLoadPercentage);
        Assert.Same(loader, SceneLoaderManager.Instance);
        Assert.Null(host.Runtime.Find("Start Marker"));

        var fills = new List<float>();
        // The limit of 100 frames turns a ring that never completes into a failed assertion below
        // instead of an endless loop.
        while (loader.m_Loading && fills.Count < 100)
        {
            host.Step(Frame);
            fills.Add(loader.m_Image.FillAmount);
        }
        // 0.5 per second of catch-up: the ring is full 2 s after the start (40 frames), never sooner;
        // summing 0.025 forty times in floats may take one frame more.
        Assert.InRange(6 + fills.Count, 40, 41);
        // The last sample is left out because the frame that ends the loading also sets the ring
        // back to 0.
        Assert.All(fills.SkipLast(1), f => Assert.True(f is > 0.01f and < 1f));
        // Sorting changes nothing only if the fill never fell from one frame to the next.
        Assert.Equal(fills.SkipLast(1).Order(), fills.SkipLast(1));
        Assert.Equal(0f, loader.m_Image.FillAmount);
        Assert.Equal("0%", loader.persentaseText!.Value);
        Assert.True(loader.LoadingPanel.ActiveSelf);

        // 0.1 s wait, then a 0.5 s fade of the panel's opacity, then the panel goes.
        host.Step(2, Frame);
        Assert.Equal(1f, loader.m_CanvasGroup.Alpha);
        // Eight frames have passed, 0.4 s: 0.1 s of waiting and about 0.3 s of the 0.5 s fade, so
        // the opacity is near 0.4. The wide range leaves room for a frame more or less.
        host.Step(6, Frame);
        Assert.InRange(loader.m_CanvasGroup.Alpha, 0.05f, 0.95f);
        // Now 0.7 s have passed, more than the 0.6 s that wait and fade take together.
        host.Step(6, Frame);
        Assert.Equal(0f, loader.m_CanvasGroup.Alpha);
        Assert.False(loader.LoadingPanel.ActiveSelf);
        Assert.Equal("0%", loader.persentaseText.Value);
    }

    [Fact]
    public void The_old_scene_is_not_drawn_behind_the_opaque_loading_screen_and_the_new_scenes_cameras_draw()
    {
        host.Runtime.Scenes.Register("WithCamera", () =>
        {
            BuildLoader();
            // The loading screen's own canvas, as the menu's has it.
            host.Runtime.Find("SceneLoader")!.AddComponent<Canvas>();
            new GameObject("Menu Camera").AddComponent<Konvoi.Engine.Rendering.Camera>();
            var menu = new GameObject("Menu Canvas").AddComponent<Canvas>();
            // The dialog's canvas is nested under the menu's, which shows below that only the
            // outer canvas is switched off and the inner one keeps its own flag.
            GameObject.Create("Dialog", menu.Transform).AddComponent<Canvas>();
        });
        host.Runtime.Scenes.Register("Next", () =>
        {
            new GameObject("Next Camera").AddComponent<Konvoi.Engine.Rendering.Camera>();
            new GameObject("Next Canvas").AddComponent<Canvas>();
        });
        host.LoadScene("WithCamera");
        host.Step(Frame);
        // The old objects are looked up before the load, while their scene is still the active
        // one.
        var old = host.Runtime.Find("Menu Camera")!.GetComponent<Konvoi.Engine.Rendering.Camera>()!;
        var oldCanvas = host.Runtime.Find("Menu Canvas")!.GetComponent<Canvas>()!;
        var dialog = oldCanvas.Transform.Find("Dialog")!.GetComponent<Canvas>()!;
        // No frame is stepped before the next assertions, so the old camera and canvas must be off
        // by the time this call returns.
        SceneLoaderManager.Instance!.LoadScene("Next");
        Assert.False(old.Enabled);
        // The old screens neither draw nor take clicks under the panel; the loading screen itself goes on.
        Assert.False(oldCanvas.IsActiveAndEnabled);
        Assert.True(dialog.Enabled);
        Assert.True(SceneLoaderManager.Instance.GetComponent<Canvas>()!.IsActiveAndEnabled);
        host.Step(3, Frame);
        Assert.Equal("Next", host.Runtime.Scenes.ActiveSceneName);
        Assert.True(host.Runtime.Find("Next Camera")!.GetComponent<Konvoi.Engine.Rendering.Camera>()!.IsActiveAndEnabled);
        Assert.True(host.Runtime.Find("Next Canvas")!.GetComponent<Canvas>()!.IsActiveAndEnabled);
        Assert.True(SceneLoaderManager.Instance.GetComponent<Canvas>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void The_percentage_shows_the_fill_of_the_frame_before()
    {
        var loader = OpenLoader();
        loader.LoadScene("Quick");
        host.Step(10, Frame);
        // The text is written from the fill before the fill advances, so it trails by one frame.
        // After ten frames the fill is about 0.25, and the cast cuts the fraction off instead of
        // rounding.
        float before = loader.m_Image!.FillAmount;
        host.Step(Frame);
        Assert.Equal($"{(int)(before * 100f)}%", loader.persentaseText!.Value);
        Assert.True(loader.m_Image.FillAmount > before);
    }

    [Fact]
    public void A_second_loader_created_when_its_scene_opens_again_removes_itself()
    {
        var loader = OpenLoader();
        // Opening Start again runs BuildLoader a second time, so for a moment there are two
        // loaders and the newer one has to give way.
        host.LoadScene("Start");
        host.Step(Frame);
        Assert.Same(loader, SceneLoaderManager.Instance);
        // Inactive objects are counted too, so a duplicate that was merely switched off would fail
        // here.
        Assert.Single(host.Runtime.FindAllOfType<SceneLoaderManager>(includeInactive: true));
        Assert.False(loader.GameObject.IsDestroyed);
        Assert.Same(host.Runtime.Scenes.Persistent, loader.GameObject.Scene);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_leaves_the_loader_without_progress()
    {
        using var log = Log.Capture();
        var loader = OpenLoader();
        SceneLoading.LoadScene("Nowhere");
        // Eighty frames are 4 s, twice what a full ring needs, so a fill of 0 means no progress
        // and not just an early look.
        host.Step(80, Frame);
        Assert.Contains(log.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
        Assert.True(loader.m_Loading);
        Assert.True(loader.LoadingPanel!.ActiveSelf);
        Assert.Equal(0f, loader.m_Image!.FillAmount);
        Assert.Equal("0%", loader.persentaseText!.Value);
        Assert.Equal("Start", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_second_load_after_a_completed_one_starts_from_zero()
    {
        var loader = OpenLoader();
        loader.LoadScene("Quick");
        // Three seconds cover the whole course: 2 s of filling, 0.1 s of waiting and 0.5 s of
        // fading.
        host.StepSeconds(3f, Frame);
        Assert.False(loader.LoadingPanel!.ActiveSelf);
        // This scene brings a loader of its own, so the first one must also hold its place against
        // a newcomer during the load.
        host.Runtime.Scenes.Register("Start Again", BuildLoader);

        SceneLoading.LoadScene("Start Again");
        Assert.Equal(1f, loader.m_CanvasGroup!.Alpha);
        Assert.True(loader.LoadingPanel.ActiveSelf);
        host.Step(Frame);
        // A full catch-up step is 0.5 × 0.05 = 0.025, above this limit, so the first frame may not
        // have added one yet.
        Assert.InRange(loader.m_Image!.FillAmount, 0f, 0.02f);
        host.StepSeconds(3f, Frame);
        Assert.Equal("Start Again", host.Runtime.Scenes.ActiveSceneName);
        Assert.False(loader.LoadingPanel.ActiveSelf);
        Assert.Same(loader, SceneLoaderManager.Instance);
        Assert.NotNull(UIFaderManager.Instance);
    }
}
