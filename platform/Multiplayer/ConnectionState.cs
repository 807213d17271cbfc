namespace Konvoi.Platform.Multiplayer;

/// <summary>Where the room client stands; the lobby's status label shows its name.</summary>
public enum ConnectionState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the server, in neither the lobby nor a room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    /// <summary>Creating or joining a room.</summary>
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>Why the connection ended, so the screens can say so and go back to the menu.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client said goodbye.</summary>
    ClientQuit,
    /// <summary>The server (the hosting game, or a dedicated one) shut down.</summary>
    HostClosed,
    /// <summary>Nothing heard from the server for the time-out.</summary>
    Timeout,
    /// <summary>No server answered at the address.</summary>
    ServerUnreachable,
    /// <summary>The server refused the connection (another version, full).</summary>
    Refused,
    /// <summary>The server dropped this client for breaking its rules.</summary>
    DroppedByServer,
    NetworkError,
}
