using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Assets;

/// <summary>Turns bytes of a packaged file into an asset (a picture or sound decoder).</summary>
public interface IAssetDecoder
{
    /// <summary>File name endings this decoder reads, lower case with the dot: ".png".</summary>
    IReadOnlyList<string> Extensions { get; }
    Asset? Decode(string name, byte[] bytes);
}

/// <summary>
/// The packaged resources: assets registered by path ("Rims/Rim07", "Livery/Default") from code, or
/// found as files under a folder on disk. Paths use "/" and no file extension. Items load on first
/// request and are cached. Folder listings are ordered ordinally by path (so "Rim10" sorts after
/// "Rim09" only with zero-padding, which our content uses) and include subfolders.
/// </summary>
public sealed class ResourceCatalog
{
    readonly Dictionary<string, Func<Asset?>> entries = new(StringComparer.Ordinal);
    // One maker per item: two threads asking at once wait for the same one.
    readonly Dictionary<string, Lazy<Asset?>> cache = new(StringComparer.Ordinal);
    readonly List<IAssetDecoder> decoders = new();
    // Folder listings, asked for once per lane of a town: dropped whenever an item is registered.
    readonly Dictionary<string, string[]> listings = new(StringComparer.Ordinal);
    readonly object gate = new();

    public void AddDecoder(IAssetDecoder decoder)
    {
        lock (gate) decoders.Add(decoder);
    }

    /// <summary>Registers a ready asset under <paramref name="path"/>.</summary>
    public void Add(string path, Asset asset)
    {
        lock (gate)
        {
            string key = Normalize(path);
            entries[key] = () => asset;
            cache.Remove(key);
            listings.Clear();
        }
    }

    /// <summary>Registers an asset made on first request.</summary>
    public void Add(string path, Func<Asset?> factory)
    {
        lock (gate)
        {
            string key = Normalize(path);
            entries[key] = factory;
            cache.Remove(key);
            listings.Clear();
        }
    }

    public void AddModel(string path, Func<Runtime, GameObject> build) => Add(path, new Model(LastPart(path), build));

