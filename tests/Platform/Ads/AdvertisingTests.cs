/*
 * Checks the advert setting, the provider that has no adverts, and the lookup of a provider by
 * runtime. NoAdvertising answers inside the call, so its tests assert straight away without
 * stepping a frame. The app open slot is tested on top of that provider through the messages it
 * logs.
 */
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Platform.Ads;

namespace Konvoi.Tests.Platform.Ads;

public sealed class AdvertisingTests
{
    /// <summary>
    /// Adverts are opt-in: null and empty text count as off. The value " ON " shows that
    /// surrounding spaces and letter case are ignored.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("off", true)]
    [InlineData("0", true)]
    [InlineData("on", false)]
    [InlineData(" ON ", false)]
    [InlineData("1", false)]
    [InlineData("true", false)]
    [InlineData("yes", false)]
    public void The_game_is_advert_free_unless_the_player_turns_adverts_on(string? value, bool advertFree) =>
        Assert.Equal(advertFree, AdSettings.AdvertFreeFrom(value));

    [Fact]
    public void The_no_advert_provider_answers_every_load_once_with_an_error_and_no_advert()
    {
        var provider = new NoAdvertising();
        int answers = 0;
        provider.LoadInterstitial(AdUnits.Interstitial, (ad, error) => { answers++; Assert.Null(ad); Assert.NotNull(error); });
        provider.LoadRewarded(AdUnits.Rewarded, (ad, error) => { answers++; Assert.Null(ad); Assert.NotNull(error); });
        provider.LoadAppOpen(AdUnits.AppOpen, (ad, error) => { answers++; Assert.Null(ad); Assert.NotNull(error); });
        bool started = false;
        provider.Initialize(() => started = true);
        // Three loads and three answers, counted only after all the calls, so a load answered
        // twice or not at all would show here.
        Assert.Equal(3, answers);
        Assert.True(started);
    }

    [Fact]
    public void Each_runtime_has_its_own_provider_and_starts_with_none_ready()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        // Nothing was installed for this runtime, so the lookup itself supplies the provider
        // without adverts.
        Assert.IsType<NoAdvertising>(Advertising.For(a.Runtime));
        var mine = new NoAdvertising();
        Advertising.Use(b.Runtime, mine);
        Assert.Same(mine, Advertising.For(b.Runtime));
        // Installing a provider on one runtime must leave the other alone, since several games can
        // run in one process.
        Assert.NotSame(mine, Advertising.For(a.Runtime));
    }

    [Fact]
    public void The_app_open_slot_without_an_advert_logs_its_failure_and_not_ready()
    {
        // Capture starts before the slot is used, because the exact list below includes the
        // message logged when loading begins.
        using var log = Log.Capture();
        var slot = new AppOpenPlacement(new NoAdvertising());
        slot.Load();
        Assert.False(slot.IsLoaded);
        slot.ShowAppOpenAd();
        // The order follows the calls: Load logs its start and then the failure it gets at once,
        // and only ShowAppOpenAd adds the last message.
        Assert.Equal(["Loading the app open ad.", "app open ad failed to load an ad with error : no advert ready", "App open ad is not ready yet."], log.Messages);
    }
}
