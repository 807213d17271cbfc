/*
 * Checks drawing helpers whose results can be read without a window: cutting meshes into pieces,
 * refusing a screenshot, blending gradient colours and thickening fog. Each test stands alone and
 * compares plain values. The screenshot and fog tests first create a headless host, which a using
 * disposes when the test ends.
 */
using System.Numerics;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class RenderingHelpersTests
{
    [Fact]
    public void LargeMeshesSplitIntoPiecesOfSixteenBitIndicesWithEveryTriangleKept()
    {
        var builder = new MeshBuilder();
        // The unit boxes stand 3 apart, so no two share a corner position and a triangle's corners
        // tell which box it came from.
        for (int i = 0; i < 3000; i++) builder.At(new Vector3(i * 3f, 0, 0)).Box(Vector3.Zero, Vector3.One);
        var mesh = builder.ToMesh("Town");
        Assert.True(mesh.VertexCount > GpuMeshes.MaxChunkVertices);

        var chunks = GpuMeshes.Split(mesh);

        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.True(c.Vertices.Length <= GpuMeshes.MaxChunkVertices));
        Assert.Equal(mesh.TriangleCount, chunks.Sum(c => c.Indices.Length / 3));
        // Triangles are compared by corner position, because each piece's indices point into its
        // own vertices and differ from the mesh's. Comparing them as sequences also holds their
        // order and winding.
        var original = Enumerable.Range(0, mesh.TriangleCount).Select(t => (mesh.Vertices[mesh.Indices[t * 3]], mesh.Vertices[mesh.Indices[t * 3 + 1]], mesh.Vertices[mesh.Indices[t * 3 + 2]]));
        var pieces = chunks.SelectMany(c => Enumerable.Range(0, c.Indices.Length / 3).Select(t => (c.Vertices[c.Indices[t * 3]], c.Vertices[c.Indices[t * 3 + 1]], c.Vertices[c.Indices[t * 3 + 2]])));
        Assert.Equal(original, pieces);
    }

    [Fact]
    public void SmallMeshesStayWholeWithDefaultsForMissingNormalsAndPictureCoordinates()
    {
        var mesh = new Mesh("Bare") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };

        var chunk = Assert.Single(GpuMeshes.Split(mesh));

        Assert.Equal(3, chunk.Normals.Length);
        Assert.Equal(3, chunk.UVs.Length);
        Assert.Empty(chunk.Colors);
    }

    [Fact]
    public void AScreenshotWithoutAWindowIsRefusedAndSaysWhy()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        Assert.False(Screenshot.Capture("/tmp/never.png"));
        Assert.True(log.Contains("no screenshot"));
        Assert.False(File.Exists("/tmp/never.png"));
    }

    [Fact]
    public void GradientsBlendBetweenTheirKeys()
    {
        // The keys come out of order, so the colours below hold only if keys are matched by
        // position. At 0.25, halfway from white at 0 to red at 0.5, green and blue are 0.5. Beyond
        // the ends the nearest key's colour stays.
        var gradient = new ColorGradient((1f, Color.Black), (0f, Color.White), (0.5f, new Color(1f, 0f, 0f)));

        Assert.Equal(Color.White, gradient.Evaluate(-1f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f), gradient.Evaluate(0.25f));
        Assert.Equal(new Color(0.5f, 0f, 0f), gradient.Evaluate(0.75f));
        Assert.Equal(Color.Black, gradient.Evaluate(2f));
    }

    [Fact]
    public void FogGrowsFromItsStartToItsEnd()
    {
        using var host = new HeadlessHost();
        var settings = RenderSettings.Current;
        settings.FogStart = 100f;
        settings.FogEnd = 300f;

        Assert.Equal(0f, settings.FogAmount(50f));
        // (200 - 100) / (300 - 100) = 0.5.
        Assert.Equal(0.5f, settings.FogAmount(200f), 4);
        Assert.Equal(1f, settings.FogAmount(900f));
        settings.Fog = false;
        Assert.Equal(0f, settings.FogAmount(900f));
    }
}
