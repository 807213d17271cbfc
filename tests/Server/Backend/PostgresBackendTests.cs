using System.Net;
using Konvoi.Protocol.Backend;
using Npgsql;

namespace Konvoi.Tests.Server.Backend;

/// <summary>
/// The backend on PostgreSQL, several instances on one database as behind a load balancer. They run
/// where <c>KONVOI_TEST_POSTGRES</c> names a database (CI starts one) and are skipped, saying so,
/// elsewhere. Each test works in a schema of its own and drops it after.
/// </summary>
public sealed class PostgresBackendTests : IDisposable
{
    public const string Variable = "KONVOI_TEST_POSTGRES";

    readonly string? admin = Environment.GetEnvironmentVariable(Variable);
    readonly string schema = $"konvoi_test_{Guid.NewGuid():N}";

    string? Connection()
    {
        Assert.False(string.IsNullOrWhiteSpace(admin), $"{Variable} is not set");
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
    }

    [PostgresFact]
    public async Task Two_backends_on_one_database_migrate_once_and_honour_each_others_sessions_and_names()
    {
        string postgres = Connection()!;
        // Started side by side: the migration lock lets one build the schema and the other find it built.
        var starting = new[] { Task.Run(() => new BackendKit(postgres: postgres)), Task.Run(() => new BackendKit(postgres: postgres)) };
        using var a = await starting[0];
        using var b = await starting[1];
        Assert.Equal("PostgreSQL", a.Service.DatabaseName);

        var ana = await a.Login("device-ana");
        Assert.Equal(ana.AccountId, (await b.Info(ana.SessionToken)).AccountId);
        Assert.Equal(HttpStatusCode.OK, (await b.Rename(ana.SessionToken, "Sopir Ana")).Status);
        Assert.Equal("Sopir Ana", (await a.Info(ana.SessionToken)).DisplayName);
        Assert.False((await b.Login("device-ana")).NewlyCreated);

        var budi = await b.Login("device-budi");
        var (status, body) = await a.Rename(budi.SessionToken, "SOPIR ANA");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(BackendErrors.NameTaken, BackendKit.Error(body).Error);
        var (forged, _) = await a.Send(HttpMethod.Get, BackendRoutes.Account, token: "not-a-session");
        Assert.Equal(HttpStatusCode.Unauthorized, forged);

        using (var connection = new NpgsqlConnection(postgres))
        {
            connection.Open();
            using var versions = new NpgsqlCommand("SELECT COUNT(*) FROM schema_version", connection);
            Assert.Equal(1L, versions.ExecuteScalar());
        }
    }

    public void Dispose()
    {
        if (string.IsNullOrWhiteSpace(admin)) return;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        drop.ExecuteNonQuery();
    }
}

/// <summary>
/// A test that needs PostgreSQL: skipped with the reason where <c>KONVOI_TEST_POSTGRES</c> is not set,
/// except where <c>KONVOI_REQUIRE_SERVICES=1</c> (CI), where it runs and fails without one.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresBackendTests.Variable))
            && Environment.GetEnvironmentVariable("KONVOI_REQUIRE_SERVICES") != "1")
            Skip = $"no PostgreSQL here: set {PostgresBackendTests.Variable} to a connection string (.ci/run starts one)";
    }
}
