using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Storage;

/// <summary>
/// Bytes made by deterministic code, kept on disk so that a later start reads them instead of making
/// them again. An entry is found by its key and is only trusted when its stored key, its generator
/// version and a checksum of its bytes all match; anything else (damaged, cut short, made by an older
/// generator) reads as missing and is made again. Nothing here is needed for correctness: deleting
/// the folder only costs time. Safe to use from several threads.
/// </summary>
public sealed class ContentCache
{
    const uint Magic = 0x3143564B; // "KVC1"
    const int ChecksumLength = 16;

    public ContentCache(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Entries read back whole since this cache was opened.</summary>
    public int Hits => hits;

    /// <summary>Entries asked for that had to be made (missing, damaged or stale).</summary>
    public int Misses => misses;

    int hits, misses;

    /// <summary>The file an entry lives in: named by a hash of its key, so any key is a safe file name.</summary>
    public string PathOf(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return System.IO.Path.Combine(Folder, Convert.ToHexStringLower(hash.AsSpan(0, 12)) + ".bin");
    }

    /// <summary>The bytes stored for <paramref name="key"/> by generator <paramref name="version"/>, or null.</summary>
    public ReadOnlyMemory<byte>? Read(string key, string version)
    {
        string path = PathOf(key);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return Miss();
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content cache: {key} could not be read ({e.Message}); making it again");
            return Miss();
        }
        int start = Open(file, key, version);
        if (start < 0)
        {
            Log.Info($"content cache: {key} is damaged or stale; making it again");
            return Miss();
        }
        Interlocked.Increment(ref hits);
        return file.AsMemory(start);
    }

    ReadOnlyMemory<byte>? Miss()
    {
        Interlocked.Increment(ref misses);
        return null;
    }

    /// <summary>Stores <paramref name="payload"/>; a failure is logged and otherwise ignored.</summary>
    public void Write(string key, string version, ReadOnlySpan<byte> payload)
    {
        string path = PathOf(key);
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Header(key, version, payload));
                stream.Write(payload);
            }
            // Readers see the old entry or the new one, never half of one.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content cache: {key} could not be stored ({e.Message})");
            try { File.Delete(temporary); }
            catch (IOException) { /* a stray temporary file is never read */ }
        }
    }

    /// <summary>The stored bytes when <paramref name="key"/> has them, else makes them with <paramref name="make"/> and stores them.</summary>
    public ReadOnlyMemory<byte> GetOrMake(string key, string version, Func<byte[]> make)
    {
        if (Read(key, version) is { } stored) return stored;
        var made = make();
        Write(key, version, made);
        return made;
    }

    // Layout: magic, key length, key, version length, version, payload length, checksum, payload.
    static byte[] Header(string key, string version, ReadOnlySpan<byte> payload)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var versionBytes = Encoding.UTF8.GetBytes(version);
        var header = new byte[4 + 4 + keyBytes.Length + 4 + versionBytes.Length + 8 + ChecksumLength];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        int at = 4;
        at = WriteText(span, at, keyBytes);
        at = WriteText(span, at, versionBytes);
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], payload.Length);
        at += 8;
        SHA256.HashData(payload)[..ChecksumLength].CopyTo(span[at..]);
        return header;
    }

    static int WriteText(Span<byte> span, int at, byte[] text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], text.Length);
        text.CopyTo(span[(at + 4)..]);
        return at + 4 + text.Length;
    }

    /// <summary>Where the payload starts when the file is whole and made for this key and version, else -1.</summary>
    static int Open(byte[] file, string key, string version)
    {
        var span = file.AsSpan();
        if (span.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return -1;
        int at = 4;
        if (!ReadText(span, ref at, out string storedKey) || storedKey != key) return -1;
        if (!ReadText(span, ref at, out string storedVersion) || storedVersion != version) return -1;
        if (span.Length - at < 8 + ChecksumLength) return -1;
        long length = BinaryPrimitives.ReadInt64LittleEndian(span[at..]);
        at += 8;
        var checksum = span.Slice(at, ChecksumLength);
        at += ChecksumLength;
        if (length != span.Length - at) return -1;
        if (!SHA256.HashData(span[at..]).AsSpan(0, ChecksumLength).SequenceEqual(checksum)) return -1;
        return at;
    }

    static bool ReadText(ReadOnlySpan<byte> span, ref int at, out string text)
    {
        text = string.Empty;
        if (span.Length - at < 4) return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (length < 0 || length > span.Length - at) return false;
        text = Encoding.UTF8.GetString(span.Slice(at, length));
        at += length;
        return true;
    }
}
