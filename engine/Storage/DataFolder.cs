namespace Konvoi.Engine.Storage;

/// <summary>
/// The user's data folder: the preference store, the log and the installation identifier live here.
/// KONVOI_DATA_DIR overrides it so that tests and several local instances never share files.
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "KONVOI_DATA_DIR";

    /// <summary>
    /// Makes <paramref name="folder"/> if needed and checks that a file can be written in it; false
    /// with the reason when not (a file in the way, a folder of the system, no rights).
    /// </summary>
    public static bool TryPrepare(string folder, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            string probe = System.IO.Path.Combine(folder, $".konvoi-write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The folder for this user, created on first use.</summary>
    public static string Path
    {
        get
        {
            string path = Resolve(Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Works the folder out from the environment without touching the disk.</summary>
    public static string Resolve(Func<string, string?> environment)
    {
        string? explicitFolder = environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return System.IO.Path.GetFullPath(explicitFolder);

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Konvoi");

        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "konvoi");
        string home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "konvoi");
    }
}
