namespace Konvoi.Engine.Storage;

/// <summary>
/// The user's data folder: the preference store, the log and the installation identifier live here.
/// KONVOI_DATA_DIR overrides it so that tests and several local instances never share files.
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "KONVOI_DATA_DIR";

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
