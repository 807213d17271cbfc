/*
 * Checks how line ribbons, their textures and world text become quads, by reading back the corners
 * collected in a QuadList. A test builds an object on its own HeadlessHost, sets the component's
 * properties, calls EmitRibbon or EmitLetters with a hand-made ViewPoint, then compares positions
 * and UVs with numbers worked out by hand. The assertions depend on corner order: corners 0 and 1
 * run along one side of a quad, and 3 and 2 along the other. Time passes only where a test calls
 * host.Step.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class LineAndTextTests
{
    /// <summary>
    /// The eye is 50 units up looking straight down. The vectors after the position are the view's
    /// right, up and forward, so +z points up the picture.
    /// </summary>
    static readonly ViewPoint fromAbove = new(new Vector3(0, 50, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);

    /// <summary>
    /// The component is added before its points are set, and the caller may still change width,
    /// alignment or space afterwards, because the corners are worked out when EmitRibbon runs.
    /// </summary>
    static LineRenderer Line(HeadlessHost host, params Vector3[] points)
    {
        var line = new GameObject(host.Runtime, "Route").AddComponent(new LineRenderer());
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Three points make two segments and so two quads. The width is read at the line's ends:
    /// corners 0 and 3 of the first quad are 1 apart, corners 1 and 2 of the last are 3 apart.
    /// </summary>
    [Fact]
    public void ARibbonHasAQuadPerSegmentItsWidthAcrossAndTurnedToTheView()
    {
        using var host = new HeadlessHost();
        var line = Line(host, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10));
        line.StartWidth = 1f;
        line.EndWidth = 3f;
        var quads = new QuadList();

        line.EmitRibbon(fromAbove, quads);

        Assert.Equal(2, quads.Quads.Count);
        Assert.Equal(1f, Vector3.Distance(quads.Quads[0][0].Position, quads.Quads[0][3].Position), 4);
        Assert.Equal(3f, Vector3.Distance(quads.Quads[1][1].Position, quads.Quads[1][2].Position), 4);
        foreach (var quad in quads.Quads)
        {
            // Each edge across the ribbon is square to the line to the view.
            var across = quad[1].Position - quad[2].Position;
            // The direction to the eye is taken from the middle of the edge, since it differs from
            // point to point along the line.
            var middle = (quad[1].Position + quad[2].Position) / 2f;
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(fromAbove.Position - middle)), 4);
        }
    }

    /// <summary>
    /// With TransformZ the ribbon is square to the object's z axis, which a pitch of 90 degrees
    /// points straight down, so the corners stay at y = 0.
    /// </summary>
    [Fact]
    public void ARibbonAlignedToItsObjectLiesFlatWhenTheObjectLooksDown()
    {
        using var host = new HeadlessHost();
        var line = Line(host, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10));
        line.Alignment = LineAlignment.TransformZ;
        line.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var quads = new QuadList();

        // The eye is low and off to the side on purpose. A ribbon turned to this view would lift
        // the corners of the segment running along z, so flat corners show that the view was not
        // used for the alignment.
        line.EmitRibbon(new ViewPoint(new Vector3(-30, 5, 0), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX), quads);

        Assert.All(quads.Quads.SelectMany(q => q), v => Assert.Equal(0f, v.Position.Y, 4));
    }

    /// <summary>
    /// Stretch spreads 0 to 1 over the whole length of 20, so the middle point at 10 gets 10 / 20 =
    /// 0.5. Tile counts world units instead, giving 10 and 20.
    /// </summary>
    [Theory]
    [InlineData(LineTextureMode.Stretch, 0.5f, 1f)]
    [InlineData(LineTextureMode.Tile, 10f, 20f)]
    public void PictureCoordinatesRunAlongTheLine(LineTextureMode mode, float middle, float end)
    {
        using var host = new HeadlessHost();
        var line = Line(host, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        line.TextureMode = mode;
        var quads = new QuadList();

        line.EmitRibbon(fromAbove, quads);

        Assert.Equal(0f, quads.Quads[0][0].UV.X, 4);
        Assert.Equal(middle, quads.Quads[0][1].UV.X, 4);
        Assert.Equal(end, quads.Quads[1][1].UV.X, 4);
    }

    [Fact]
    public void ScrollingMovesThePictureOffsetWithTimeOnTopOfTheMaterials()
    {
        using var host = new HeadlessHost();
        var line = Line(host, Vector3.Zero, Vector3.UnitX);
        line.Material.TextureOffset = new Vector2(0.1f, 0f);
        line.ScrollSpeed = new Vector2(0.25f, 0f);

        // Four frames of 0.25 s make one second, so the scroll is 0.25 and the style reports 0.1 +
        // 0.25 = 0.35. The material's own offset is added on top and is not part of ScrollOffset.
        host.Step(4, 0.25f);

        Assert.Equal(0.25f, line.ScrollOffset.X, 4);
        Assert.Equal(0.35f, ((IQuadDrawable)line).Style.TextureOffset.X, 4);
        // This continues from the first second: 5 s in total times 0.25 gives 1.25, which wraps to
        // 0.25.
        host.Step(16, 0.25f);
        // Wrapped into 0..1: one and a quarter turns.
        Assert.Equal(0.25f, line.ScrollOffset.X, 4);
    }

    /// <summary>
    /// Moving the object must shift both the corners and the bounds, or the line would be culled at
    /// its old place.
    /// </summary>
    [Fact]
    public void PointsInLocalSpaceFollowTheObject()
    {
        using var host = new HeadlessHost();
        var line = Line(host, Vector3.Zero, new Vector3(0, 0, 4));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(5, 0, 0);
        var quads = new QuadList();

        line.EmitRibbon(fromAbove, quads);

        // The two corners at the line's start lie equally far on either side of the point, so
        // their mean gives back the point itself.
        Assert.Equal(5f, (quads.Quads[0][0].Position.X + quads.Quads[0][3].Position.X) / 2f, 4);
        var bounds = ((IQuadDrawable)line).QuadBounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 2), bounds.Center) < 1e-4f);
        // The points span 0, 0 and 4 units, and the bounds add 0.2 to each axis to leave room for
        // the ribbon's width.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.2f, 4.2f), bounds.Size) < 1e-4f);
    }

    /// <summary>A font of two square letters, 10 pixels wide, advancing 12, on a 20-pixel line.</summary>
    static BitmapFont TestFont() => new(
        new Texture2D(40, 20),
        20f,
        new Dictionary<int, BitmapFont.Glyph>
        {
            ['A'] = new(new Rect(0, 0, 10, 10), 0, 5, 12),
            ['B'] = new(new Rect(20, 0, 10, 10), 0, 5, 12),
            [' '] = new(new Rect(0, 0, 0, 0), 0, 0, 8),
        });

    /// <summary>
    /// The view from above is passed although the text stands in the xy plane: without FaceCamera
    /// the letters follow the object's axes and ignore the view.
    /// </summary>
    [Fact]
    public void TextReadsAlongTheObjectsRightAndSitsOnItsAnchor()
    {
        using var host = new HeadlessHost();
        var text = new GameObject(host.Runtime, "Plate").AddComponent(new TextMesh { Text = "AB", FontSize = 2f, Font = TestFont(), Anchor = TextAnchor.UpperLeft });
        text.Transform.Position = new Vector3(0, 5, 0);
        var quads = new QuadList();

        text.EmitLetters(fromAbove, quads);

        Assert.Equal(2, quads.Quads.Count);
        // A tenth of a world unit a pixel: "B" starts 12 pixels right of "A", both 5 pixels below the top.
        Assert.Equal(new Vector3(0f, 4.5f, 0f), quads.Quads[0][0].Position);
        Assert.Equal(new Vector3(1.2f, 4.5f, 0f), quads.Quads[1][0].Position);
        // The glyph for "B" starts at pixel 20 of a 40-pixel-wide texture, so its left edge is at
        // U = 20 / 40 = 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), quads.Quads[1][0].UV);
    }

    /// <summary>
    /// The space moves the pen but makes no quad, so three characters give two quads. The advances
    /// are 12 + 8 + 12 = 32 pixels, or 3.2 units, and centring starts "A" 1.6 to the left. "B"
    /// starts 20 pixels later, 0.4 to the right, which is z = -0.4.
    /// </summary>
    [Fact]
    public void TextTurnedToTheCameraUsesTheViewsRightAndUp()
    {
        using var host = new HeadlessHost();
        var text = new GameObject(host.Runtime, "Label").AddComponent(new TextMesh { Text = "A B", FontSize = 2f, Font = TestFont(), FaceCamera = true });
        var view = new ViewPoint(new Vector3(10, 0, 0), -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX);
        var quads = new QuadList();

        text.EmitLetters(view, quads);

        Assert.Equal(2, quads.Quads.Count);
        Assert.All(quads.Quads.SelectMany(q => q), v => Assert.Equal(0f, v.Position.X, 4));
        // Reading order follows the view's right, which is -z here; the block of 32 pixels is centred.
        Assert.Equal(1.6f, quads.Quads[0][0].Position.Z, 4);
        Assert.Equal(-0.4f, quads.Quads[1][0].Position.Z, 4);
    }

    [Fact]
    public void WithoutAFontTextDrawsNothing()
    {
        using var host = new HeadlessHost();
        var text = new GameObject(host.Runtime, "Label").AddComponent(new TextMesh { Text = "Hello" });
        // The default font is shared static state that may already be set, so the missing-font
        // case is checked only when there is none. Empty text must give no quads either way.
        if (BitmapFont.Default == null) Assert.False(((IQuadDrawable)text).HasQuads);
        text.Text = string.Empty;
        Assert.False(((IQuadDrawable)text).HasQuads);
    }
}
