using System.IO.Compression;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Gallery;

namespace Konvoi.Tests.Game.Custom;

/// <summary>A temporary folder of picture files made for a test, gone when it is disposed.</summary>
internal sealed class PictureFolder : IDisposable
{
    public PictureFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "konvoi-pictures-" + Guid.NewGuid().ToString("N"));

    /// <summary>A PNG of one colour with a lighter first row, so the top of the picture can be told.</summary>
    public string Png(string name, int width, int height, Color32? color = null)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color ?? new Color32(20, 90, 200));
        for (int x = 0; x < width; x++) pixels[x] = new Color32(250, 250, 250);
        return Write(name, PngEncoder.Encode(width, height, pixels, CompressionLevel.Fastest));
    }

    public string Write(string name, byte[] bytes)
    {
        string path = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A PNG whose data stops half way: its header is whole, its pixels are not.</summary>
    public string TruncatedPng(string name)
    {
        var pixels = new Color32[64 * 64];
        var random = new Random(5);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        var bytes = PngEncoder.Encode(64, 64, pixels);
        return Write(name, bytes[..(bytes.Length / 2)]);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A picture dialog that answers as a test says, on the caller's thread or on another one.</summary>
internal sealed class ScriptedDialog(Func<DialogAnswer> answer, bool otherThread = false) : IPictureDialog
{
    public string Description => "scripted";
    public List<(string Title, string Mime)> Asked { get; } = new();

    public void Open(string title, string mimeType, Action<DialogAnswer> onAnswer)
    {
        Asked.Add((title, mimeType));
        if (otherThread) new Thread(() => onAnswer(answer())).Start();
        else onAnswer(answer());
    }
}
