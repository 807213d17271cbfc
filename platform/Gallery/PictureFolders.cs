namespace Konvoi.Platform.Gallery;

/// <summary>
/// Where a player keeps pictures: the desktop's picture folder (XDG_PICTURES_DIR in
/// ~/.config/user-dirs.dirs, else ~/Pictures), downloads and the desktop, and the home folder.
/// </summary>
public static class PictureFolders
{
    static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The folders that exist, most likely first, each once.</summary>
    public static IReadOnlyList<string> All(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = UserDirs(environment, home);
        var folders = new List<string>();
        void Add(string? folder)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            string full = Path.GetFullPath(folder);
            if (!folders.Contains(full)) folders.Add(full);
        }
        Add(dirs.GetValueOrDefault("XDG_PICTURES_DIR") ?? Path.Combine(home, "Pictures"));
        Add(dirs.GetValueOrDefault("XDG_DOWNLOAD_DIR") ?? Path.Combine(home, "Downloads"));
        Add(dirs.GetValueOrDefault("XDG_DESKTOP_DIR") ?? Path.Combine(home, "Desktop"));
        Add(home);
        return folders;
    }

    /// <summary>Where a file dialog opens: the picture folder when there is one.</summary>
    public static string StartFolder() => All() is { Count: > 0 } folders ? folders[0] : Environment.CurrentDirectory;

    /// <summary>The PNG and JPEG files directly in <paramref name="folder"/>, newest first; none when it cannot be read.</summary>
    public static IReadOnlyList<string> Pictures(string folder, int limit = 500)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => Extensions.Contains(f.Extension.ToLowerInvariant()) && !f.Name.StartsWith('.'))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Take(limit)
                .Select(f => f.FullName)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return [];
        }
    }

    /// <summary>The folders named in the user-dirs file: lines like XDG_PICTURES_DIR="$HOME/Pictures".</summary>
    static Dictionary<string, string> UserDirs(Func<string, string?> environment, string home)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file)) return result;
        try
        {
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                int eq = line.IndexOf('=');
                if (line.StartsWith('#') || eq <= 0) continue;
                string value = line[(eq + 1)..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                if (Path.IsPathRooted(value)) result[line[..eq].Trim()] = value;
            }
        }
        catch (IOException) { }
        return result;
    }
}
