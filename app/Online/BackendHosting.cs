using System.Net.NetworkInformation;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Backend;
using Konvoi.Server.Backend;

namespace Konvoi.App.Online;

/// <summary>
/// Where the game's backend is. A configured address (the command line's --backend, else the
/// preference "BackendServer") means a dedicated backend. Without one, the first game on this
/// machine runs the backend inside itself on loopback, keeping its accounts in that game's data
/// folder, and the later games use it; when the host quits, the next to call the backend hosts.
/// </summary>
public sealed class BackendHosting : IDisposable
{
    /// <summary>Preference key of a dedicated backend's base address ("http://host:port/").</summary>
    public const string ServerAddressKey = "BackendServer";
    public const int DefaultPort = 27080;

    readonly Runtime runtime;
    readonly Uri? commandLine;
    readonly LocalService<BackendService> local;
    bool located;

    /// <param name="options">How a hosted backend runs; its address is set here.</param>
    public BackendHosting(Runtime runtime, Uri? commandLine, BackendOptions options, int localPort = DefaultPort)
    {
        this.runtime = runtime;
        this.commandLine = commandLine;
        local = new LocalService<BackendService>("game backend", localPort, port =>
        {
            var service = new BackendService(options with { Urls = [$"http://127.0.0.1:{port}"], Log = line => Log.Info(line) });
            return service.TryStart() ? service : null;
        });
    }

    public bool IsHosting => local.IsHosting;

    /// <summary>A dedicated backend's address as typed, or null when it is none.</summary>
    public static Uri? ParseAddress(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0 ? uri : null;

    /// <summary>Gives the runtime its backend client, reaching the backend through this.</summary>
    public BackendClient Install()
    {
        var client = new BackendClient(runtime, new BackendClientOptions
        {
            Locate = lastFailed => Task.Run(() => Locate(lastFailed)),
            // A backend on this machine answers without any network.
            NetworkReachable = () => Configured() == null || NetworkInterface.GetIsNetworkAvailable(),
        });
        GameBackend.Use(runtime, client);
        return client;
    }

    Uri? Configured() => commandLine ?? ParseAddress(runtime.Prefs.GetString(ServerAddressKey));

    /// <summary>The base address; a local backend is looked for on the first call and whenever the last address failed.</summary>
    public Uri? Locate(bool lastFailed)
    {
        if (Configured() is { } configured) return configured;
        if (!located || lastFailed)
        {
            located = true;
            local.Ensure();
        }
        return new Uri($"http://127.0.0.1:{local.Port}/");
    }

    public void Dispose() => local.Dispose();
}
