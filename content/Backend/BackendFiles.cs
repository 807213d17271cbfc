using System.Numerics;
using Konvoi.Content.Audio;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets.Codecs;

namespace Konvoi.Content.Backend;

/// <summary>
/// What our backend serves for download, made here like every other picture and sound: the house
/// advert "ads.png" (a 1024 × 512 billboard), the reminder picture "thumbnail.png" (512 × 256) and
/// the horn remix "remix.wav", with the word list "badword.txt" it refuses names by.
/// </summary>
public static class BackendFiles
{
    public const string HouseAdvert = "ads.png";
    public const string Reminder = "thumbnail.png";
    public const string Remix = "remix.wav";
    public const string WordList = "badword.txt";

    /// <summary>Writes the files <paramref name="folder"/> lacks; <paramref name="words"/> is the word list's text.</summary>
    public static void WriteMissing(string folder, string? words)
    {
        Directory.CreateDirectory(folder);
        Write(folder, HouseAdvert, () => PngEncoder.Encode(Billboard(1024, 512, "DRIVE TOGETHER", "ONLINE ROOMS FOR 16 TRUCKS").ToTexture("ads")));
        Write(folder, Reminder, () => PngEncoder.Encode(Billboard(512, 256, "YOUR TRUCK IS WAITING", "COME BACK AND DRIVE").ToTexture("thumbnail")));
        Write(folder, Remix, () => WavEncoder.Encode(HornSounds.Remix()));
        foreach (var (file, draw) in AdvertPictures.All) Write(folder, file, () => PngEncoder.Encode(draw()));
        if (words != null) Write(folder, WordList, () => System.Text.Encoding.UTF8.GetBytes(words));
    }

    /// <summary>The packaged word list's text, or null when the build has none.</summary>
    public static string? PackagedWords()
    {
        string path = Path.Combine(ContentCatalog.PackagedFolder, WordList);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary><c>--export-backend-files DIR</c>: the files folder of a dedicated backend.</summary>
    public static int Export(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: --export-backend-files DIR");
            return 2;
        }
        WriteMissing(args[0], PackagedWords());
        Console.WriteLine($"backend files in {Path.GetFullPath(args[0])}: {string.Join(", ", Directory.GetFiles(args[0]).Select(Path.GetFileName).Order(StringComparer.Ordinal))}");
        return 0;
    }

    static void Write(string folder, string name, Func<byte[]> make)
    {
        string path = Path.Combine(folder, name);
        if (File.Exists(path)) return;
        string temporary = $"{path}.{Guid.NewGuid():N}.new";
        File.WriteAllBytes(temporary, make());
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Night-blue board, an amber band with the brand, a headline and a line under it.</summary>
    internal static Canvas Billboard(int width, int height, string headline, string line)
    {
        var canvas = new Canvas(width, height, Colors.Hex("#0B111A"));
        canvas.FillAll(new LinearGradient(Vector2.Zero, new Vector2(0, height), new GradientStop(0f, Colors.Hex("#16233A")), new GradientStop(1f, Colors.Hex("#0B111A"))));
        float unit = height / 512f;
        // Road stripes running off toward the right edge.
        for (int i = 0; i < 6; i++)
            canvas.Fill(RoundedBox.Centred(new Vector2(width * (0.55f + i * 0.09f), height * 0.86f), 60 * unit, 12 * unit, 6 * unit), Colors.Hex("#FFB400"), opacity: 0.35f + i * 0.1f);
        canvas.Fill(RoundedBox.Centred(new Vector2(width / 2f, 86 * unit), width - 80 * unit, 110 * unit, 24 * unit), Colors.Hex("#FFB400"));
        canvas.Fill(StrokeFont.TextCentred("KONVOI", new Vector2(width / 2f, 86 * unit), 70 * unit, weight: 1.6f), Colors.Hex("#1A1408"));
        canvas.Fill(StrokeFont.TextCentred(headline, new Vector2(width / 2f, 270 * unit), 64 * unit, weight: 1.3f), Colors.Hex("#EAF0F7"));
        canvas.Fill(StrokeFont.TextCentred(line, new Vector2(width / 2f, 370 * unit), 34 * unit), Colors.Hex("#9AA8BA"));
        return canvas;
    }
}
