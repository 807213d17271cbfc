using System.Diagnostics;

namespace Konvoi.Platform.Gallery;

/// <summary>
/// A file dialog run as a separate program (zenity on GNOME-like desktops, kdialog on KDE). The
/// program gets its arguments as a list, never through a shell, and prints the chosen path; exit
/// code 1 is a cancel. It runs on a worker thread so the game keeps drawing while it is open.
/// </summary>
public sealed class CommandDialog(string name, string program, Func<string, string, IReadOnlyList<string>> arguments) : IPictureDialog
{
    public string Description { get; } = name;
    /// <summary>The program's full path.</summary>
    public string Program { get; } = program;

    public void Open(string title, string mimeType, Action<DialogAnswer> onAnswer)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments(title, mimeType)) start.ArgumentList.Add(argument);
        Task.Run(() => onAnswer(Run(start)));
    }

    static DialogAnswer Run(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            if (process == null) return DialogAnswer.Unavailable($"{start.FileName} did not start");
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            string path = output.TrimEnd('\r', '\n');
            return process.ExitCode switch
            {
                0 when path.Length > 0 => DialogAnswer.Picked(path),
                0 or 1 => DialogAnswer.Cancelled,
                int code => DialogAnswer.Unavailable($"{Path.GetFileName(start.FileName)} exited with {code}: {error.Result.Trim()}"),
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return DialogAnswer.Unavailable(e.Message);
        }
    }

    /// <summary>zenity's file chooser, filtered to the picture types the game reads.</summary>
    public static CommandDialog Zenity(string program) => new("zenity", program, (title, mime) =>
        ["--file-selection", $"--title={title}", $"--file-filter={FilterName(mime)} | {string.Join(' ', Patterns(mime))}", "--file-filter=All files | *"]);

    /// <summary>kdialog's open-file dialog, starting in the picture folder.</summary>
    public static CommandDialog Kdialog(string program) => new("kdialog", program, (title, mime) =>
        ["--title", title, "--getopenfilename", PictureFolders.StartFolder(), mime == "image/*" ? "image/png image/jpeg" : mime]);

    static string FilterName(string mime) => mime == "image/png" ? "PNG pictures" : "Pictures";

    static IEnumerable<string> Patterns(string mime) => mime == "image/png" ? ["*.png", "*.PNG"] : ["*.png", "*.PNG", "*.jpg", "*.jpeg", "*.JPG", "*.JPEG"];

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? FindOnPath(string program, string? path = null)
    {
        foreach (string folder in (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
