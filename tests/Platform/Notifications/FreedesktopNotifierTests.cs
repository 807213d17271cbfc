/*
 * Sends notifications through FreedesktopNotifier to a fake service on a private D-Bus session bus
 * and checks what arrives there. The fake records each call, and ShowAsync reports by its result
 * whether the notification was shown. Tests that need a bus end early when none is available.
 */
using Konvoi.Platform.Notifications;
using Konvoi.Tests.Kit;
using Tmds.DBus;

namespace Konvoi.Tests.Platform.Notifications;

/// <summary>The desktop notification against a notification service of our own on a private session bus.</summary>
public sealed class FreedesktopNotifierTests : IDisposable
{
    readonly PrivateSessionBus bus = new();

    public void Dispose() => bus.Dispose();

    string Address => bus.Address;

    bool NoBus() => bus.Missing();

    sealed class FakeService : IFreedesktopNotifications
    {
        public readonly List<(string App, string Summary, string Body, IDictionary<string, object> Hints)> Received = new();
        public ObjectPath ObjectPath => FreedesktopNotifier.Path;

        public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout)
        {
            // Calls come in from the bus connection and may run on another thread, hence the lock.
            // The count after adding serves as the notification's id, so the first one gets 1.
            lock (Received) Received.Add((appName, summary, body, hints));
            return Task.FromResult((uint)Received.Count);
        }
    }

    [Fact]
    public async Task A_reminder_reaches_the_desktops_notification_service_as_plain_text_with_its_picture()
    {
        if (NoBus()) return;
        var service = new FakeService();
        using var connection = new Connection(Address);
        await connection.ConnectAsync();
        await connection.RegisterObjectAsync(service);
        // The name is claimed last, so the notifier cannot find the service before its object is
        // in place.
        await connection.RegisterServiceAsync(FreedesktopNotifier.Service);
        // This creates a real, empty file, so the picture's path exists while the notifier runs.
        string picture = Path.GetTempFileName();
        try
        {
            bool shown = await new FreedesktopNotifier(Address).ShowAsync("Waktunya Mabar Trokanda !", "gasss <b>sekarang</b>", picture);
            Assert.True(shown);
            // No waiting is needed: the fake stores the call before it replies, and ShowAsync has
            // already been awaited.
            var (app, summary, body, hints) = Assert.Single(service.Received);
            Assert.Equal("Konvoi", app);
            Assert.Equal("Waktunya Mabar Trokanda !", summary);
            // The service may read the body as markup, so the angle brackets must arrive escaped
            // for the tags to show as plain text.
            Assert.Equal("gasss &lt;b&gt;sekarang&lt;/b&gt;", body);
            // The picture travels as a file URI in the hints, not as a bare path.
            Assert.Equal(new Uri(picture).AbsoluteUri, hints["image-path"]);
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Fact]
    public async Task A_bus_without_the_service_or_no_bus_at_all_cannot_show_it()
    {
        Assert.False(await new FreedesktopNotifier("").ShowAsync("t", "x", null));
        // The check above needs no bus, so it comes before this exit and runs on every machine.
        if (NoBus()) return;
        Assert.False(await new FreedesktopNotifier(Address).ShowAsync("t", "x", null));
    }
}
