using Konvoi.Protocol;
using Konvoi.Protocol.Wire;
using LiteNetLib;

namespace Konvoi.Server.Rooms;

/// <summary>One connected client as the server sees it.</summary>
internal sealed class Session(NetPeer peer, int id, string nickname, ServerOptions options)
{
    public NetPeer Peer { get; } = peer;
    public int Id { get; } = id;
    public string Nickname { get; set; } = nickname;
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool Closed { get; set; }
    /// <summary>A create or join waits for the directory's answer.</summary>
    public bool AwaitingDirectory { get; set; }
    /// <summary>Its request came with a redirect's connection: the lobby's word on where a room lives is not taken again.</summary>
    public bool Redirected { get; set; }
    public Dictionary<string, NetValue> Properties { get; } = Protocol.Properties.Empty();
    public int ObjectCount { get; set; }
    public int StoredActionCount { get; set; }

    public TokenBucket Actions { get; } = new(options.ActionsPerSecond, options.ActionBurst);
    public TokenBucket States { get; } = new(options.StatesPerSecond, options.StatesPerSecond);
    public EventWindow RoomCreations { get; } = new(options.RoomCreationsPerMinute, 60);
    public EventWindow WrongPasswords { get; } = new(options.WrongPasswordsPerMinute, 60);

    /// <summary>States waiting for the end of this poll, for this client, in one packet.</summary>
    public PacketWriter PendingStates { get; } = new(1200);
    public int PendingStateCount { get; set; }
    public int PendingCountPosition { get; set; }
    /// <summary>When the first of the waiting states came (the room clock).</summary>
    public double PendingSince { get; set; }

    public PlayerInfo Info() => new(Actor, Nickname, new Dictionary<string, NetValue>(Properties, StringComparer.Ordinal));
}
