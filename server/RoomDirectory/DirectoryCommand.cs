/*
 * Reads the cluster settings that the directory and the room servers have in common, runs the
 * directory process, and writes new secret files. Both kinds of process call TakeCluster first; it
 * removes the options it understands from the caller's list, so each caller parses only its own.
 * Run then starts the silo host, blocks until the stop signal and shuts the host down. Unusable
 * settings surface as exceptions, which the callers turn into a usage message and exit code 2.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;

namespace Konvoi.Server.RoomDirectory;

/// <summary>
/// The directory's command line, and the settings every process of a deployment shares: the Redis
/// it clusters on, its cluster id and the secret. The secret comes from a file or from
/// <c>KONVOI_DIRECTORY_SECRET</c> (base64), the Redis configuration may come from
/// <c>KONVOI_DIRECTORY_REDIS</c>, so that neither stays on a command line.
/// </summary>
public static class DirectoryCommand
{
    public const string Usage =
        "usage: Konvoi.Server directory --secret-file FILE [--redis CONFIG] [--cluster ID] [--address IP] [--silo-port N] [--gateway-port N]\n" +
        "       Konvoi.Server new-secret FILE";
    public const string SecretVariable = "KONVOI_DIRECTORY_SECRET";
    public const string RedisVariable = "KONVOI_DIRECTORY_REDIS";

    /// <summary>Takes the shared options out of <paramref name="args"/>; the rest is left for the caller. Null when none was given.</summary>
    public static ClusterSettings? TakeCluster(List<string> args, Func<string, string?> environment)
    {
        // The environment's Redis configuration is only a starting value; --redis replaces it.
        string? redis = environment(RedisVariable), cluster = null, secretFile = null, gateway = null;
        bool any = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Removes the option and its value, then steps i back so that the loop's increment
            // lands on what slid into the gap. With "--port 1 --redis r --threads 2" and i at 2,
            // "--threads" moves to index 2, i drops to 1, and the next round reads index 2 again.
            string? Take()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value");
                string value = args[i + 1];
                args.RemoveRange(i, 2);
                i--;
                any = true;
                return value;
            }
            switch (args[i])
            {
                case "--redis": redis = Take(); break;
                case "--cluster": cluster = Take(); break;
                case "--secret-file": secretFile = Take(); break;
                case "--gateway-port": gateway = Take(); break;
            }
        }
        // A named file wins over the variable, which is then not read. Trimming drops the line end
        // that NewSecret writes after the base64 text.
        string? secretText = secretFile != null ? File.ReadAllText(secretFile).Trim() : environment(SecretVariable);
        // The Redis variable alone does not count as asking for a directory; a shared option or
        // the secret variable does. Once any of them is given, a missing or blank secret is an
        // error.
        if (!any && secretText == null) return null;
        if (string.IsNullOrWhiteSpace(secretText)) throw new ArgumentException($"no directory secret: give --secret-file or set {SecretVariable} (make one with new-secret)");
        byte[] secret;
        // Rethrown so that the message says which input was malformed; the callers would catch the
        // FormatException too, but its text does not mention the secret.
        try { secret = Convert.FromBase64String(secretText); }
        catch (FormatException) { throw new ArgumentException("the directory secret is not base64"); }
        if (secret.Length < TicketSigner.MinimumSecretBytes) throw new ArgumentException($"the directory secret needs at least {TicketSigner.MinimumSecretBytes} bytes");
        // A blank Redis configuration becomes null, which DirectoryHost takes as clustering on
        // this machine only.
        return new ClusterSettings
        {
            Redis = string.IsNullOrWhiteSpace(redis) ? null : redis,
            ClusterId = cluster ?? "konvoi",
            GatewayPort = gateway != null ? int.Parse(gateway, CultureInfo.InvariantCulture) : ClusterSettings.DefaultGatewayPort,
            Secret = secret,
        };
    }

    /// <summary>Writes a new deployment secret, readable by its owner only.</summary>
    public static int NewSecret(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // CreateNew throws when the path already exists, so a secret in use is not overwritten.
        using (var file = new FileStream(args[0], FileMode.CreateNew, FileAccess.Write))
        {
            // The mode is narrowed while the file is still empty, before the secret goes in. The
            // call is not supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(args[0], UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Disposed before the file at the end of the block, which flushes the text; the
            // success message below comes only after that.
            using var writer = new StreamWriter(file);
            writer.WriteLine(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        }
        Console.WriteLine($"wrote a new directory secret to {args[0]}; give the same file to the directory and every room server");
        return 0;
    }

    public static int Run(string[] arguments)
    {
        var args = arguments.ToList();
        DirectoryOptions options;
        try
        {
            // Null means no directory was asked for. A room server accepts that, but the directory
            // cannot run without a secret, so here it becomes an error.
            var cluster = TakeCluster(args, Environment.GetEnvironmentVariable)
                ?? throw new ArgumentException($"no directory secret: give --secret-file or set {SecretVariable}");
            options = new DirectoryOptions { Cluster = cluster, Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}") };
            for (int i = 0; i < args.Count; i++)
            {
                // Unlike Take, this leaves the list whole and moves i onto the value, so the loop
                // continues after the pair.
                string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                options = args[i] switch
                {
                    "--address" => options with { Address = IPAddress.Parse(Value()) },
                    "--silo-port" => options with { SiloPort = int.Parse(Value(), CultureInfo.InvariantCulture) },
                    _ => throw new ArgumentException($"unknown option {args[i]}"),
                };
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }
        Microsoft.Extensions.Hosting.IHost host;
        // Blocks because the entry point is synchronous. GetResult rethrows the original exception
        // instead of an AggregateException, so the message printed below is the real cause.
        try { host = DirectoryHost.StartAsync(options).GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the directory cannot start: {e.Message}");
            return 1;
        }
        StopSignal.Wait();
        Console.WriteLine("directory stopping");
        // Stopping comes before disposal so that the silo can shut down in order while its
        // services still exist.
        host.StopAsync().GetAwaiter().GetResult();
        host.Dispose();
        return 0;
    }
}
