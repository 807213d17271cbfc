using Konvoi.Engine.Mathematics;
using Raylib_cs;
using Picture = Konvoi.Engine.Assets.Texture2D;

namespace Konvoi.Engine.Rendering;

/// <summary>
/// Turns raylib's built-in pixel font into a <see cref="BitmapFont"/> for world text. Its one-bit
/// letters are blown up four times with smooth edges, so that text close to the camera shows
/// rounded strokes instead of blocks. Needs a window (raylib loads the font with it).
/// </summary>
internal static unsafe class DefaultFont
{
    const int Scale = 4;

    public static BitmapFont? Build()
    {
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return null;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
        var atlas = new Picture(image.Width, image.Height, pixels, "DefaultFont") { Repeat = false };
        Raylib.UnloadImage(image);

        atlas.Resize(atlas.Width * Scale, atlas.Height * Scale);
        var smooth = atlas.GetPixels();
        for (int i = 0; i < smooth.Length; i++)
        {
            // Bilinear blow-up then a steep curve around half coverage: rounded, lightly soft edges.
            float a = smooth[i].A / 255f;
            float edge = Mathf.Clamp01((a - 0.3f) / 0.4f);
            smooth[i] = new Color32(255, 255, 255, (byte)(edge * edge * (3f - 2f * edge) * 255f));
        }
        atlas.SetPixels(smooth);
        atlas.Apply();

        var glyphs = new Dictionary<int, BitmapFont.Glyph>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs[info.Value] = new BitmapFont.Glyph(
                new Rect(rec.X * Scale, rec.Y * Scale, rec.Width * Scale, rec.Height * Scale),
                info.OffsetX * Scale, info.OffsetY * Scale, advance * Scale);
        }
        // raylib spaces its default font one pixel apart and lines two pixels apart.
        return new BitmapFont(atlas, (font.BaseSize + 2) * Scale, glyphs, spacing: Scale);
    }
}
