using System.Collections;
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Platform;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Notifications;

namespace Konvoi.Game.Services;

/// <summary>
/// The reminders scheduled on the first start: eleven evening notifications with a picture over the
/// first month. The picture is downloaded once, into the data folder, and every reminder points
/// at that one complete file; when it cannot be had, each day's failure is logged and that day is
/// not scheduled. Later starts only register the channel and log "Sudah".
/// </summary>
public sealed class AndroidPushNotification : Behaviour
{
    public const string ChannelId = "channel_id";
    public const string Title = "Waktunya Mabar Trokanda !";
    public static readonly int[] Days = [1, 2, 3, 4, 5, 6, 7, 10, 14, 21, 30];
    public static readonly TimeSpan FireTimeOfDay = new(19, 15, 0);

    /// <summary>The reminder picture's address; configuration.</summary>
    public string reminderPictureAddress = "thumbnail.png";
    /// <summary>The local time; the clock by default.</summary>
    public Func<DateTime> now = () => DateTime.Now;
    /// <summary>The app's product name, read when the component is created.</summary>
    public string appName = string.Empty;

    PictureFile? picture;

    protected override void Awake() => appName = AppInfo.Of(GameObject.Runtime).ProductName;

    protected override void Start() => StartCoroutine(RequestPermission());

    IEnumerator RequestPermission()
    {
        var service = Notifications.For(GameObject.Runtime);
        if (service == null) yield break;
        var request = service.RequestPermission();
        while (request.Status == PermissionStatus.RequestPending) yield return null;

        service.RegisterNotificationChannelGroup(new NotificationChannelGroup("Main", "Main notifications"));
        service.RegisterNotificationChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", Importance.High, "Main"));
        if (Prefs.GetInt(ProfileKeys.FirstNotification) == 3)
        {
            Log.Info("Sudah");
            yield break;
        }
        Prefs.SetInt(ProfileKeys.FirstNotification, 3);
        foreach (int day in Days) StartCoroutine(Reminder(service, day));
    }

    IEnumerator Reminder(INotifications service, int day)
    {
        var fireTime = now().AddDays(day).Date + FireTimeOfDay;
        picture ??= new PictureFile(GameObject.Runtime, reminderPictureAddress);
        yield return new WaitUntil(() => picture.IsDone);
        if (picture.Path == null)
        {
            Log.Error(picture.Error ?? "the reminder picture could not be downloaded");
            yield break;
        }
        service.SendNotification(new Notification(Title, "gasss sekarang juga di  " + appName, fireTime, BigPicture: picture.Path), ChannelId);
    }

    /// <summary>A plain reminder <paramref name="hours"/> hours from now.</summary>
    public void TextNotification(int hours)
    {
        var service = Notifications.For(GameObject.Runtime);
        service?.SendNotification(new Notification(appName + hours.ToString(CultureInfo.InvariantCulture), "Lets Play Multiplayer game NOW!", now().AddHours(hours),
            SmallIcon: "icon_small", LargeIcon: "icon_large"), ChannelId);
    }

    /// <summary>The reminder picture, downloaded once and written whole before anyone points at it.</summary>
    sealed class PictureFile
    {
        public PictureFile(Runtime runtime, string address)
        {
            var services = BackendServices.For(runtime);
            string? folder = GameOptions.Of(runtime).DataFolder;
            if (services == null || folder == null)
            {
                Done(null, services == null ? "Cannot connect to destination host" : "no data folder to keep the reminder picture in");
                return;
            }
            string extension = System.IO.Path.GetExtension(address) is { Length: > 0 } e ? e : ".png";
            string target = System.IO.Path.Combine(folder, "image" + extension);
            services.Download(address, bytes =>
            {
                try
                {
                    string temporary = target + ".part";
                    File.WriteAllBytes(temporary, bytes);
                    File.Move(temporary, target, overwrite: true);
                    Done(target, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Done(null, e.Message);
                }
            }, error => Done(null, error.ErrorMessage));
        }

        public bool IsDone { get; private set; }
        public string? Path { get; private set; }
        public string? Error { get; private set; }

        void Done(string? path, string? error)
        {
            (Path, Error, IsDone) = (path, error, true);
        }
    }
}
