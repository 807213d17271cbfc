using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Notifications;

namespace Konvoi.Game.Services;

/// <summary>
/// Messages pushed by the game's backend: the notification permission asked for when needed, and,
/// once the messaging service's check says it is there, every message received logged by sender.
/// </summary>
public sealed class PushNotification : Behaviour
{
    public const string Permission = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The messaging service's dependency status.</summary>
    public string dependencyStatus = "UnavailableOther";
    /// <summary>True once messaging has been initialised.</summary>
    public bool firebaseInitialized;

    protected override void Awake()
    {
        var service = Notifications.For(GameObject.Runtime);
        if (service == null) return;
        if (service.HasPermission)
        {
            Log.Info("permission granted!!");
            return;
        }
        StartCoroutine(Ask(service));
    }

    IEnumerator Ask(INotifications service)
    {
        var request = service.RequestPermission();
        while (request.Status == PermissionStatus.RequestPending) yield return null;
        Log.Info(Permission + (request.Status switch
        {
            PermissionStatus.Allowed => " PermissionCallbacks_PermissionGranted",
            PermissionStatus.Denied => " PermissionCallbacks_PermissionDenied",
            _ => " PermissionDeniedAndDontAskAgain",
        }));
    }

    protected override void Start()
    {
        var messaging = Messaging.For(GameObject.Runtime);
        if (messaging == null) return;
        var runtime = GameObject.Runtime;
        messaging.CheckAndFixDependenciesAsync().ContinueWith(check => runtime.Post(() =>
        {
            dependencyStatus = check.IsCompletedSuccessfully ? check.Result : "UnavailableOther";
            if (dependencyStatus != "Available")
            {
                Log.Error("Could not resolve all messaging dependencies: " + dependencyStatus);
                return;
            }
            messaging.MessageReceived += OnMessageReceived;
            messaging.TokenReceived += OnTokenReceived;
            messaging.Start();
            Log.Info("Messaging initialized.");
            _ = messaging.RequestPermissionAsync();
            firebaseInitialized = true;
        }), TaskScheduler.Default);
    }

    void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From);

    void OnTokenReceived(string token)
    {
        // Accepted; the backend knows this installation by its login, not by this token.
    }

    protected override void OnDestroy()
    {
        if (Messaging.For(GameObject.Runtime) is not { } messaging) return;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.TokenReceived -= OnTokenReceived;
    }
}
