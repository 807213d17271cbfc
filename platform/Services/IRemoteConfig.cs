using Konvoi.Engine.Core;

namespace Konvoi.Platform.Services;

/// <summary>
/// The remote-configuration and analytics service: remote settings fetched and activated once a run,
/// read as text, and analytics switched on after the service has checked what it depends on.
/// Completions may come on any thread; the game hands them to its own with <c>Runtime.Post</c>.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Fetches the remote settings, none older than <paramref name="cacheAge"/>; true when the fetch got values.</summary>
    Task<bool> FetchAsync(TimeSpan cacheAge);

    /// <summary>Makes the fetched values the ones <see cref="GetValue"/> reads.</summary>
    Task ActivateAsync();

    /// <summary>A remote setting as text; empty when there is none.</summary>
    string GetValue(string key);

    /// <summary>Checks (and where it can, fixes) what the service needs; the status is "Available" when all is there.</summary>
    Task<string> CheckDependenciesAsync();

    void EnableAnalytics();
}

/// <summary>
/// The desktop game's service until the backend serves remote settings: every fetch completes and
/// reports that it got nothing, so the game runs on its own values; analytics collects nothing.
/// </summary>
public sealed class NoRemoteConfig : IRemoteConfig
{
    public Task<bool> FetchAsync(TimeSpan cacheAge) => Task.FromResult(false);
    public Task ActivateAsync() => Task.CompletedTask;
    public string GetValue(string key) => string.Empty;
    public Task<string> CheckDependenciesAsync() => Task.FromResult("Available");
    public void EnableAnalytics() { }
}

/// <summary>The remote-configuration service of a running game, in its runtime's services.</summary>
public static class RemoteConfig
{
    public static IRemoteConfig For(Runtime runtime) => runtime.Services.GetOrAdd<IRemoteConfig>(static () => new NoRemoteConfig());

    public static void Use(Runtime runtime, IRemoteConfig service) => runtime.Services.Set(service);
}
