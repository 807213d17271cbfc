using System.Net.Http.Headers;
using System.Text.Json;
using Konvoi.Engine.Core;
using Konvoi.Protocol.Backend;

namespace Konvoi.Platform.Backend;

/// <summary>
/// What the backend serves besides accounts: the remote configuration values, downloads (the house
/// adverts, the reminder picture, the horn remix) and analytics events. Answers arrive on the game's
/// thread at the start of a frame, never inside the call.
/// </summary>
public interface IBackendServices
{
    /// <summary>Every remote configuration value, as text.</summary>
    void GetRemoteConfig(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError);

    /// <summary>
    /// Downloads <paramref name="address"/>: a file name the backend serves ("ads.png"), a path on the
    /// backend ("/v1/files/ads.png") or a whole http(s) address. Larger than <see cref="MaxDownloadBytes"/> fails.
    /// </summary>
    void Download(string address, Action<byte[]> onSuccess, Action<BackendError> onError);

    /// <summary>Records an analytics event when collection is on; failures are dropped (the game never waits on analytics).</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);

    /// <summary>Off until the game turns it on; no event leaves the game before.</summary>
    bool AnalyticsCollectionEnabled { get; set; }

    public const int MaxDownloadBytes = 16 * 1024 * 1024;
}

/// <summary>Where a runtime keeps its backend services (the backend client when one is installed).</summary>
public static class BackendServices
{
    public static IBackendServices? For(Runtime runtime) =>
        runtime.Services.TryGet<IBackendServices>(out var services) ? services : GameBackend.For(runtime) as IBackendServices;

    public static void Use(Runtime runtime, IBackendServices services) => runtime.Services.Set(services);
}

public sealed partial class BackendClient : IBackendServices
{
    public bool AnalyticsCollectionEnabled { get; set; }

    public void GetRemoteConfig(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError) =>
        Send<object, RemoteConfig>("GetRemoteConfig", HttpMethod.Get, BackendRoutes.Config, null, null, BackendJson.Default.RemoteConfig,
            authenticated: false, config => onSuccess(config.Values), onError);

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (!AnalyticsCollectionEnabled) return;
        var body = new AnalyticsEvent(name, parameters == null ? null : new Dictionary<string, string>(parameters));
        string? token = sessionToken;
        _ = Task.Run(async () =>
        {
            try
            {
                if (await options.Locate(false) is not { } baseAddress) return;
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, BackendRoutes.Events))
                {
                    Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, BackendJson.Default.AnalyticsEvent))
                    {
                        Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
                    },
                };
                if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                // Analytics never holds the game up or fills its log.
            }
        });
    }

    public void Download(string address, Action<byte[]> onSuccess, Action<BackendError> onError)
    {
        _ = Task.Run(async () =>
        {
            var (bytes, error) = await Fetch(address);
            Answer(error == null ? () => onSuccess(bytes!) : () => onError(error));
        });
    }

    async Task<(byte[]? Bytes, BackendError? Error)> Fetch(string address)
    {
        const string operation = "Download";
        Uri? target;
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") target = absolute;
        else
        {
            if (string.IsNullOrWhiteSpace(address) || address.Contains("://", StringComparison.Ordinal))
                return (null, new BackendError(operation, 0, BackendErrors.BadRequest, $"\"{address}\" is not an address to download from."));
            Uri? baseAddress;
            try { baseAddress = await options.Locate(false); }
            catch (Exception e) when (e is IOException or InvalidOperationException or HttpRequestException)
            {
                return (null, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"No game server could be started or found: {e.Message}"));
            }
            if (baseAddress == null) return (null, new BackendError(operation, 0, BackendErrors.CouldNotConnect, "No game server is configured."));
            target = new Uri(baseAddress, address.StartsWith('/') ? address : BackendRoutes.Files + Uri.EscapeDataString(address));
        }
        try
        {
            using var response = await http.GetAsync(target, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
                return (null, new BackendError(operation, (int)response.StatusCode, BackendErrors.NotFound, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase} for {target}"));
            if (response.Content.Headers.ContentLength > IBackendServices.MaxDownloadBytes) return (null, TooLarge(target));
            await using var stream = await response.Content.ReadAsStreamAsync();
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                if (copy.Length + read > IBackendServices.MaxDownloadBytes) return (null, TooLarge(target));
                copy.Write(buffer, 0, read);
            }
            return (copy.ToArray(), null);
        }
        catch (HttpRequestException e)
        {
            return (null, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"Cannot connect to destination host: {e.Message}"));
        }
        catch (TaskCanceledException)
        {
            return (null, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"Request timeout: no answer from {target.Host} within {options.Timeout.TotalSeconds:0} s."));
        }
    }

    static BackendError TooLarge(Uri target) =>
        new("Download", 0, BackendErrors.BodyTooLarge, $"{target} is larger than {IBackendServices.MaxDownloadBytes / (1024 * 1024)} MB.");
}
