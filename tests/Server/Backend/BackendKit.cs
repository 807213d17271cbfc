/*
 * Gives the backend tests a running service, a folder with two sample files and helpers that turn
 * calls into HTTP requests. The constructor fills the folder, then starts the service and makes
 * the client; each helper goes through Send, which reads the service's current address. Login and
 * Info assert a 200 answer, while Send and Rename hand back the raw status and body for tests that
 * expect a refusal. Disposing stops the service and removes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Konvoi.Protocol.Backend;
using Konvoi.Server.Backend;

namespace Konvoi.Tests.Server.Backend;

/// <summary>
/// The real backend in this process on a free loopback port, with its database in a folder of its
/// own, and a plain HTTP client talking to it as any program would.
/// </summary>
sealed class BackendKit : IDisposable
{
    public static readonly string[] BlockedWords = ["fuck", "shit"];

    /// <summary>
    /// Requests may be logged from several threads at once, so both writing and reading take a lock
    /// on this list.
    /// </summary>
    readonly List<string> log = new();

    /// <param name="postgres">A PostgreSQL connection string: the accounts live there instead of in the folder's SQLite.</param>
    public BackendKit(string? folder = null, string? postgres = null)
    {
        Postgres = postgres;
        Folder = folder ?? Directory.CreateTempSubdirectory("konvoi-backend-").FullName;
        Files = Path.Combine(Folder, "files");
        Directory.CreateDirectory(Files);
        // Four bytes are enough, since the download test compares only the bytes and the media
        // type.
        File.WriteAllBytes(Path.Combine(Files, "ads.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(Files, "badword.txt"), "fuck\n");
        // Must come after the folder properties are set, because Start reads them.
        Service = Start();
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Folder { get; }
    public string? Postgres { get; }
    public string Files { get; }
    public BackendService Service { get; private set; }
    public HttpClient Http { get; }

    public IReadOnlyList<string> Log
    {
        get
        {
            // A copy lets a test enumerate the lines while the service goes on logging.
            lock (log) return log.ToArray();
        }
    }

    BackendService Start() => new BackendService(new BackendOptions
    {
        DataFolder = Folder,
        PostgresConnection = Postgres,
        FilesFolder = Files,
        BlockedNameWords = BlockedWords,
        Log = line =>
        {
            lock (log) log.Add(line);
        },
    }).Start();

    /// <summary>Stops the service and starts it again on the same database (on another free port).</summary>
    public void Restart()
    {
        // Stopped first, so that two services never hold the same database. A test may already
        // have disposed it, so disposing twice has to be harmless.
        Service.Dispose();
        Service = Start();
    }

    /// <summary>
    /// The address is read on each call because a restart moves the service to another port.
    /// </summary>
    Uri Url(string route) => new(Service.Address, route);

    public async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string route, string? json = null, string? token = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, Url(route));
        // A token that already starts with Bearer or Basic goes out as it stands, any other gets
        // the Bearer prefix. Skipping validation lets malformed headers such as a bare "Bearer "
        // reach the service.
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", token.StartsWith("Bearer", StringComparison.Ordinal) || token.StartsWith("Basic", StringComparison.Ordinal) ? token : "Bearer " + token);
        // Only null means no body; an empty string is sent as an empty body with a content type.
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue(contentType));
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static ErrorBody Error(string body) => JsonSerializer.Deserialize(body, BackendJson.Default.ErrorBody)!;

    public async Task<LoginResult> Login(string device, bool create = true)
    {
        var (status, body) = await Send(HttpMethod.Post, BackendRoutes.DeviceLogin, Json(new DeviceLoginRequest(BackendOptions.DefaultTitleId, device, create)));
        // Passing the body as the message shows the service's reason when a login fails.
        Assert.True(status == HttpStatusCode.OK, body);
        return JsonSerializer.Deserialize(body, BackendJson.Default.LoginResult)!;
    }

    public async Task<AccountInfo> Info(string token)
    {
        var (status, body) = await Send(HttpMethod.Get, BackendRoutes.Account, token: token);
        Assert.True(status == HttpStatusCode.OK, body);
        return JsonSerializer.Deserialize(body, BackendJson.Default.AccountInfo)!;
    }

    public Task<(HttpStatusCode Status, string Body)> Rename(string token, string name) =>
        Send(HttpMethod.Put, BackendRoutes.DisplayName, Json(new DisplayNameRequest(name)), token);

    public static string Json(DeviceLoginRequest request) => JsonSerializer.Serialize(request, BackendJson.Default.DeviceLoginRequest);
    public static string Json(DisplayNameRequest request) => JsonSerializer.Serialize(request, BackendJson.Default.DisplayNameRequest);

    public void Dispose()
    {
        Http.Dispose();
        Service.Dispose();
        // The folder goes last, once the service has let go of its files, and even when the caller
        // supplied it. A file still in use must not fail the test, so an IOException is ignored.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
