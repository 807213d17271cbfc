/*
 * Checks the triangle winding of the truck, rim and traffic models against the normals stored in
 * their meshes. Models yields one path per model, and TrianglesFaceOutward runs once per path: it
 * instantiates that model in a fresh headless host and walks the triangles of the mesh renderers
 * under its root, inactive ones included. Mismatches are counted over the whole model before
 * anything is asserted, so one failure shows their full extent.
 */
using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Content.Traffic;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Content.Trucks;

public sealed class MeshWindingTests
{
    public static IEnumerable<object[]> Models()
    {
        for (int i = 0; i < TruckModels.Count; i++) yield return [TruckModels.PathOf(i)];
        for (int i = 0; i < RimModels.Count; i++) yield return [RimModels.PathOf(i)];
        for (int i = 0; i < TrafficModels.Count; i++) yield return [TrafficModels.PathOf(i)];
    }

    /// <summary>Every triangle is wound so that its front face looks the way its vertex normals point.</summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void TrianglesFaceOutward(string path)
    {
        using var host = ContentFixture.Host();
        var root = host.Runtime.Instantiate(host.Runtime.Resources.Load<Model>(path)!);
        int total = 0, wrong = 0;
        var worst = new List<string>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mesh = renderer.Mesh!;
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                // The cross product's length is twice the triangle's area; a sliver this small has
                // no dependable direction, so it counts as neither right nor wrong.
                if (face.LengthSquared() < 1e-14f) continue;
                total++;
                var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
                if (Vector3.Dot(face, normal) < 0f)
                {
                    wrong++;
                    if (worst.Count < 5) worst.Add($"{renderer.Name} triangle {i / 3}");
                }
            }
        }
        // Without this, a model with no usable triangles would pass with zero wrong.
        Assert.True(total > 0);
        Assert.True(wrong == 0, $"{wrong} of {total} triangles face against their normals: {string.Join(", ", worst)}");
    }
}
