using System.Net;
using Konvoi.Server.RoomDirectory;

namespace Konvoi.Server.Rooms;

/// <summary>How a room server listens and what it allows each client.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 27015;

    /// <summary>A socket per four cores, up to eight: the rooms' own thread and the game's bots need the rest.</summary>
    public static int DefaultNetworkThreads => Math.Clamp(Environment.ProcessorCount / 4, 1, 8);

    /// <summary>Loopback for the copy the game hosts; a dedicated server listens on every address.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port (tests); <see cref="RoomServer.Port"/> tells which.</summary>
    public int Port { get; init; } = DefaultPort;
    public int MaxClients { get; init; } = 4096;
    /// <summary>
    /// Sockets sharing the port, each with a receiving and a sending thread (Linux; one elsewhere). One
    /// is plenty for the copy the game hosts; a dedicated server takes <see cref="DefaultNetworkThreads"/>.
    /// </summary>
    public int NetworkThreads { get; init; } = 1;
    public int MaxRooms { get; init; } = 2048;
    /// <summary>State streams per second, told to every client on connecting.</summary>
    public int SendRate { get; init; } = 20;
    /// <summary>A client silent this long (killed, unplugged) is dropped and leaves its room.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Reliable messages a client may send per second on average; a livery picture comes as a burst.</summary>
    public int ActionsPerSecond { get; init; } = 100;
    public int ActionBurst { get; init; } = 400;
    /// <summary>State messages per second kept; beyond that they are dropped (the stream runs at <see cref="SendRate"/>).</summary>
    public int StatesPerSecond { get; init; } = 60;
    public int ObjectsPerClient { get; init; } = 8;
    public int StoredActionsPerClient { get; init; } = 600;
    public int RoomCreationsPerMinute { get; init; } = 10;
    public int WrongPasswordsPerMinute { get; init; } = 5;
    public TimeSpan CountsInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>The directory this server shares its lobby with; null: a server alone.</summary>
    public RoomDirectoryOptions? Directory { get; init; }
    /// <summary>Where the server writes what it does; null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
