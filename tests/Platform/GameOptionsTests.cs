/*
 * Checks how GameOptions is built from environment variables and how a runtime finds the options
 * that belong to it. The environment is a dictionary lookup, so the process's own variables play
 * no part.
 */
using Konvoi.Engine.Hosting;
using Konvoi.Platform;

namespace Konvoi.Tests.Platform;

public sealed class GameOptionsTests
{
    /// <summary>
    /// Adverts appear only in the "on" row; both "off" and an unset variable give an advert-free
    /// game.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("/tmp/konvoi-a", "on", false)]
    [InlineData("/tmp/konvoi-b", "off", true)]
    public void Options_are_read_from_the_environment_once_into_typed_values(string? dataDir, string? ads, bool advertFree)
    {
        var env = new Dictionary<string, string?> { ["KONVOI_DATA_DIR"] = dataDir, ["KONVOI_ADS"] = ads, ["HOME"] = "/home/player" };
        var options = GameOptions.FromEnvironment(name => env.GetValueOrDefault(name));
        Assert.Equal(advertFree, options.AdvertFree);
        // Without KONVOI_DATA_DIR the folder falls back to .local/share/konvoi under HOME.
        Assert.Equal(dataDir ?? "/home/player/.local/share/konvoi", options.DataFolder);
    }

    [Fact]
    public void A_runtime_without_installed_options_runs_as_a_headless_game_and_installed_ones_are_its_own()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var withAdverts = new GameOptions("/tmp/konvoi-b", AdvertFree: false);
        PlatformServices.InstallHeadless(b.Runtime, withAdverts);
        // Installing options on b leaves a with the shared Headless instance, which has no data
        // folder.
        Assert.Same(GameOptions.Headless, GameOptions.Of(a.Runtime));
        Assert.Null(GameOptions.Of(a.Runtime).DataFolder);
        Assert.Same(withAdverts, GameOptions.Of(b.Runtime));
    }
}
