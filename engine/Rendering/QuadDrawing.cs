using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>One corner of a quad handed to the batch: a world position, a picture coordinate (v = 0 at the top) and a colour.</summary>
public readonly record struct QuadVertex(Vector3 Position, Vector2 UV, Color32 Color);

/// <summary>Receives quads in world space; corners go round the quad in order (either way: quads are drawn from both sides).</summary>
public interface IQuadSink
{
    void Quad(in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d);
}

/// <summary>Where a view looks from, for things that turn to face it.</summary>
public readonly record struct ViewPoint(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
{
    public static ViewPoint FromTransform(Transform transform) =>
        new(transform.Position, transform.Right, transform.Up, transform.Forward);
}

/// <summary>How a run of quads is shaded: its picture, blending and picture placement.</summary>
internal readonly record struct QuadStyle(Texture? Texture, SurfaceKind Kind, Vector2 TextureScale, Vector2 TextureOffset, float AlphaCutoff);

/// <summary>Something drawn as quads through the batch rather than as a mesh: lines, particles, world text.</summary>
internal interface IQuadDrawable
{
    GameObject GameObject { get; }
    /// <summary>World bounds for culling and sorting; empty (zero size at the origin) when there is nothing to draw.</summary>
    Bounds QuadBounds { get; }
    bool HasQuads { get; }
    QuadStyle Style { get; }
    void EmitQuads(in ViewPoint view, IQuadSink sink);
}

/// <summary>Collects quads in memory: used by tests and by anything that wants the geometry without a GPU.</summary>
public sealed class QuadList : IQuadSink
{
    public List<QuadVertex[]> Quads { get; } = new();

    public void Quad(in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d) => Quads.Add([a, b, c, d]);
}
