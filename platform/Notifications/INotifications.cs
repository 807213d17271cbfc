using Konvoi.Engine.Core;

namespace Konvoi.Platform.Notifications;

public enum Importance { Low, Default, High }

public sealed record NotificationChannelGroup(string Id, string Name);

public sealed record NotificationChannel(string Id, string Name, string Description, Importance Importance, string Group);

/// <summary>
/// One notification to show at <paramref name="FireTime"/> (local time): its words, optional icons
/// and an optional big picture (a file path).
/// </summary>
public sealed record Notification(string Title, string Text, DateTime FireTime, string? SmallIcon = null, string? LargeIcon = null, string? BigPicture = null);

/// <summary>A notification kept for later, with where it goes and whether it has been shown.</summary>
public sealed record ScheduledNotification(int Id, Notification Notification, string Channel, bool Shown = false);

public enum PermissionStatus { RequestPending, Allowed, Denied, NotificationsBlocked }

/// <summary>A permission request whose answer is polled.</summary>
public interface IPermissionRequest
{
    PermissionStatus Status { get; }
}

/// <summary>
/// The local notification service: channels, notifications scheduled for later that are kept when
/// the game closes, and the permission to show them. Calls are made on the game's thread.
/// </summary>
public interface INotifications
{
    void RegisterNotificationChannelGroup(NotificationChannelGroup group);
    void RegisterNotificationChannel(NotificationChannel channel);
    /// <summary>Schedules <paramref name="notification"/> on <paramref name="channel"/>; its id.</summary>
    int SendNotification(Notification notification, string channel);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
    IReadOnlyList<NotificationChannel> Channels { get; }
    /// <summary>Asks the player, once, whether the game may show notifications.</summary>
    IPermissionRequest RequestPermission();
    bool HasPermission { get; }
}

/// <summary>Where a runtime keeps its notification service.</summary>
public static class Notifications
{
    public static INotifications? For(Runtime runtime) => runtime.Services.TryGet<INotifications>(out var service) ? service : null;

    public static void Use(Runtime runtime, INotifications service) => runtime.Services.Set(service);
}
