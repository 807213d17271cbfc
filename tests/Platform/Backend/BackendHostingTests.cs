/*
 * Tests how games on one machine share a backend: the first to need it hosts it, others use it,
 * and another takes over when the host goes. Game builds a runtime with its hosting and client,
 * all on one port so that they can find each other. Login pumps frames until the backend answers,
 * after which IsHosting tells who runs the service.
 */
using Konvoi.App.Online;
using Konvoi.Engine.Hosting;
using Konvoi.Platform.Backend;
using Konvoi.Protocol.Backend;
using Konvoi.Server.Backend;

namespace Konvoi.Tests.Platform.Backend;

public sealed class BackendHostingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-hosting-").FullName;
    readonly int port = FreeTcpPort();
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Goes backwards so that each hosting is disposed before the runtime it was built on. The
        // folder is deleted last, when the services no longer use their files.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        Directory.Delete(folder, recursive: true);
    }

    static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port, which is released again when the probe is
        // disposed.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    (HeadlessHost Host, BackendHosting Hosting, BackendClient Client) Game(string name, Uri? configured = null)
    {
        var host = new HeadlessHost();
        // Each game has a data folder of its own, so two games can see the same account only by
        // talking to the same backend.
        var hosting = new BackendHosting(host.Runtime, configured, new BackendOptions { DataFolder = Path.Combine(folder, name) }, port);
        var client = hosting.Install();
        client.TitleId = BackendOptions.DefaultTitleId;
        owned.Add(host);
        owned.Add(hosting);
        return (host, hosting, client);
    }

    /// <summary>
    /// Waits for either outcome, so a refusal fails at once with its report instead of running into
    /// the time limit.
    /// </summary>
    static LoginResult Login(HeadlessHost host, IGameBackend client, string device)
    {
        LoginResult? result = null;
        BackendError? error = null;
        client.LoginWithDeviceId(device, true, r => result = r, e => error = e);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (result == null && error == null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "timed out");
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(result != null, error?.GenerateErrorReport());
        return result;
    }

    [Fact]
    public void TheFirstGameHostsTheBackendTheNextUsesItAndWhenTheHostQuitsTheNextCallHostsAgain()
    {
        var first = Game("first");
        var second = Game("second");
        Assert.Same(second.Client, GameBackend.For(second.Host.Runtime));

        var a = Login(first.Host, first.Client, "device-a");
        Assert.True(first.Hosting.IsHosting);
        // The same device id as the first game: equal account ids then prove that this login
        // reached the first game's backend.
        var b = Login(second.Host, second.Client, "device-a");
        Assert.False(second.Hosting.IsHosting);
        Assert.Equal(a.AccountId, b.AccountId); // one backend, one account for the device

        // The host leaves while its runtime stays. Clean-up disposes this hosting again, so it has
        // to bear a second call.
        first.Hosting.Dispose();
        // The address the second client used is now dead, so this one call has to notice that,
        // start hosting and log in.
        var c = Login(second.Host, second.Client, "device-c");
        Assert.True(second.Hosting.IsHosting);
        Assert.NotEqual(a.AccountId, c.AccountId);
    }

    [Fact]
    public void AConfiguredBackendIsUsedInsteadOfHosting()
    {
        // Declared with using, so the service stops before the test class deletes the folder
        // holding its data.
        using var dedicated = new BackendService(new BackendOptions { DataFolder = Path.Combine(folder, "dedicated") }).Start();
        var game = Game("game", dedicated.Address);
        Login(game.Host, game.Client, "device-a");
        Assert.False(game.Hosting.IsHosting);
    }

    /// <summary>
    /// Only absolute http and https addresses pass. A host and port alone is refused, as a URI
    /// parser can read the part before the colon as the scheme.
    /// </summary>
    [Theory]
    [InlineData("http://backend.example:5080/", true)]
    [InlineData("https://backend.example/", true)]
    [InlineData("backend.example:5080", false)]
    [InlineData("ftp://backend.example/", false)]
    [InlineData("", false)]
    public void ABackendAddressIsAnHttpAddress(string text, bool valid) => Assert.Equal(valid, BackendHosting.ParseAddress(text) != null);
}
