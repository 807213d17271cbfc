/*
 * Begin sets the texture and zeroes the count; each Quad call then sends its four corners through
 * Put into raylib's batch.
 */
using System.Numerics;
using Raylib_cs;

namespace Konvoi.Engine.Rendering;

/// <summary>Feeds quads into raylib's immediate-mode batch, in world coordinates under the camera's matrices.</summary>
internal sealed class QuadBatch : IQuadSink
{
    uint texture;

    public int Quads { get; private set; }

    public void Begin(uint textureId)
    {
        texture = textureId;
        Quads = 0;
    }

    public void Quad(in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d)
    {
        // Room for all four corners is checked first, so a full batch is flushed between quads.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Put(a);
        Put(b);
        Put(c);
        Put(d);
        Rlgl.End();
        Quads++;
    }

    static void Put(in QuadVertex v)
    {
        // Vertex3f records the current colour and UV, so both must be set before it.
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Vector3 p = v.Position;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
