/*
 * Write rasterises the town's meshes into a Canvas that keeps, beside each pixel's colour, the
 * height of the surface seen there. That height buffer decides which triangle is on top and then
 * tells Water where the ground lies below the sea, so the sea can only be drawn after the meshes.
 * Lanes and Symbols ignore heights and paint straight over the result, which is why they come
 * last. The finished pixels are converted and saved as a PNG.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.DevTools;

/// <summary>
/// Draws a top-down map of a town from its merged meshes (the very triangles the game draws), lit from
/// the north-west, with the sea over anything below its level and symbols for places, spawn points,
/// stops, recovery points, signals and the finish. Used to check a generated town by eye.
/// </summary>
internal static class TownMap
{
    /// <summary>
    /// Turns the canvas's packed bytes, three per pixel, into the colour array the encoder takes.
    /// </summary>
    static Color32[] ToColors(byte[] rgb)
    {
        var colors = new Color32[rgb.Length / 3];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]);
        return colors;
    }

    /// <summary>
    /// Without a window the map covers 3000 m each way around the origin, which at 2 m per pixel
    /// gives an image of 1500 by 1500.
    /// </summary>
    public static void Write(string path, WorldData world, TownGeometry geometry, float metresPerPixel, Vector4? window = null, bool lanes = false)
    {
        var area = window ?? new Vector4(-1500, -1500, 1500, 1500); // x0, z0, x1, z1
        // The casts drop fractions: 100 m at 3 m per pixel gives 33 pixels, and the last metre at
        // the east or south edge is left out.
        int width = (int)((area.Z - area.X) / metresPerPixel), height = (int)((area.W - area.Y) / metresPerPixel);
        var image = new Canvas(width, height, area, metresPerPixel);
        // Within a chunk the surfaces are drawn in key order. At equal heights the later triangle
        // wins, so the order settles which of two coplanar surfaces shows.
        foreach (var chunk in geometry.Chunks)
            foreach (var (surface, meshes) in chunk.Meshes.OrderBy(m => m.Key))
                foreach (var mesh in meshes)
                    image.Draw(mesh);
        if (world.Sea is { } sea) image.Water(sea.Level, sea.Rect);
        if (lanes) Lanes(image, world);
        Symbols(image, world);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        File.WriteAllBytes(path, PngEncoder.Encode(width, height, ToColors(image.Pixels)));
    }

    /// <summary>Lanes in driving order: outer lanes orange, inner lanes cyan, a dot where each begins.</summary>
    static void Lanes(Canvas image, WorldData world)
    {
        foreach (var tile in world.Tiles)
            foreach (var lane in tile.Lanes)
            {
                var points = lane.Points.Select(tile.ToWorld).ToList();
                // Points of a mirrored tile are reversed so that the list again starts where
                // driving starts; the dot below relies on that.
                if (tile.Mirrored) points.Reverse();
                uint color = lane.Name == TileLanes.Outer ? 0xFF9F1Cu : 0x2EC4B6u;
                for (int k = 0; k + 1 < points.Count; k++) image.Line(points[k].X, points[k].Z, points[k + 1].X, points[k + 1].Z, color);
                image.Dot(points[0].X, points[0].Z, 1, color, color);
                // A respawn mark sits on the second point, so such a lane needs at least two.
                if (lane.ReSpawn) image.Dot(points[1].X, points[1].Z, 3, 0xFF0000, 0xFFFFFF);
            }
    }

    /// <summary>
    /// Later symbols cover earlier ones where they overlap, so places and the finish stay visible
    /// above signals and stops.
    /// </summary>
    static void Symbols(Canvas image, WorldData world)
    {
        foreach (var tile in world.Tiles.Where(t => t.Signals))
            image.Dot(tile.Center.X, tile.Center.Y, 3, 0xE74C3C, 0x000000);
        foreach (var p in world.Points.Where(p => p.Kind == PointKind.Teleport))
            image.Diamond(p.Position.X, p.Position.Z, 6, 0x9B59B6);
        foreach (var s in world.Stops)
            image.Dot(s.X, s.Z, 4, s.Kind == StopKind.Penumpang ? 0x1E90FFu : 0xA0522Du, 0xFFFFFF);
        foreach (var s in world.Spawns)
            image.Dot(s.Position.X, s.Position.Z, s.Online ? 3 : 6, s.Online ? 0xFFFF00u : 0xFFFFFFu, 0x000000);
        uint[] placeColors = [0xFF8C00, 0xFF00FF, 0xFF2020, 0x00E5FF];
        // Colours go by position in the list and wrap round: a fifth place would get the first
        // colour again.
        for (int k = 0; k < world.Places.Count; k++)
            image.Dot(world.Places[k].Position.X, world.Places[k].Position.Z, 9, placeColors[k % placeColors.Length], 0x000000);
        if (world.Finish is { } f) image.Checker(f.X, f.Z, 8);
    }

    /// <summary>
    /// North is up: pixel (0, 0) is the corner with the smallest x and the largest z, and rows run
    /// toward smaller z. Symbol sizes are in pixels, so they stay readable at any scale.
    /// </summary>
    sealed class Canvas(int width, int height, Vector4 area, float scale)
    {
        public readonly byte[] Pixels = new byte[width * height * 3];
        /// <summary>
        /// Highest surface drawn so far at each pixel. Negative infinity means nothing yet, so the
        /// first triangle passes, and Water reads it as having no ground.
        /// </summary>
        readonly float[] depth = Enumerable.Repeat(float.NegativeInfinity, width * height).ToArray();
        /// <summary>
        /// Points from the ground toward the light: west (-x), north (+z) and up.
        /// </summary>
        static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.5f, 1.2f, 0.6f));

        (float X, float Y) ToPixel(float x, float z) => ((x - area.X) / scale, (area.W - z) / scale);

        public void Draw(Mesh mesh)
        {
            var v = mesh.Vertices;
            var colors = mesh.Colors;
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                var normal = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // A triangle without area has no direction, and normalising its zero normal would
                // give NaN.
                if (normal.LengthSquared() < 1e-12f) continue;
                normal = Vector3.Normalize(normal);
                if (normal.Y < 0.05f) continue; // seen from above only what faces up
                // Brightness runs from 0.55 facing away from the light to 1 facing it; level
                // ground gets about 0.93. As it does not exceed 1, the byte casts below cannot
                // overflow.
                float shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(normal, light));
                // The first corner's colour stands for the whole triangle; a mesh without colours
                // is drawn white.
                var col = colors.Length > a ? colors[a] : new Engine.Mathematics.Color32(255, 255, 255);
                Triangle(v[a], v[b], v[c], (byte)(col.R * shade), (byte)(col.G * shade), (byte)(col.B * shade));
            }
        }

        void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, byte r, byte g, byte b)
        {
            var (x0, y0) = ToPixel(p0.X, p0.Z);
            var (x1, y1) = ToPixel(p1.X, p1.Z);
            var (x2, y2) = ToPixel(p2.X, p2.Z);
            // The box around the triangle is clipped to the image, so one wholly outside gives an
            // empty range and draws nothing.
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2))));
            int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2))));
            int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
            // Twice the signed area in pixels. Dividing the weights by it cancels the sign, so
            // either winding gives positive weights inside.
            float area2 = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
            if (MathF.Abs(area2) < 1e-9f) return;
            // A triangle whose box is at most two pixels each way could miss the pixel centres, so
            // it fills the whole box at its mean height.
            bool tiny = maxX - minX <= 1 && maxY - minY <= 1;
            for (int py = minY; py <= maxY; py++)
                for (int px = minX; px <= maxX; px++)
                {
                    float sx = px + 0.5f, sy = py + 0.5f;
                    // Each weight is the share of the area opposite its corner. For corners (0,0),
                    // (10,0), (0,10) and the point (2.5, 2.5) they are 0.5, 0.25 and 0.25. The
                    // small tolerance below keeps seams between neighbouring triangles closed.
                    float w0 = ((x1 - sx) * (y2 - sy) - (x2 - sx) * (y1 - sy)) / area2;
                    float w1 = ((x2 - sx) * (y0 - sy) - (x0 - sx) * (y2 - sy)) / area2;
                    float w2 = 1f - w0 - w1;
                    // Thin things (poles, painted lines) still leave a pixel.
                    if (!tiny && (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f)) continue;
                    if (tiny) { w0 = w1 = w2 = 1f / 3f; }
                    float h = w0 * p0.Y + w1 * p1.Y + w2 * p2.Y;
                    int k = py * width + px;
                    if (h < depth[k]) continue;
                    depth[k] = h;
                    Pixels[k * 3] = r;
                    Pixels[k * 3 + 1] = g;
                    Pixels[k * 3 + 2] = b;
                }
        }

        public void Water(float level, GroundRect rect)
        {
            for (int py = 0; py < height; py++)
                for (int px = 0; px < width; px++)
                {
                    // The reverse of ToPixel, taken at the pixel's centre.
                    float x = area.X + (px + 0.5f) * scale, z = area.W - (py + 0.5f) * scale;
                    if (!rect.Contains(x, z)) continue;
                    int k = py * width + px;
                    if (depth[k] > level) continue;
                    // Opacity grows with depth: 6 m below the level gives 0.5 and 12 m or more
                    // gives 1. Shallow water is held at 0.35 so that it still reads as sea, and a
                    // pixel without ground is fully sea.
                    float deep = float.IsNegativeInfinity(depth[k]) ? 1f : Math.Clamp((level - depth[k]) / 12f, 0.35f, 1f);
                    Pixels[k * 3] = (byte)(Pixels[k * 3] * (1 - deep) + 30 * deep);
                    Pixels[k * 3 + 1] = (byte)(Pixels[k * 3 + 1] * (1 - deep) + 96 * deep);
                    Pixels[k * 3 + 2] = (byte)(Pixels[k * 3 + 2] * (1 - deep) + 140 * deep);
                }
        }

        void Set(int px, int py, uint rgb)
        {
            // Symbols and lines rely on this check to run over the image's edge; without it a
            // pixel past the right side would land on the next row.
            if (px < 0 || py < 0 || px >= width || py >= height) return;
            int k = (py * width + px) * 3;
            // The colour is packed as 0xRRGGBB and the casts keep the low eight bits: 0xFF9F1C
            // gives 255, 159, 28.
            Pixels[k] = (byte)(rgb >> 16);
            Pixels[k + 1] = (byte)(rgb >> 8);
            Pixels[k + 2] = (byte)rgb;
        }

        public void Dot(float x, float z, int radius, uint fill, uint rim)
        {
            var (cx, cy) = ToPixel(x, z);
            for (int dy = -radius - 1; dy <= radius + 1; dy++)
                for (int dx = -radius - 1; dx <= radius + 1; dx++)
                {
                    // The rim takes distances up to 1.2 beyond the radius, which closes its
                    // diagonal gaps. For radius 3, offset (3, 1) at 3.16 is rim and (3, 3) at 4.24
                    // is left alone.
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d <= radius) Set((int)cx + dx, (int)cy + dy, fill);
                    else if (d <= radius + 1.2f) Set((int)cx + dx, (int)cy + dy, rim);
                }
        }

        public void Line(float xa, float za, float xb, float zb, uint rgb)
        {
            var (x0, y0) = ToPixel(xa, za);
            var (x1, y1) = ToPixel(xb, zb);
            // One step more than the longer side in pixels keeps the line free of gaps, and makes
            // the count at least 1, so a line of zero length does not divide by zero.
            int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0))) + 1;
            for (int k = 0; k <= steps; k++)
            {
                float t = (float)k / steps;
                Set((int)(x0 + (x1 - x0) * t), (int)(y0 + (y1 - y0) * t), rgb);
            }
        }

        public void Diamond(float x, float z, int radius, uint fill)
        {
            var (cx, cy) = ToPixel(x, z);
            for (int dy = -radius; dy <= radius; dy++)
                for (int dx = -radius; dx <= radius; dx++)
                {
                    // Summing the offsets gives the diamond its shape. The two outermost rings are
                    // white: for radius 6, the sums 5 and 6.
                    int d = Math.Abs(dx) + Math.Abs(dy);
                    if (d <= radius) Set((int)cx + dx, (int)cy + dy, d >= radius - 1 ? 0xFFFFFFu : fill);
                }
        }

        public void Checker(float x, float z, int radius)
        {
            var (cx, cy) = ToPixel(x, z);
            for (int dy = -radius; dy <= radius; dy++)
                for (int dx = -radius; dx <= radius; dx++)
                    Set((int)cx + dx, (int)cy + dy, ((dx + radius) / 3 + (dy + radius) / 3) % 2 == 0 ? 0x000000u : 0xFFFFFFu);
        }
    }
}
