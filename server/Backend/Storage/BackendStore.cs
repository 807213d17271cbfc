using System.Data.Common;
using Konvoi.Protocol.Backend;

namespace Konvoi.Server.Backend.Storage;

public enum RenameOutcome { Renamed, Taken, NoAccount }

/// <summary>
/// The backend's tables: accounts (by the hash of their device identifier), sessions (by the hash of
/// their token), remote configuration values and analytics events. Every statement is parameterised;
/// the schema is brought up to date by numbered migrations when the store opens.
/// </summary>
public sealed class BackendStore : IAsyncDisposable
{
    readonly SqlDialect dialect;

    BackendStore(SqlDialect dialect) => this.dialect = dialect;

    public string DatabaseName => dialect.Name;

    /// <summary>Opens the store and runs the migrations it has not seen yet.</summary>
    public static async Task<BackendStore> OpenAsync(SqlDialect dialect, CancellationToken cancel = default)
    {
        var store = new BackendStore(dialect);
        await store.MigrateAsync(cancel);
        return store;
    }

    /// <summary>Each entry brings the schema from the version before it to its own number; never edit a shipped one, add the next.</summary>
    static IReadOnlyList<string[]> Migrations(SqlDialect d) =>
    [
        [
            $"CREATE TABLE accounts (id TEXT PRIMARY KEY, device_hash {d.BytesType} NOT NULL UNIQUE, display_name TEXT, name_key TEXT UNIQUE, created_at BIGINT NOT NULL)",
            // A session's row is its login: when and for whom. Expired rows are swept now and then.
            $"CREATE TABLE sessions (token_hash {d.BytesType} PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts (id), created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL){d.KeyedTableSuffix}",
            "CREATE TABLE config (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            $"CREATE TABLE events (id {d.AutoIdColumn}, account_id TEXT, name TEXT NOT NULL, parameters TEXT NOT NULL, at BIGINT NOT NULL)",
        ],
    ];

