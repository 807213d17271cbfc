namespace Konvoi.Protocol;

/// <summary>
/// The hard limits of the wire format. Clients check them before sending (a game bug is an exception
/// on the game's side); the server treats anything past them as a malformed packet and drops the sender.
/// </summary>
public static class ProtocolLimits
{
    /// <summary>Bumped whenever a message changes shape; a client of another version is refused.</summary>
    public const ushort Version = 4;

    /// <summary>One reliable message: a livery chunk (1415 bytes) with its framing fits many times over.</summary>
    public const int MaxMessageBytes = 4096;
    public const int MaxNicknameLength = 32;
    public const int MaxRoomNameLength = 32;
    public const int MaxPasswordLength = 32;
    public const int MaxMethodNameLength = 64;
    public const int MaxModelNameLength = 64;
    public const int MaxPropertyNameLength = 32;
    public const int MaxReasonLength = 200;
    /// <summary>A signed pass from one room server to another, as text.</summary>
    public const int MaxTicketLength = 400;
    public const int MaxHostLength = 255;
    /// <summary>A text argument or property value (a chat line is far shorter).</summary>
    public const int MaxTextValueLength = 512;
    /// <summary>A byte-array argument or property value: one livery chunk of 1415 bytes fits.</summary>
    public const int MaxBytesValueLength = 2048;
    public const int MaxArguments = 16;
    /// <summary>Properties in one message, and kept per player or room.</summary>
    public const int MaxProperties = 32;
    public const int MaxLobbyProperties = 8;
    public const int MaxPlayersPerRoom = 16;
    /// <summary>One object's state: the truck's is 44 bytes.</summary>
    public const int MaxStateBytes = 256;
    public const int MaxStatesPerMessage = 16;
    /// <summary>Rooms in one room-list message; longer lists go out in several.</summary>
    public const int MaxRoomsPerList = 64;

    /// <summary>
    /// The server sends each room's streams on that room's ticks (once per send period, at the room's
    /// phase on the room clock); a client sends its states this long before a tick so they make it.
    /// </summary>
    public const double StreamLeadSeconds = 0.002;

    /// <summary>
    /// View ids: an object a player creates gets <c>actor * ViewIdsPerActor + n</c> (n from 1), so the
    /// creator knows the id at once and the server checks the owner from the id; ids below
    /// <see cref="ViewIdsPerActor"/> are scene objects that every client authors the same.
    /// </summary>
    public const int ViewIdsPerActor = 1000;
}
