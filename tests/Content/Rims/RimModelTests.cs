/*
 * Checks the set of rims as models, as instances and as garage pictures. Each test builds its own
 * content host, loads through that host's resources and ties what it gets back to RimModels by
 * index. The index is the common key: it gives the name, the mesh, the model path and the picture
 * path, so list order must not change without them.
 */
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Rendering;
using Konvoi.Tests.Content.Trucks;

namespace Konvoi.Tests.Content.Rims;

public sealed class RimModelTests
{
    [Fact]
    public void TheRimsFolderListsTwentyFiveRimsInIndexOrder()
    {
        using var host = ContentFixture.Host();
        var rims = host.Runtime.Resources.LoadAll<Model>("Rims/");
        Assert.Equal(Enumerable.Range(0, 25).Select(i => $"Rim{i:00}"), rims.Select(r => r.Name));
        Assert.Equal(24, RimModels.FactoryIndex);

        // Holds vertex count and shape sum of each rim seen so far; Add returns false on a repeat,
        // which fails the test at the later rim.
        var fingerprints = new HashSet<(int, float)>();
        for (int i = 0; i < rims.Length; i++)
        {
            var rim = host.Runtime.Instantiate(rims[i]);
            var renderer = rim.GetComponent<MeshRenderer>()!;
            // Ties position in the folder listing to the index RimModels uses; a listing in
            // another order would fit the wrong mesh.
            Assert.Same(RimModels.MeshOf(i), renderer.Mesh);
            Assert.NotNull(renderer.SharedMaterial);
            // Faces +x, the size of a truck rim's lip.
            var bounds = renderer.Mesh!.Bounds;
            Assert.InRange(bounds.Max.Y, 0.3f, 0.32f);
            Assert.InRange(bounds.Max.X, 0f, 0.05f);
            Assert.True(bounds.Min.X < -0.2f);
            // No two designs share a shape.
            float signature = renderer.Mesh.Vertices.Sum(v => v.X * 3.1f + MathF.Abs(v.Y) * 1.7f + MathF.Abs(v.Z));
            Assert.True(fingerprints.Add((renderer.Mesh.VertexCount, MathF.Round(signature, 2))), $"Rim{i:00} repeats another design");
        }
    }

    [Fact]
    public void EachRimInstanceHasItsOwnMaterialAndTheFactoryRimIsGrey()
    {
        using var host = ContentFixture.Host();
        var model = host.Runtime.Resources.Load<Model>(RimModels.PathOf(RimModels.FactoryIndex))!;
        var a = host.Runtime.Instantiate(model).GetComponent<MeshRenderer>()!;
        var b = host.Runtime.Instantiate(model).GetComponent<MeshRenderer>()!;
        // Two instances of one model must not share a material, or recolouring one rim would
        // recolour the other.
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal("#7C7C7C", a.SharedMaterial!.Color.ToHex());
    }

    [Fact]
    public void EachRimHasAPictureOfItsFaceForTheGarage()
    {
        using var host = ContentFixture.Host();
        var seen = new HashSet<string>();
        for (int i = 0; i < RimModels.Count; i++)
        {
            var picture = host.Runtime.Resources.Load<Texture2D>(RimModels.PicturePathOf(i))!;
            Assert.Equal((128, 128), (picture.Width, picture.Height));
            // A round face: the centre and a point near the lip are drawn, the corners are clear.
            Assert.Equal(255, picture.GetPixel(64, 64).A);
            // This point lies 50 pixels from the centre of a picture whose half width is 64, so
            // the drawn face must reach at least that far.
            Assert.Equal(255, picture.GetPixel(64, 14).A);
            Assert.Equal(0, picture.GetPixel(2, 2).A);
            Assert.Equal(0, picture.GetPixel(125, 125).A);
            var colours = picture.GetPixels();
            // Hashes the raw pixel data so the set holds short strings instead of whole pictures.
            // Only exact copies are caught; one differing pixel is enough to pass.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(colours.AsSpan())))), $"Rim{i:00} looks like another");
        }
    }
}
