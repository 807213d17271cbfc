/*
 * Tests the drawing code: shapes as signed distances, filling them onto a canvas, tiling noise and
 * stroke lettering. A shape's Distance is negative inside and positive outside, and Fill turns it
 * into pixel alpha. The tests therefore either ask a shape for distances at chosen points, or fill
 * it and read pixels back, with Coverage adding up the alpha as an area. Expected values come from
 * plain geometry, and the tolerances allow for soft edges.
 */
using System.Numerics;
using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Tests.Content.Pictures;

public class DrawingTests
{
    /// <summary>
    /// A half-covered edge pixel adds 0.5, so for an opaque fill on an empty canvas the sum is the
    /// shape's area in pixels.
    /// </summary>
    static float Coverage(Canvas c) => Enumerable.Range(0, c.Height).Sum(y => Enumerable.Range(0, c.Width).Sum(x => c.Get(x, y).A));

    [Fact]
    public void FilledAreasMatchTheShapes()
    {
        var circle = new Canvas(200, 200);
        circle.Fill(new Circle(100, 100, 60), Color.White);
        Assert.Equal(MathF.PI * 60 * 60, Coverage(circle), MathF.PI * 60 * 60 * 0.005f);

        var box = new Canvas(200, 200);
        // Starting at 20.5 puts the left and right edges through the middle of a pixel: 99 full
        // columns and two half ones still make 100 by 50. Edges without partial coverage would
        // miss 5000.
        box.Fill(new RoundedBox(20.5f, 30, 100, 50), Color.White);
        Assert.Equal(5000f, Coverage(box), 5f);

        var triangle = new Canvas(200, 200);
        triangle.Fill(Polygon.Of(10, 10, 110, 10, 10, 110), Color.White);
        Assert.Equal(5000f, Coverage(triangle), 25f);
    }

    [Fact]
    public void ShapesCombine()
    {
        // The hole's centre must count as outside, while (50, 15) lies 35 from the centre, between
        // the two radii.
        Shape ring = new Circle(50, 50, 40) - new Circle(50, 50, 30);
        Assert.True(ring.Distance(new Vector2(50, 50)) > 0);
        Assert.True(ring.Distance(new Vector2(50, 15)) < 0);
        Shape both = new Circle(20, 20, 10) | new Circle(80, 20, 10);
        Assert.True(both.Distance(new Vector2(80, 20)) < 0);
        // The point is 30 from both centres, less the radius of 10. A union takes the nearer
        // shape's distance.
        Assert.Equal(20f, both.Distance(new Vector2(50, 20)), 3);
        // The plane's normal points out of the kept side, so just the left half of the circle
        // remains, and (60, 50) is outside although the circle covers it.
        Shape half = new Circle(50, 50, 20) & new HalfPlane(new Vector2(50, 0), new Vector2(1, 0));
        Assert.True(half.Distance(new Vector2(40, 50)) < 0);
        Assert.True(half.Distance(new Vector2(60, 50)) > 0);
        // Turned about its own centre, the 40 by 10 box spans x 15 to 25 and y -15 to 25. The
        // first point is inside only after the turn, the second only before it.
        var turned = new RoundedBox(0, 0, 40, 10).Rotate(90, new Vector2(20, 5));
        Assert.True(turned.Distance(new Vector2(20, 20)) < 0);
        Assert.True(turned.Distance(new Vector2(35, 5)) > 0);
    }

