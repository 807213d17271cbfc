/*
 * Turns each account call into one HTTP exchange and one posted answer. The public methods pick a
 * route and JSON types and pass them to Send, which reads the session token and starts Call on the
 * thread pool. Call finds the server, sends the request and folds the failures it catches into a
 * BackendError, and Answer posts the matching handler to the runtime. The token couples the calls:
 * a login's posted handler stores it, and until then calls marked authenticated are refused
 * without touching the network.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Konvoi.Engine.Core;
using Konvoi.Protocol.Backend;

namespace Konvoi.Platform.Backend;

public sealed record BackendClientOptions
{
    /// <summary>
    /// The backend's base address; the flag says that the last address did not answer, so that a
    /// local backend whose host has quit can be hosted anew. Null: no backend to reach.
    /// </summary>
    public required Func<bool, Task<Uri?>> Locate { get; init; }
    /// <summary>Whether the network is up; by default whether any network interface is.</summary>
    public Func<bool>? NetworkReachable { get; init; }
    /// <summary>
    /// Limits one attempt, not the whole call: a request repeated after a failed connection starts
    /// with the full time again. The constructor copies it into the HTTP client.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// The desktop's backend client: HTTP and JSON to our backend service. Requests run off the game's
/// thread; their answers are handed back through <see cref="Runtime.Post"/>. The session token is
/// kept in memory for this run only and never written anywhere.
/// </summary>
public sealed partial class BackendClient : IGameBackend, IDisposable
{
    readonly Runtime runtime;
    readonly BackendClientOptions options;
    readonly HttpClient http;
    /// <summary>
    /// Written in the login's posted handler but readable from whichever thread makes a call, hence
    /// volatile. Null means no login has succeeded yet.
    /// </summary>
    volatile string? sessionToken;

    public BackendClient(Runtime runtime, BackendClientOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        // One client serves all requests so that connections are reused; the two-minute lifetime
        // makes a long run open new ones, and so look the host name up again.
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = options.Timeout,
        };
    }

    public string TitleId { get; set; } = "";

    public bool IsNetworkReachable => options.NetworkReachable?.Invoke() ?? NetworkInterface.GetIsNetworkAvailable();

    public bool IsLoggedIn => sessionToken != null;

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send("Login", HttpMethod.Post, BackendRoutes.DeviceLogin, new DeviceLoginRequest(TitleId, deviceId, createAccount), BackendJson.Default.DeviceLoginRequest,
            BackendJson.Default.LoginResult, authenticated: false, result =>
            {
                // Stored before the caller's handler runs, so that handler can already make
                // account calls.
                sessionToken = result.SessionToken;
                onSuccess(result);
            }, onError);

    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Send<object, AccountInfo>("GetAccountInfo", HttpMethod.Get, BackendRoutes.Account, null, null, BackendJson.Default.AccountInfo, authenticated: true, onSuccess, onError);

    public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onError) =>
        Send("UpdateDisplayName", HttpMethod.Put, BackendRoutes.DisplayName, new DisplayNameRequest(displayName), BackendJson.Default.DisplayNameRequest,
            BackendJson.Default.DisplayNameResult, authenticated: true, onSuccess, onError);

    void Send<TBody, TResult>(string operation, HttpMethod method, string route, TBody? body, JsonTypeInfo<TBody>? bodyType, JsonTypeInfo<TResult> resultType,
        bool authenticated, Action<TResult> onSuccess, Action<BackendError> onError) where TBody : class
    {
        // Read once, so the check below and the request use the same token even if a login
        // completes in between.
        string? token = sessionToken;
        if (authenticated && token == null)
        {
            // Even this immediate refusal is posted, which keeps the promise that no handler runs
            // inside the call.
            Answer(() => onError(new BackendError(operation, 0, BackendErrors.NotAuthenticated, "Not logged in to the game server yet.")));
            return;
        }
        _ = Task.Run(async () =>
        {
            var outcome = await Call(operation, method, route, body, bodyType, resultType, token);
            Answer(outcome.Error == null ? () => onSuccess(outcome.Result!) : () => onError(outcome.Error));
        });
    }

    void Answer(Action action) => runtime.Post(action);

    /// <summary>
    /// Exactly one half of the pair is meaningful: a null Error guarantees a non-null Result, which
    /// Send relies on.
    /// </summary>
    async Task<(TResult? Result, BackendError? Error)> Call<TBody, TResult>(string operation, HttpMethod method, string route, TBody? body,
        JsonTypeInfo<TBody>? bodyType, JsonTypeInfo<TResult> resultType, string? token) where TBody : class
    {
        // Allows at most two passes. The first asks Locate with false; only a failed connection
        // leads to a second, which asks with true so that a local backend can be hosted anew.
        bool retried = false;
        while (true)
        {
            Uri? baseAddress;
            try { baseAddress = await options.Locate(retried); }
            catch (Exception e) when (e is IOException or InvalidOperationException or HttpRequestException)
            {
                return (default, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"No game server could be started or found: {e.Message}"));
            }
            if (baseAddress == null) return (default, new BackendError(operation, 0, BackendErrors.CouldNotConnect, "No game server is configured."));
            // Built inside the loop because an HttpRequestMessage cannot be sent twice.
            using var request = new HttpRequestMessage(method, new Uri(baseAddress, route));
            // Depends on the token alone, so a call not marked authenticated, such as a second
            // login, carries it too.
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null && bodyType != null) request.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, bodyType))
            {
                Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
            };
            try
            {
                using var response = await http.SendAsync(request);
                byte[] answer = await response.Content.ReadAsByteArrayAsync();
                if (response.IsSuccessStatusCode)
                {
                    var result = JsonSerializer.Deserialize(answer, resultType);
                    // The JSON text "null" parses without an exception, so it has to be turned
                    // into an error here.
                    return result == null ? (default, Unreadable(operation, response.StatusCode)) : (result, null);
                }
                var refusal = TryRead(answer, BackendJson.Default.ErrorBody);
                // A refusal whose body is not our error JSON keeps its status: a 502 with an HTML
                // page becomes status 502 with the ServerError code.
                return (default, refusal == null
                    ? Unreadable(operation, response.StatusCode)
                    : new BackendError(operation, (int)response.StatusCode, refusal.Error, refusal.Message));
            }
            catch (HttpRequestException e) when (!retried && e.HttpRequestError == HttpRequestError.ConnectionError)
            {
                // Only a connection that was never made is retried, as the server cannot have
                // acted on that request; other transport failures fall to the next handler.
                retried = true;
            }
            catch (HttpRequestException e)
            {
                return (default, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"Could not reach the game server: {e.Message}"));
            }
            catch (TaskCanceledException)
            {
                // HttpClient reports its own timeout as a cancellation. This is not retried, since
                // the server may already have handled the request.
                return (default, new BackendError(operation, 0, BackendErrors.CouldNotConnect, $"The game server did not answer within {options.Timeout.TotalSeconds:0} s."));
            }
            catch (JsonException)
            {
                // Reached only from parsing a successful answer, because TryRead catches the
                // exception for error bodies.
                return (default, Unreadable(operation, HttpStatusCode.OK));
            }
        }
    }

    static BackendError Unreadable(string operation, HttpStatusCode status) =>
        new(operation, (int)status, BackendErrors.ServerError, "The game server's answer could not be read.");

    static T? TryRead<T>(byte[] json, JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(json, type); }
        catch (JsonException) { return null; }
    }

    public void Dispose() => http.Dispose();
}
