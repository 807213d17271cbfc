using System.Security.Cryptography;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Backend;

/// <summary>
/// The desktop's stand-in for a phone's device identifier: 32 random hexadecimal digits made once
/// per installation and kept in the file "installation-id" of the user's data folder. A game with
/// no data folder gets one for its run only.
/// </summary>
public static class InstallationId
{
    public const string FileName = "installation-id";

    sealed class Held(string id)
    {
        public readonly string Id = id;
    }

    /// <summary>This game's identifier, read or made on first use.</summary>
    public static string For(Runtime runtime) =>
        runtime.Services.GetOrAdd(() => new Held(GameOptions.Of(runtime).DataFolder is { } folder ? ReadOrCreate(folder) : NewId())).Id;

    /// <summary>The identifier kept in <paramref name="folder"/>, made and kept there when there is none yet.</summary>
    public static string ReadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        const int attempts = 20;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            switch (Read(path, out string? id))
            {
                case Kept.Found:
                    return id!;
                case Kept.Empty when attempt < attempts - 1:
                    // Another game made it a moment ago and is still writing it.
                    Thread.Sleep(10);
                    continue;
                case Kept.Empty:
                case Kept.Unusable:
                    MoveAside(path);
                    break;
            }
            string made = NewId();
            try
            {
                Directory.CreateDirectory(folder);
                // CreateNew is atomic: of two games starting at once, one makes the file and the other reads it.
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                file.Write(System.Text.Encoding.ASCII.GetBytes(made));
                return made;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the installation identifier cannot be kept in {folder} ({e.Message}); this run uses a new one");
                return made;
            }
        }
        Log.Warning($"the installation identifier in {path} cannot be read; this run uses a new one");
        return NewId();
    }

    enum Kept { Missing, Found, Empty, Unusable }

    static Kept Read(string path, out string? id)
    {
        id = null;
        try
        {
            if (!File.Exists(path)) return Kept.Missing;
            string text = File.ReadAllText(path).Trim();
            if (text.Length == 0) return Kept.Empty;
            // Whatever the file holds is the account's key, so an odd one is kept as it is, unless
            // it cannot be an identifier at all.
            if (text.Length > 100 || text.Any(char.IsControl)) return Kept.Unusable;
            id = text;
            return Kept.Found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Kept.Missing;
        }
    }

    static void MoveAside(string path)
    {
        string aside = path + ".damaged";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"the installation identifier was unusable and is moved aside to {aside}; a new one is made");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the unusable installation identifier {path} cannot be moved aside: {e.Message}");
        }
    }

    static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
