using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Platform.Notifications;

/// <summary>
/// The desktop's local notifications: what the game schedules is kept in "notifications.json" in
/// the user's data folder (in memory when there is none), so it outlives the game; a reminder whose
/// time has come is shown on the desktop through <see cref="IDesktopNotifier"/> while the game runs
/// or at its next start, and, where the desktop cannot show one, handed to the game as a toast.
/// The permission is asked once, in a dialog of the game's own, and the answer kept with them.
/// </summary>
public sealed class LocalNotifications : INotifications
{
    public const string FileName = "notifications.json";

    readonly Runtime runtime;
    readonly string? file;
    readonly IDesktopNotifier? desktop;
    readonly Func<DateTime> now;
    readonly List<NotificationChannelGroup> groups = new();
    readonly List<NotificationChannel> channels = new();
    Stored stored;

    /// <param name="dataFolder">Where the file lives; null keeps everything in memory.</param>
    /// <param name="now">The local time; the clock by default.</param>
    public LocalNotifications(Runtime runtime, string? dataFolder, IDesktopNotifier? desktop, Func<DateTime>? now = null)
    {
        this.runtime = runtime;
        this.desktop = desktop;
        this.now = now ?? (() => DateTime.Now);
        file = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        stored = Load();
    }

    public IReadOnlyList<ScheduledNotification> Scheduled => stored.Scheduled;
    public IReadOnlyList<NotificationChannel> Channels => channels;
    public bool HasPermission => stored.Permission == true;

    /// <summary>Shown in the game when the desktop could not show them.</summary>
    public event Action<Notification>? Toast;

    public void RegisterNotificationChannelGroup(NotificationChannelGroup group)
    {
        groups.RemoveAll(g => g.Id == group.Id);
        groups.Add(group);
    }

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public int SendNotification(Notification notification, string channel)
    {
        if (channels.All(c => c.Id != channel)) Log.Warning($"notification \"{notification.Title}\" sent on the unregistered channel {channel}");
        int id = stored.NextId++;
        stored.Scheduled.Add(new ScheduledNotification(id, notification, channel));
        Save();
        return id;
    }

    /// <summary>Shows every notification whose time has come and that has not been shown; how many.</summary>
    public int ShowDue()
    {
        var due = stored.Scheduled.Where(s => !s.Shown && s.Notification.FireTime <= now()).ToList();
        if (due.Count == 0) return 0;
        stored.Scheduled = stored.Scheduled.Select(s => due.Any(d => d.Id == s.Id) ? s with { Shown = true } : s).ToList();
        Save();
        foreach (var item in due)
        {
            var notification = item.Notification;
            if (desktop == null)
            {
                Toast?.Invoke(notification);
                continue;
            }
            _ = desktop.ShowAsync(notification.Title, notification.Text, notification.BigPicture).ContinueWith(shown =>
            {
                if (!shown.IsCompletedSuccessfully || !shown.Result) runtime.Post(() => Toast?.Invoke(notification));
            }, TaskScheduler.Default);
        }
        return due.Count;
    }

    /// <summary>The request whose question is on screen: a second asker while it is open waits for the same answer instead of stacking another.</summary>
    Request? asking;

    public IPermissionRequest RequestPermission()
    {
        if (stored.Permission == null && asking != null) return asking;
        var request = new Request(stored.Permission switch { true => PermissionStatus.Allowed, false => PermissionStatus.Denied, _ => PermissionStatus.RequestPending });
        if (request.Status == PermissionStatus.RequestPending) Ask(request);
        return request;
    }

    sealed class Request(PermissionStatus status) : IPermissionRequest
    {
        public PermissionStatus Status { get; set; } = status;
    }

    void Ask(Request request)
    {
        asking = request;
        var canvas = Ui.CreateCanvas(runtime, "Notification Permission", 4900);
        runtime.Scenes.DontDestroyOnLoad(canvas.GameObject);
        Ui.AddImage(Ui.CreateStretched("Backdrop", canvas.Transform), new Color(0f, 0f, 0f, 0.6f));
        var card = Ui.CreatePanel("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 420f));
        Ui.CreateText("Title", card.Transform, "Reminders", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 60f), 44f, Color.White, TextAnchor.MiddleCenter);
        Ui.CreateText("Words", card.Transform, "May Konvoi put a reminder on your desktop now and then, in the evening, to come back and drive?",
            new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(900f, 160f), 30f, new Color(0.86f, 0.89f, 0.93f), TextAnchor.MiddleCenter).SupportRichText = false;
        void Answer(bool allowed)
        {
            asking = null;
            runtime.Destroy(canvas.GameObject);
            stored.Permission = allowed;
            Save();
            request.Status = allowed ? PermissionStatus.Allowed : PermissionStatus.Denied;
        }
        Ui.CreateButton("Allow", card.Transform, "Allow", new Vector2(0.5f, 0f), new Vector2(-190f, 70f), new Vector2(340f, 80f)).OnClick.AddListener(() => Answer(true));
        Ui.CreateButton("Refuse", card.Transform, "Not now", new Vector2(0.5f, 0f), new Vector2(190f, 70f), new Vector2(340f, 80f)).OnClick.AddListener(() => Answer(false));
    }

    Stored Load()
    {
        if (file == null || !File.Exists(file)) return new Stored();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(file), NotificationJson.Default.Stored) ?? new Stored();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file is kept aside, not lost: the reminders in it are still readable by hand.
            Log.Warning($"{file} cannot be read ({e.Message}); it is moved aside and the notifications start afresh");
            try { File.Move(file, file + ".damaged", overwrite: true); }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException) { }
            return new Stored();
        }
    }

    void Save()
    {
        if (file == null) return;
        try
        {
            string temporary = file + ".new";
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(stored, NotificationJson.Default.Stored));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the notifications cannot be kept in {file}: {e.Message}");
        }
    }
}

/// <summary>What the notifications file holds.</summary>
sealed class Stored
{
    public bool? Permission { get; set; }
    public int NextId { get; set; } = 1;
    public List<ScheduledNotification> Scheduled { get; set; } = new();
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Stored))]
sealed partial class NotificationJson : JsonSerializerContext;
