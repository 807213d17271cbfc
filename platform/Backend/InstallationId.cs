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
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (TryRead(path, out string? id)) return id;
            string made = NewId();
            string temporary = $"{path}.{Environment.ProcessId}.new";
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(temporary, made);
                // A rename is whole or nothing, and refuses to replace: when two games start at
                // once, the second keeps what the first made.
                File.Move(temporary, path, overwrite: false);
                return made;
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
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

    static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? id)
    {
        id = null;
        try
        {
            if (!File.Exists(path)) return false;
            string text = File.ReadAllText(path).Trim();
            // Whatever the file holds is the account's key: a damaged one is kept, not replaced,
            // unless it is unusable as an identifier.
            if (text.Length is 0 or > 100 || text.Any(char.IsControl))
            {
                string aside = path + ".damaged";
                File.Move(path, aside, overwrite: true);
                Log.Warning($"the installation identifier was unusable and is moved aside to {aside}; a new one is made");
                return false;
            }
            id = text;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
