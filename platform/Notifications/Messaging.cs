using Konvoi.Engine.Core;
using Konvoi.Platform.Backend;

namespace Konvoi.Platform.Notifications;

/// <summary>A pushed message: who sent it and what it says.</summary>
public sealed record PushMessage(string Id, string From, string Text);

/// <summary>
/// The remote messaging service: its dependency check, the messages it pushes and the registration
/// token it gives this installation. Notices come on the game's thread.
/// </summary>
public interface IMessaging
{
    /// <summary>"Available" when the service can be used, else the reason.</summary>
    Task<string> CheckAndFixDependenciesAsync();
    event Action<PushMessage>? MessageReceived;
    event Action<string>? TokenReceived;
    /// <summary>Starts listening for messages.</summary>
    void Start();
    /// <summary>The service's own permission request; on the desktop the game's notification permission stands for it.</summary>
    Task RequestPermissionAsync();
}

/// <summary>
/// Messages pushed through the game's backend: each remote value named "message.ID" (its text,
/// optionally "sender|text") is delivered once per run; the backend is asked when listening
/// starts and every <see cref="PollInterval"/> after.
/// </summary>
public sealed class BackendMessaging(Runtime runtime, Func<IBackendServices?> backend) : IMessaging
{
    public const string Prefix = "message.";
    public static readonly TimeSpan PollInterval = TimeSpan.FromMinutes(5);

    readonly HashSet<string> delivered = new();
    bool started;

    public event Action<PushMessage>? MessageReceived;
    public event Action<string>? TokenReceived;

    public Task<string> CheckAndFixDependenciesAsync() => Task.FromResult(backend() == null ? "UnavailableOther" : "Available");

    public Task RequestPermissionAsync() => Task.CompletedTask;

    public void Start()
    {
        if (started) return;
        started = true;
        TokenReceived?.Invoke(Guid.NewGuid().ToString("N"));
        Poll();
    }

    /// <summary>Asks the backend for new messages now.</summary>
    public void Poll()
    {
        var services = backend();
        if (services == null) return;
        services.GetRemoteConfig(values =>
        {
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                if (!key.StartsWith(Prefix, StringComparison.Ordinal) || !delivered.Add(key)) continue;
                int bar = value.IndexOf('|');
                MessageReceived?.Invoke(bar > 0 ? new PushMessage(key[Prefix.Length..], value[..bar], value[(bar + 1)..]) : new PushMessage(key[Prefix.Length..], "Konvoi", value));
            }
            PollLater();
        }, _ => PollLater());
    }

    void PollLater() => _ = Task.Delay(PollInterval).ContinueWith(_ => runtime.Post(Poll), TaskScheduler.Default);
}

/// <summary>Where a runtime keeps its messaging service.</summary>
public static class Messaging
{
    public static IMessaging? For(Runtime runtime) => runtime.Services.TryGet<IMessaging>(out var service) ? service : null;

    public static void Use(Runtime runtime, IMessaging service) => runtime.Services.Set(service);
}
