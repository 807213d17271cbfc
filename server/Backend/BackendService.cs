/*
 * Runs an HTTP server over a BackendStore, both opened by StartAsync and closed by DisposeAsync,
 * with a timer that clears expired sessions in between. A request passes through Guard, which logs
 * it and turns exceptions into a 500, and then reaches the handler that Map bound to its route.
 * Handlers call Authenticate and ReadBody first; each gives back either a value or a finished
 * refusal, which the handler returns as it is. Session tokens and device identifiers are hashed
 * before they go to the store, so a lookup has to hash the same way as the login did.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Konvoi.Protocol.Backend;
using Konvoi.Server.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Konvoi.Server.Backend;

/// <summary>
/// The game backend: device login, account information, display names, remote configuration,
/// file downloads and analytics events over HTTP and JSON. Every refusal is a 4xx answer with an
/// <see cref="ErrorBody"/> and changes nothing. It keeps nothing in memory between requests, so
/// several can run side by side on one PostgreSQL database.
/// </summary>
public sealed partial class BackendService : IAsyncDisposable, IDisposable
{
    const string BearerPrefix = "Bearer ";

    readonly BackendOptions options;
    /// <summary>
    /// These three fields are filled in by StartAsync and set back to null by DisposeAsync, which
    /// tests each one, so cleaning up works after a start that stopped halfway and does no harm
    /// when repeated.
    /// </summary>
    WebApplication? app;
    BackendStore? store;
    Timer? sweeper;

    public BackendService(BackendOptions options) => this.options = options;

    /// <summary>The first address it listens on, with the real port; set once started.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>
    /// Needs a finished start, since Address is null until then.
    /// </summary>
    public int Port => Address.Port;

    public string DatabaseName => store?.DatabaseName ?? "";

    /// <summary>Opens the store and starts listening; throws when it cannot (see <see cref="TryStart"/>).</summary>
    public BackendService Start()
    {
        // Blocks the calling thread. GetResult rethrows the original exception rather than an
        // AggregateException, and the filter in TryStart depends on that.
        StartAsync().GetAwaiter().GetResult();
        return this;
    }

    /// <summary>Starts, or returns false when another program already listens on the address.</summary>
    public bool TryStart()
    {
        try
        {
            Start();
            return true;
        }
        catch (Exception e) when (e is AddressInUseException || e.InnerException is AddressInUseException)
        {
            // The store is already open when binding the address fails, so it must be closed here.
            // Other failures leave through the filter undisposed, and the caller then has to
            // dispose.
            Dispose();
            return false;
        }
    }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        // The store is opened and seeded before the server listens, so the first request already
        // finds it ready.
        store = await BackendStore.OpenAsync(Dialect(), cancel);
        await store.SeedConfigAsync(options.ConfigDefaults, cancel);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // With the framework's providers gone, the backend reports only through options.Log.
        builder.Logging.ClearProviders();
        // Whoever runs the backend decides when it stops: a game must not lose it to Ctrl+C
        // handling of its own, and the dedicated command stops it on the process's signals.
        builder.Services.AddSingleton<IHostLifetime, HostedByCaller>();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A backstop: bodies are read with their own limit below and refused with a reason.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
        });
        app = builder.Build();
        // Guard wraps the mapped endpoints, so their exceptions and their final status codes pass
        // through it.
        app.Use(Guard);
        Map(app);
        await app.StartAsync(cancel);
        // Read only after the start: with port 0 the server replaces the configured address by the
        // one it really bound.
        Address = new Uri(app.Urls.First());
        // Expired sessions are cleared now and then, not on the login's own time.
        sweeper = new Timer(_ => _ = Sweep(), null, TimeSpan.Zero, TimeSpan.FromMinutes(10));
        options.Log?.Invoke($"backend listening on {string.Join(", ", app.Urls)}, accounts in {store.DatabaseName}");
    }

    /// <summary>
    /// A blank connection string counts as not set and falls back to SQLite. The folder is created
    /// first because SQLite creates a database file but not its directory.
    /// </summary>
    SqlDialect Dialect()
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnection)) return SqlDialect.Postgres(options.PostgresConnection);
        Directory.CreateDirectory(options.DataFolder);
        return SqlDialect.Sqlite(Path.Combine(options.DataFolder, "backend.db"));
    }

    void Map(WebApplication web)
    {
        web.MapPost(BackendRoutes.DeviceLogin, DeviceLogin);
        web.MapGet(BackendRoutes.Account, Account);
        web.MapPut(BackendRoutes.DisplayName, SetDisplayName);
        web.MapGet(BackendRoutes.Config, Config);
        web.MapPost(BackendRoutes.Events, Event);
        web.MapGet(BackendRoutes.Files + "{name}", File);
        // Runs when no other route matches and answers with the same JSON error shape as the
        // handlers.
        web.MapFallback((HttpContext context) => Fail(StatusCodes.Status404NotFound, BackendErrors.NotFound,
            $"There is no {context.Request.Method} {Shorten(context.Request.Path.Value ?? "")} on this server."));
    }

    /// <summary>One log line per request and a reasoned 500 for a failure; the path only, never headers or bodies.</summary>
    async Task Guard(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            // An exception becomes a 500 only while the response has not started, since the status
            // can no longer change after that. Such a late failure, or a cancellation, travels on
            // to the server and skips the request line below.
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            options.Log?.Invoke($"backend: {context.Request.Method} {Shorten(context.Request.Path.Value ?? "")} failed: {e.GetType().Name}: {e.Message}");
            // The caller gets a fixed sentence; the exception's type and message go to the log
            // alone.
            await Fail(StatusCodes.Status500InternalServerError, BackendErrors.ServerError, "The server could not answer this call.").ExecuteAsync(context);
        }
        options.Log?.Invoke($"backend: {context.Request.Method} {Shorten(context.Request.Path.Value ?? "")} {context.Response.StatusCode} {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
    }

    /// <summary>
    /// The timer discards this task, so nobody would see it fail; the expected failures are logged
    /// here and the next tick tries again. A closed store is among them because a sweep can still
    /// be under way while the service is disposed.
    /// </summary>
    async Task Sweep()
    {
        try
        {
            // The pattern copies the field to a local, so a concurrent dispose cannot turn it null
            // between the test and the call.
            if (store is { } open && await open.SweepSessionsAsync(Now) is int swept and > 0) options.Log?.Invoke($"backend: {swept} expired sessions cleared");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            options.Log?.Invoke($"backend: clearing expired sessions failed: {e.Message}");
        }
    }

    static string Shorten(string path) => path.Length <= 80 ? path : path[..80] + "...";

    /// <summary>
    /// Unix time in whole seconds, the one clock used for session expiry, sweeping and event times.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Turns a call without an open store into a clear exception, which Guard answers with a 500
    /// inside a request.
    /// </summary>
    BackendStore Store => store ?? throw new InvalidOperationException("the backend has not started");

    // ---- calls ----

    async Task<IResult> DeviceLogin(HttpRequest request)
    {
        // Exactly one half of the pair is set, so a null body guarantees a refusal; the other
        // handlers rely on the same rule.
        var (body, refusal) = await ReadBody(request, BackendJson.Default.DeviceLoginRequest);
        if (body == null) return refusal!;
        if (body.TitleId != options.TitleId) return Fail(StatusCodes.Status400BadRequest, BackendErrors.UnknownTitle, "This server does not serve that game.");
        if (body.DeviceId.Length == 0 || body.DeviceId.Length > BackendLimits.MaxDeviceIdLength || body.DeviceId.Any(char.IsControl))
            return Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, $"A device identifier is 1 to {BackendLimits.MaxDeviceIdLength} printable characters.");

        // The plain token exists only here and in the answer. The store receives its hash, so a
        // lost token cannot be read back and the device has to log in again.
        string token = SessionTokens.NewToken();
        long now = Now;
        // The expiry is an absolute time: the default lifetime of 30 days adds 2,592,000 seconds
        // to now. The new account identifier is only a proposal, so the answer must use the one
        // the store returns.
        var account = await Store.LoginAsync(SessionTokens.Hash(body.DeviceId), body.CreateAccount, SessionTokens.NewAccountId(),
            SessionTokens.Hash(token), now, now + (long)options.SessionLifetime.TotalSeconds, request.HttpContext.RequestAborted);
        if (account is not { } found)
            return Fail(StatusCodes.Status404NotFound, BackendErrors.AccountNotFound, "No account belongs to this device.");
        return Results.Json(new LoginResult(found.AccountId, token, found.Created), BackendJson.Default.LoginResult);
    }

    async Task<IResult> Account(HttpRequest request)
    {
        var (accountId, refusal) = await Authenticate(request);
        if (accountId == null) return refusal!;
        // A session can be valid while its account is gone, hence a 404 here rather than a 401.
        var info = await Store.GetAccountAsync(accountId, request.HttpContext.RequestAborted);
        return info == null
            ? Fail(StatusCodes.Status404NotFound, BackendErrors.AccountNotFound, "The account of this session no longer exists.")
            : Results.Json(info, BackendJson.Default.AccountInfo);
    }

    async Task<IResult> SetDisplayName(HttpRequest request)
    {
        // Authentication comes before the body, so a call without a valid session is refused
        // without its body being read.
        var (accountId, refusal) = await Authenticate(request);
        if (accountId == null) return refusal!;
        var (body, bad) = await ReadBody(request, BackendJson.Default.DisplayNameRequest);
        if (body == null) return bad!;
        if (DisplayNames.Problem(body.DisplayName, options.BlockedNameWords) is { } problem)
            return Fail(StatusCodes.Status400BadRequest, problem.Code, problem.Message);
        // Whether the name is free is left to this one store call instead of a separate check
        // beforehand, which another rename could overtake. The name is passed as sent together
        // with its folded key: "Anna" and "ANNA" share the key "ANNA".
        return await Store.SetDisplayNameAsync(accountId, body.DisplayName, DisplayNames.Key(body.DisplayName), request.HttpContext.RequestAborted) switch
        {
            RenameOutcome.Renamed => Results.Json(new DisplayNameResult(body.DisplayName), BackendJson.Default.DisplayNameResult),
            RenameOutcome.Taken => Fail(StatusCodes.Status409Conflict, BackendErrors.NameTaken, "Another player already has that name."),
            _ => Fail(StatusCodes.Status404NotFound, BackendErrors.AccountNotFound, "The account of this session no longer exists."),
        };
    }

    async Task<IResult> Config(HttpRequest request) =>
        Results.Json(new RemoteConfig(await Store.GetConfigAsync(request.HttpContext.RequestAborted)), BackendJson.Default.RemoteConfig);

    /// <summary>An event counts for the session's account when it carries a token, and for nobody without one.</summary>
    async Task<IResult> Event(HttpRequest request)
    {
        string? accountId = null;
        // A header that is present but not valid is refused rather than counted as anonymous, so a
        // client with an expired session learns that it must log in again.
        if (request.Headers.Authorization.Count > 0)
        {
            (accountId, var refusal) = await Authenticate(request);
            if (accountId == null) return refusal!;
        }
        var (body, bad) = await ReadBody(request, BackendJson.Default.AnalyticsEvent);
        if (body == null) return bad!;
        // Parameters may be left out; they are then checked and stored as an empty set, "{}".
        var parameters = body.Parameters ?? [];
        if (!EventName().IsMatch(body.Name))
            return Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, $"An event name is a letter, then up to {BackendLimits.MaxEventNameLength - 1} letters, digits or underscores.");
        if (parameters.Count > BackendLimits.MaxEventParameters || parameters.Any(p => p.Key.Length > BackendLimits.MaxEventTextLength || p.Value.Length > BackendLimits.MaxEventTextLength))
            return Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, $"An event has at most {BackendLimits.MaxEventParameters} parameters of at most {BackendLimits.MaxEventTextLength} characters.");
        await Store.AddEventAsync(accountId, body.Name, JsonSerializer.Serialize(parameters, EventJson.Default.DictionaryStringString), Now, request.HttpContext.RequestAborted);
        return Results.StatusCode(StatusCodes.Status204NoContent);
    }

    IResult File(string name)
    {
        // Only plain names of the kinds we serve, straight from the folder: no paths, no hidden files.
        var match = FileName().Match(name);
        string? folder = options.FilesFolder;
        // The name must match before it is joined to the folder: the pattern allows no separator
        // and no dot except the one before the extension, so the path cannot leave the folder. A
        // bad name, a missing file and an unset folder all get the same 404.
        if (!match.Success || folder == null || !System.IO.File.Exists(Path.Combine(folder, name)))
            return Fail(StatusCodes.Status404NotFound, BackendErrors.NotFound, $"There is no file \"{Shorten(name)}\" to download.");
        // Group 1 is the extension, lowered because the pattern ignores case: "Ad.PNG" gives
        // "png". The pattern admits six extensions, so only "ogg" reaches the last case.
        string type = match.Groups[1].Value.ToLowerInvariant() switch
        {
            "png" => "image/png",
            "jpg" or "jpeg" => "image/jpeg",
            "wav" => "audio/wav",
            "mp3" => "audio/mpeg",
            _ => "audio/ogg",
        };
        // The path must be absolute, because Results.File looks up a relative one under the web
        // root instead of on disk.
        return Results.File(Path.GetFullPath(Path.Combine(folder, name)), type);
    }

    // ---- the rules every call shares ----

    async Task<(string? AccountId, IResult? Refusal)> Authenticate(HttpRequest request)
    {
        // A missing header reads as an empty string and fails the prefix test below.
        string header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(BearerPrefix, StringComparison.Ordinal) || header.Length == BearerPrefix.Length)
            return (null, Fail(StatusCodes.Status401Unauthorized, BackendErrors.NotAuthenticated, "This call needs the session token of a login."));
        string token = header[BearerPrefix.Length..];
        // A token over 100 characters is refused without hashing it or asking the store. The
        // current time goes along so that expired sessions do not count even before a sweep
        // removes them.
        string? account = token.Length > 100 ? null : await Store.AccountOfSessionAsync(SessionTokens.Hash(token), Now, request.HttpContext.RequestAborted);
        return account == null
            ? (null, Fail(StatusCodes.Status401Unauthorized, BackendErrors.NotAuthenticated, "The session token is not valid or has expired; log in again."))
            : (account, null);
    }

    /// <summary>The JSON body as <typeparamref name="T"/>, or the 4xx answer that says what is wrong with it.</summary>
    static async Task<(T? Body, IResult? Refusal)> ReadBody<T>(HttpRequest request, JsonTypeInfo<T> type) where T : class
    {
        // Only the start is compared, so "application/json; charset=utf-8" passes.
        if (request.ContentType is not { } contentType || !contentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Fail(StatusCodes.Status415UnsupportedMediaType, BackendErrors.BadRequest, "The body must be JSON (Content-Type: application/json)."));
        // A chunked body has no declared length; comparing null gives false, and the count below
        // then enforces the limit.
        if (request.ContentLength > BackendLimits.MaxBodyBytes) return (null, TooLarge());
        // The one spare byte tells a body of exactly the limit, which is accepted, from a longer
        // one, which fills the buffer completely.
        var buffer = new byte[BackendLimits.MaxBodyBytes + 1];
        int filled = 0;
        try
        {
            while (filled < buffer.Length)
            {
                // A read may return less than was asked for, so the loop goes on until zero marks
                // the end or the buffer is full.
                int read = await request.Body.ReadAsync(buffer.AsMemory(filled), request.HttpContext.RequestAborted);
                if (read == 0) break;
                filled += read;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own limit can stop the read first; the caller gets the same answer either
            // way.
            return (null, TooLarge());
        }
        if (filled > BackendLimits.MaxBodyBytes) return (null, TooLarge());
        if (filled == 0) return (null, Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, "The body is empty."));
        try
        {
            // Only the filled part is parsed, as the zero bytes after it are not JSON. The literal
            // null is valid JSON but yields no object, so it is refused separately.
            var body = JsonSerializer.Deserialize(buffer.AsSpan(0, filled), type);
            return body == null ? (null, Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, "The body is null.")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Fail(StatusCodes.Status400BadRequest, BackendErrors.BadRequest, $"The body is not what this call takes: {e.Message}"));
        }
    }

    static IResult TooLarge() =>
        Fail(StatusCodes.Status413PayloadTooLarge, BackendErrors.BodyTooLarge, $"The body is larger than {BackendLimits.MaxBodyBytes} bytes.");

    /// <summary>
    /// Builds the answer without sending it: a handler has to return it, or the caller has to
    /// execute it as Guard does.
    /// </summary>
    static IResult Fail(int status, string code, string message) =>
        Results.Json(new ErrorBody(code, message), BackendJson.Default.ErrorBody, statusCode: status);

    /// <summary>
    /// One letter plus up to 39 more characters. The refusal in Event takes its number from
    /// BackendLimits.MaxEventNameLength, so the two have to change together.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex EventName();

    /// <summary>
    /// A new extension here also needs its own case in File, or it would be served as audio/ogg.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\\.(png|jpg|jpeg|wav|mp3|ogg)$", RegexOptions.IgnoreCase)]
    private static partial Regex FileName();

    /// <summary>
    /// The order matters: the timer stops first so no new sweep begins, then the server, and the
    /// store last because both of them use it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (sweeper != null)
        {
            await sweeper.DisposeAsync();
            sweeper = null;
        }
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
        if (store != null)
        {
            await store.DisposeAsync();
            store = null;
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>
/// Takes the place of the host's default console lifetime. Both methods complete at once, so
/// starting waits for no signal and the host runs until DisposeAsync stops it.
/// </summary>
sealed class HostedByCaller : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
sealed partial class EventJson : System.Text.Json.Serialization.JsonSerializerContext;
