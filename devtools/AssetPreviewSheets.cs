/*
 * Lays pictures out row by row in a grid of square cells and returns the grid as one texture. The
 * checkerboard is painted first because each picture is then blended over the pixels already
 * there.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;

namespace Konvoi.DevTools;

/// <summary>Contact sheets: many pictures scaled into one, on a checkerboard that shows transparency.</summary>
public static class AssetPreviewSheets
{
    public static Texture2D Render(IReadOnlyList<Texture2D> pictures, int cell = 192, int columns = 6)
    {
        // Rounds up, so 7 pictures in 6 columns take 2 rows. An empty list still gets one row of
        // plain checkerboard.
        int rows = Math.Max(1, (pictures.Count + columns - 1) / columns);
        var sheet = new Texture2D(columns * cell, rows * cell, "sheet");
        for (int y = 0; y < sheet.Height; y++)
            for (int x = 0; x < sheet.Width; x++)
            {
                bool dark = ((x / 12) + (y / 12)) % 2 == 0;
                sheet.SetPixel(x, y, dark ? new Color32(70, 72, 78) : new Color32(100, 102, 110));
            }
        for (int i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            int ox = i % columns * cell, oy = i / columns * cell;
            // Fits the picture inside the cell with about 4 pixels free on each side, keeping its
            // proportions. Small pictures are enlarged too: 32 by 32 in a 192 cell is scaled by
            // 5.75. The cell must therefore be larger than 8.
            float scale = MathF.Min((cell - 8f) / picture.Width, (cell - 8f) / picture.Height);
            // Very thin pictures could shrink to zero pixels, hence the minimum of 1.
            int w = Math.Max(1, (int)(picture.Width * scale)), h = Math.Max(1, (int)(picture.Height * scale));
            int x0 = ox + (cell - w) / 2, y0 = oy + (cell - h) / 2;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    // Takes the nearest source pixel without smoothing, so enlarged icons show
                    // their real pixels.
                    var p = picture.GetPixel((int)(x / scale), (int)(y / scale));
                    var under = sheet.GetPixel(x0 + x, y0 + y);
                    float a = p.A / 255f;
                    sheet.SetPixel(x0 + x, y0 + y, new Color32(
                        (byte)(p.R * a + under.R * (1 - a)), (byte)(p.G * a + under.G * (1 - a)), (byte)(p.B * a + under.B * (1 - a))));
                }
            }
        }
        sheet.Apply();
        return sheet;
    }
}
