/*
 * Tests the disk cache behind generated pictures and sounds by counting its hits and misses and
 * comparing content. A new ContentCache and catalog on the same folder play the part of a second
 * program start: nothing is loaded yet, so an item comes from the files or is made again. Each
 * test works in its own temporary folder, removed afterwards.
 */
using Konvoi.Content;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Storage;

namespace Konvoi.Tests.Content;

/// <summary>The generated pictures and sounds through the content cache: read instead of made, never trusted when damaged.</summary>
public sealed class GeneratedContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh name and starts with no
    /// cached files, even when classes run in parallel.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "konvoi-generated-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before anything is written may leave no folder, and Delete would throw
        // on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    ResourceCatalog Catalog(ContentCache cache)
    {
        var catalog = new ResourceCatalog();
        ContentCatalog.RegisterGenerated(catalog, cache);
        return catalog;
    }

    static readonly string[] Sample = ["Livery/Livery04", "UI/Icons/Play", "Sounds/UI/Click", "V3/2"];

    [Fact]
    public void A_second_start_reads_what_the_first_made_and_gets_the_same_content()
    {
        var first = new ContentCache(folder);
        var made = Catalog(first);
        var fresh = Sample.Select(p => made.Load<Asset>(p)!).ToArray();
        // The folder was empty, so each load had to miss and make its item. The second cache must
        // then show the mirror image, all hits and no miss.
        Assert.Equal(Sample.Length, first.Misses);

        var second = new ContentCache(folder);
        var read = Catalog(second);
        var again = Sample.Select(p => read.Load<Asset>(p)!).ToArray();
        Assert.Equal(Sample.Length, second.Hits);
        Assert.Equal(0, second.Misses);
        for (int i = 0; i < Sample.Length; i++) AssertSame(fresh[i], again[i]);
    }

    [Fact]
    public void A_damaged_entry_is_made_again_and_replaced()
    {
        Catalog(new ContentCache(folder)).Load<Texture2D>("Livery/Livery04");
        var cache = new ContentCache(folder);
        string file = cache.PathOf("Livery/Livery04");
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF flips every bit, so the byte is sure to change while the file keeps its
        // length; checking the size alone would not notice the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        var rebuilt = Catalog(cache).Load<Texture2D>("Livery/Livery04")!;
        Assert.Equal(1, cache.Misses);
        // Compared with a picture made directly, bypassing the cache, so damaged pixels can't pass
        // as the expected ones.
        AssertSame(Konvoi.Content.Pictures.Liveries.Create(4), rebuilt);
        // Another cache on the folder shows that the good picture was written back to disk, not
        // just returned to the caller.
        var next = new ContentCache(folder);
        Catalog(next).Load<Texture2D>("Livery/Livery04");
        Assert.Equal(1, next.Hits);
    }

    [Fact]
    public async Task Preparing_on_all_cores_makes_every_item_once_and_loads_then_find_them_made()
    {
        var cache = new ContentCache(folder);
        var catalog = Catalog(cache);
        // Each path is passed twice, yet Total must be 4, not 8: repeated paths count once.
        var preparation = catalog.Prepare(Sample.Concat(Sample));
        Assert.Equal(Sample.Length, preparation.Total);
        // A load while the workers are at it waits for the same item instead of making a second one.
        Assert.NotNull(catalog.Load<AudioClip>("Sounds/UI/Click"));
        // The counts below are final only when the workers are done. Four misses then prove that
        // the load above and the repeated paths made nothing a second time.
        await preparation.Task;
        Assert.Equal(1f, preparation.Progress);
        Assert.All(Sample, p => Assert.True(catalog.IsLoaded(p)));
        Assert.Equal(Sample.Length, cache.Misses);
        Assert.Equal(Sample.Length, Directory.GetFiles(folder, "*.bin").Length);
    }

    /// <summary>
    /// Compares by content, since two catalogs give different objects. The switch picks the fields
    /// by type, so an asset that is neither a texture nor a clip needs a case of its own before its
    /// content is compared.
    /// </summary>
    static void AssertSame(Asset expected, Asset actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        switch (expected)
        {
            case Texture2D p:
                var q = Assert.IsType<Texture2D>(actual);
                Assert.Equal((p.Width, p.Height, p.Filtered, p.Repeat), (q.Width, q.Height, q.Filtered, q.Repeat));
                Assert.True(p.Pixels.SequenceEqual(q.Pixels));
                break;
            case AudioClip a:
                var b = Assert.IsType<AudioClip>(actual);
                Assert.Equal((a.Channels, a.SampleRate), (b.Channels, b.SampleRate));
                Assert.Equal(a.Samples, b.Samples);
                break;
        }
    }
}