    /// <summary>Registers every file under <paramref name="folder"/> that a decoder reads, or that is text (.txt, .json, .csv, .world).</summary>
    public int AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            string extension = Path.GetExtension(file).ToLowerInvariant();
            string path = relative[..^extension.Length];
            string captured = file;
            if (extension is ".txt" or ".json" or ".csv" or ".world")
            {
                Add(path, () => new TextAsset(File.ReadAllText(captured)) { Name = LastPart(path) });
                count++;
                continue;
            }
            IAssetDecoder? decoder;
            lock (gate) decoder = decoders.FirstOrDefault(d => d.Extensions.Contains(extension));
            if (decoder == null) continue;
            Add(path, () =>
            {
                var asset = decoder.Decode(LastPart(path), File.ReadAllBytes(captured));
                if (asset == null) Log.Error($"resource {path}: {captured} could not be decoded");
                return asset;
            });
            count++;
        }
        return count;
    }

    public bool Contains(string path)
    {
        lock (gate) return entries.ContainsKey(Normalize(path));
    }

    /// <summary>The asset at <paramref name="path"/> of type <typeparamref name="T"/>, or null (logged) when there is none.</summary>
    public T? Load<T>(string path) where T : Asset
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning($"resource load of a {typeof(T).Name} with no path");
            return null;
        }
        var asset = LoadAny(Normalize(path));
        if (asset is T match) return match;
        Log.Warning(asset == null ? $"resource not found: {path}" : $"resource {path} is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> under <paramref name="folder"/> (subfolders included), in ordinal path order.</summary>
    public T[] LoadAll<T>(string folder) where T : Asset
    {
        var result = new List<T>();
        foreach (string path in Listing(folder ?? string.Empty))
            if (LoadAny(path) is T match) result.Add(match);
        if (result.Count == 0) Log.Warning($"no {typeof(T).Name} resources under {folder}");
        return result.ToArray();
    }

    /// <summary>Paths registered under a folder, in the order <see cref="LoadAll{T}"/> uses.</summary>
    public string[] PathsUnder(string folder) => [.. Listing(folder)];

    string[] Listing(string folder)
    {
        string prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        lock (gate)
        {
            if (listings.TryGetValue(prefix, out var known)) return known;
            var paths = entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
            Array.Sort(paths, StringComparer.Ordinal);
            return listings[prefix] = paths;
        }
    }

    Asset? LoadAny(string key)
    {
        Lazy<Asset?>? item;
        lock (gate)
        {
            if (!cache.TryGetValue(key, out item))
            {
                if (!entries.TryGetValue(key, out var factory)) return null;
                cache[key] = item = new Lazy<Asset?>(() => Make(key, factory), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }
        return item.Value;
    }

    static Asset? Make(string key, Func<Asset?> factory)
    {
        Asset? asset;
        try { asset = factory(); }
        catch (Exception e)
        {
            Log.Error($"resource {key} failed to load: {e.Message}");
            asset = null;
        }
        if (asset != null && string.IsNullOrEmpty(asset.Name)) asset.Name = LastPart(key);
        return asset;
    }

    /// <summary>Whether the item at <paramref name="path"/> has been made or read already.</summary>
    public bool IsLoaded(string path)
    {
        lock (gate) return cache.TryGetValue(Normalize(path), out var item) && item.IsValueCreated;
    }

    /// <summary>
    /// Makes the items at <paramref name="paths"/> on worker threads, all cores at once, so that a
    /// later <see cref="Load{T}"/> finds them made. A load of one still being made waits for it.
    /// </summary>
    public ResourcePreparation Prepare(IEnumerable<string> paths)
    {
        var list = paths.Distinct(StringComparer.Ordinal).ToArray();
        var preparation = new ResourcePreparation(list.Length);
        // One item at a time per worker: items differ a hundredfold in cost, so fixed ranges would leave cores idle.
        var queue = System.Collections.Concurrent.Partitioner.Create(list, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        // Two cores stay free for the window's own frames (and a software rasteriser's threads).
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
        preparation.Task = Task.Run(() => Parallel.ForEach(queue, options, path =>
        {
            LoadAny(Normalize(path));
            preparation.OneDone();
        }));
        return preparation;
    }

    static readonly HashSet<string> KnownExtensions = [".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".txt", ".json", ".csv", ".world", ".ttf"];

    static string Normalize(string path)
    {
        string p = path.Replace('\\', '/').Trim('/');
        string extension = Path.GetExtension(p).ToLowerInvariant();
        return KnownExtensions.Contains(extension) ? p[..^extension.Length] : p;
    }

    static string LastPart(string path)
    {
        string p = path.Replace('\\', '/').TrimEnd('/');
        int slash = p.LastIndexOf('/');
        return slash < 0 ? p : p[(slash + 1)..];
    }
}

/// <summary>Items being made in the background by <see cref="ResourceCatalog.Prepare"/>: how far along, and when done.</summary>
public sealed class ResourcePreparation
{
    int done;

    internal ResourcePreparation(int total) => Total = total;

    public int Total { get; }
    public int Done => Volatile.Read(ref done);
    public Task Task { get; internal set; } = Task.CompletedTask;
    public bool IsComplete => Task.IsCompleted;

    /// <summary>The share made, 0..1; 1 once every item is made (and for an empty list).</summary>
    public float Progress => IsComplete || Total == 0 ? 1f : Math.Min(0.999f, Done / (float)Total);

    internal void OneDone() => Interlocked.Increment(ref done);
}

/// <summary>Static access to the current runtime's resources, the way game code loads them.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : Asset => Runtime.Current.Resources.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : Asset => Runtime.Current.Resources.LoadAll<T>(folder);
}
