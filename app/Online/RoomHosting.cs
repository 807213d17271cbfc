using System.Net;
using System.Net.Sockets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Multiplayer;
using Konvoi.Server.Rooms;

namespace Konvoi.App.Online;

/// <summary>
/// Where the game goes online. A configured address (the command line's --server, else the
/// preference "RoomServer") means a dedicated server. Without one, the first game on this machine
/// to go online starts the room server inside itself on loopback and the later ones join it; when
/// the host quits, the others are told and the next to go online hosts.
/// </summary>
public sealed class RoomHosting : IDisposable
{
    /// <summary>Preference key of a dedicated server's "host" or "host:port".</summary>
    public const string ServerAddressKey = "RoomServer";

    readonly Runtime runtime;
    readonly RoomEndpoint? commandLine;
    readonly LocalService<RoomServer> local;

    public RoomHosting(Runtime runtime, RoomEndpoint? commandLine, int localPort = RoomEndpoint.DefaultPort)
    {
        this.runtime = runtime;
        this.commandLine = commandLine;
        local = new LocalService<RoomServer>("room server", localPort, port =>
        {
            try { return new RoomServer(new ServerOptions { Address = IPAddress.Loopback, Port = port, Log = Log.Info }).Start(); }
            catch (SocketException) { return null; }
        });
    }

    /// <summary>Whether this game runs the room server the others on this machine use.</summary>
    public bool IsHosting => local.IsHosting;

    /// <summary>Gives the runtime its room client, going online through this.</summary>
    public NetworkScene Install() => NetworkScene.Install(runtime, new RoomClientOptions { Locate = Locate });

    public RoomEndpoint? Locate()
    {
        if ((commandLine ?? RoomEndpoint.Parse(runtime.Prefs.GetString(ServerAddressKey))) is { } configured) return configured;
        local.Ensure();
        return new RoomEndpoint("127.0.0.1", local.Port);
    }

    public void Dispose() => local.Dispose();
}
