using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Services;
using Konvoi.Platform;
using Konvoi.Platform.Backend;
using Konvoi.Platform.Notifications;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Game.Services;

/// <summary>The reminders and pushed messages, with the data folder in a fresh temporary folder.</summary>
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// Shared by all the starts within one test, which is how a later start finds what an earlier
    /// one scheduled. It is deleted after the test.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-notify-").FullName;
    /// <summary>
    /// Eight in the evening lies past the reminders' time of 19:15, and the first reminder falls on
    /// the next day.
    /// </summary>
    static readonly DateTime FirstStart = new(2027, 1, 1, 20, 0, 0);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    sealed class Desktop(bool works) : IDesktopNotifier
    {
        public readonly List<string> Shown = new();
        public Task<bool> ShowAsync(string title, string text, string? picture)
        {
            // The title is noted even when the answer will be a refusal, so Shown counts attempts.
            // The lock is there because calls can come from outside the game's thread.
            lock (Shown) Shown.Add(title);
            return Task.FromResult(works);
        }
    }

    sealed class Start : GameTest
    {
        /// <summary>
        /// allow says how the permission question is answered: true presses Allow, false presses
        /// Refuse, and null leaves it alone. now sets one clock for both the service and the
        /// reminders; without it, FirstStart is used.
        /// </summary>
        public Start(string folder, bool online = true, bool? allow = true, IDesktopNotifier? desktop = null, DateTime? now = null, Konvoi.Engine.Storage.IPreferenceStore? prefs = null)
            : base(prefs: prefs, options: new GameOptions(folder, AdvertFree: true))
        {
            Backend = new FakeBackendServices(Runtime) { Offline = !online };
            Backend.Files["thumbnail.png"] = Konvoi.Engine.Assets.Codecs.PngEncoder.Encode(Konvoi.Engine.Assets.Texture2D.Solid(new(200, 120, 0, 255), 8));
            // Backend and service are registered before the reminder component is added and
            // stepped, so it finds them when it starts.
            BackendServices.Use(Runtime, Backend);
            Service = new LocalNotifications(Runtime, folder, desktop, () => now ?? FirstStart);
            Notifications.Use(Runtime, Service);
            Ui.CreateEventSystem(Runtime);
            var reminders = new GameObject(Runtime, "Notifications").AddComponent<AndroidPushNotification>();
            // Set before the first step, so that the component does not plan from the real clock.
            reminders.now = () => now ?? FirstStart;
            // Two frames let the question appear before its button is sought; the five after the
            // answer let the picture load and the reminders be scheduled. If no question is up,
            // nothing is pressed.
            Step(2);
            if (allow is { } answer) Runtime.Find("Notification Permission/Card/" + (answer ? "Allow" : "Refuse"))?.GetComponent<Button>()!.OnClick.Invoke();
            Step(5);
        }

        public FakeBackendServices Backend { get; }
        public LocalNotifications Service { get; }
    }

    /// <summary>Steps until <paramref name="done"/>, for answers that come from other threads; at most five seconds.</summary>
    static void StepUntil(GameTest game, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time throws nothing: the loop just ends, and the assertions that follow
        // report what is missing.
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            game.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_first_start_schedules_eleven_evening_reminders_sharing_one_downloaded_picture()
    {
        using var start = new Start(folder);
        var scheduled = start.Service.Scheduled;

        // Counted from the first day, these are 1 to 7 days ahead, then 10, 14, 21 and 30: eleven
        // in all, sorted here because the order of scheduling does not matter.
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 11, 15, 22, 31], scheduled.Select(s => s.Notification.FireTime.Day).Order());
        Assert.All(scheduled, s =>
        {
            Assert.Equal(new TimeSpan(19, 15, 0), s.Notification.FireTime.TimeOfDay);
            Assert.Equal(1, s.Notification.FireTime.Month);
            Assert.Equal("Waktunya Mabar Trokanda !", s.Notification.Title);
            Assert.Equal("gasss sekarang juga di  Konvoi", s.Notification.Text);
            Assert.Equal("channel_id", s.Channel);
            Assert.Equal(Path.Combine(folder, "image.png"), s.Notification.BigPicture);
        });
        Assert.True(File.Exists(Path.Combine(folder, "image.png")));
        // One download for eleven reminders: the picture is fetched once and its file is shared.
        Assert.Equal(["thumbnail.png"], start.Backend.Downloads);
        Assert.Equal(3, start.Prefs.GetInt(ProfileKeys.FirstNotification));
        Assert.Contains(start.Service.Channels, c => c is { Id: "channel_id", Name: "Default Channel", Group: "Main", Importance: Importance.High });
    }

    [Fact]
    public void A_second_start_says_Sudah_and_schedules_nothing_while_the_first_starts_reminders_are_kept()
    {
        var prefs = new Konvoi.Engine.Storage.MemoryPreferenceStore();
        // The first start is disposed before the second begins, so the eleven found later were
        // read back from storage and not from a live object.
        using (var first = new Start(folder, prefs: prefs)) Assert.Equal(11, first.Service.Scheduled.Count);
        using var second = new Start(folder, allow: null, prefs: prefs);
        Assert.Contains("Sudah", second.Log.Messages);
        Assert.Equal(11, second.Service.Scheduled.Count);
        Assert.Empty(second.Backend.Downloads);
        Assert.Null(second.Runtime.Find("Notification Permission"));
    }

    [Fact]
    public void Without_the_network_each_days_failure_is_logged_nothing_is_scheduled_and_it_is_not_tried_again()
    {
        using var start = new Start(folder, online: false);
        Assert.Empty(start.Service.Scheduled);
        Assert.Equal(11, start.Log.Errors.Count(e => e == "Cannot connect to destination host"));
        // The same mark as after a successful start, so the failure also counts as done and is not
        // repeated.
        Assert.Equal(3, start.Prefs.GetInt(ProfileKeys.FirstNotification));
    }

    [Fact]
    public void Two_askers_before_the_answer_share_one_question_and_its_answer()
    {
        // With allow left null the question stays open, so both requests are made while it is
        // still unanswered.
        using var start = new Start(folder, allow: null);
        var first = start.Service.RequestPermission();
        var second = start.Service.RequestPermission();
        start.Step();
        Assert.Single(start.Runtime.FindAllOfType<Canvas>(), c => c.GameObject.Name == "Notification Permission");

        start.Runtime.Find("Notification Permission/Card/Refuse")!.GetComponent<Button>()!.OnClick.Invoke();
        start.Step();
        Assert.Null(start.Runtime.Find("Notification Permission"));
        Assert.Equal((PermissionStatus.Denied, PermissionStatus.Denied), (first.Status, second.Status));
        // Asked again after the answer, the service knows the status at once, without a frame or a
        // new question.
        Assert.Equal(PermissionStatus.Denied, start.Service.RequestPermission().Status);
    }

    [Fact]
    public void A_refused_permission_still_schedules_the_reminders()
    {
        // The answer governs HasPermission alone; the schedule is as full as after Allow.
        using var start = new Start(folder, allow: false);
        Assert.Equal(11, start.Service.Scheduled.Count);
        Assert.False(start.Service.HasPermission);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Due_reminders_show_once_on_the_desktop_or_else_as_a_toast_in_the_game(bool desktopWorks)
    {
        var desktop = new Desktop(desktopWorks);
        using (new Start(folder)) { }
        // At nine in the morning of the fourth day, the reminders of days 2 and 3 have passed and
        // that day's own is still hours away, so two are due.
        using var later = new Start(folder, allow: null, desktop: desktop, now: new DateTime(2027, 1, 4, 9, 0, 0));
        var toasts = new List<string>();
        later.Service.Toast += n => toasts.Add(n.Text);
        Assert.Equal(2, later.Service.ShowDue());
        // The desktop answers off the game's thread; a refusal comes back as a toast.
        StepUntil(later, () => toasts.Count >= (desktopWorks ? 0 : 2));
        later.Step(3);
        // What has been shown is marked, so a second call in the same run finds nothing due.
        Assert.Equal(0, later.Service.ShowDue());

        Assert.Equal(2, desktop.Shown.Count);
        Assert.Equal(desktopWorks ? 0 : 2, toasts.Count);
        // Yet another start on the same folder must still know the two as shown, so the marks
        // outlive the run.
        using var after = new Start(folder, allow: null, now: new DateTime(2027, 1, 4, 9, 0, 0));
        Assert.Equal(2, after.Service.Scheduled.Count(s => s.Shown));
    }

    [Fact]
    public void A_pushed_message_is_logged_by_its_sender_once_messaging_is_available()
    {
        using var game = new GameTest();
        var backend = new FakeBackendServices(game.Runtime);
        // The part before the bar is the sender, which is what the log line names; the part after
        // it is the text.
        backend.Config["message.1"] = "Dewi|Konvoi malam ini!";
        backend.Config["version"] = "1.0";
        Messaging.Use(game.Runtime, new BackendMessaging(game.Runtime, () => backend));
        var push = new GameObject(game.Runtime, "Push").AddComponent<PushNotification>();
        StepUntil(game, () => game.Log.Messages.Contains("Received a new message from: Dewi"));
        Assert.True(push.firebaseInitialized);
        Assert.Equal("Available", push.dependencyStatus);
        // Exactly one such line: later polls must not report the same message again.
        Assert.Single(game.Log.Messages, "Received a new message from: Dewi");

        using var alone = new GameTest();
        // With no backend at all, messaging reports itself unavailable through an error in the
        // log, and the component does not throw.
        Messaging.Use(alone.Runtime, new BackendMessaging(alone.Runtime, () => null));
        new GameObject(alone.Runtime, "Push").AddComponent<PushNotification>();
        StepUntil(alone, () => alone.Log.Errors.Any());
        Assert.Contains("Could not resolve all messaging dependencies: UnavailableOther", alone.Log.Errors);
    }
}
