/*
 * Compares the time of a login and of a rename on the real backend with one SQLite insert behind a
 * minimal endpoint. Run makes a temporary folder; RunIn starts both servers with their data in it,
 * logs each device in once for its token, and gives pairs of batches to SideBySide.Run. A batch
 * goes through Workers, which keeps a fixed number of requests in flight over one shared client.
 * The servers are disposed when RunIn ends, before Run deletes the folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Konvoi.Bench.Engine;
using Konvoi.Protocol.Backend;
using Konvoi.Server.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Konvoi.Bench.Server;

/// <summary>
/// Logins and renames per second through the real backend, against a bare minimal-API endpoint
/// that makes one SQLite write per request, on the same host, with the same HTTP client, the same
/// number of requests in flight and the same journal and sync settings. Both run in this process on
/// loopback, in alternating rounds.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    public string Name => "backend";
    public string Description => "backend logins and renames per second vs a bare endpoint doing one SQLite write (target <= 1.5x its cost)";

    /// <summary>
    /// The highest ratio of backend time to bare endpoint time that passes; login and rename are
    /// judged separately.
    /// </summary>
    const double Target = 1.5;

    public int Run(TextWriter output, string[] args)
    {
        int requests = SideBySide.IntOption(args, "--requests", 400);
        int inFlight = SideBySide.IntOption(args, "--concurrency", 8);
        int rounds = SideBySide.IntOption(args, "--rounds", 7);
        string folder = Path.Combine(Path.GetTempPath(), $"konvoi-backend-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            return RunIn(folder, output, requests, inFlight, rounds).GetAwaiter().GetResult();
        }
        finally
        {
            // Pooled connections keep the database files open after they are disposed, and Windows
            // refuses to delete open files, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    static async Task<int> RunIn(string folder, TextWriter output, int requests, int inFlight, int rounds)
    {
        await using var backend = new BackendService(new BackendOptions { DataFolder = Path.Combine(folder, "backend") });
        await backend.StartAsync();
        await using var bare = await BareEndpoint.StartAsync(Path.Combine(folder, "bare.db"));
        // One connection for each worker: with a lower limit, requests would queue inside the
        // client and that wait would be timed.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = inFlight });

        // The players: each logs in again and again (the account exists; every login opens a session).
        var devices = Enumerable.Range(0, inFlight).Select(i => $"bench-device-{i}").ToArray();
        var tokens = new string[devices.Length];
        // These untimed logins run before the batches, so tokens[i] holds a session of devices[i]
        // when worker i starts renaming.
        for (int i = 0; i < devices.Length; i++)
        {
            using var answer = await http.SendAsync(Post(backend.Address, BackendRoutes.DeviceLogin, LoginBody(devices[i])));
            tokens[i] = JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(), BackendJson.Default.LoginResult)!.SessionToken;
        }
        // Shared by all workers and never reset between batches, so no name comes up twice in a
        // run; Interlocked keeps the numbers distinct when workers ask at once.
        int renames = 0;

        // Blocks until the whole batch is answered, because SideBySide.Run is given plain
        // synchronous actions.
        void Batch(Func<int, HttpRequestMessage> request) => Workers(http, requests, inFlight, request).GetAwaiter().GetResult();
        HttpRequestMessage Bare(int worker) => Post(bare.Address, "/write", LoginBody(devices[worker]));

        var login = SideBySide.Run(
            () => Batch(worker => Post(backend.Address, BackendRoutes.DeviceLogin, LoginBody(devices[worker]))),
            () => Batch(Bare), requests, warmupRounds: 2, rounds);
        var rename = SideBySide.Run(
            () => Batch(worker =>
            {
                // Each player takes a name no one has, so every rename writes.
                var request = new HttpRequestMessage(HttpMethod.Put, new Uri(backend.Address, BackendRoutes.DisplayName))
                {
                    Content = Json(JsonSerializer.Serialize(new DisplayNameRequest($"Sopir {Interlocked.Increment(ref renames)}"), BackendJson.Default.DisplayNameRequest)),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[worker]);
                return request;
            }),
            () => Batch(Bare), requests, warmupRounds: 2, rounds);

        output.WriteLine($"{requests} requests a batch, {inFlight} in flight, {rounds} rounds, accounts in {backend.DatabaseName}");
        Print(output, "login", login);
        Print(output, "rename", rename);
        int status = SideBySide.Verdict(output, "login vs one bare SQLite write", login.Ratio, Target);
        status |= SideBySide.Verdict(output, "rename vs one bare SQLite write", rename.Ratio, Target);
        return status;
    }

    /// <summary>
    /// Turns nanoseconds per request into a rate: 500,000 ns prints as 2000 requests/s and 500 us.
    /// This is batch time shared among requests, not the delay of one: with 8 in flight, each takes
    /// about 4 ms.
    /// </summary>
    static void Print(TextWriter output, string what, SideBySide.Result result) =>
        output.WriteLine($"{what}: {1e9 / result.MeasuredNanoseconds:0} requests/s ({result.MeasuredNanoseconds / 1000:0} us each); bare endpoint {1e9 / result.BaselineNanoseconds:0} requests/s ({result.BaselineNanoseconds / 1000:0} us each)");

    /// <summary>
    /// Workers draw numbers from one counter until it passes the total, so a fast worker sends more
    /// and the batch still has exactly that many requests. With 400 requests and 8 workers the
    /// counter ends at 408, each worker having drawn one number too many.
    /// </summary>
    static async Task Workers(HttpClient http, int requests, int inFlight, Func<int, HttpRequestMessage> make)
    {
        int next = 0;
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(async worker =>
        {
            while (Interlocked.Increment(ref next) <= requests)
            {
                using var request = make(worker);
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                // A refusal may cost far less than the real work, so it ends the benchmark instead
                // of being counted as a fast request.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{request.RequestUri} answered {(int)response.StatusCode}");
            }
        }));
    }

    /// <summary>
    /// The bare endpoint is sent this body too, so in the login comparison both sides carry the
    /// same payload.
    /// </summary>
    static string LoginBody(string device) => JsonSerializer.Serialize(new DeviceLoginRequest(BackendOptions.DefaultTitleId, device, true), BackendJson.Default.DeviceLoginRequest);

    static HttpRequestMessage Post(Uri at, string route, string json) => new(HttpMethod.Post, new Uri(at, route)) { Content = Json(json) };

    static ByteArrayContent Json(string json) => new(Encoding.UTF8.GetBytes(json)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };

    /// <summary>The least a web endpoint that stores something does: take the request, insert one row, answer.</summary>
    sealed class BareEndpoint : IAsyncDisposable
    {
        readonly WebApplication app;

        BareEndpoint(WebApplication app) => this.app = app;

        /// <summary>
        /// Valid only once the app has started, when the list holds the port the system picked for
        /// port 0.
        /// </summary>
        public Uri Address => new(app.Urls.First());

        public static async Task<BareEndpoint> StartAsync(string file)
        {
            string connection = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 10 }.ToString();
            await using (var setup = new SqliteConnection(connection))
            {
                await setup.OpenAsync();
                await using var create = setup.CreateCommand();
                // WAL mode is stored in the database file, so setting it once here covers the
                // connections opened later.
                create.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE hits (id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL, at BIGINT NOT NULL)";
                await create.ExecuteNonQueryAsync();
            }
            var builder = WebApplication.CreateSlimBuilder();
            // Without this, log output for each request would be part of the measured time.
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            app.MapPost("/write", async (HttpRequest request) =>
            {
                using var reader = new StreamReader(request.Body);
                string body = await reader.ReadToEndAsync();
                await using var db = new SqliteConnection(connection);
                await db.OpenAsync();
                await using var insert = db.CreateCommand();
                // The synchronous setting belongs to a connection and is not stored in the file,
                // so it goes along with each insert.
                insert.CommandText = "PRAGMA synchronous = NORMAL; INSERT INTO hits (body, at) VALUES (@body, @at)";
                insert.Parameters.AddWithValue("@body", body);
                insert.Parameters.AddWithValue("@at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                await insert.ExecuteNonQueryAsync();
                return Results.Ok();
            });
            await app.StartAsync();
            return new BareEndpoint(app);
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
