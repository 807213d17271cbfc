using System.Collections.Concurrent;

namespace Konvoi.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level.ToString().ToUpperInvariant()}] {Message}";
}

/// <summary>
/// The game's log: plain text lines with a level, written to the console (when enabled), to a file
/// in the user's data folder (once <see cref="OpenFile"/> has run) and to every capture open on the
/// calling thread. Failures of the log itself are swallowed; logging never breaks the game.
/// </summary>
public static class Log
{
    static readonly object fileLock = new();
    static StreamWriter? file;
    [ThreadStatic] static List<LogCapture>? captures;

    /// <summary>Whether lines also go to standard output / standard error.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level that reaches the console and the file; captures see every line.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.Now, level, message);
        if (captures != null)
            foreach (var capture in captures) capture.Add(line);
        if (level < MinimumLevel) return;
        try
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line.ToString());
                else Console.WriteLine(line.ToString());
            }
            lock (fileLock) file?.WriteLine(line.ToString());
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Starts the log file in the user's data folder (see <see cref="Storage.DataFolder"/>).</summary>
    public static void OpenFile()
    {
        string folder;
        try { folder = Storage.DataFolder.Path; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file not opened: the data folder cannot be made ({e.Message})");
            return;
        }
        OpenFile(folder);
    }

    /// <summary>Starts appending to "konvoi.log" in <paramref name="folder"/>, keeping the previous run as "konvoi.previous.log".</summary>
    public static void OpenFile(string folder)
    {
        lock (fileLock)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "konvoi.log");
                string previous = Path.Combine(folder, "konvoi.previous.log");
                if (File.Exists(path)) File.Move(path, previous, overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"log file could not be opened in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Collects every line written on this thread until disposed. Tests use it to read what the game said.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        (captures ??= new List<LogCapture>()).Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture) => captures?.Remove(capture);
}

/// <summary>Lines captured from the log on one thread.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogLine> lines = new();

    public IReadOnlyList<LogLine> Lines => lines.ToArray();
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public bool Contains(string fragment) => lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLine line) => lines.Enqueue(line);

    public void Dispose() => Log.Release(this);
}
