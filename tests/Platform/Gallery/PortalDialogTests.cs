/*
 * Runs PortalDialog against a fake file chooser on a private D-Bus session bus and checks how
 * portal responses become dialog answers. Portal puts the fake on the bus, Ask opens the dialog
 * and blocks for its answer, and FakePortal returns a request path first and sends the response on
 * that request a moment later. FakeRequest keeps the watchers that Respond calls. Tests that need
 * a bus return early, and so pass, when none can be had.
 */
using Konvoi.Platform.Gallery;
using Konvoi.Tests.Kit;
using Tmds.DBus;

namespace Konvoi.Tests.Platform.Gallery;

/// <summary>
/// The portal dialog against a desktop portal of our own on a private session bus (a dbus-daemon
/// started for the test), so the real messages go over a real bus.
/// </summary>
public sealed class PortalDialogTests : IDisposable
{
    readonly PrivateSessionBus bus = new();

    public void Dispose() => bus.Dispose();

    string Address => bus.Address;

    bool NoBus() => bus.Missing();

    /// <summary>
    /// Puts the fake on the bus. The objects are registered before the service name, so a client
    /// that finds the name can already reach both of them. The caller owns the connection and must
    /// keep it open while the dialog runs, since the name goes away with it.
    /// </summary>
    async Task<Connection> Portal(FakePortal portal)
    {
        var connection = new Connection(Address);
        await connection.ConnectAsync();
        await connection.RegisterObjectAsync(portal);
        await connection.RegisterObjectAsync(portal.Request);
        await connection.RegisterServiceAsync(PortalDialog.Service);
        return connection;
    }

    static DialogAnswer Ask(IPictureDialog dialog)
    {
        var done = new TaskCompletionSource<DialogAnswer>();
        dialog.Open("Select a PNG image", "image/png", a => done.TrySetResult(a));
        // The time limit turns a dialog that never calls back into a failed test instead of a hung
        // run.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(15)), "the portal dialog never answered");
        return done.Task.Result;
    }

    /// <summary>
    /// Response 0 with a URI is a pick, and the URI becomes a plain path with %20 decoded to a
    /// space. Response 1 is a cancel, and 2 counts as unavailable, which differs from a cancel in
    /// that a picker may go on to another dialog.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///home/p/My%20Pictures/truck.png", DialogOutcome.Picked, "/home/p/My Pictures/truck.png")]
    [InlineData(1u, null, DialogOutcome.Cancelled, null)]
    [InlineData(2u, null, DialogOutcome.Unavailable, null)]
    public async Task The_desktop_portal_is_asked_for_one_png_and_its_response_is_the_answer(uint response, string? uri, DialogOutcome outcome, string? path)
    {
        if (NoBus()) return;
        var portal = new FakePortal(response, uri);
        using var connection = await Portal(portal);
        var answer = Ask(new PortalDialog(Address));
        Assert.Equal(outcome, answer.Outcome);
        Assert.Equal(path, answer.Path);
        Assert.Equal("Select a PNG image", portal.Title);
        // Only the start of the token is checked, because the rest is the dialog's own choice.
        Assert.StartsWith("konvoi", (string)portal.Options!["handle_token"], StringComparison.Ordinal);
        Assert.Equal(false, portal.Options["multiple"]);
    }

    [Fact]
    public async Task A_bus_without_a_portal_is_unavailable()
    {
        if (NoBus()) return;
        // This second client shows that the bus itself works, so the answer below comes from the
        // missing portal service and not from a failed connection.
        using var other = new Connection(Address);
        await other.ConnectAsync();
        var answer = Ask(new PortalDialog(Address));
        Assert.Equal(DialogOutcome.Unavailable, answer.Outcome);
        Assert.Contains("no desktop portal", answer.Problem, StringComparison.Ordinal);
    }

    /// <summary>A file chooser that answers every request, a moment later, with a fixed response.</summary>
    sealed class FakePortal(uint response, string? uri) : IFileChooser
    {
        public ObjectPath ObjectPath => PortalDialog.DesktopPath;
        public FakeRequest Request { get; } = new();
        public string? Title { get; private set; }
        public IDictionary<string, object>? Options { get; private set; }

        public Task<ObjectPath> OpenFileAsync(string parentWindow, string title, IDictionary<string, object> options)
        {
            Title = title;
            Options = options;
            _ = Task.Run(async () =>
            {
                // The delay lets the caller receive the request path and start watching it. A
                // response sent before that would find no handler and be lost, and the dialog
                // would wait for good.
                await Task.Delay(300);
                var results = new Dictionary<string, object>();
                // A cancelled or failed request carries no "uris" entry at all, rather than an
                // empty one.
                if (uri != null) results["uris"] = new[] { uri };
                Request.Respond(response, results);
            });
            // Like an older portal, answer on a path of its own choosing.
            return Task.FromResult(Request.ObjectPath);
        }
    }

    sealed class FakeRequest : IPortalRequest
    {
        readonly List<Action<(uint, IDictionary<string, object>)>> handlers = new();

        /// <summary>
        /// A fixed path that does not follow from the caller's token, so the dialog gets its
        /// response only if it watches the path that OpenFileAsync returned.
        /// </summary>
        public ObjectPath ObjectPath { get; } = new("/org/freedesktop/portal/desktop/request/test/one");

        public Task<IDisposable> WatchResponseAsync(Action<(uint response, IDictionary<string, object> results)> handler, Action<Exception>? onError = null)
        {
            lock (handlers) handlers.Add(handler);
            // Disposing the returned object removes the handler again, under the same lock that
            // guards adding it.
            return Task.FromResult<IDisposable>(new Unwatch(() => { lock (handlers) handlers.Remove(handler); }));
        }

        public void Respond(uint response, IDictionary<string, object> results)
        {
            Action<(uint, IDictionary<string, object>)>[] now;
            // The handlers are copied under the lock and called outside it, so one that disposes
            // its own watch while being called does not change the list during the loop.
            lock (handlers) now = [.. handlers];
            foreach (var h in now) h((response, results));
        }
    }

    sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
