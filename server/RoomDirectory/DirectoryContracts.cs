namespace Konvoi.Server.RoomDirectory;

/// <summary>Where one room server takes players.</summary>
[GenerateSerializer, Immutable, Alias("Konvoi.ServerAddress")]
public sealed record ServerAddress([property: Id(0)] string ServerId, [property: Id(1)] string Host, [property: Id(2)] int Port);

/// <summary>One room as the lobby lists it (or, when not visible, only the servers know it), with the server holding it; lobby properties in the wire format.</summary>
[GenerateSerializer, Immutable, Alias("Konvoi.ListedRoom")]
public sealed record ListedRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] string ServerId,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] bool IsLocked,
    [property: Id(7)] byte[] LobbyProperties,
    [property: Id(8)] bool Removed);

/// <summary>A room server's heartbeat: its address, how many clients it serves, and its rooms that changed (all of them when <paramref name="Full"/>).</summary>
[GenerateSerializer, Immutable, Alias("Konvoi.ServerReport")]
public sealed record ServerReport(
    [property: Id(0)] ServerAddress Server,
    [property: Id(1)] int Clients,
    [property: Id(2)] ListedRoom[] Changes,
    [property: Id(3)] bool Full);

/// <summary>The whole lobby: every live server's rooms (hidden ones marked so) and address, and the counts players see.</summary>
[GenerateSerializer, Immutable, Alias("Konvoi.LobbyView")]
public sealed record LobbyView(
    [property: Id(0)] long Version,
    [property: Id(1)] ListedRoom[] Rooms,
    [property: Id(2)] int PlayersOnline,
    [property: Id(3)] int RoomCount,
    [property: Id(4)] ServerAddress[] Servers);

/// <summary>How an ask of the directory ended, as the room server tells its client.</summary>
public enum AdmissionResult
{
    Admitted = 0,
    NotFound = 1,
    WrongPassword = 2,
    Taken = 3,
    NoServer = 4,
}

/// <summary>The directory's answer to a join or a placement: where to go, with the signed pass.</summary>
[GenerateSerializer, Immutable, Alias("Konvoi.Admission")]
public sealed record Admission(
    [property: Id(0)] AdmissionResult Result,
    [property: Id(1)] ServerAddress? Server,
    [property: Id(2)] string Ticket);

/// <summary>The lobby of the whole deployment: live room servers, their rooms and counts. One grain (key 0).</summary>
[Alias("Konvoi.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>False when the directory did not know the server (it started or lost it): the next report must be full.</summary>
    [Alias("Report")] Task<bool> Report(ServerReport report);
    /// <summary>The lobby when it changed since <paramref name="knownVersion"/>; null when it did not.</summary>
    [Alias("Listing")] Task<LobbyView?> Listing(long knownVersion);
    /// <summary>The least-loaded live server for a new room, with a pass to create it there.</summary>
    [Alias("Place")] Task<Admission> Place(string room, string nickname);
    /// <summary>A live server's address; null when it is gone.</summary>
    [Alias("Locate")] Task<ServerAddress?> Locate(string serverId);
    /// <summary>A server stopping cleanly: its rooms leave the lobby at once.</summary>
    [Alias("Leave")] Task Leave(string serverId);
}

/// <summary>One room's entry, by room name: which server holds it and the seal of its password.</summary>
[Alias("Konvoi.IRoomEntryGrain")]
public interface IRoomEntryGrain : IGrainWithStringKey
{
    /// <summary>Takes the name for <paramref name="serverId"/>; false when a live server holds it.</summary>
    [Alias("Claim")] Task<bool> Claim(string serverId, byte[] passwordSeal);
    [Alias("Release")] Task Release(string serverId);
    /// <summary>
    /// Checks the password's seal and signs a pass to the room's server. <paramref name="liveServers"/> are
    /// the servers the caller's lobby has as live: when the room's is among them the lobby is not asked.
    /// </summary>
    [Alias("Admit")] Task<Admission> Admit(string nickname, byte[] passwordSeal, ServerAddress[] liveServers);
}

/// <summary>What a room's entry keeps in grain storage.</summary>
[GenerateSerializer, Alias("Konvoi.RoomEntryState")]
public sealed class RoomEntryState
{
    [Id(0)] public string ServerId { get; set; } = "";
    [Id(1)] public byte[] PasswordSeal { get; set; } = [];
}
