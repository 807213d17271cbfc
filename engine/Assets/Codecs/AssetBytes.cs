using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Assets.Codecs;

/// <summary>
/// Pictures and sounds as plain bytes, exactly as they are held in memory (no loss), for the content
/// cache. <see cref="Read"/> refuses bytes that do not add up, so a bad entry is made again.
/// </summary>
public static class AssetBytes
{
    const byte PictureKind = 1, SoundKind = 2;

    /// <summary>The bytes of a picture or a sound; null for any other asset.</summary>
    public static byte[]? Write(Asset asset) => asset switch
    {
        Texture2D picture => Picture(picture),
        AudioClip clip => Sound(clip),
        _ => null,
    };

    static byte[] Picture(Texture2D picture)
    {
        var pixels = MemoryMarshal.AsBytes(picture.Pixels);
        var name = Encoding.UTF8.GetBytes(picture.Name);
        var bytes = new byte[1 + 4 + name.Length + 4 + 4 + 1 + pixels.Length];
        var span = bytes.AsSpan();
        int at = Start(span, PictureKind, name);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], picture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], picture.Height);
        span[at + 8] = (byte)((picture.Filtered ? 1 : 0) | (picture.Repeat ? 2 : 0));
        pixels.CopyTo(span[(at + 9)..]);
        return bytes;
    }

    static byte[] Sound(AudioClip clip)
    {
        var samples = MemoryMarshal.AsBytes(clip.Samples.AsSpan());
        var name = Encoding.UTF8.GetBytes(clip.Name);
        var bytes = new byte[1 + 4 + name.Length + 4 + 4 + samples.Length];
        var span = bytes.AsSpan();
        int at = Start(span, SoundKind, name);
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], clip.SampleRate);
        samples.CopyTo(span[(at + 8)..]);
        return bytes;
    }

    static int Start(Span<byte> span, byte kind, byte[] name)
    {
        span[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], name.Length);
        name.CopyTo(span[5..]);
        return 5 + name.Length;
    }

    /// <summary>The asset the bytes hold, or null when they are not a whole picture or sound.</summary>
    public static Asset? Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 5) return null;
        int nameLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]);
        if (nameLength < 0 || nameLength > bytes.Length - 5) return null;
        string name = Encoding.UTF8.GetString(bytes.Slice(5, nameLength));
        var rest = bytes[(5 + nameLength)..];
        if (rest.Length < 8) return null;
        int a = BinaryPrimitives.ReadInt32LittleEndian(rest), b = BinaryPrimitives.ReadInt32LittleEndian(rest[4..]);
        switch (bytes[0])
        {
            case PictureKind:
            {
                if (a <= 0 || b <= 0 || rest.Length < 9 || (long)a * b * 4 != rest.Length - 9) return null;
                var pixels = MemoryMarshal.Cast<byte, Color32>(rest[9..]).ToArray();
                byte flags = rest[8];
                return new Texture2D(a, b, pixels, name) { Filtered = (flags & 1) != 0, Repeat = (flags & 2) != 0 };
            }
            case SoundKind:
            {
                if (a is < 1 or > 2 || b <= 0 || (rest.Length - 8) % (4 * a) != 0) return null;
                var samples = MemoryMarshal.Cast<byte, float>(rest[8..]).ToArray();
                return new AudioClip(name, samples, a, b);
            }
            default:
                return null;
        }
    }
}
