using System.Net;

namespace Konvoi.Server.RoomDirectory;

/// <summary>
/// Where the directory's cluster lives, shared by the directory and every room server of a
/// deployment: Redis for membership and grain storage, or, with no Redis set, one directory on
/// this machine with its storage in memory (development).
/// </summary>
public sealed record ClusterSettings
{
    public const int DefaultSiloPort = 11111;
    public const int DefaultGatewayPort = 30000;

    /// <summary>A StackExchange.Redis configuration ("127.0.0.1:6379,password=..."); null: one directory on this machine.</summary>
    public string? Redis { get; init; }
    /// <summary>Tells one deployment's servers from another's sharing the same Redis.</summary>
    public string ClusterId { get; init; } = "konvoi";
    /// <summary>The directory's gateway port, where room servers reach it when there is no Redis to find it by.</summary>
    public int GatewayPort { get; init; } = DefaultGatewayPort;
    /// <summary>The deployment's ticket and password-seal key (32 bytes or more); never logged.</summary>
    public required byte[] Secret { get; init; }
}

/// <summary>How a directory process runs.</summary>
public sealed record DirectoryOptions
{
    public required ClusterSettings Cluster { get; init; }
    /// <summary>The address other silos and room servers reach this one at.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    public int SiloPort { get; init; } = ClusterSettings.DefaultSiloPort;
    /// <summary>A room server silent this long is taken for dead and its rooms leave the lobby.</summary>
    public TimeSpan ServerLease { get; init; } = TimeSpan.FromSeconds(5);
    public Action<string>? Log { get; init; }
}

/// <summary>How a room server joins a directory.</summary>
public sealed record RoomDirectoryOptions
{
    public required ClusterSettings Cluster { get; init; }
    /// <summary>The server's name in the directory; unique in the deployment.</summary>
    public string ServerId { get; init; } = Guid.NewGuid().ToString("N")[..12];
    /// <summary>The host name or address clients reach this server at (what a redirect sends them to).</summary>
    public string PublicHost { get; init; } = "127.0.0.1";
    /// <summary>How often the server reports its rooms and reads the lobby.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromMilliseconds(400);
}
