/*
 * Tests what RemoteConfigServices does with values fetched from the backend: it prompts for a
 * newer version, puts a banner picture on the billboard material and switches analytics on. The
 * first class uses a fake backend whose Config and Files a test fills before Run adds the
 * component and steps frames until the values are active. The second class sends the same
 * component through a real client to a server started by BackendKit. In both, the backend, remote
 * configuration and app info must be installed on the Runtime before the component is added.
 */
using Konvoi.Content.Backend;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Services;
using Konvoi.Platform;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Links;
using Konvoi.Platform.Services;
using Konvoi.Tests.Kit;
using Konvoi.Tests.Server.Backend;

namespace Konvoi.Tests.Game.Services;

/// <summary>The remote values, the update prompt and the billboard picture, once per run, with the backend's values set by each test.</summary>
public sealed class RemoteConfigTests : GameTest
{
    /// <summary>
    /// Static because its result is an argument to the base constructor, which runs before this
    /// instance can be used.
    /// </summary>
    static ResourceCatalog Catalog()
    {
        var catalog = new ResourceCatalog();
        AdvertPictures.Register(catalog);
        UpdatePromptModel.Register(catalog);
        return catalog;
    }

    readonly FakeBackendServices backend;

    public RemoteConfigTests() : base(Catalog())
    {
        backend = new FakeBackendServices(Runtime);
        BackendServices.Use(Runtime, backend);
        RemoteConfig.Use(Runtime, new BackendRemoteConfig(() => backend));
        // The running version, 1.9, is the number that the remote versions in these tests are
        // measured against.
        AppInfo.Use(Runtime, new AppInfo("test.konvoi", "Konvoi", "1.9", "https://store.example/details?id="));
    }

    /// <summary>
    /// Tests clear the texture through this property and read it again after Run, which works
    /// because the catalog hands back the same material on each load.
    /// </summary>
    Material Billboard => Runtime.Resources.Load<Material>(AdsManager.MaterialResource)!;
    Texture2D Packaged => Runtime.Resources.Load<Texture2D>(AdsManager.TextureResource)!;

    /// <summary>
    /// Set the backend's values, and Offline, before calling this, because the component starts
    /// fetching once it is added. The returned component may not be activated, as happens offline.
    /// </summary>
    RemoteConfigServices Run()
    {
        var services = new GameObject(Runtime, "Menu Camera").AddComponent<RemoteConfigServices>();
        // The fetch and its activation end on other threads, then come back on later frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Online, the loop ends at activation and five seconds is just the limit. Offline,
        // activation does not come and the whole wait is spent, so it is kept to 0.3 seconds.
        while (!services.activated && watch.Elapsed < TimeSpan.FromSeconds(backend.Offline ? 0.3 : 5))
        {
            Step();
            Thread.Sleep(1);
        }
        // The work that follows activation, such as the prompt and the picture, gets five more
        // frames to finish.
        Step(5);
        return services;
    }

    int Prompts => Runtime.FindAllOfType<UpdatePrompt>().Length;

