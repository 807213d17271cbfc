/*
 * Checks the pictures and materials of GeneratedPictures in two ways. Tests that look only at
 * pixels take ready pictures from GeneratedImages, a class fixture that xUnit builds once and
 * hands to each test instance, so the drawing cost is paid once. Tests about loading, folders or
 * materials register the generator with a new ResourceCatalog of their own and load by path, so
 * nothing cached by one test reaches another. The pixel checks rest on two helpers: Signature
 * boils a picture down to coarse mean colours, and Difference measures how far two pixels lie
 * apart.
 */
using Konvoi.Content.Pictures;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Content.Pictures;

/// <summary>Every generated picture, drawn once for the whole class.</summary>
public sealed class GeneratedImages
{
    /// <summary>
    /// Draws on several threads at once, which is why the results go into a concurrent dictionary
    /// first; a plain one may not be written in parallel. The copy made afterwards is only read. An
    /// exception in any Make fails the fixture and with it the tests of the class.
    /// </summary>
    public GeneratedImages()
    {
        var made = new System.Collections.Concurrent.ConcurrentDictionary<string, Asset>();
        Parallel.ForEach(GeneratedPictures.All(), entry => made[entry.Path] = entry.Make());
        Assets = new Dictionary<string, Asset>(made, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, Asset> Assets { get; }

    /// <summary>
    /// The path must be a registered one, as the indexer throws on an unknown key, and it must name
    /// a picture: a material path fails the type check.
    /// </summary>
    public Texture2D Picture(string path) => Assert.IsType<Texture2D>(Assets[path]);
}

public class GeneratedPicturesTests(GeneratedImages generated) : IClassFixture<GeneratedImages>
{
    /// <summary>
    /// Kept by hand: a picture is checked for seams only if its path is listed here.
    /// </summary>
    static readonly string[] tiling =
    [
        "Textures/Road/Asphalt", "Textures/Road/Sidewalk", "Textures/Ground/Grass", "Textures/Ground/Sand", "Textures/Ground/Dirt",
        "Textures/Building/Concrete", "Textures/Building/Brick", "Textures/Building/RoofTiles", "Textures/Building/RoofMetal",
        "Textures/Building/GlassWall", "Textures/Building/Facade", "Textures/Building/FacadeTeal", "Textures/Nature/Bark",
        "Textures/Nature/Water", "Textures/Vehicle/Grille",
    ];

    public static TheoryData<string> TilingPaths => new(tiling);

    [Fact]
    public void EveryRegisteredPathLoadsAnAssetOfTheRightKind()
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        foreach (var (path, _) in GeneratedPictures.All())
        {
            // The path prefix alone decides which kind is expected, so a material registered
            // outside Materials/ would be loaded as a texture here and fail.
            if (path.StartsWith("Materials/", StringComparison.Ordinal))
            {
                var material = catalog.Load<Material>(path);
                Assert.NotNull(material);
                Assert.NotNull(material.MainTexture);
            }
            else
            {
                var texture = catalog.Load<Texture2D>(path);
                Assert.NotNull(texture);
                Assert.True(texture.Width >= 8 && texture.Height >= 8, path);
            }
        }
        // Materials share the catalog's pictures rather than drawing their own.
        Assert.Same(catalog.Load<Texture2D>("Textures/Lamp/LensAmber"), catalog.Load<Material>("Materials/Lamp/LampuKuning")!.MainTexture);
    }

    [Theory]
    [InlineData("Kanan", 8)]
    [InlineData("Strobo/StroboBelakang", 16)]
    [InlineData("Strobo/StroboAtas", 20)]
    [InlineData("Strobo/StroboDepan", 10)]
    [InlineData("Strobo/Strobo1", 20)]
    [InlineData("Strobo/Strobo2", 16)]
    [InlineData("Strobo/Strobo3", 12)]
    [InlineData("Strobo/Strobo4", 20)]
    public void FrameFoldersListTheirFramesInOrder(string folder, int frames)
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        // Not used by name again, but the static Resources call below takes no catalog, so the
        // host that carries it has to exist first and live until the test ends.
        using var host = new HeadlessHost(catalog);

        var loaded = Resources.LoadAll<Texture2D>(folder);

        // Comparing the sequences checks count, names and order together: 8 frames must come as
        // Frame00 to Frame07. Two digits keep the order by name equal to the order by number, with
        // Frame09 before Frame10.
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"Frame{i:00}"), loaded.Select(t => t.Name));
        // Frame 0 is the dark lens a switched-off lamp shows; some later frame is lit.
        float Brightness(Texture2D t) => t.GetPixels().Average(p => (p.R + p.G + p.B) / 3f);
        // The brightest later frame must beat frame 0 by half: if the dark lens averages 20, some
        // frame has to average over 30.
        Assert.True(loaded.Skip(1).Max(Brightness) > Brightness(loaded[0]) * 1.5f);
        // Later frames may be as dark as frame 0, since a strobe pattern has pauses; the half
        // level only absorbs rounding.
        Assert.All(loaded.Skip(1), frame => Assert.True(Brightness(frame) >= Brightness(loaded[0]) - 0.5f));
    }

    [Fact]
    public void LiveryFolderHoldsOneDistinctOpaqueLiveryPerTruck()
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        var liveries = catalog.LoadAll<Texture2D>("Livery");

        Assert.Equal(11, liveries.Length);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => $"Livery{i:00}"), liveries.Select(t => t.Name));
        foreach (var livery in liveries)
        {
            Assert.Equal((1024, 512), (livery.Width, livery.Height));
            Assert.All(livery.GetPixels(), p => Assert.Equal(255, p.A));
        }
        // Every pair differs clearly, in mean colour over a coarse grid.
        var signatures = liveries.Select(Signature).ToArray();
        // Compares each pair once, 55 pairs for 11 liveries. The mean gap over the 96 signature
        // values must exceed 20 colour levels, so a small change of detail does not count as a
        // different livery.
        for (int a = 0; a < signatures.Length; a++)
            for (int b = a + 1; b < signatures.Length; b++)
                Assert.True(signatures[a].Zip(signatures[b], (x, y) => MathF.Abs(x - y)).Average() > 20f, $"liveries {a} and {b} look alike");
    }

    /// <summary>
    /// Splits the picture into 8 by 4 cells and returns the mean red, green and blue of each, 96
    /// numbers in a fixed order so that two signatures can be compared entry by entry. Only each
    /// fourth pixel is read both ways: a 1024 by 512 livery has cells of 128 by 128 pixels and 1024
    /// samples in each. A picture under 8 pixels wide or 4 high would leave cells without samples
    /// and give NaN.
    /// </summary>
    static float[] Signature(Texture2D t)
    {
        var result = new List<float>();
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 8; gx++)
            {
                float r = 0, g = 0, b = 0;
                int n = 0;
                for (int y = gy * t.Height / 4; y < (gy + 1) * t.Height / 4; y += 4)
                    for (int x = gx * t.Width / 8; x < (gx + 1) * t.Width / 8; x += 4, n++)
                    {
                        var p = t.GetPixel(x, y);
                        r += p.R; g += p.G; b += p.B;
                    }
                result.AddRange([r / n, g / n, b / n]);
            }
        return result.ToArray();
    }

    [Theory]
    [MemberData(nameof(TilingPaths))]
    public void TilingTexturesWrapWithoutASeam(string path)
    {
        var t = generated.Picture(path);
        // Mean pixel difference between two whole columns, taken row by row; RowStep does the same
        // for two rows.
        float ColumnStep(int a, int b) => Enumerable.Range(0, t.Height).Average(y => Difference(t.GetPixel(a, y), t.GetPixel(b, y)));
        float RowStep(int a, int b) => Enumerable.Range(0, t.Width).Average(x => Difference(t.GetPixel(x, a), t.GetPixel(x, b)));
        // The step from the last column to the first is like a step inside the picture: like the
        // average step, or, for tiled layouts whose tile edges fall on the wrap, like the step across
        // the middle, where a tile edge falls too.
        float insideColumns = Enumerable.Range(1, t.Width - 1).Average(x => ColumnStep(x - 1, x));
        float insideRows = Enumerable.Range(1, t.Height - 1).Average(y => RowStep(y - 1, y));
        float middleColumn = ColumnStep(t.Width / 2 - 1, t.Width / 2), middleRow = RowStep(t.Height / 2 - 1, t.Height / 2);
        // With an average inside step of 4 and a middle step of 10, the limit is max(10, 12.5) + 2
        // = 14.5. The added 2 keeps nearly flat pictures, whose inside steps are close to zero,
        // from failing on a tiny difference.
        Assert.True(ColumnStep(t.Width - 1, 0) <= MathF.Max(insideColumns * 2.5f, middleColumn * 1.25f) + 2f, $"{path}: seam across u");
        Assert.True(RowStep(t.Height - 1, 0) <= MathF.Max(insideRows * 2.5f, middleRow * 1.25f) + 2f, $"{path}: seam across v");
    }

    /// <summary>
    /// Mean absolute difference over the four channels, so alpha weighs as much as a colour: a gap
    /// of 4 in red and 8 in blue gives 12 / 4 = 3.
    /// </summary>
    static float Difference(Color32 a, Color32 b) => (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A)) / 4f;

    [Fact]
    public void IconsAreWhiteShapesOnTransparency()
    {
        foreach (var path in generated.Assets.Keys.Where(p => p.StartsWith("UI/Icons/", StringComparison.Ordinal) || p.StartsWith("UI/Gear/", StringComparison.Ordinal)))
        {
            var icon = generated.Picture(path);
            var pixels = icon.GetPixels();
            Assert.Equal(0, icon.GetPixel(0, 0).A);
            // Counts pixels more than half opaque, so faint edge pixels do not add to the area;
            // the cast avoids an integer division that would give 0. In a 64 by 64 icon the range
            // allows 205 to 3072 such pixels.
            float covered = pixels.Count(p => p.A > 128) / (float)pixels.Length;
            Assert.InRange(covered, 0.05f, 0.75f);
            // Looks at faint pixels too, because a dark colour under a soft edge would show as a
            // fringe once the icon is tinted or blended.
            Assert.All(pixels.Where(p => p.A > 0), p => Assert.True(p.R == 255 && p.G == 255 && p.B == 255, $"{path} is not white"));
        }
    }

    [Theory]
    [InlineData("Livery/Livery04")]
    [InlineData("Textures/Road/Asphalt")]
    [InlineData("Textures/Building/Shopfront")]
    [InlineData("UI/Icons/Settings")]
    [InlineData("Strobo/StroboAtas/Frame07")]
    [InlineData("Textures/Ground/Grass")]
    public void DrawingIsDeterministic(string path)
    {
        // Single also fails if the path is missing or registered twice. The new drawing is made
        // alone while the fixture's was made beside others, so a picture that depends on shared
        // state or drawing order can be caught here.
        var make = GeneratedPictures.All().Single(e => e.Path == path).Make;
        Assert.Equal(generated.Picture(path).GetPixels(), Assert.IsType<Texture2D>(make()).GetPixels());
    }

    [Fact]
    public void LampMaterialsSwitchBetweenDarkAndGlowing()
    {
        var catalog = new ResourceCatalog();
        GeneratedPictures.Register(catalog);
        var off = catalog.Load<Material>("Materials/Lamp/LampuMati")!;
        Assert.Equal(SurfaceKind.Lit, off.Kind);
        Assert.Equal(Color.Black, off.Emission);
        foreach (var name in new[] { "LampuKuning", "LampuPutih", "LampuMerah", "LampuStroboOn" })
        {
            var on = catalog.Load<Material>($"Materials/Lamp/{name}")!;
            Assert.Equal(SurfaceKind.Unlit, on.Kind);
            // The three channels are summed so that one threshold serves lamps of different
            // colours: a pure red glow passes on its red alone.
            Assert.True(on.Emission.R + on.Emission.G + on.Emission.B > 0.5f, name);
        }
        var red = catalog.Load<Material>("Materials/Lamp/LampuMerah")!.Color;
        Assert.True(red.R > 0.8f && red.G < 0.3f);
    }
}
