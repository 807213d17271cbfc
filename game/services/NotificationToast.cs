/*
 * Passes due reminders to an on-screen panel through two endless coroutines joined by the waiting
 * queue. Check asks the service for what is due, the service's Toast event fills the queue, and
 * Show empties it in arrival order. Without a LocalNotifications service neither coroutine starts
 * and the panel stays hidden.
 */
using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Platform.Notifications;

namespace Konvoi.Game.Services;

/// <summary>
/// Shows the reminders that have come due: at the start and every half minute after; those the
/// desktop cannot show appear here, one at a time, each for a few seconds.
/// </summary>
public sealed class NotificationToast : Behaviour
{
    public const float CheckSeconds = 30f, ShowSeconds = 6f;

    public GameObject? toastPanel;
    public Text? toastTitle, toastText;

    readonly Queue<Notification> waiting = new();
    LocalNotifications? service;

    public int Waiting => waiting.Count;

    protected override void Start()
    {
        toastPanel?.SetActive(false);
        service = Notifications.For(GameObject.Runtime) as LocalNotifications;
        if (service == null) return;
        // Subscribed before Check starts, so toasts raised by its first ShowDue call are queued.
        service.Toast += waiting.Enqueue;
        StartCoroutine(Check());
        StartCoroutine(Show());
    }

    IEnumerator Check()
    {
        while (true)
        {
            service!.ShowDue();
            yield return new WaitForSecondsRealtime(CheckSeconds);
        }
    }

    IEnumerator Show()
    {
        while (true)
        {
            // Toasts that arrive together wait their turn: three queued at once take about 18
            // seconds, 6 each.
            yield return new WaitUntil(() => waiting.Count > 0);
            var next = waiting.Dequeue();
            if (toastTitle != null)
            {
                toastTitle.SupportRichText = false;
                toastTitle.Value = next.Title;
            }
            if (toastText != null)
            {
                toastText.SupportRichText = false;
                toastText.Value = next.Text;
            }
            toastPanel?.SetActive(true);
            yield return new WaitForSecondsRealtime(ShowSeconds);
            toastPanel?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // A method group makes a new delegate here, but it equals the subscribed one because
        // target and method match, so the removal works.
        if (service != null) service.Toast -= waiting.Enqueue;
    }
}
