namespace Konvoi.Server.Backend;

/// <summary>How a backend runs: where it listens, where it keeps its accounts, what it serves.</summary>
public sealed record BackendOptions
{
    /// <summary>The title the game sends with a login; other titles are refused.</summary>
    public const string DefaultTitleId = "KONVOI";

    /// <summary>Addresses to listen on; port 0 takes a free one (see <see cref="BackendService.Address"/>).</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];
    /// <summary>Where the SQLite database lives when <see cref="PostgresConnection"/> is not set.</summary>
    public string DataFolder { get; init; } = "backend-data";
    /// <summary>A PostgreSQL connection string; when set, accounts live there instead of SQLite.</summary>
    public string? PostgresConnection { get; init; }
    /// <summary>The download folder (house advert, reminder picture, remix clip); none when null.</summary>
    public string? FilesFolder { get; init; }
    public string TitleId { get; init; } = DefaultTitleId;
    /// <summary>Display names holding one of these (lower case, matched without regard to case) are refused.</summary>
    public IReadOnlyList<string> BlockedNameWords { get; init; } = [];
    /// <summary>Remote configuration values put in the store when it has none of that name yet.</summary>
    public IReadOnlyDictionary<string, string> ConfigDefaults { get; init; } = DefaultConfig;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    /// <summary>One line per request (method, path, status, time) and per failure; never a token.</summary>
    public Action<string>? Log { get; init; }

    public static readonly IReadOnlyDictionary<string, string> DefaultConfig = new Dictionary<string, string>
    {
        ["version"] = "1.0",
        ["bannerads"] = "/v1/files/ads.png",
    };
}