    async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await dialect.OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (dialect.MigrationLock is { } lockSql) await Execute(connection, transaction, lockSql, cancel);
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        await using (var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version"))
        {
            object? found = await read.ExecuteScalarAsync(cancel);
            int version = found is null or DBNull ? 0 : Convert.ToInt32(found, System.Globalization.CultureInfo.InvariantCulture);
            var steps = Migrations(dialect);
            for (int v = version; v < steps.Count; v++)
            {
                foreach (string sql in steps[v]) await Execute(connection, transaction, sql, cancel);
                await using var mark = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
                await mark.ExecuteNonQueryAsync(cancel);
            }
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>Adds the values that are not there yet; values set by an operator stay.</summary>
    public async Task SeedConfigAsync(IReadOnlyDictionary<string, string> values, CancellationToken cancel = default)
    {
        using var turn = await dialect.EnterWriteAsync(cancel);
        await using var connection = await dialect.OpenAsync(cancel);
        foreach (var (name, value) in values)
        {
            await using var insert = Command(connection, null, "INSERT INTO config (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", ("name", name), ("value", value));
            await insert.ExecuteNonQueryAsync(cancel);
        }
    }

    /// <summary>
    /// Finds the account of <paramref name="deviceHash"/>, making it with <paramref name="newId"/>
    /// when <paramref name="create"/> allows, and opens a session for it; null when there is no account.
    /// </summary>
    public async Task<(string AccountId, bool Created)?> LoginAsync(byte[] deviceHash, bool create, string newId, byte[] tokenHash, long now, long expires, CancellationToken cancel = default)
    {
        using var turn = await dialect.EnterWriteAsync(cancel);
        await using var connection = await dialect.OpenAsync(cancel);
        // One statement finds the account and opens its session, so a login of a known device is a single write.
        string? accountId = await OpenSession(connection, deviceHash, tokenHash, now, expires, cancel);
        bool created = false;
        if (accountId == null && create)
        {
            // DO NOTHING: a login of the same device a moment ago made it; the session that follows finds it.
            await using (var insert = Command(connection, null,
                "INSERT INTO accounts (id, device_hash, created_at) VALUES (@id, @device, @now) ON CONFLICT (device_hash) DO NOTHING",
                ("id", newId), ("device", deviceHash), ("now", now)))
            {
                created = await insert.ExecuteNonQueryAsync(cancel) == 1;
            }
            accountId = await OpenSession(connection, deviceHash, tokenHash, now, expires, cancel);
        }
        return accountId == null ? null : (accountId, created);
    }

    static async Task<string?> OpenSession(DbConnection connection, byte[] deviceHash, byte[] tokenHash, long now, long expires, CancellationToken cancel)
    {
        await using var open = Command(connection, null,
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) SELECT @token, id, @now, @expires FROM accounts WHERE device_hash = @device RETURNING account_id",
            ("token", tokenHash), ("device", deviceHash), ("now", now), ("expires", expires));
        return await open.ExecuteScalarAsync(cancel) as string;
    }

    /// <summary>Forgets the sessions that have expired; returns how many.</summary>
    public async Task<int> SweepSessionsAsync(long now, CancellationToken cancel = default)
    {
        using var turn = await dialect.EnterWriteAsync(cancel);
        await using var connection = await dialect.OpenAsync(cancel);
        await using var sweep = Command(connection, null, "DELETE FROM sessions WHERE expires_at <= @now", ("now", now));
        return await sweep.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>The account a live session belongs to, or null.</summary>
    public async Task<string?> AccountOfSessionAsync(byte[] tokenHash, long now, CancellationToken cancel = default)
    {
        await using var connection = await dialect.OpenAsync(cancel);
        await using var find = Command(connection, null, "SELECT account_id FROM sessions WHERE token_hash = @token AND expires_at > @now", ("token", tokenHash), ("now", now));
        return await find.ExecuteScalarAsync(cancel) as string;
    }

    public async Task<AccountInfo?> GetAccountAsync(string accountId, CancellationToken cancel = default)
    {
        await using var connection = await dialect.OpenAsync(cancel);
        await using var find = Command(connection, null, "SELECT id, display_name FROM accounts WHERE id = @id", ("id", accountId));
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new AccountInfo(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    /// <summary>Sets the name as given; <paramref name="nameKey"/> is what two names must not share.</summary>
    public async Task<RenameOutcome> SetDisplayNameAsync(string accountId, string name, string nameKey, CancellationToken cancel = default)
    {
        using var turn = await dialect.EnterWriteAsync(cancel);
        await using var connection = await dialect.OpenAsync(cancel);
        await using var update = Command(connection, null, "UPDATE accounts SET display_name = @name, name_key = @key WHERE id = @id", ("name", name), ("key", nameKey), ("id", accountId));
        try
        {
            return await update.ExecuteNonQueryAsync(cancel) == 1 ? RenameOutcome.Renamed : RenameOutcome.NoAccount;
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return RenameOutcome.Taken;
        }
    }

    public async Task<Dictionary<string, string>> GetConfigAsync(CancellationToken cancel = default)
    {
        await using var connection = await dialect.OpenAsync(cancel);
        await using var all = Command(connection, null, "SELECT name, value FROM config");
        await using var reader = await all.ExecuteReaderAsync(cancel);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancel)) values[reader.GetString(0)] = reader.GetString(1);
        return values;
    }

    public async Task AddEventAsync(string? accountId, string name, string parametersJson, long at, CancellationToken cancel = default)
    {
        using var turn = await dialect.EnterWriteAsync(cancel);
        await using var connection = await dialect.OpenAsync(cancel);
        await using var insert = Command(connection, null, "INSERT INTO events (account_id, name, parameters, at) VALUES (@account, @name, @parameters, @at)",
            ("account", accountId), ("name", name), ("parameters", parametersJson), ("at", at));
        await insert.ExecuteNonQueryAsync(cancel);
    }

    static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }

    static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public ValueTask DisposeAsync() => dialect.DisposeAsync();
}
