/*
 * Tests the once-per-run download of a remix sound and the buttons that open web links. The
 * constructor installs a fake backend and registers two scenes, one that creates the downloader
 * and one that creates the manager holding the clip; the first two tests move between them with
 * Open and then compare the backend's record with what the manager got. The link test installs an
 * opener that only records addresses, so no browser starts.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Core;
using Konvoi.Game.Services;
using Konvoi.Game.Truck;
using Konvoi.Platform;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Links;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Services;

public sealed class RemixAndLinkTests : GameTest
{
    readonly FakeBackendServices backend;

    public RemixAndLinkTests()
    {
        backend = new FakeBackendServices(Runtime);
        // The clip has 800 samples, and the first test recognises the downloaded remix by that
        // length.
        backend.Files["remix.wav"] = WavEncoder.Encode(new AudioClip("remix", new float[800], 1, 8000));
        BackendServices.Use(Runtime, backend);
        Runtime.Scenes.Register("Menu", () => new GameObject("Downloader").AddComponent<TeloletDownloader>());
        Runtime.Scenes.Register("Play", () => new GameObject("Truck").AddComponent<TeloletManager>());
    }

    /// <summary>
    /// The three frames let the new scene's objects appear and a download they started finish
    /// before the caller checks anything.
    /// </summary>
    void Open(string scene)
    {
        Host.LoadScene(scene);
        Step(3);
    }

    [Fact]
    public void Opening_the_menu_twice_in_a_run_downloads_the_remix_once_and_trucks_made_after_it_play_it()
    {
        Open("Play");
        Assert.Null(Runtime.FindFirstOfType<TeloletManager>()!.teloletRemix);
        Open("Menu");
        Open("Play");
        Open("Menu");
        Open("Play");

        Assert.Equal(["remix.wav"], backend.Downloads);
        Assert.Single(Log.Messages, "Remix Downloader");
        // The current scene is Play, which creates no downloader, so the one found here has
        // outlived the scene changes, and the second menu visit added no other.
        Assert.Single(Runtime.FindAllOfType<TeloletDownloader>());
        Assert.Equal(800, Runtime.FindFirstOfType<TeloletManager>()!.teloletRemix!.Samples.Length);
    }

    [Fact]
    public void Without_the_network_at_start_the_remix_stays_silent_for_the_whole_run()
    {
        backend.Offline = true;
        Open("Menu");
        Assert.Contains("Cannot connect to destination host", Log.Messages);
        backend.Offline = false;
        Open("Play");
        Open("Menu");
        Open("Play");
        Assert.Null(Runtime.FindFirstOfType<TeloletManager>()!.teloletRemix);
        // The failed attempt is the one counted. The later menu visit finds the network back but
        // does not try again.
        Assert.Single(backend.Downloads);
    }

    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void Each_link_button_opens_its_page_and_rate_opens_the_store_page_of_the_running_app()
    {
        var opener = new RecordingOpener();
        UrlOpener.Use(Runtime, opener);
        AppInfo.Use(Runtime, new AppInfo("test.konvoi", "Konvoi", "1.0", "https://store.example/details?id="));
        var link = new GameObject(Runtime, "Links").AddComponent<Link>();
        link.Instagram();
        link.Tiktok();
        link.Youtube();
        link.Web();
        link.More();
        link.Rate();
        // The expected order is the order of the calls above. The last address is the store prefix
        // from AppInfo joined to the app id.
        Assert.Equal([link.instagram, link.tiktok, link.youtube, link.web, link.more, "https://store.example/details?id=test.konvoi"], opener.Opened);
        Assert.All(opener.Opened, url => Assert.True(SystemUrlOpener.IsWebAddress(url)));
    }
}
