/*
 * Draws a list of UI elements in list order, later ones over earlier ones. For each visible
 * element Draw sets the clip, has the graphic fill the one shared mesh, and passes it to DrawMesh,
 * which replays its calls as quads or hands glyphs to DrawGlyph; both end in Emit. The mesh is
 * refilled for the next element, so nothing may hold on to it. Font atlases are loaded on first
 * use and kept until Dispose.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Raylib_cs;
using RaylibFont = Raylib_cs.Font;

namespace Konvoi.Engine.UI;

/// <summary>
/// Draws UI elements with raylib: each graphic's mesh is taken through its object's world matrix
/// (screen pixels, y up) and flipped to raylib's y-down screen, then sent as textured triangles; glyphs
/// come from font atlases rasterised at the size they appear on screen. Window thread only.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Atlas takes the first size that is large enough and falls back
    /// to the last.
    /// </summary>
    static readonly int[] atlasSizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160];

    readonly UiMesh mesh = new();
    readonly Dictionary<(Font Font, int Size), RaylibFont> atlases = new();

    public void Draw(IReadOnlyList<UiElement> elements, int screenWidth, int screenHeight)
    {
        // Sends what is already queued before the state changes below, which would otherwise apply
        // to it too.
        Rlgl.DrawRenderBatchActive();
        // Flipping y reverses the winding of triangles, and a mirrored object reverses it again,
        // so neither side can be culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? scissor = null;
        foreach (var element in elements)
        {
            if (element.Alpha <= 0f) continue;
            // The scissor is changed only when the clip differs from the previous drawn element's,
            // so neighbours under the same mask share it.
            if (element.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = element.Clip;
                if (scissor is Rect clip)
                {
                    // Turns the y-up clip into a y-down box, rounded outwards so partly covered
                    // pixels are kept. On a screen 720 high, a clip from y 100.2 to 500.5 gives
                    // top 219 and bottom 620, so height 401.
                    int x = (int)MathF.Floor(clip.X), top = (int)MathF.Floor(screenHeight - clip.YMax);
                    Raylib.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(screenHeight - clip.Y) - top));
                }
            }
            mesh.Clear();
            try
            {
                element.Graphic.Populate(mesh);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"{element.Graphic.GetType().Name} on {element.Graphic.Name} could not be drawn: {e.Message}");
                // A graphic that throws loses its whole mesh, even the part already filled in, and
                // the remaining elements are still drawn.
                continue;
            }
            DrawMesh(element.Graphic.Transform.LocalToWorldMatrix, element.Alpha, screenHeight);
        }
        if (scissor != null) Raylib.EndScissorMode();
        // Draws the queued quads while culling is still off; re-enabling it first could drop them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawMesh(Matrix4x4 world, float alpha, int screenHeight)
    {
        var vertices = mesh.Vertices;
        foreach (var call in mesh.Calls)
        {
            if (call.Kind == UiMesh.CallKind.Glyph)
            {
                DrawGlyph(call, world, alpha, screenHeight);
                continue;
            }
            // raylib's default texture is plain white, so untextured triangles show just their
            // vertex colours.
            uint texture = Rlgl.GetTextureIdDefault();
            bool flipV = false;
            if (call.Texture != null)
            {
                var device = GpuTextures.Get(call.Texture);
                // Without a GPU texture this run is skipped, but the rest of the mesh goes on.
                if (device.Id == 0) continue;
                texture = device.Id;
                // Render targets are stored bottom row first.
                flipV = call.Texture is RenderTexture;
            }
            // raylib batches quads with a texture reliably; a triangle is sent as a quad with its last corner twice.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = call.Start; i + 2 < call.Start + call.Count; i += 3)
            {
                Vertex(vertices[i], world, alpha, flipV, screenHeight);
                Vertex(vertices[i + 1], world, alpha, flipV, screenHeight);
                Vertex(vertices[i + 2], world, alpha, flipV, screenHeight);
                Vertex(vertices[i + 2], world, alpha, flipV, screenHeight);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void Vertex(UiMesh.Vertex v, Matrix4x4 world, float alpha, bool flipV, int screenHeight)
    {
        Color32 c = (Color32)(v.Color with { A = v.Color.A * alpha });
        Emit(ToScreen(v.Position, world, screenHeight), v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y, c);
    }

    static Vector2 ToScreen(Vector2 local, Matrix4x4 world, int screenHeight)
    {
        // World y counts up from the bottom edge: on a screen 720 high, y 700 becomes 20.
        Vector3 p = Vector3.Transform(new Vector3(local, 0f), world);
        return new Vector2(p.X, screenHeight - p.Y);
    }

    void DrawGlyph(UiMesh.Call call, Matrix4x4 world, float alpha, int screenHeight)
    {
        if (call.Font == null || call.GlyphSize <= 0f) return;
        // The size on screen decides which atlas keeps the glyph sharp.
        float screenScale = new Vector2(world.M11, world.M12).Length();
        // The length of the transformed x axis is the scale without the rotation: size 32 at scale
        // 1.5 asks for 48.
        var atlas = Atlas(call.Font, call.GlyphSize * screenScale);
        if (atlas.Texture.Id == 0) return;
        int index = Raylib.GetGlyphIndex(atlas, call.Codepoint);
        Rectangle rec = atlas.Recs[index];
        GlyphInfo info = atlas.Glyphs[index];
        // Goes from atlas pixels to local units, not screen pixels; the world matrix applies the
        // remaining scale in ToScreen.
        float scale = call.GlyphSize / atlas.BaseSize;
        float pad = atlas.GlyphPadding;

        // Glyph box in local space (y up): the line box's top-left corner moved by the glyph's offsets.
        float x0 = call.GlyphOrigin.X + (info.OffsetX - pad) * scale;
        // Offsets count downwards, so they are subtracted here. With scale 0.5, an offset of 10
        // and padding of 4, the box starts 3 below the origin.
        float yTop = call.GlyphOrigin.Y - (info.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
        // Slants by moving the top corners right by a fifth of the height while the bottom ones
        // stay.
        float slant = call.Italic ? h * 0.2f : 0f;

        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        // Widened by the same padding as the box above, so the soft edge around the glyph is drawn
        // without stretching it.
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;

        Color32 c = (Color32)(call.GlyphColor with { A = call.GlyphColor.A * alpha });
        int passes = call.FakeBold ? 2 : 1;
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int pass = 0; pass < passes; pass++)
        {
            // Fake bold draws the glyph a second time, shifted right by 4% of its size: 1.28 at
            // size 32. Below 12.5 the minimum of 0.5 applies.
            float dx = pass * MathF.Max(0.5f, call.GlyphSize * 0.04f);
            Emit(ToScreen(new Vector2(x0 + dx + slant, yTop), world, screenHeight), u0, v0, c);
            Emit(ToScreen(new Vector2(x0 + dx, yTop - h), world, screenHeight), u0, v1, c);
            Emit(ToScreen(new Vector2(x0 + dx + w, yTop - h), world, screenHeight), u1, v1, c);
            Emit(ToScreen(new Vector2(x0 + dx + w + slant, yTop), world, screenHeight), u1, v0, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Emit(Vector2 p, float u, float v, Color32 c)
    {
        // Colour and texture coordinate come before the position, because rlgl gives a vertex the
        // values current when it is issued.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    RaylibFont Atlas(Font font, float pixelSize)
    {
        // The 5% tolerance accepts a slightly smaller atlas: 50 pixels needs 47.5 and takes 48,
        // while 51 needs 48.45 and takes 64. Sizes beyond the list use the largest, scaled up.
        int size = atlasSizes[^1];
        foreach (int candidate in atlasSizes)
            if (candidate >= pixelSize * 0.95f) { size = candidate; break; }
        if (atlases.TryGetValue((font, size), out var atlas)) return atlas;
        int[] codepoints = [.. Font.Codepoints];
        // Pins both arrays so the collector cannot move them while native code reads them.
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        {
            // raylib takes the file type as a zero-terminated C string.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            atlas = Raylib.LoadFontFromMemory(type, data, font.Data.Length, size, cps, codepoints.Length);
        }
        if (atlas.Texture.Id != 0) Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        // A result without a texture is stored as well, so a failed load is not repeated for each
        // glyph.
        atlases[(font, size)] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        // Unloading needs the window's graphics context, so once the window is gone the entries
        // are just forgotten.
        if (Raylib.IsWindowReady())
            foreach (var atlas in atlases.Values)
                if (atlas.Texture.Id != 0) Raylib.UnloadFont(atlas);
        atlases.Clear();
    }
}
