using Konvoi.Engine.UI;
using Konvoi.Platform.Ads;
using Konvoi.Platform.Backend;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Platform.Ads;

/// <summary>The house adverts served by a backend stand-in, on the headless host at 60 frames a second.</summary>
public sealed class HouseAdvertisingTests : GameTest
{
    readonly FakeBackendServices backend;
    readonly HouseAdvertising ads;

    /// <summary>
    /// The base constructor has already made Runtime. The provider gets the backend through a
    /// function, which the last test uses to supply none.
    /// </summary>
    public HouseAdvertisingTests()
    {
        backend = FakeBackendServices.WithAdverts(Runtime);
        ads = new HouseAdvertising(Runtime, () => backend);
        Advertising.Use(Runtime, ads);
        BackendServices.Use(Runtime, backend);
    }

    T Loaded<T>(Action<Action<T?, AdError?>> load) where T : class
    {
        T? loaded = null;
        AdError? failed = null;
        load((ad, error) => (loaded, failed) = (ad, error));
        Step();
        Assert.Null(failed);
        return loaded!;
    }

    /// <summary>
    /// Looked up anew at each use, since the player exists only while an advert is showing.
    /// </summary>
    HouseAdPlayer Player => Runtime.FindFirstOfType<HouseAdPlayer>()!;

