/*
 * Checks that generated bytes kept on disk under a key and a version come back unchanged, or read
 * as missing so that they are made again. A test instance works in its own uniquely named
 * temporary folder, which Dispose removes. The damage cases write an entry, spoil its file through
 * PathOf and expect GetOrMake to repair it. The last test covers AssetBytes, which turns textures
 * and audio clips into bytes and back, without using the cache.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;

namespace Konvoi.Tests.Engine.Storage;

public sealed class ContentCacheTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "konvoi-cache-" + Guid.NewGuid().ToString("N"));
    readonly ContentCache cache;

    public ContentCacheTests() => cache = new ContentCache(folder);

    public void Dispose()
    {
        // A test that stores nothing may leave no folder behind, and Directory.Delete throws when
        // the folder is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The cast keeps the low eight bits, so values wrap: index 36 gives 252 and index 37 gives 3.
    /// The pattern repeats every 256 bytes.
    /// </summary>
    static readonly byte[] Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void An_entry_reads_back_byte_for_byte_under_its_key_and_version()
    {
        // This first read is the one miss counted below; the read after the write is the one hit.
        Assert.Null(cache.Read("Livery/Livery03", "1/a"));
        cache.Write("Livery/Livery03", "1/a", Payload);
        Assert.Equal(Payload, cache.Read("Livery/Livery03", "1/a")!.Value.ToArray());
        Assert.Equal(1, cache.Hits);
        Assert.Equal(1, cache.Misses);
    }

    /// <summary>
    /// Pairs a description, shown when the assertion fails, with the action that spoils the entry's
    /// file.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "one byte of the payload flipped", path => Flip(path, -10) },
        { "the header flipped", path => Flip(path, 2) },
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^100]) },
        { "one byte too many", path => File.AppendAllText(path, "x") },
        { "empty", path => File.WriteAllBytes(path, []) },
    };

    static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // A negative position counts from the end: -10 in a file of 5100 bytes is index 5090.
        int i = at < 0 ? bytes.Length + at : at;
        // Exclusive-or with a single set bit changes the byte whatever it held, so the damage
        // cannot turn out to be a no-op.
        bytes[i] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_reads_as_missing_and_is_made_again(string damage, Action<string> spoil)
    {
        cache.Write("Sounds/UI/Click", "1/a", Payload);
        spoil(cache.PathOf("Sounds/UI/Click"));
        Assert.True(cache.Read("Sounds/UI/Click", "1/a") == null, damage);

        int made = 0;
        // The counter shows whether the maker ran; a damaged entry served as good would leave it
        // at 0.
        var again = cache.GetOrMake("Sounds/UI/Click", "1/a", () => { made++; return Payload; });
        Assert.Equal(1, made);
        Assert.Equal(Payload, again.ToArray());
        // Made again means stored again: the next read is whole.
        Assert.Equal(Payload, cache.Read("Sounds/UI/Click", "1/a")!.Value.ToArray());
    }

    [Fact]
    public void An_entry_of_another_generator_version_is_stale()
    {
        cache.Write("Textures/Road/Asphalt", "1/old", Payload);
        Assert.Null(cache.Read("Textures/Road/Asphalt", "2/new"));
        int made = 0;
        cache.GetOrMake("Textures/Road/Asphalt", "2/new", () => { made++; return [1, 2, 3]; });
        // The first call replaced the stale entry under the new version, so this one is served
        // from disk and the count stays at 1.
        cache.GetOrMake("Textures/Road/Asphalt", "2/new", () => { made++; return [1, 2, 3]; });
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_cache_whose_folder_cannot_be_made_only_costs_time()
    {
        string file = Path.Combine(Path.GetTempPath(), "konvoi-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "in the way");
        try
        {
            // The parent of this folder is a regular file, so the directory cannot be created.
            // GetOrMake must still hand back the made bytes, and a later read finds nothing
            // stored.
            var blocked = new ContentCache(Path.Combine(file, "cache"));
            var bytes = blocked.GetOrMake("UI/Panel", "1", () => Payload);
            Assert.Equal(Payload, bytes.ToArray());
            Assert.Null(blocked.Read("UI/Panel", "1"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Pictures_and_sounds_come_back_from_their_bytes_exactly()
    {
        // Two pixels carry their own fourth component, 7 and 0, so a format that dropped it, or
        // cleared the colour of a pixel where it is 0, would fail.
        var picture = new Texture2D(3, 2, [new(1, 2, 3), new(4, 5, 6, 7), new(8, 9, 10), new(11, 12, 13), new(14, 15, 16, 0), new(255, 254, 253)], "Tiny")
        {
            Filtered = false,
            Repeat = true,
        };
        var back = Assert.IsType<Texture2D>(AssetBytes.Read(AssetBytes.Write(picture)));
        Assert.Equal(("Tiny", 3, 2, false, true), (back.Name, back.Width, back.Height, back.Filtered, back.Repeat));
        Assert.Equal(picture.GetPixels(), back.GetPixels());

        // Six samples in two channels make three frames. The value 1e-7 is far below one step of
        // 16-bit audio, about 3e-5, so the samples must be kept as floats.
        var clip = new AudioClip("Beep", [0f, 0.5f, -1f, 0.25f, 1e-7f, -0.75f], 2, 22050);
        var sound = Assert.IsType<AudioClip>(AssetBytes.Read(AssetBytes.Write(clip)));
        Assert.Equal(("Beep", 2, 22050), (sound.Name, sound.Channels, sound.SampleRate));
        Assert.Equal(clip.Samples, sound.Samples);

        var bytes = AssetBytes.Write(picture)!;
        // Bytes cut short give null instead of an exception, and so does writing an asset kind
        // that has no byte form.
        Assert.Null(AssetBytes.Read(bytes.AsSpan(0, bytes.Length - 4)));
        Assert.Null(AssetBytes.Write(new TextAsset("not cached")));
    }
}
