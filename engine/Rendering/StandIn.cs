using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// One mesh standing in for the many parts of a model (a truck's cab, axles, lamps...), each part a
/// box coloured by its material: drawn where the parts are too small to tell apart, it costs one draw
/// of a few hundred triangles instead of one draw per part and all their triangles.
/// </summary>
public static class StandIn
{
    /// <summary>
    /// Puts the solid parts under <paramref name="root"/> that are shown now in the detailed set of a new
    /// group with levels of detail, and their merged copy (in the root's space, so it moves with it) in
    /// the simpler set. Parts shown later, blended parts and parts already in a group stay drawn as they
    /// are. Null when the root already has a group or nothing to merge.
    /// </summary>
    public static LodGroup? Add(GameObject root, float distance)
    {
        if (root.GetComponent<LodGroup>() != null) return null;
        var parts = root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Lod == null && r.Mesh is { TriangleCount: > 0 } && !RenderPlanner.MaterialOf(r).IsBlended)
            .ToList();
        if (parts.Count == 0) return null;
        var group = root.AddComponent<LodGroup>();
        group.Distance = distance;
        group.SimplestForMaps = true;
        var merged = GameObject.Create($"{root.Name} stand-in", root.Transform);
        merged.Layer = root.Layer;
        var renderer = merged.AddComponent<MeshRenderer>();
        renderer.Mesh = Boxes(root.Transform, parts, $"{root.Name}StandIn");
        // The parts' colours ride on the vertices.
        renderer.SharedMaterial = new Material($"{root.Name}StandIn", Color.White) { DoubleSided = true };
        // The parts cast the shadows: the boxes are only ever drawn when they are not.
        renderer.CastShadows = false;
        foreach (var part in parts) group.Add(part, 0);
        group.Add(renderer, 1);
        return group;
    }

    /// <summary>
    /// The renderers as one mesh in <paramref name="space"/>'s coordinates, each part the box of its mesh
    /// coloured by its material (its picture's mean colour included): a dozen triangles a part, where the
    /// parts themselves may hold thousands.
    /// </summary>
    public static Mesh Boxes(Transform space, IReadOnlyList<MeshRenderer> parts, string name)
    {
        Matrix4x4.Invert(space.LocalToWorldMatrix, out var toSpace);
        var builder = new MeshBuilder();
        var means = new Dictionary<Texture, Color>(ReferenceEqualityComparer.Instance);
        foreach (var part in parts)
        {
            if (part.Mesh is not { TriangleCount: > 0 } mesh) continue;
            var material = RenderPlanner.MaterialOf(part);
            var tint = material.Color with { A = 1f };
            if (material.MainTexture is Texture2D picture)
            {
                if (!means.TryGetValue(picture, out var mean)) means[picture] = mean = Mean(picture);
                tint *= mean;
            }
            builder.Matrix = part.Transform.LocalToWorldMatrix * toSpace;
            builder.Tint((Color32)tint).Box(mesh.Bounds.Center, mesh.Bounds.Size);
        }
        return builder.ToMesh(name);
    }

    /// <summary>The mean colour of a picture, from at most 64 by 64 evenly spread pixels.</summary>
    static Color Mean(Texture2D picture)
    {
        int stepX = Math.Max(1, picture.Width / 64), stepY = Math.Max(1, picture.Height / 64);
        float r = 0f, g = 0f, b = 0f;
        int n = 0;
        for (int y = stepY / 2; y < picture.Height; y += stepY)
            for (int x = stepX / 2; x < picture.Width; x += stepX)
            {
                var p = picture.GetPixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return n == 0 ? Color.White : new Color(r / n / 255f, g / n / 255f, b / n / 255f);
    }
}
