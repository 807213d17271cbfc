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
    readonly int localPort;
    RoomServer? hosted;

    public RoomHosting(Runtime runtime, RoomEndpoint? commandLine, int localPort = RoomEndpoint.DefaultPort)
    {
        this.runtime = runtime;
        this.commandLine = commandLine;
        this.localPort = localPort;
    }

    /// <summary>Whether this game runs the room server the others on this machine use.</summary>
    public bool IsHosting => hosted != null;

    /// <summary>Gives the runtime its room client, going online through this.</summary>
    public NetworkScene Install() => NetworkScene.Install(runtime, new RoomClientOptions { Locate = Locate });

    public RoomEndpoint? Locate()
    {
        if ((commandLine ?? RoomEndpoint.Parse(runtime.Prefs.GetString(ServerAddressKey))) is { } configured) return configured;
        if (hosted == null)
        {
            try
            {
                hosted = new RoomServer(new ServerOptions { Address = IPAddress.Loopback, Port = localPort, Log = Log.Info }).Start();
                Log.Info($"hosting the room server on 127.0.0.1:{localPort}");
            }
            catch (SocketException)
            {
                // Another game on this machine hosts it: join that one.
                Log.Info($"joining the room server another game hosts on 127.0.0.1:{localPort}");
            }
        }
        return new RoomEndpoint("127.0.0.1", localPort);
    }

    public void Dispose()
    {
        hosted?.Dispose();
        hosted = null;
    }
}
