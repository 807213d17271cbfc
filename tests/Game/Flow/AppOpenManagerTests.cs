/*
 * Checks the start-up loading screen by stepping a headless game in 0.05 s frames and reading the
 * panel, ring, texts, fade, advert and music at chosen times. Open loads the registered "Menu"
 * scene, which runs Build, and hands back the AppOpenManager found there. The advert recorder
 * belongs to the test object, so its list keeps counting across scene loads and runs. Whether the
 * screen appears depends on a flag set by a run's first opening, so the tests that open the menu
 * twice rely on that order.
 */
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;
using Konvoi.Platform.Ads;

namespace Konvoi.Tests.Game.Flow;

public sealed class AppOpenManagerTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame the eight-second screen takes about 160 steps, and a range such as 7.5 to
    /// 7.55 s leaves one frame of slack.
    /// </summary>
    const float Frame = 0.05f;
    readonly HeadlessHost host;
    readonly CountingAppOpen advert = new();

    public AppOpenManagerTests()
    {
        host = new HeadlessHost();
        host.Runtime.Scenes.Register("Menu", Build);
    }

    public void Dispose() => host.Dispose();

    sealed class CountingAppOpen : IAppOpenAdvert
    {
        /// <summary>
        /// Holds the game time of every showing, so a test can check both how often the advert came
        /// and when.
        /// </summary>
        public readonly List<float> ShownAt = new();
        public void ShowAppOpenAd() => ShownAt.Add(Time.TimeSinceStart);
    }

    /// <summary>
    /// Objects are created without naming a runtime, so they land in the current one; that lets the
    /// same method build the menu for a second host.
    /// </summary>
    void Build()
    {
        var speaker = new GameObject("SndPlayer");
        speaker.AddComponent<AudioSource>().PlayOnAwake = false;
        var snd = speaker.AddComponent<SndPlayer>();
        snd.musicClip = MenuRun.Music;
        snd.clickClip = MenuRun.Click;

        var manager = new GameObject("AppOpenManager").AddComponent<AppOpenManager>();
        manager.PanelLoading = new GameObject("PanelLoading");
        manager.LoadingCircle = GameObject.Create("Ring", manager.PanelLoading.Transform).AddComponent<Image>();
        manager.LoadingCircle.FillAmount = 0f;
        manager.percentage = GameObject.Create("Percent", manager.PanelLoading.Transform).AddComponent<Text>();
        manager.loadingInfo = GameObject.Create("Info", manager.PanelLoading.Transform).AddComponent<Text>();
        manager.imageFade = new GameObject("Fade").AddComponent<Image>();
        manager.imageFade.Color = Color.Black with { A = 0f };
        manager.appOpen = advert;
    }

    AppOpenManager Open()
    {
        host.LoadScene("Menu");
        return host.Runtime.FindFirstOfType<AppOpenManager>(includeInactive: true)!;
    }

    bool MusicPlaying => SndPlayer.current!.audioSource!.IsPlaying;

    [Fact]
    public void The_first_opening_fills_the_ring_over_eight_seconds_with_status_words_then_starts_the_music()
    {
        var screen = Open();
        Assert.True(AppOpenManager.isInitialized);
        Assert.True(screen.PanelLoading!.ActiveSelf);

        var words = new List<string>();
        bool fadeSeen = false;
        float lastFill = -1f;
        // The cap of 200 frames is 10 s, so a panel that never hides ends the loop and fails the
        // time check below instead of hanging.
        for (int frame = 0; frame < 200 && screen.PanelLoading.ActiveSelf; frame++)
        {
            host.Step(Frame);
            // A text is added when it differs from the last one kept, so a word standing for many
            // frames is listed once, while a return to an earlier word would show.
            if (words.Count == 0 || words[^1] != screen.loadingInfo!.Value) words.Add(screen.loadingInfo!.Value);
            Assert.True(screen.LoadingCircle!.FillAmount >= lastFill);
            lastFill = screen.LoadingCircle.FillAmount;
            // Collected over many frames, since it is enough that the fade is more than half dark
            // at some moment of this status.
            if (screen.loadingInfo.Value == "Please wait...") fadeSeen |= screen.imageFade!.Color.A is > 0.5f and <= 1f;
        }
        Assert.Equal(["Loading...", "Preparing...", "Please wait...", "Complete"], words.Where(w => w.Length > 0));
        Assert.True(fadeSeen);
        // The panel goes at 98 %, near 7.84 s.
        Assert.InRange(Time.TimeSinceStart, 7.8f, 7.9f);
        Assert.StartsWith("98", screen.percentage!.Value);
        Assert.Single(advert.ShownAt);
        Assert.InRange(advert.ShownAt[0], 7.5f, 7.55f);
        Assert.False(MusicPlaying);

        host.StepSeconds(0.3f, Frame);
        Assert.True(MusicPlaying);
        Assert.Equal(1f, screen.LoadingCircle!.FillAmount);
        // The last fade starts as the ring passes 97 %, so the picture clears about 3.3 s later.
        host.StepSeconds(2f, Frame);
        Assert.True(screen.imageFade!.Color.A > 0f);
        host.StepSeconds(2f, Frame);
        Assert.Equal(0f, screen.imageFade.Color.A);
    }

    [Fact]
    public void Opening_the_menu_again_in_the_same_run_skips_the_screen_and_the_advert_and_plays_the_music_at_once()
    {
        Open();
        // Nine seconds outlast the whole screen, so the advert has been shown before the menu is
        // opened again.
        host.StepSeconds(9f, Frame);
        Assert.Single(advert.ShownAt);

        var again = Open();
        Assert.False(again.PanelLoading!.ActiveSelf);
        Assert.True(MusicPlaying);
        host.StepSeconds(9f, Frame);
        Assert.Single(advert.ShownAt);
        Assert.False(again.PanelLoading.ActiveSelf);
        // Still the zero set in Build: the ring did not advance behind the hidden panel.
        Assert.Equal(0f, again.LoadingCircle!.FillAmount);
    }

    [Fact]
    public void A_new_run_shows_the_screen_again_while_the_first_run_keeps_its_flag()
    {
        Open();
        host.Step(Frame);
        using var second = new HeadlessHost();
        second.Runtime.Scenes.Register("Menu", Build);
        second.LoadScene("Menu");
        var fresh = second.Runtime.FindFirstOfType<AppOpenManager>(includeInactive: true)!;
        Assert.True(fresh.PanelLoading!.ActiveSelf);
        Assert.False(MusicPlaying);
        Assert.True(AppOpenManager.isInitialized);
        // Back to the first run, whose own opening set its flag, so its menu now comes up with the
        // panel hidden.
        host.Runtime.MakeCurrent();
        Assert.False(Open().PanelLoading!.ActiveSelf);
    }

    [Fact]
    public void While_the_start_up_content_is_still_being_made_the_ring_waits_for_it_and_the_screen_stays()
    {
        float made = 0.4f;
        var screen = Open();
        // The closure reads the local variable on each call, so later assignments to it reach the
        // screen without setting this again.
        screen.preparation = () => made;
        host.StepSeconds(6f, Frame);
        // Six seconds would be 75 %; only 40 % is made.
        Assert.InRange(screen.LoadingCircle!.FillAmount, 0.39f, 0.41f);
        Assert.Equal("Preparing...", screen.loadingInfo!.Value);

        // Twelve seconds have then passed, yet 0.99 is not finished: the text stops at 97% and
        // both advert and music are held back.
        made = 0.99f;
        host.StepSeconds(6f, Frame);
        Assert.True(screen.PanelLoading!.ActiveSelf);
        Assert.Equal("97%", screen.percentage!.Value);
        Assert.Empty(advert.ShownAt);
        Assert.False(MusicPlaying);

        made = 1f;
        host.Step(Frame);
        Assert.False(screen.PanelLoading.ActiveSelf);
        host.Step(Frame);
        Assert.Single(advert.ShownAt);
        host.StepSeconds(0.6f, Frame);
        Assert.True(MusicPlaying);
    }

    [Fact]
    public void Content_made_before_the_eight_seconds_are_up_changes_nothing_of_the_screen()
    {
        var screen = Open();
        // At 1 s the clock stands at 1/8, or 0.125, which is below 0.2, so the preparation does
        // not hold the ring back.
        screen.preparation = () => Time.TimeSinceStart > 1f ? 1f : 0.2f;
        host.StepSeconds(7.9f, Frame);
        Assert.False(screen.PanelLoading!.ActiveSelf);
        Assert.Single(advert.ShownAt);
        Assert.InRange(advert.ShownAt[0], 7.5f, 7.55f);
    }
}
