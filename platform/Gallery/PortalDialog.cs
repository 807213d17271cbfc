using Tmds.DBus;

namespace Konvoi.Platform.Gallery;

/// <summary>
/// The desktop's own file chooser through the XDG desktop portal on the session bus: the dialog GNOME,
/// KDE and sandboxed desktops show every application, with its recent files and bookmarks. Unavailable
/// when there is no session bus or no portal on it.
/// </summary>
public sealed class PortalDialog(string? busAddress = null) : IPictureDialog
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public static readonly ObjectPath DesktopPath = new("/org/freedesktop/portal/desktop");
    /// <summary>How long connecting and opening may take before another way is tried.</summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(5);

    readonly string? address = busAddress ?? Address.Session;

    public string Description => "desktop portal";

    public void Open(string title, string mimeType, Action<DialogAnswer> onAnswer)
    {
        if (string.IsNullOrEmpty(address))
        {
            onAnswer(DialogAnswer.Unavailable("no session bus"));
            return;
        }
        _ = Task.Run(() => Ask(title, mimeType, onAnswer));
    }

    async Task Ask(string title, string mimeType, Action<DialogAnswer> onAnswer)
    {
        var connection = new Connection(address!);
        var answered = new TaskCompletionSource<DialogAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        IDisposable? watch = null;
        try
        {
            var info = await connection.ConnectAsync().WaitAsync(StartTimeout);
            if (!await connection.IsServiceActiveAsync(Service).WaitAsync(StartTimeout)
                && !(await connection.ListActivatableServicesAsync().WaitAsync(StartTimeout)).Contains(Service))
            {
                onAnswer(DialogAnswer.Unavailable("no desktop portal on the session bus"));
                return;
            }
            // The portal answers on a request object whose path follows from our name and a token;
            // watching it before asking means a quick answer is never missed.
            string token = "konvoi" + Guid.NewGuid().ToString("N");
            var expected = new ObjectPath(RequestPath(info.LocalName, token));
            var request = connection.CreateProxy<IPortalRequest>(Service, expected);
            watch = await request.WatchResponseAsync(r => answered.TrySetResult(Read(r.response, r.results)), e => answered.TrySetResult(DialogAnswer.Unavailable(e.Message))).WaitAsync(StartTimeout);

            var chooser = connection.CreateProxy<IFileChooser>(Service, DesktopPath);
            var options = new Dictionary<string, object>
            {
                ["handle_token"] = token,
                ["modal"] = true,
                ["multiple"] = false,
                ["filters"] = Filters(mimeType),
            };
            var handle = await chooser.OpenFileAsync("", title, options).WaitAsync(StartTimeout);
            if (handle != expected)
            {
                // An older portal picks its own path: watch that one instead.
                watch.Dispose();
                request = connection.CreateProxy<IPortalRequest>(Service, handle);
                watch = await request.WatchResponseAsync(r => answered.TrySetResult(Read(r.response, r.results)), e => answered.TrySetResult(DialogAnswer.Unavailable(e.Message)));
            }
            onAnswer(await answered.Task);
        }
        catch (Exception e) when (e is DBusException or ConnectException or DisconnectedException or TimeoutException or IOException or InvalidOperationException or ArgumentException)
        {
            onAnswer(DialogAnswer.Unavailable(e.Message));
        }
        finally
        {
            watch?.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>The request object the portal makes for a call from <paramref name="uniqueName"/> with <paramref name="token"/>.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        $"/org/freedesktop/portal/desktop/request/{uniqueName.TrimStart(':').Replace('.', '_')}/{token}";

    /// <summary>The portal's filter list: (name, [(0 glob | 1 mime, pattern)]).</summary>
    static (string, (uint, string)[])[] Filters(string mimeType) => mimeType == "image/png"
        ? [("PNG pictures", [(1u, "image/png")]), ("All pictures", [(1u, "image/png"), (1u, "image/jpeg")])]
        : [("Pictures", [(1u, "image/png"), (1u, "image/jpeg")])];

    static DialogAnswer Read(uint response, IDictionary<string, object> results)
    {
        if (response == 1) return DialogAnswer.Cancelled;
        if (response != 0) return DialogAnswer.Unavailable($"the portal ended the dialog ({response})");
        if (!results.TryGetValue("uris", out var value) || value is not string[] { Length: > 0 } uris) return DialogAnswer.Cancelled;
        return Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) && uri.IsFile
            ? DialogAnswer.Picked(uri.LocalPath)
            : DialogAnswer.Unavailable($"the portal gave {uris[0]}, not a local file");
    }
}

/// <summary>The portal's file chooser (only what the game asks of it).</summary>
[DBusInterface("org.freedesktop.portal.FileChooser")]
public interface IFileChooser : IDBusObject
{
    Task<ObjectPath> OpenFileAsync(string parentWindow, string title, IDictionary<string, object> options);
}

/// <summary>A portal request: it answers once with Response.</summary>
[DBusInterface("org.freedesktop.portal.Request")]
public interface IPortalRequest : IDBusObject
{
    Task<IDisposable> WatchResponseAsync(Action<(uint response, IDictionary<string, object> results)> handler, Action<Exception>? onError = null);
}
