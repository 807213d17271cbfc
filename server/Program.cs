/*
 * Chooses by the first argument which process this is: backend, directory, secret maker, or
 * otherwise a room server configured from the remaining options. For a room server the shared
 * cluster options are taken out first, then a loop folds the others into immutable option records,
 * and the server runs until the stop signal. The exit code is 2 for arguments that cannot be used,
 * 1 when the server cannot start and 0 after a requested stop.
 */
using System.Globalization;
using System.Net;
using Konvoi.Server.RoomDirectory;
using Konvoi.Server.Rooms;

namespace Konvoi.Server;

/// <summary>
/// The dedicated room server: <c>dotnet run --project server -- --port 27015</c> (one of several with
/// <c>--secret-file F [--redis CONFIG] --public-host HOST</c>); the room directory they share:
/// <c>dotnet run --project server -- directory --secret-file F [--redis CONFIG]</c>; the game backend
/// alone: <c>dotnet run --project server -- backend --urls http://0.0.0.0:5080</c>.
/// </summary>
public static class Program
{
    const string Usage = "usage: Konvoi.Server [--port N] [--address IP] [--max-clients N] [--threads N]\n" +
        "       with a directory: --secret-file FILE [--redis CONFIG] [--cluster ID] [--gateway-port N] [--server-id ID] [--public-host HOST]\n" +
        "       Konvoi.Server directory ... | backend ... | new-secret FILE";

    public static int Main(string[] args)
    {
        // Only the first argument is matched, exactly and with its case; the rest goes on without
        // that word. After "--port 1", the word "directory" would reach the option loop and be
        // refused as unknown.
        if (args is ["backend", ..]) return Backend.BackendCommand.Run(args[1..]);
        if (args is ["directory", ..]) return DirectoryCommand.Run(args[1..]);
        if (args is ["new-secret", ..]) return DirectoryCommand.NewSecret(args[1..]);
        var options = new ServerOptions { Address = IPAddress.Any, NetworkThreads = ServerOptions.DefaultNetworkThreads, Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}") };
        try
        {
            var rest = args.ToList();
            // Has to run before the loop, which knows none of the shared options and would refuse
            // them. A null cluster leaves the directory null, and the server then runs without
            // one.
            var cluster = DirectoryCommand.TakeCluster(rest, Environment.GetEnvironmentVariable);
            RoomDirectoryOptions? directory = cluster == null ? null : new RoomDirectoryOptions { Cluster = cluster };
            for (int i = 0; i < rest.Count; i++)
            {
                // Moves i onto the value, so the loop's own step goes past it: for "--port 27015"
                // at 0 it returns element 1, and the next round starts at 2. When the value is
                // missing i has not moved, so the message names the option.
                string Value() => i + 1 < rest.Count ? rest[++i] : throw new ArgumentException($"{rest[i]} needs a value");
                switch (rest[i])
                {
                    case "--port": options = options with { Port = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
                    case "--address": options = options with { Address = IPAddress.Parse(Value()) }; break;
                    case "--max-clients": options = options with { MaxClients = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
                    // Numbers outside the range are pulled in rather than refused: 0 becomes 1 and
                    // 200 becomes 64.
                    case "--threads": options = options with { NetworkThreads = Math.Clamp(int.Parse(Value(), CultureInfo.InvariantCulture), 1, 64) }; break;
                    // Without a directory the guard sends this option to the default case, whose
                    // message adds the hint about --secret-file.
                    case "--server-id" when directory != null: directory = directory with { ServerId = Value() }; break;
                    case "--public-host" when directory != null: directory = directory with { PublicHost = Value() }; break;
                    default: throw new ArgumentException($"unknown option {rest[i]}{(rest[i] is "--server-id" or "--public-host" ? " without a directory (give --secret-file)" : "")}");
                }
            }
            // Set only after the loop, because each "with" above replaces the local directory
            // record with a new copy.
            options = options with { Directory = directory };
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }
        using var server = new RoomServer(options);
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (options.Directory != null)
        {
            // A socket error is caught above even when a directory is set. Without a directory
            // this filter does not match, and other exceptions leave Main.
            Console.Error.WriteLine($"cannot reach the room directory: {e.Message}");
            return 1;
        }
        StopSignal.Wait();
        Console.WriteLine("room server stopping");
        return 0;
    }
}