    [Fact]
    public void SampledShapesReadBackTheSourceDistance()
    {
        var source = StrokeFont.Text("K7", new Vector2(20, 20), 60, 0f);
        var sampled = new SampledShape(source, 20f);
        // The fixed seed tests the same 500 points on each run. Near the shape the sampled
        // distance must match closely; farther out it may fall short but hardly exceed the true
        // one.
        var rng = new Konvoi.Content.Audio.Synthesis.Rng(5);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector2(rng.Range(0f, 120f), rng.Range(0f, 100f));
            float exact = source.Distance(p);
            // Within half a pixel (the most a grid can miss at the sharp crease along a centre line).
            if (exact < 15f) Assert.Equal(exact, sampled.Distance(p), 0.55f);
            else Assert.True(sampled.Distance(p) <= exact + 0.35f, "never further than the shape really is");
        }
        Assert.True(sampled.Distance(new Vector2(500, 500)) > 100f);
    }

    [Fact]
    public void WrappedFillsComeBackOnTheOppositeEdge()
    {
        var c = new Canvas(64, 64);
        // The circle spans x -10 to 6. The part left of 0 must reappear at 54 to 64, so column 63
        // is filled as well as column 3, and the middle stays empty.
        c.FillWrapped(new Circle(-2, 30, 8), Color.White);
        Assert.Equal(1f, c.Get(63, 30).A, 2);
        Assert.Equal(1f, c.Get(3, 30).A, 2);
        Assert.Equal(0f, c.Get(32, 30).A);
    }

    [Fact]
    public void TransparentLayersCompositeWithPremultipliedAlpha()
    {
        var c = new Canvas(4, 4);
        c.Fill(new RoundedBox(0, 0, 4, 4), new Color(1, 0, 0, 0.5f));
        var once = c.Get(1, 1);
        Assert.Equal(new Color(1, 0, 0, 0.5f), once);
        // Blue over red: alpha is 0.5 + 0.5 * 0.5 = 0.75. Red keeps 0.25 of weight and blue 0.5,
        // and Get divides by alpha, giving 1/3 and 2/3.
        c.Fill(new RoundedBox(0, 0, 4, 4), new Color(0, 0, 1, 0.5f));
        var twice = c.Get(1, 1);
        Assert.Equal(0.75f, twice.A, 4);
        Assert.Equal(1f / 3f, twice.R, 4);
        Assert.Equal(2f / 3f, twice.B, 4);
        // Blending a clear colour normally would change nothing; Replace overwrites the pixels.
        // The box covers columns 0 and 1, so column 3 keeps its 0.75.
        c.Fill(new RoundedBox(0, 0, 2, 4), Color.Clear, BlendMode.Replace);
        Assert.Equal(0f, c.Get(0, 0).A);
        Assert.Equal(0.75f, c.Get(3, 0).A, 4);
    }

    [Fact]
    public void TileNoiseRepeatsWithItsPeriod()
    {
        var noise = new TileNoise(3);
        for (int i = 0; i < 50; i++)
        {
            float x = i * 0.37f, y = i * 0.21f;
            // Gradient repeats after the period passed in, so shifts of 8 and -16 are both whole
            // periods. Fractal and Cellular repeat after 1 instead, whatever their cell count.
            Assert.Equal(noise.Gradient(x, y, 8), noise.Gradient(x + 8, y - 16, 8), 4);
            Assert.Equal(noise.Fractal(x % 1, y % 1, 4, 4), noise.Fractal(x % 1 + 1, y % 1, 4, 4), 4);
            Assert.Equal(noise.Cellular(x % 1, y % 1, 6).Nearest, noise.Cellular(x % 1 + 1, y % 1 - 1, 6).Nearest, 4);
        }
        // The lower bound shows that the noise isn't flat, which the repeat checks alone would
        // accept.
        Assert.InRange(Enumerable.Range(0, 400).Select(i => noise.Fractal(i / 400f, 0.3f, 4, 5)).Max(), 0.1f, 1.2f);
    }

    [Fact]
    public void LetteringScalesAndSkipsUnknownSpace()
    {
        Assert.True(StrokeFont.Has('K') && StrokeFont.Has('k') && StrokeFont.Has('7') && StrokeFont.Has(' '));
        Assert.False(StrokeFont.Has('@'));
        // Width must grow in proportion to size, with no fixed part, so a text measured at one
        // size can be scaled to fit another.
        Assert.Equal(2 * StrokeFont.Measure("KONVOI", 30), StrokeFont.Measure("KONVOI", 60), 3);
        var c = new Canvas(300, 100);
        c.Fill(StrokeFont.TextCentred("KONVOI", new Vector2(150, 50), 60), Color.White);
        Assert.True(Coverage(c) > 2000);
        Assert.Equal(0f, c.Get(2, 50).A);
        // Letters land inside the box they were centred in.
        Assert.Equal(0f, c.Get(150, 5).A);
    }
}
