/*
 * Exercises ResourceCatalog together with the static Resources lookups that read from it. Each
 * test fills the catalog with ready items, factories, model builders or files on disk, then loads
 * them back by path or by folder. The HeadlessHost is built around the same catalog, which is how
 * items added to the field turn up in Resources calls. Failed lookups are judged by two things:
 * the null or empty result and the message captured from the log.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Assets;

public sealed class ResourceCatalogTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the catalog exists by the time the
    /// host is built on it.
    /// </summary>
    readonly ResourceCatalog catalog = new();
    readonly HeadlessHost host;
    /// <summary>
    /// A fresh temporary directory for each test instance, so files written by one test can't be
    /// found by another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("konvoi-resources-").FullName;

    public ResourceCatalogTests() => host = new HeadlessHost(catalog);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_folder_loads_in_ordinal_path_order_with_subfolders_and_only_the_asked_type()
    {
        // Registered out of order on purpose.
        catalog.Add("Rims/Rim10", new TextAsset("10"));
        catalog.Add("Rims/rim00", new TextAsset("lower"));
        catalog.Add("Rims/Rim02", new TextAsset("02"));
        catalog.Add("Rims/Sport/Rim01", new TextAsset("sport"));
        catalog.Add("Rims/Rim01", new TextAsset("01"));
        // Sits inside the folder but is a model, so it must appear in the path listing and be left
        // out of the TextAsset results.
        catalog.AddModel("Rims/RimModel", rt => new GameObject(rt, "rim"));
        // Shares the letters "Rims" but not the prefix "Rims/", so it catches a folder match done
        // on the bare string.
        catalog.Add("RimsExtra/Rim00", new TextAsset("other folder"));

        var texts = Resources.LoadAll<TextAsset>("Rims");

        // Ordinal: upper case before lower case, "Rim10" before "Sport/..." and "rim00".
        Assert.Equal(["01", "02", "10", "sport", "lower"], texts.Select(t => t.Text));
        // PathsUnder ignores type and accepts a trailing slash. Digits sort before letters, which
        // puts Rim10 ahead of RimModel.
        Assert.Equal(["Rims/Rim01", "Rims/Rim02", "Rims/Rim10", "Rims/RimModel", "Rims/Sport/Rim01", "Rims/rim00"], catalog.PathsUnder("Rims/"));
        Assert.Single(Resources.LoadAll<Model>("Rims"));
    }

    [Fact]
    public void A_folder_listed_before_an_item_is_added_or_replaced_lists_it_afterwards()
    {
        catalog.Add("Traffic/Car01", new TextAsset("old"));
        // Listing the folder before the next additions matters: a listing remembered from this
        // call would miss Car00 and still give the old Car01.
        Assert.Equal(["old"], Resources.LoadAll<TextAsset>("Traffic").Select(t => t.Text));

        // A factory item and a ready item go through the same listing; adding Car01 again replaces
        // it instead of making a second entry.
        catalog.Add("Traffic/Car00", () => new TextAsset("made"));
        catalog.Add("Traffic/Car01", new TextAsset("new"));

        Assert.Equal(["made", "new"], Resources.LoadAll<TextAsset>("Traffic").Select(t => t.Text));
        // A caller's copy of the listing is its own.
        catalog.PathsUnder("Traffic")[0] = "changed";
        Assert.Equal(["Traffic/Car00", "Traffic/Car01"], catalog.PathsUnder("Traffic"));
    }

    [Fact]
    public void Items_load_by_path_once_and_keep_their_name()
    {
        int made = 0;
        catalog.Add("Livery/Default", () =>
        {
            made++;
            return new TextAsset("plain");
        });

        var first = Resources.Load<TextAsset>("Livery/Default");
        // A leading slash and a file extension are dropped from the path, so this finds the same
        // entry, and the factory's first result is reused.
        var second = Resources.Load<TextAsset>("/Livery/Default.txt");

        Assert.Same(first, second);
        Assert.Equal(1, made);
        // The name is the last segment of the path, "Default" from "Livery/Default".
        Assert.Equal("Default", first!.Name);
    }

    [Fact]
    public void Missing_or_mistyped_or_broken_items_return_null_and_log()
    {
        catalog.Add("Text/Note", new TextAsset("hello"));
        // The factory throws only when the item is loaded. Load turns the exception into null plus
        // an error that carries its message.
        catalog.Add("Broken", () => throw new InvalidDataException("bad bytes"));
        using var log = Log.Capture();

        Assert.Null(Resources.Load<TextAsset>("Nothing/Here"));
        // The path exists but holds another type; the warning names both the stored and the
        // requested type.
        Assert.Null(Resources.Load<Model>("Text/Note"));
        Assert.Null(Resources.Load<TextAsset>("Broken"));
        Assert.Null(Resources.Load<TextAsset>(null!));
        // An empty folder gives an empty result, not null, and still logs a warning.
        Assert.Empty(Resources.LoadAll<TextAsset>("Empty"));

        Assert.Contains(log.Warnings, w => w.Contains("resource not found: Nothing/Here"));
        Assert.Contains(log.Warnings, w => w.Contains("Text/Note is a TextAsset, not a Model"));
        Assert.Contains(log.Errors, e => e.Contains("Broken failed to load") && e.Contains("bad bytes"));
        Assert.Contains(log.Warnings, w => w.Contains("no TextAsset resources under Empty"));
    }

    [Fact]
    public void Text_files_in_a_folder_on_disk_register_by_relative_path_without_extension()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Towns"));
        File.WriteAllText(Path.Combine(folder, "Towns", "b.world"), "B");
        File.WriteAllText(Path.Combine(folder, "Towns", "a.json"), "A");
        File.WriteAllText(Path.Combine(folder, "readme.md"), "not a resource");

        // The count covers the .world and .json files. The .md file is neither counted nor
        // registered, as the Contains check below confirms.
        Assert.Equal(2, catalog.AddFolder(folder));

        Assert.Equal(["A", "B"], Resources.LoadAll<TextAsset>("Towns").Select(t => t.Text));
        Assert.Equal("b", Resources.Load<TextAsset>("Towns/b")!.Name);
        Assert.False(catalog.Contains("readme"));
        // A folder that doesn't exist counts as zero files and doesn't throw.
        Assert.Equal(0, catalog.AddFolder(Path.Combine(folder, "missing")));
    }

    [Fact]
    public void A_model_builds_a_fresh_tree_each_time()
    {
        // The builder runs for each Instantiate, so it must create a new root every time;
        // returning a shared object would break the NotSame check.
        catalog.AddModel("Trucks/Truck0", rt =>
        {
            var root = new GameObject(rt, "Truck0");
            GameObject.Create("Body", root.Transform);
            return root;
        });
        var model = Resources.Load<Model>("Trucks/Truck0")!;

        var a = host.Runtime.Instantiate(model);
        var b = host.Runtime.Instantiate(model, new System.Numerics.Vector3(3, 0, 0), System.Numerics.Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Equal("Truck0", model.Name);
        Assert.NotNull(b.Transform.Find("Body"));
        // Body is never moved, so its X of 3 comes from the position given to the root, carried
        // down through the parent transform.
        Assert.Equal(3f, b.Transform.Find("Body")!.Position.X);
    }
}
