using Konvoi.Engine.Assets;
using Konvoi.Engine.Rendering;

namespace Konvoi.Platform.Pictures;

/// <summary>
/// Pictures read from the player's own files (PNG or JPEG). Reading and decoding may happen on a
/// worker thread (<see cref="Request"/>); the result is only touched by the game once it is done.
/// </summary>
public static class PictureFiles
{
    /// <summary>Reads and decodes <paramref name="path"/> now; null with the reason when it cannot.</summary>
    public static Texture2D? Load(string path, out string? error)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var picture = PictureDecoder.DecodePicture(Path.GetFileNameWithoutExtension(path), bytes);
            error = picture == null ? $"{path} is not a PNG or JPEG picture that can be read" : null;
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>The size the file's header gives, without decoding it; false when it is not a PNG or JPEG file.</summary>
    public static bool TryReadSize(string path, out int width, out int height, out string? error)
    {
        width = height = 0;
        try
        {
            using var stream = File.OpenRead(path);
            // A JPEG's frame header may sit behind large metadata blocks.
            var head = new byte[(int)Math.Min(stream.Length, 256 * 1024)];
            stream.ReadExactly(head);
            error = null;
            if (PictureDecoder.TryReadSize(head, out width, out height)) return true;
            error = $"{path} is not a PNG or JPEG picture";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return false;
        }
    }

    /// <summary>Starts reading <paramref name="path"/> on a worker thread.</summary>
    public static PictureRequest Request(string path) => new(path);
}

/// <summary>A picture file being read on a worker thread: done when <see cref="IsDone"/>, with a picture or an error.</summary>
public sealed class PictureRequest
{
    readonly Task<(Texture2D? Picture, string? Error)> work;

    internal PictureRequest(string path)
    {
        Path = path;
        work = Task.Run(() =>
        {
            var picture = PictureFiles.Load(path, out string? error);
            return (picture, error);
        });
    }

    public string Path { get; }
    public bool IsDone => work.IsCompleted;
    /// <summary>The picture, once done and read.</summary>
    public Texture2D? Picture => IsDone ? work.Result.Picture : null;
    /// <summary>Why it could not be read, once done.</summary>
    public string? Error => IsDone ? work.Result.Error : null;
}
