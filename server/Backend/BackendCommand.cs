/*
 * Turns command-line arguments into BackendOptions and keeps one BackendService running in the
 * foreground until the process is told to stop. Run hands the arguments to Parse, attaches a
 * console log, starts the service and then blocks on an event that Ctrl+C or process exit sets.
 * The exit code is 2 for bad arguments, 1 for a start that failed in an expected way and 0 after a
 * requested stop.
 */
namespace Konvoi.Server.Backend;

/// <summary>
/// <c>Konvoi.Server backend [--urls URL[;URL]] [--data DIR] [--postgres CONNECTION] [--files DIR] [--title ID]</c>:
/// the backend alone, for a dedicated deployment. The PostgreSQL connection string may also come
/// from <c>KONVOI_BACKEND_POSTGRES</c>, so that it stays off the command line.
/// </summary>
public static class BackendCommand
{
    public const string Usage = "usage: Konvoi.Server backend [--urls URL[;URL]] [--data DIR] [--postgres CONNECTION] [--files DIR] [--title ID]";
    public const string PostgresVariable = "KONVOI_BACKEND_POSTGRES";
    /// <summary>The word list a dedicated backend refuses names by, in its files folder.</summary>
    public const string BlockedWordsFile = "badword.txt";

    public static BackendOptions Parse(string[] args, Func<string, string?> environment)
    {
        // The environment only gives the starting value, so a --postgres argument replaces it; a
        // repeated option likewise overwrites its earlier value.
        var options = new BackendOptions { Urls = ["http://127.0.0.1:5080"], PostgresConnection = environment(PostgresVariable) };
        string? files = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index so the value is not read as an option next: for
            // "--data d" at index 0 it returns "d", leaves i at 1, and the loop continues at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            options = args[i] switch
            {
                "--urls" => options with { Urls = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--data" => options with { DataFolder = Value() },
                "--postgres" => options with { PostgresConnection = Value() },
                "--title" => options with { TitleId = Value() },
                "--files" => Files(options, files = Value()),
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        // The default holds one address, so the list is empty only after a value such as ";",
        // whose empty parts Split drops.
        if (options.Urls.Count == 0) throw new ArgumentException("--urls names no address");
        // The default folder hangs off DataFolder, so it is worked out after the loop, when --data
        // has been seen wherever it stood.
        return files == null ? Files(options, Path.Combine(options.DataFolder, "files")) : options;
    }

    static BackendOptions Files(BackendOptions options, string folder)
    {
        // The words are read once, here, so an edited list takes effect at the next start; a
        // missing list blocks nothing.
        string list = Path.Combine(folder, BlockedWordsFile);
        var words = System.IO.File.Exists(list)
            ? System.IO.File.ReadAllLines(list).Select(w => w.Trim()).Where(w => w.Length > 0).ToArray()
            : [];
        return options with { FilesFolder = folder, BlockedNameWords = words };
    }

    public static int Run(string[] args)
    {
        BackendOptions options;
        try { options = Parse(args, Environment.GetEnvironmentVariable) with { Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}") }; }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }
        // Disposal also runs on the failed-start return below, releasing whatever was opened
        // before the failure.
        using var backend = new BackendService(options);
        try { backend.Start(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            Console.Error.WriteLine($"the backend cannot start: {e.Message}");
            return 1;
        }
        if (options.FilesFolder is { } folder && !Directory.Exists(folder))
            Console.WriteLine($"no files folder {folder}: downloads answer 404 (the game writes one with --export-backend-files DIR)");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl+C would end the process at once and the service would not be
            // disposed.
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        Console.WriteLine("backend stopping");
        return 0;
    }
}
