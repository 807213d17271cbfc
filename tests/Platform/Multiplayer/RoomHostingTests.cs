/*
 * Checks how games on one machine decide who runs the room server, and how server addresses are
 * read. The nested Games class gives all its games one port, so the first to connect hosts there
 * and the next finds it and joins. ConnectUsingSettings starts that choice, and stepping the games
 * then carries the connection through. A server address given up front turns hosting off.
 */
using Konvoi.App.Online;
using Konvoi.Platform.Multiplayer;
using Konvoi.Protocol;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Platform.Multiplayer;

public class RoomHostingTests
{
    sealed class Games : IDisposable
    {
        public readonly List<(GameTest Host, RoomHosting Hosting)> All = new();
        /// <summary>
        /// One free port for all games of a test, so that they find each other but do not meet the
        /// games of another test.
        /// </summary>
        readonly int port = OnlineGames.FreeUdpPort();

        public (GameTest Host, RoomHosting Hosting) Add(RoomEndpoint? commandLine = null)
        {
            var host = new GameTest();
            var hosting = new RoomHosting(host.Runtime, commandLine, port);
            // Install comes before the game is handed out, since the tests then connect through
            // the client found on its runtime.
            hosting.Install();
            All.Add((host, hosting));
            return All[^1];
        }

        public void StepUntil(Func<bool> condition, string what)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 8) Assert.Fail($"timed out waiting for: {what}");
                // Every game gets a frame in each round, because the joining game and the hosting
                // one both have to move for a connection to complete.
                foreach (var (host, _) in All) host.Step(1, 1f / 60f);
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var (host, hosting) in All)
            {
                // The hosting goes first, while the runtime it was built on still exists.
                hosting.Dispose();
                host.Dispose();
            }
        }
    }

    static RoomClient Client(GameTest host) => NetworkScene.For(host.Runtime)!.Client;

    [Fact]
    public void TheFirstGameHostsTheNextJoinsAndWhenTheHostQuitsTheOthersAreToldAndTheNextHosts()
    {
        using var games = new Games();
        var first = games.Add();
        var second = games.Add();
        Assert.True(Client(first.Host).ConnectUsingSettings());
        // Who hosts is settled within the ConnectUsingSettings call, before any frame is stepped.
        // The second game must therefore connect after the first, or the roles would swap.
        Assert.True(first.Hosting.IsHosting);
        Assert.True(Client(second.Host).ConnectUsingSettings());
        Assert.False(second.Hosting.IsHosting);
        games.StepUntil(() => Client(first.Host).IsConnected && Client(second.Host).IsConnected, "both online");
        Client(first.Host).CreateRoom("Konvoi", new RoomOptions());
        games.StepUntil(() => Client(first.Host).InRoom, "room made");
        Client(second.Host).JoinRoom("Konvoi");
        games.StepUntil(() => Client(second.Host).InRoom, "two windows meet in one room");

        string? told = null;
        Client(second.Host).Disconnected += (_, text) => told = text;
        // Only the hosting is closed, and the first game keeps being stepped. Games.Dispose will
        // dispose this hosting again, so a second Dispose must do no harm.
        first.Hosting.Dispose();
        games.StepUntil(() => Client(second.Host).State == ConnectionState.Disconnected, "the other told");
        Assert.Equal(DisconnectCause.HostClosed, Client(second.Host).Cause);
        Assert.Equal("The host closed the session.", told);

        Assert.True(Client(second.Host).ConnectUsingSettings());
        // The second game can host now because the first has given up the shared port.
        Assert.True(second.Hosting.IsHosting);
        games.StepUntil(() => Client(second.Host).State == ConnectionState.ConnectedToMaster, "online again, hosting");
    }

    [Fact]
    public void AConfiguredServerIsUsedInsteadOfHosting()
    {
        using var online = new OnlineGames();
        using var games = new Games();
        var game = games.Add(new RoomEndpoint("127.0.0.1", online.Server.Port));
        Assert.True(Client(game.Host).ConnectUsingSettings());
        Assert.False(game.Hosting.IsHosting);
        games.StepUntil(() => Client(game.Host).State == ConnectionState.ConnectedToMaster, "connected to the dedicated server");
        // The server's own count shows that the client reached the configured server and not some
        // other one.
        Assert.Equal(1, online.Server.ClientCount);
    }

    /// <summary>
    /// Without a port the default is 27015, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("konvoi.example", "konvoi.example", 27015)]
    [InlineData("10.0.0.5:4000", "10.0.0.5", 4000)]
    [InlineData(" host:1 ", "host", 1)]
    public void AnAddressIsAHostAndAnOptionalPort(string text, string host, int port) =>
        Assert.Equal(new RoomEndpoint(host, port), RoomEndpoint.Parse(text));

    /// <summary>
    /// Each of these gives null and no exception: no text, no port after the colon, no host before
    /// it, a port above 65535 and a negative one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData(":80")]
    [InlineData("host:70000")]
    [InlineData("host:-1")]
    public void AnUnreadableAddressIsNone(string text) => Assert.Null(RoomEndpoint.Parse(text));
}
