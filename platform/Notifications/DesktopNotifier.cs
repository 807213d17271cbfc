using Tmds.DBus;

namespace Konvoi.Platform.Notifications;

/// <summary>Puts a notification on the desktop now; false when it cannot.</summary>
public interface IDesktopNotifier
{
    Task<bool> ShowAsync(string title, string text, string? picture);
}

/// <summary>
/// The freedesktop notification service on the session bus (the bubbles GNOME, KDE and most
/// desktops show). Unavailable without a session bus or without the service on it.
/// </summary>
public sealed class FreedesktopNotifier(string? busAddress = null, string appName = "Konvoi") : IDesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public static readonly ObjectPath Path = new("/org/freedesktop/Notifications");
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly string? address = busAddress ?? Address.Session;

    public async Task<bool> ShowAsync(string title, string text, string? picture)
    {
        if (string.IsNullOrEmpty(address)) return false;
        using var connection = new Connection(address);
        try
        {
            await connection.ConnectAsync().WaitAsync(Timeout);
            var notifications = connection.CreateProxy<IFreedesktopNotifications>(Service, Path);
            var hints = new Dictionary<string, object>();
            if (picture != null && File.Exists(picture)) hints["image-path"] = new Uri(System.IO.Path.GetFullPath(picture)).AbsoluteUri;
            // Plain text: the service may read markup in the body, so none of ours is sent as markup.
            string body = text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
            await notifications.NotifyAsync(appName, 0, "", title, body, [], hints, -1).WaitAsync(Timeout);
            return true;
        }
        catch (Exception e) when (e is DBusException or ConnectException or DisconnectedException or TimeoutException or IOException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}

[DBusInterface("org.freedesktop.Notifications")]
public interface IFreedesktopNotifications : IDBusObject
{
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout);
}
