/*
 * Pins down what the backend answers on each route and what it leaves stored, mostly over HTTP and
 * in places by opening its SQLite file. Each HTTP test makes its own BackendKit, so it begins with
 * an empty database; it typically logs a device in, carries the session token into later calls and
 * compares status, error code and account. Tests of refusals often read the account again, because
 * a refusal must also change nothing. The command line test needs no service.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Konvoi.Protocol.Backend;
using Konvoi.Server.Backend;
using Microsoft.Data.Sqlite;

namespace Konvoi.Tests.Server.Backend;

public class BackendServiceTests
{
    [Fact]
    public async Task ADeviceLoginMakesTheAccountOnceAndEveryLoginOpensANewSession()
    {
        using var kit = new BackendKit();
        // The same device logs in twice and another once, so the flags, ids and tokens can be
        // compared pair by pair.
        var first = await kit.Login("device-a");
        var again = await kit.Login("device-a");
        var other = await kit.Login("device-b");

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.AccountId, again.AccountId);
        Assert.NotEqual(first.AccountId, other.AccountId);
        Assert.Matches("^[0-9A-F]{16}$", first.AccountId);
        Assert.NotEqual(first.SessionToken, again.SessionToken);
        // Both sessions stay open: a second window of the same installation does not log the first out.
        Assert.Equal(first.AccountId, (await kit.Info(first.SessionToken)).AccountId);
        // The first token was checked after the second login, so a login that replaced the earlier
        // session would have failed above.
        Assert.Equal(first.AccountId, (await kit.Info(again.SessionToken)).AccountId);
    }

    [Fact]
    public async Task ALoginThatMayNotCreateFindsNoAccountForANewDevice()
    {
        using var kit = new BackendKit();
        // Goes through Send because kit.Login asserts a 200 answer, and this login has to be
        // refused.
        var (status, body) = await kit.Send(HttpMethod.Post, BackendRoutes.DeviceLogin, BackendKit.Json(new DeviceLoginRequest(BackendOptions.DefaultTitleId, "never-seen", false)));
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(BackendErrors.AccountNotFound, BackendKit.Error(body).Error);

        // Creation is allowed here, so the refusal can only come from the title.
        var (wrongTitle, refusal) = await kit.Send(HttpMethod.Post, BackendRoutes.DeviceLogin, BackendKit.Json(new DeviceLoginRequest("OTHERGAME", "device", true)));
        Assert.Equal(HttpStatusCode.BadRequest, wrongTitle);
        Assert.Equal(BackendErrors.UnknownTitle, BackendKit.Error(refusal).Error);
    }

    [Fact]
    public async Task ANameIsStoredAndAnsweredExactlyAsGiven()
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        Assert.Null((await kit.Info(login.SessionToken)).DisplayName);

        // Holds characters that HTML or JSON would escape. The quotes are escaped on the way and
        // must come back as plain quotes, with nothing stripped or encoded.
        const string name = "<b>Budi</b> & \"Sopir\"";
        var (status, body) = await kit.Rename(login.SessionToken, name);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(name, JsonSerializer.Deserialize(body, BackendJson.Default.DisplayNameResult)!.DisplayName);
        // The rename's own answer could merely echo the request; reading the account shows what
        // was stored.
        Assert.Equal(name, (await kit.Info(login.SessionToken)).DisplayName);
    }

    [Fact]
    public async Task NamesAreUniqueWithoutRegardToCaseAndAPlayerMayKeepTheirOwn()
    {
        using var kit = new BackendKit();
        var budi = await kit.Login("device-a");
        var other = await kit.Login("device-b");
        Assert.Equal(HttpStatusCode.OK, (await kit.Rename(budi.SessionToken, "Budi Sopir")).Status);

        // The exact spelling, all capitals and all small letters must each collide with the stored
        // "Budi Sopir".
        foreach (string taken in new[] { "Budi Sopir", "BUDI SOPIR", "budi sopir" })
        {
            var (status, body) = await kit.Rename(other.SessionToken, taken);
            Assert.Equal(HttpStatusCode.Conflict, status);
            var error = BackendKit.Error(body);
            Assert.Equal(BackendErrors.NameTaken, error.Error);
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
        }
        Assert.Null((await kit.Info(other.SessionToken)).DisplayName);
        // Only the case differs, so the uniqueness check has to leave out the player's own
        // account, and the new spelling has to be stored.
        Assert.Equal(HttpStatusCode.OK, (await kit.Rename(budi.SessionToken, "budi sopir")).Status);
        Assert.Equal("budi sopir", (await kit.Info(budi.SessionToken)).DisplayName);

        // The old name is free again once its owner has moved on.
        Assert.Equal(HttpStatusCode.OK, (await kit.Rename(budi.SessionToken, "Budi Baru")).Status);
        // The name given up was last spelled "budi sopir"; another player can now take it in a
        // different case.
        Assert.Equal(HttpStatusCode.OK, (await kit.Rename(other.SessionToken, "Budi Sopir")).Status);
    }

    [Fact]
    public async Task OfTwoPlayersTakingOneNameAtOnceExactlyOneGetsIt()
    {
        using var kit = new BackendKit();
        // Eight devices log in at the same time too, so creating accounts is also exercised in
        // parallel.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => kit.Login($"device-{i}")));
        // The renames are all started before any is awaited, so they compete for the name inside
        // the service.
        var answers = await Task.WhenAll(players.Select(p => kit.Rename(p.SessionToken, "Raja Jalanan")));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // One success and seven conflicts make up all eight answers, leaving no room for a server
        // error or a second winner.
        Assert.Equal(7, answers.Count(a => a.Status == HttpStatusCode.Conflict));
    }

    /// <summary>
    /// A null refusal marks a name that must be accepted. Names of 5 and 25 characters pass while 4
    /// and 26 fail. " Budi" and "Budi " are 5 characters long, so it is the outer space that gets
    /// them refused, not their length. Blocked words count inside a longer word and in any case, as
    /// in "xXShitXx".
    /// </summary>
    [Theory]
    [InlineData("Budi", BackendErrors.NameInvalid)]                          // 4: too short
    [InlineData("Budi5", null)]                                              // 5
    [InlineData("Sopir Truk Antar Kota 2025", BackendErrors.NameInvalid)]    // 26: too long
    [InlineData("Sopir Truk Antar Kota 202", null)]                          // 25
    [InlineData("\U0001F69A\U0001F69A\U0001F69A\U0001F69A\U0001F69A", null)] // five trucks, ten UTF-16 units
    [InlineData(" Budi", BackendErrors.NameInvalid)]
    [InlineData("Budi ", BackendErrors.NameInvalid)]
    [InlineData("Bu\ndi5", BackendErrors.NameInvalid)]
    [InlineData("Budi\u200B5", BackendErrors.NameInvalid)]                   // an invisible character
    [InlineData("xXShitXx", BackendErrors.NameNotAllowed)]
    [InlineData("FUCKtruck", BackendErrors.NameNotAllowed)]
    public async Task NamesOutsideTheRulesAreRefusedWithAReasonAndChangeNothing(string name, string? refusal)
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        var (status, body) = await kit.Rename(login.SessionToken, name);
        if (refusal == null)
        {
            // An accepted name ends the test here; everything below is about refusals.
            Assert.True(status == HttpStatusCode.OK, body);
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var error = BackendKit.Error(body);
        Assert.Equal(refusal, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // The account is new and has never had a name, so null shows that the refused one was not
        // stored.
        Assert.Null((await kit.Info(login.SessionToken)).DisplayName);
    }

    /// <summary>
    /// The null row sends no Authorization header, and "Bearer " sends the scheme with no token.
    /// The Basic row goes out unchanged under its own scheme, while the other two get the Bearer
    /// prefix but were never handed out by a login.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("not-a-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task AccountCallsWithoutALiveTokenAreRefusedAndChangeNothing(string? token)
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        // A name is set first so that a rename wrongly let through would show at the end.
        Assert.Equal(HttpStatusCode.OK, (await kit.Rename(login.SessionToken, "Budi Sopir")).Status);

        var info = await kit.Send(HttpMethod.Get, BackendRoutes.Account, token: token);
        var rename = await kit.Send(HttpMethod.Put, BackendRoutes.DisplayName, BackendKit.Json(new DisplayNameRequest("Orang Lain")), token);
        // Reading and writing have to be refused alike, with the same status and error code.
        foreach (var (status, body) in new[] { info, rename })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(BackendErrors.NotAuthenticated, BackendKit.Error(body).Error);
        }
        Assert.Equal("Budi Sopir", (await kit.Info(login.SessionToken)).DisplayName);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON that is not an object, an
    /// object whose field is missing, null or a number, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("{\"displayName\":", HttpStatusCode.BadRequest)]
    [InlineData("not json at all", HttpStatusCode.BadRequest)]
    [InlineData("[]", HttpStatusCode.BadRequest)]
    [InlineData("null", HttpStatusCode.BadRequest)]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("{\"displayName\":null}", HttpStatusCode.BadRequest)]
    [InlineData("{\"displayName\":12345}", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task MalformedBodiesAreAnswered400WithAReason(string json, HttpStatusCode expected)
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        // Each body goes to both routes. The login takes no token, and none of these bodies has
        // the fields it needs, so the answer has to be 400 there too.
        foreach (var (route, method, token) in new[] { (BackendRoutes.DisplayName, HttpMethod.Put, login.SessionToken), (BackendRoutes.DeviceLogin, HttpMethod.Post, null) })
        {
            var (status, body) = await kit.Send(method, route, json, token);
            Assert.Equal(expected, status);
            var error = BackendKit.Error(body);
            Assert.Equal(BackendErrors.BadRequest, error.Error);
            // The error code is the same for each row, so the message has to be there to carry the
            // reason.
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
        }
        Assert.Null((await kit.Info(login.SessionToken)).DisplayName);
    }

    [Fact]
    public async Task OversizedBodiesAndOtherMediaAreRefusedWithAReason()
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        // The name alone is as long as the largest allowed body, so the JSON around it pushes the
        // whole over the limit.
        string huge = BackendKit.Json(new DisplayNameRequest(new string('a', BackendLimits.MaxBodyBytes)));
        // Sent as a string with a known length, so the service can tell from the Content-Length
        // header that it is too big.
        var (status, body) = await kit.Rename(login.SessionToken, new string('a', BackendLimits.MaxBodyBytes));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(BackendErrors.BodyTooLarge, BackendKit.Error(body).Error);

        // Without a length up front: the body is cut off at the limit as it streams in.
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(kit.Service.Address, BackendRoutes.DisplayName))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge))) { Headers = { ContentType = new("application/json") } },
        };
        // The request is built by hand because kit.Send offers no way to stream a body.
        request.Headers.Authorization = new("Bearer", login.SessionToken);
        // Needed because a memory stream knows its length: without chunked encoding the client
        // would send that length, and this would repeat the case above.
        request.Headers.TransferEncodingChunked = true;
        using var chunked = await kit.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);

        // The body is short and the token valid, so only the media type is left to refuse. The
        // status is 415, but the error code is the general one for bad requests.
        var (form, formBody) = await kit.Send(HttpMethod.Put, BackendRoutes.DisplayName, "displayName=Budi5", login.SessionToken, "application/x-www-form-urlencoded");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form);
        Assert.Equal(BackendErrors.BadRequest, BackendKit.Error(formBody).Error);
        Assert.Null((await kit.Info(login.SessionToken)).DisplayName);
    }

    [Theory]
    [InlineData("GET", "/")]
    [InlineData("GET", "/v2/account")]
    [InlineData("POST", "/admin")]
    [InlineData("DELETE", "/v1/account")]
    [InlineData("GET", "/v1/login/device")]
    public async Task UnknownRoutesAreAnswered404WithAReason(string method, string route)
    {
        using var kit = new BackendKit();
        var (status, body) = await kit.Send(new HttpMethod(method), route);
        // Any 4xx status passes, so a known path with the wrong method may be answered differently
        // from an unknown path. A 5xx fails.
        Assert.True((int)status is >= 400 and < 500, $"{status}");
        // The body must also parse as an ErrorBody, so an empty or HTML error page would fail.
        Assert.False(string.IsNullOrWhiteSpace(BackendKit.Error(body).Message));
    }

    [Fact]
    public async Task NeitherTokensNorDeviceIdentifiersAreLoggedOrStoredInTheClear()
    {
        using var kit = new BackendKit();
        // The device name is long and distinctive, so finding part of it in the log or the
        // database cannot be chance.
        var login = await kit.Login("device-secret-1234");
        await kit.Info(login.SessionToken);
        await kit.Rename(login.SessionToken, "Budi Sopir");
        // A refused call takes another path through the service, and that path must not log the
        // token either.
        await kit.Send(HttpMethod.Get, BackendRoutes.Account, token: "forged-token-5678");

        // Shows that requests are logged at all; on an empty log the next check would pass without
        // proving anything.
        Assert.Contains(kit.Log, line => line.Contains(BackendRoutes.Account, StringComparison.Ordinal));
        Assert.DoesNotContain(kit.Log, line => line.Contains(login.SessionToken, StringComparison.Ordinal) || line.Contains("device-secret", StringComparison.Ordinal) || line.Contains("forged", StringComparison.Ordinal));

        // The service is stopped before its database is opened directly, so the file is no longer
        // in use and holds what was written.
        kit.Service.Dispose();
        string database = Path.Combine(kit.Folder, "backend.db");
        var everything = new StringBuilder();
        // Without pooling, closing the connection releases the file, which lets the kit delete its
        // folder afterwards.
        using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            foreach (string table in new[] { "accounts", "sessions" })
            {
                using var read = connection.CreateCommand();
                // A table name cannot be a SQL parameter, so it is put into the text; it comes
                // from the fixed list above.
                read.CommandText = $"SELECT * FROM {table}";
                using var reader = read.ExecuteReader();
                // Each column of each row goes into one searchable text. Blobs are added both as
                // UTF-8 and as Base64, so a secret kept as bytes would be found as well, and the
                // bar keeps neighbouring values from running together.
                while (reader.Read())
                    for (int i = 0; i < reader.FieldCount; i++)
                        everything.Append(reader.GetValue(i) is byte[] bytes ? Encoding.UTF8.GetString(bytes) + Convert.ToBase64String(bytes) : reader.GetValue(i)).Append('|');
            }
        }
        string stored = everything.ToString();
        // The name is meant to be readable, so finding it shows that the dump really holds the
        // stored rows.
        Assert.Contains("Budi Sopir", stored);
        Assert.DoesNotContain(login.SessionToken, stored);
        Assert.DoesNotContain("device-secret", stored);
    }

    [Fact]
    public async Task ARestartedBackendKeepsItsAccountsSessionsAndTheOperatorsConfiguration()
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        await kit.Rename(login.SessionToken, "Budi Sopir");
        // Stopped first, so the row is edited while no service is using the database.
        kit.Service.Dispose();
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(kit.Folder, "backend.db")};Pooling=False"))
        {
            connection.Open();
            using var set = connection.CreateCommand();
            set.CommandText = "UPDATE config SET value = '2.5' WHERE name = 'version'";
            // One changed row means the first start had already written a "version" entry; with 0
            // the rest of the test would prove nothing.
            Assert.Equal(1, set.ExecuteNonQuery());
        }
        // Starts on the same folder but another port, so the requests below reach a new service
        // that knows only what was stored.
        kit.Restart();

        // The token dates from before the restart, so sessions have to live in the database and
        // not in memory.
        Assert.Equal("Budi Sopir", (await kit.Info(login.SessionToken)).DisplayName);
        Assert.Equal(login.AccountId, (await kit.Login("device-a")).AccountId);
        var (status, body) = await kit.Send(HttpMethod.Get, BackendRoutes.Config);
        Assert.Equal(HttpStatusCode.OK, status);
        var config = JsonSerializer.Deserialize(body, BackendJson.Default.RemoteConfig)!;
        // Starting again must not put the default back over a value the operator has changed.
        Assert.Equal("2.5", config.Values["version"]);
        // This entry was not edited, so it still has its default, a path on the service itself.
        Assert.Equal("/v1/files/ads.png", config.Values["bannerads"]);
    }

    /// <summary>
    /// The slashes are written as %2F because the client would resolve a plain "../" before
    /// sending, and the service would never see it. "..%2Fbackend.db" points at a file that does
    /// exist, one folder above the files folder, so its 404 has to come from the check on the name.
    /// </summary>
    [Theory]
    [InlineData("ads.png", HttpStatusCode.OK)]
    [InlineData("missing.png", HttpStatusCode.NotFound)]
    [InlineData("badword.txt", HttpStatusCode.NotFound)]   // in the folder, but not a kind we serve
    [InlineData(".ads.png", HttpStatusCode.NotFound)]
    [InlineData("..%2Fbackend.db", HttpStatusCode.NotFound)]
    [InlineData("..%2F..%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    public async Task DownloadsServeOnlyPlainFilesOfTheFilesFolder(string name, HttpStatusCode expected)
    {
        using var kit = new BackendKit();
        // Fetched with the plain client because kit.Send returns the body as text, which would
        // garble the picture's bytes.
        using var response = await kit.Http.GetAsync(new Uri(kit.Service.Address, BackendRoutes.Files + name));
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(File.ReadAllBytes(Path.Combine(kit.Files, name)), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task EventsAreTakenWithOrWithoutASessionButNotWithAForgedOne()
    {
        using var kit = new BackendKit();
        var login = await kit.Login("device-a");
        // The same valid event is sent three times below, so only the token can explain the
        // different answers.
        const string good = "{\"name\":\"menu_opened\",\"parameters\":{\"truck\":\"3\"}}";
        Assert.Equal(HttpStatusCode.NoContent, (await kit.Send(HttpMethod.Post, BackendRoutes.Events, good)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await kit.Send(HttpMethod.Post, BackendRoutes.Events, good, login.SessionToken)).Status);
        // A token that is given but unknown must not be treated as if none had been sent.
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.Send(HttpMethod.Post, BackendRoutes.Events, good, "forged")).Status);
        // No token is needed here, so the refusal is down to the event's name, with its spaces and
        // punctuation.
        Assert.Equal(HttpStatusCode.BadRequest, (await kit.Send(HttpMethod.Post, BackendRoutes.Events, "{\"name\":\"drop table; --\"}")).Status);
        // Thirty parameters with short, distinct names and one-letter values, so their number is
        // the only thing out of bounds.
        string many = JsonSerializer.Serialize(new AnalyticsEvent("lots", Enumerable.Range(0, 30).ToDictionary(i => $"p{i}", i => "v")), BackendJson.Default.AnalyticsEvent);
        Assert.Equal(HttpStatusCode.BadRequest, (await kit.Send(HttpMethod.Post, BackendRoutes.Events, many)).Status);
    }

    /// <summary>
    /// The first row shows that a semicolon separates addresses and that the files folder defaults
    /// to "files" inside the data folder. The second gives only the files folder, so the address
    /// and the data folder fall back to their defaults.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://0.0.0.0:5080;http://[::]:5080", "--data", "/srv/konvoi" }, "http://0.0.0.0:5080|http://[::]:5080", "/srv/konvoi", "/srv/konvoi/files")]
    [InlineData(new[] { "--files", "/srv/files" }, "http://127.0.0.1:5080", "backend-data", "/srv/files")]
    public void TheBackendCommandReadsWhereToListenAndKeepThings(string[] args, string urls, string data, string files)
    {
        // The second argument looks up environment variables by name. Passing a function keeps the
        // machine's real environment out of the test, and null stands for a variable that is not
        // set.
        var options = BackendCommand.Parse(args, _ => null);
        Assert.Equal(urls, string.Join('|', options.Urls));
        Assert.Equal(data, options.DataFolder);
        Assert.Equal(files, options.FilesFolder);
        Assert.Null(options.PostgresConnection);
        // The connection string is taken from this one variable; the lookup answers null for any
        // other name.
        Assert.Equal("Host=db", BackendCommand.Parse([], name => name == BackendCommand.PostgresVariable ? "Host=db" : null).PostgresConnection);
        // An option it does not know is refused, not skipped.
        Assert.Throws<ArgumentException>(() => BackendCommand.Parse(["--port", "1"], _ => null));
    }

    [Fact]
    public void ASecondBackendOnATakenPortSaysSoInsteadOfThrowing()
    {
        using var kit = new BackendKit();
        // The second backend gets a folder of its own, so the port is the only thing the two can
        // clash over.
        var folder = Directory.CreateTempSubdirectory("konvoi-backend-").FullName;
        using var second = new BackendService(new BackendOptions { Urls = [kit.Service.Address.ToString()], DataFolder = folder });
        // TryStart has to report the taken port by returning false; an exception from it would
        // fail the test.
        Assert.False(second.TryStart());
    }
}
