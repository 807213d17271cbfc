using System.Globalization;
using System.Net;
using Konvoi.Server.Rooms;

namespace Konvoi.Server;

/// <summary>
/// The dedicated room server: <c>dotnet run --project server -- --port 27015</c>; the game backend
/// alone: <c>dotnet run --project server -- backend --urls http://0.0.0.0:5080</c>.
/// </summary>
public static class Program
{
    const string Usage = "usage: Konvoi.Server [--port N] [--address IP] [--max-clients N]";

    public static int Main(string[] args)
    {
        if (args is ["backend", ..]) return Backend.BackendCommand.Run(args[1..]);
        var options = new ServerOptions { Address = IPAddress.Any, Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}") };
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                options = args[i] switch
                {
                    "--port" => options with { Port = int.Parse(Value(), CultureInfo.InvariantCulture) },
                    "--address" => options with { Address = IPAddress.Parse(Value()) },
                    "--max-clients" => options with { MaxClients = int.Parse(Value(), CultureInfo.InvariantCulture) },
                    _ => throw new ArgumentException($"unknown option {args[i]}"),
                };
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"{e.Message}\n{Usage}");
                return 2;
            }
        }
        using var server = new RoomServer(options);
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        Console.WriteLine("room server stopping");
        return 0;
    }
}