    /// <summary>
    /// Versions are compared as decimal numbers, not part by part. "1.10" reads as 1.1, which is
    /// below 1.9 and brings no prompt, while "2.0" is above it and brings one. An equal version
    /// brings none.
    /// </summary>
    [Theory]
    [InlineData("1.9", 0)]
    [InlineData("2.0", 1)]
    [InlineData("1.10", 0)]
    [InlineData("1.8", 0)]
    public void The_update_prompt_shows_once_only_for_a_newer_version(string remote, int prompts)
    {
        backend.Config["version"] = remote;
        backend.Config["bannerads"] = "ads.png";
        var services = Run();
        Assert.Equal(prompts, Prompts);
        Assert.Equal(1.9f, services.targetVersion);
        Assert.True(services.activated);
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
    public void The_update_button_opens_the_store_page_of_the_running_app()
    {
        var opener = new RecordingOpener();
        UrlOpener.Use(Runtime, opener);
        // 2.5 is above the running 1.9, so Run leaves a prompt whose link can be called.
        backend.Config["version"] = "2.5";
        Run();
        Runtime.FindFirstOfType<UpdatePrompt>()!.updateLink();
        Assert.Equal(["https://store.example/details?id=test.konvoi"], opener.Opened);
    }

    [Theory]
    [InlineData("billboard.png", true)]
    [InlineData("", false)]
    [InlineData("missing.png", false)]
    public void The_remote_banner_picture_goes_on_the_billboard_else_the_packaged_one(string address, bool served)
    {
        // The width of 16 identifies the served picture in the check below.
        backend.Files["billboard.png"] = PngEncoder.Encode(Texture2D.Solid(new(10, 200, 30, 255), 16));
        backend.Config["version"] = "1.9";
        backend.Config["bannerads"] = address;
        // With the texture cleared first, a packaged picture found after Run must have been put
        // there by the component, for an empty address as well as for a missing file.
        Billboard.MainTexture = null;
        Run();
        if (served) Assert.Equal(16, ((Texture2D)Billboard.MainTexture!).Width);
        else Assert.Same(Packaged, Billboard.MainTexture);
    }

    /// <summary>
    /// The text does not parse as a number, so handling ends with a logged error before either the
    /// prompt or the picture. Even the packaged picture is not applied, which is why the texture
    /// stays null. Analytics is switched on regardless of this failure.
    /// </summary>
    [Fact]
    public void A_version_that_is_no_number_stops_there_no_prompt_and_no_picture()
    {
        backend.Config["version"] = "2.0-beta";
        backend.Config["bannerads"] = "ads.png";
        Billboard.MainTexture = null;
        Run();
        Assert.Equal(0, Prompts);
        Assert.Null(Billboard.MainTexture);
        Assert.Contains(Log.Errors, e => e.Contains("2.0-beta", StringComparison.Ordinal));
        Assert.True(backend.AnalyticsCollectionEnabled);
    }

    [Fact]
    public void Without_the_network_nothing_changes_but_analytics_is_still_switched_on()
    {
        backend.Offline = true;
        Billboard.MainTexture = null;
        var services = Run();
        // Without activation the component does not fall back to the packaged picture either, and
        // being offline is not logged as an error.
        Assert.False(services.activated);
        Assert.Equal(0, Prompts);
        Assert.Null(Billboard.MainTexture);
        Assert.True(backend.AnalyticsCollectionEnabled);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_dependency_check_logs_its_outcome()
    {
        new GameObject(Runtime, "Check").AddComponent<ServiceDependencyCheck>();
        Step(2);
        // The first check has had two frames to finish with a working backend. The configuration
        // is then replaced by one whose backend is null, so the second check reports the other
        // outcome.
        RemoteConfig.Use(Runtime, new BackendRemoteConfig(() => null));
        new GameObject(Runtime, "Check").AddComponent<ServiceDependencyCheck>();
        Step(2);
        Assert.Contains("Remote configuration dependencies resolved: Available", Log.Messages);
        Assert.Contains("Could not resolve all remote configuration dependencies: UnavailableMissing", Log.Errors);
    }
}

/// <summary>The real backend's remote values and download through the real client, on loopback.</summary>
public sealed class RemoteConfigOnBackendTests : GameTest
{
    [Fact]
    public void The_backends_defaults_bring_no_prompt_and_its_unreadable_advert_leaves_the_packaged_picture()
    {
        // The client is declared after the kit, so it is disposed first, while the server it talks
        // to still runs.
        using var kit = new BackendKit();
        var catalog = Runtime.Resources;
        AdvertPictures.Register(catalog);
        UpdatePromptModel.Register(catalog);
        using var client = new BackendClient(Runtime, new BackendClientOptions { Locate = _ => Task.FromResult<Uri?>(kit.Service.Address) });
        GameBackend.Use(Runtime, client);
        RemoteConfig.Use(Runtime, new BackendRemoteConfig(() => client));
        AppInfo.Use(Runtime, AppInfo.Desktop);
        var services = new GameObject(Runtime, "Menu Camera").AddComponent<RemoteConfigServices>();
        var material = catalog.Load<Material>(AdsManager.MaterialResource)!;
        // Cleared before the first Step, because the loop below takes any texture as the sign that
        // the component has finished.
        material.MainTexture = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the picture rather than for activation, since the picture is the last thing to
        // arrive.
        while (material.MainTexture == null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Step();
            Thread.Sleep(2);
        }
        Assert.True(services.activated);
        Assert.Equal("1.0", services.remoteVersion);
        Assert.Equal("/v1/files/ads.png", services.bannerAds);
        Assert.Empty(Runtime.FindAllOfType<UpdatePrompt>());
        Assert.Same(catalog.Load<Texture2D>(AdsManager.TextureResource), material.MainTexture);
        Assert.True(client.AnalyticsCollectionEnabled);
        // The server did answer with the file, so the packaged picture is there because the advert
        // could not be read, not because it was missing.
        Assert.Contains(kit.Log, line => line.Contains("GET /v1/files/ads.png 200", StringComparison.Ordinal));
    }
}