    /// <summary>
    /// The values stand on both sides of the clip's end: 9.9 seconds is too short for the reward
    /// and 10.2 is enough. The margins keep frame rounding from deciding the result.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(9.9f, false)]
    [InlineData(10.2f, true)]
    public void A_rewarded_advert_pays_once_only_when_it_has_played_its_whole_length(float watched, bool paid)
    {
        var ad = Loaded<IRewardedAd>(done => ads.LoadRewarded(AdUnits.Rewarded, done));
        int rewards = 0, closes = 0;
        ad.FullScreenContentClosed += () => closes++;
        // Must be set before Show, which stops the game's clock at once, as the check right after
        // it requires.
        ads.PauseWhileShowing = true;
        ad.Show(_ => rewards++);
        Assert.Equal(0f, Runtime.Clock.TimeScale);
        // The time scale is zero here, yet the advert must still reach its end, so its progress
        // cannot depend on scaled game time.
        StepSeconds(watched);
        Player.Close();
        Step();

        Assert.Equal(paid ? 1 : 0, rewards);
        // Closing is reported once whether or not the reward was paid, so a game can resume on
        // this event alone.
        Assert.Equal(1, closes);
        Assert.Equal(1f, Runtime.Clock.TimeScale);
        Assert.Null(Runtime.FindFirstOfType<HouseAdPlayer>());
        // An advert is good for one showing; another needs a new load.
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void An_interstitial_plays_its_clip_frame_by_frame_and_Escape_closes_it_at_any_time()
    {
        var ad = Loaded<IInterstitialAd>(done => ads.LoadInterstitial(AdUnits.Interstitial, done));
        bool opened = false, closed = false, impression = false;
        ad.FullScreenContentOpened += () => opened = true;
        ad.FullScreenContentClosed += () => closed = true;
        ad.ImpressionRecorded += () => impression = true;
        ad.Show();
        Step();
        var picture = Runtime.Find("House Advert/Clip")!.GetComponent<RawImage>()!;
        float first = picture.UvRect.X;
        StepSeconds(0.5f);
        Assert.NotEqual(first, picture.UvRect.X);
        // The picture shows an eighth of the texture's width at a time, and the clip plays by
        // moving that window, which is why X has changed.
        Assert.Equal(1f / 8f, picture.UvRect.Width, 4);
        Assert.True(opened && impression);

        // The key is only set here; the player reads it during the step that follows.
        Runtime.Input.SetKey(Konvoi.Engine.Input.Key.Escape, true);
        Step();
        Assert.True(closed);
    }

    [Fact]
    public void Each_file_is_downloaded_once_per_run_shared_by_loads_meanwhile_and_a_failure_is_tried_again_at_the_next_load()
    {
        var answers = new List<string>();
        ads.LoadInterstitial(AdUnits.Interstitial, (ad, error) => answers.Add(ad != null ? "ad" : error!.Message));
        // Asked before any frame has run, so this load must join the download already under way.
        ads.LoadInterstitial(AdUnits.Interstitial, (ad, error) => answers.Add(ad != null ? "ad" : error!.Message));
        Step();
        // Asked after the file has arrived, so it must be served from what was kept.
        ads.LoadInterstitial(AdUnits.Interstitial, (ad, error) => answers.Add(ad != null ? "ad" : error!.Message));
        Step();
        Assert.Equal(["ad", "ad", "ad"], answers);
        Assert.Equal([HouseAdCatalog.InterstitialClip], backend.Downloads);

        backend.Files.Remove(HouseAdCatalog.RewardedClip);
        AdError? failure = null;
        ads.LoadRewarded(AdUnits.Rewarded, (_, error) => failure = error);
        Step();
        Assert.StartsWith("HTTP/1.1 404", failure!.Message);
        ads.LoadRewarded(AdUnits.Rewarded, (_, _) => { });
        Step();
        Assert.Equal(2, backend.Downloads.Count(d => d == HouseAdCatalog.RewardedClip));
    }

    [Theory]
    [InlineData(400, AdPosition.BottomLeft, 0f, 0f)]
    [InlineData(300, AdPosition.TopRight, 1f, 1f)]
    public void A_banner_stands_at_its_corner_as_wide_as_asked_until_it_is_destroyed(int width, AdPosition position, float anchorX, float anchorY)
    {
        var banner = ads.CreateBanner(AdUnits.Banner, width, position);
        bool loaded = false;
        banner.Loaded += () => loaded = true;
        banner.Load();
        Step();
        Assert.True(loaded && banner.IsLoaded);
        var strip = Runtime.Find("House Banner/Banner")!.GetRectTransform();
        // The width is asked for in dp and scaled to canvas units by UnitsPerDp.
        Assert.Equal(width * HouseBanner.UnitsPerDp, strip.SizeDelta.X);
        // The anchor names the corner: (0, 0) is bottom left and (1, 1) is top right.
        Assert.Equal(new System.Numerics.Vector2(anchorX, anchorY), strip.AnchorMin);

        banner.Destroy();
        Step();
        Assert.Null(Runtime.Find("House Banner"));
    }

    [Fact]
    public void Consent_is_asked_once_and_the_answer_is_kept_for_the_next_run()
    {
        // The debug geography makes consent required wherever the test runs.
        ads.Consent.Update(new ConsentRequestParameters(false, DebugGeographyEea: true), _ => { });
        Step();
        Assert.Equal(ConsentStatus.Required, ads.Consent.ConsentStatus);
        var form = Loaded<IConsentForm>(ads.Consent.LoadForm);
        bool dismissed = false;
        // Counts as dismissed only when the form closes without an error.
        form.Show(error => dismissed = error == null);
        Step();
        var allow = Runtime.Find("Advert Consent/Card/Allow")!.GetComponent<Button>()!;
        allow.OnClick.Invoke();
        Step();
        Assert.True(dismissed);
        Assert.Equal(ConsentStatus.Obtained, ads.Consent.ConsentStatus);

        // A second provider on the same runtime plays the next run. It holds nothing in memory
        // from the first, so the answer must come from what was stored.
        var next = new HouseAdvertising(Runtime, () => backend);
        next.Consent.Update(new ConsentRequestParameters(false), _ => { });
        Step();
        Assert.Equal(ConsentStatus.Obtained, next.Consent.ConsentStatus);
        Assert.True(((HouseConsent)next.Consent).CountingAllowed);
    }

    [Fact]
    public void Without_a_backend_every_load_fails_with_a_reason_and_the_start_says_the_adapter_is_not_ready()
    {
        // The function returns null, so there is no backend to ask; both calls must still be
        // answered, with a reason.
        var alone = new HouseAdvertising(Runtime, () => null);
        AdInitializationStatus? status = null;
        AdError? error = null;
        alone.Start(s => status = s);
        alone.LoadAppOpen(AdUnits.AppOpen, (_, e) => error = e);
        Step();
        Assert.StartsWith("NotReady", status!.Adapters["HouseAdverts"]);
        Assert.Equal("No game server to serve adverts.", error!.Message);
    }
}
