using System.Diagnostics;
using System.Globalization;
using Konvoi.Content.Audio;
using Konvoi.Content.Pictures;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;

namespace Konvoi.DevTools;

/// <summary>
/// Developer tool: writes every generated sound as WAV and every generated picture as PNG into a
/// folder, mirroring the resource paths ("V3/1" becomes DIR/V3/1.wav), and prints how long each
/// took and the level figures of each sound.
///
/// Arguments: <c>DIR [--sounds] [--pictures] [--plots] [--sheets] [--only TEXT]</c>. Without
/// --sounds or --pictures both are written; --plots adds a waveform and spectrogram picture for each
/// sound (DIR/Plots/...); --sheets adds contact sheets of the pictures, one per folder
/// (DIR/Sheets/UI-Icons.png, ...); --only keeps the paths that contain TEXT.
/// </summary>
public static class AssetPreview
{
    public static int Run(string[] args)
    {
        string? folder = null;
        bool sounds = false, pictures = false, plots = false, sheets = false;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sounds": sounds = true; break;
                case "--pictures": pictures = true; break;
                case "--plots": plots = true; break;
                case "--sheets": sheets = true; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || folder != null)
                    {
                        Console.Error.WriteLine($"unknown argument {args[i]}");
                        return Usage();
                    }
                    folder = args[i];
                    break;
            }
        }
        if (folder == null) return Usage();
        if (!sounds && !pictures) sounds = pictures = true;
        Directory.CreateDirectory(folder);

        double total = 0;
        if (sounds)
        {
            Console.WriteLine("sound                                seconds  ch   peak    rms  seam-jump  made-in");
            foreach (var (path, make) in GeneratedSounds.All())
            {
                if (only != null && !path.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var watch = Stopwatch.StartNew();
                var clip = make();
                double ms = watch.Elapsed.TotalMilliseconds;
                total += ms;
                Write(folder, path + ".wav", WavEncoder.Encode(clip));
                var stats = SoundStats.Of(clip);
                string seam = GeneratedSounds.Loops.Contains(path) ? stats.SeamRatio.ToString("0.00", CultureInfo.InvariantCulture) : "-";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path,-36} {clip.Length,7:0.00}  {clip.Channels,2}  {stats.Peak,5:0.000}  {stats.Rms,5:0.000}  {seam,9}  {ms,6:0} ms"));
                if (plots) Write(folder, "Plots/" + path + ".png", PngEncoder.Encode(AssetPreviewPlots.Render(clip)));
            }
        }
        if (pictures)
        {
            Console.WriteLine("picture                                        size   made-in");
            var groups = new SortedDictionary<string, List<Texture2D>>(StringComparer.Ordinal);
            foreach (var (path, make) in GeneratedPictures.All())
            {
                if (only != null && !path.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var watch = Stopwatch.StartNew();
                var asset = make();
                double ms = watch.Elapsed.TotalMilliseconds;
                total += ms;
                if (asset is not Texture2D texture) continue;
                Write(folder, path + ".png", PngEncoder.Encode(texture));
                string group = (path.Contains('/') ? path[..path.LastIndexOf('/')] : path).Replace('/', '-');
                if (!groups.TryGetValue(group, out var list)) groups[group] = list = [];
                list.Add(texture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path,-44} {texture.Width,4}x{texture.Height,-4} {ms,6:0} ms"));
            }
            if (sheets)
                foreach (var (group, list) in groups)
                    Write(folder, $"Sheets/{group}.png", PngEncoder.Encode(AssetPreviewSheets.Render(list)));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"generation total {total:0} ms"));
        return 0;
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: --export-assets DIR [--sounds] [--pictures] [--plots] [--sheets] [--only TEXT]");
        return 2;
    }

    static void Write(string folder, string relative, byte[] bytes)
    {
        string file = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}

/// <summary>Level figures of a clip, for the preview listing and for tests.</summary>
public readonly record struct SoundStats(float Peak, float Rms, float SeamJump, float TypicalStep)
{
    /// <summary>The jump from the last sample to the first, in units of a loud step inside the clip; about 1 or below is seamless.</summary>
    public float SeamRatio => TypicalStep <= 0 ? 0 : SeamJump / TypicalStep;

    public static SoundStats Of(AudioClip clip)
    {
        var s = clip.Samples;
        int ch = clip.Channels;
        int frames = clip.SampleFrames;
        float peak = 0;
        double sum = 0;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += (double)v * v;
        }
        float seam = 0;
        var steps = new List<float>(frames);
        for (int c = 0; c < ch; c++)
        {
            seam = MathF.Max(seam, MathF.Abs(s[c] - s[(frames - 1) * ch + c]));
            for (int i = 1; i < frames; i++) steps.Add(MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]));
        }
        steps.Sort();
        float typical = steps.Count == 0 ? 0 : steps[(int)(steps.Count * 0.99f)];
        return new SoundStats(peak, s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length), seam, typical);
    }
}
