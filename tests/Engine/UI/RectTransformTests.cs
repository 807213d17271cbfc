/*
 * Checks how canvas scaling, anchors, pivots, offsets, rotation and scale turn into rectangles on
 * screen. The canvas derives a scale from the screen size and a 1920 x 1080 reference, and
 * rectangles below it are given in canvas units and read back in pixels through ScreenRect. Screen
 * coordinates start at the bottom left, with y up. Several tests read a rectangle right after
 * setting it, without a step, so the result has to follow the properties at once.
 */
using System.Numerics;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class RectTransformTests
{
    /// <summary>
    /// A match of 0 follows the width and 1 follows the height: 1280 / 1920 = 0.667, while 1080 /
    /// 1080 = 1. The last row blends 2560 / 1920 = 1.333 with 1, and the square root of 1.333 is
    /// 1.1547.
    /// </summary>
    [Theory]
    // screen, match, expected scale
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    // Blending happens in log space: halfway between ratios 4/3 and 1 is their geometric mean.
    [InlineData(2560, 1080, 0.5f, 1.1547005f)]
    public void Canvas_scales_from_the_reference_resolution(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        var rect = ui.Canvas.RectTransform.ScreenRect;
        Assert.Equal(new Vector2(width, height), rect.Size);
        Assert.Equal(Vector2.Zero, rect.Min);
        // ScreenRect is in pixels and Size in canvas units, so Size is the screen divided by the
        // scale: 960 x 540 at 0.5 gives 1920 x 1080.
        Assert.Equal(new Vector2(width / expected, height / expected), ui.Canvas.RectTransform.Size);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios. For 1600 x 1200 these are 0.833 and 1.111, so
    /// 0.833 is used, and the height becomes 1200 / 0.833 = 1440 units.
    /// </summary>
    [Theory]
    // screen, expected scale, expected canvas size: the reference always fits, the odd shape adds room
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6666667f, 1920f, 1080f)]
    [InlineData(1600, 1200, 0.8333333f, 1920f, 1440f)]
    [InlineData(2560, 1080, 1f, 2560f, 1080f)]
    public void An_expanding_canvas_keeps_the_whole_reference_on_screen(int width, int height, float expected, float canvasWidth, float canvasHeight)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        var size = ui.Canvas.RectTransform.Size;
        Assert.Equal(canvasWidth, size.X, 1);
        Assert.Equal(canvasHeight, size.Y, 1);
    }

    /// <summary>
    /// A size delta is added to the span between the anchors. In the stretched row the canvas is
    /// 1920 x 1080 units, so -20 leaves 1900 x 1060, which is 950 x 530 pixels at a scale of 0.5.
    /// In the first row the anchors coincide, so the delta is the size itself, and the left edge is
    /// 960 - 100 = 860.
    /// </summary>
    public static TheoryData<int, int, float, Vector2, Vector2, Vector2, Vector2, Vector2, Vector4> Layouts => new()
    {
        // screen w, h, match, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected screen rect (x, y, w, h)
        { 1920, 1080, 0.5f, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(860, 490, 200, 100) },
        { 960, 540, 0.5f, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(430, 245, 100, 50) },
        // Top-left corner, pivot there: 10 right and 20 down, scaled by 2/3.
        { 1280, 1080, 0f, new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(300, 60), new(6.6666667f, 1080 - 13.333333f - 40, 200, 40) },
        // Stretched with a 10-unit margin.
        { 960, 540, 0.5f, new(0, 0), new(1, 1), new(0.5f), Vector2.Zero, new(-20, -20), new(5, 5, 950, 530) },
        // Bottom-right corner of a wide screen, following the height.
        { 3840, 1080, 1f, new(1, 0), new(1, 0), new(1, 0), new(-50, 50), new(100, 100), new(3840 - 150, 50, 100, 100) },
        // A bar along the top: full width, 80 high, pivot in its middle.
        { 1920, 1080, 0.5f, new(0, 1), new(1, 1), new(0.5f), new(0, -40), new(0, 80), new(0, 1000, 1920, 80) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_on_screen(int width, int height, float match,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector4 expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        // The zeros are only a start: the anchors, pivot, position and size are all replaced below
        // before anything is read.
        var rt = Ui.CreateRect("Box", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        var rect = rt.ScreenRect;
        Assert.Equal(expected.X, rect.X, 3);
        Assert.Equal(expected.Y, rect.Y, 3);
        Assert.Equal(expected.Z, rect.Width, 3);
        Assert.Equal(expected.W, rect.Height, 3);
        // The world position of a UI object is its pivot in screen pixels.
        Assert.Equal(rect.X + rect.Width * pivot.X, rt.Position.X, 3);
        // Together with the check on x, this ties Position to the pivot and not to the centre:
        // with a pivot of 0,1 it is the top-left corner.
        Assert.Equal(rect.Y + rect.Height * pivot.Y, rt.Position.Y, 3);
    }

    [Fact]
    public void Children_follow_their_parent_rectangle()
    {
        using var ui = new UiFixture();
        var parent = Ui.CreateRect("Parent", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f), pivot: Vector2.Zero);
        // Given no pivot, the child takes its anchor of 1,1 as pivot, so its top-right corner
        // meets the parent's. The parent spans 960 to 1360 across, hence x = 1360 - 50 = 1310 and
        // y = 940 - 50 = 890.
        var child = Ui.CreateRect("Child", parent.Transform, new Vector2(1f), Vector2.Zero, new Vector2(50f, 50f));
        Assert.Equal(new Vector4(1310, 890, 50, 50), AsVector(child.ScreenRect));

        // The parent's pivot is its bottom-left corner, so shrinking it pulls in the top and right
        // edges by 200, and the child moves with them.
        parent.SizeDelta = new Vector2(200f, 200f);
        Assert.Equal(new Vector4(1110, 690, 50, 50), AsVector(child.ScreenRect));
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform()
    {
        using var ui = new UiFixture();
        var wheel = Ui.CreateRect("Wheel", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f));
        wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var rect = wheel.ScreenRect;
        // ScreenRect is the upright box around the turned shape, so width and height change
        // places.
        Assert.Equal(100f, rect.Width, 3);
        Assert.Equal(300f, rect.Height, 3);
        // A point 140 above the centre lies within the turned half length of 150, but 140 to the
        // right is beyond the half height of 50.
        Assert.True(wheel.ContainsScreenPoint(new Vector2(960f, 540f + 140f)));
        Assert.False(wheel.ContainsScreenPoint(new Vector2(960f + 140f, 540f)));

        // A positive turn about z goes counter-clockwise on screen: the right end moves to the top.
        Span<Vector3> corners = stackalloc Vector3[4];
        wheel.GetWorldCorners(corners);
        // Corner 0 is the bottom left before the turn, at -150,-50 from the centre. A quarter turn
        // takes x,y to -y,x, which gives 50,-150.
        Assert.Equal(960f + 50f, corners[0].X, 3);
        Assert.Equal(540f - 150f, corners[0].Y, 3);

        // The turn is undone first, because the scale acts along the object's own x axis, which
        // would otherwise point up the screen.
        wheel.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        wheel.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(600f, wheel.ScreenRect.Width, 3);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        using var ui = new UiFixture();
        var box = Ui.CreateRect("Box", ui.Root, new Vector2(0.5f), new Vector2(10f, 0f), new Vector2(100f, 100f));
        ui.Step();
        box.Transform.Position = new Vector3(1000f, 600f, 0f);
        // The anchor is the screen centre, 960,540, so the new position is 40,60 away from it. The
        // old offset of 10 is replaced, not added.
        Assert.Equal(new Vector2(40f, 60f), box.AnchoredPosition);
        ui.Step();
        // A further step must not put the box back where it was first laid out.
        Assert.Equal(new Vector3(1000f, 600f, 0f), box.Position);
    }

    [Fact]
    public void Offsets_set_the_edges_against_the_anchors()
    {
        using var ui = new UiFixture();
        var panel = Ui.CreateStretched("Panel", ui.Root, 20f);
        // The offsets are measured from the anchors to the matching edges, so an inward margin is
        // positive at the bottom left and negative at the top right.
        Assert.Equal(new Vector2(20f), panel.OffsetMin);
        Assert.Equal(new Vector2(-20f), panel.OffsetMax);
        Assert.Equal(new Vector4(20, 20, 1880, 1040), AsVector(panel.ScreenRect));
        // Only the left edge moves. The right one stays at 1900, so the width shrinks from 1880 to
        // 1800.
        panel.OffsetMin = new Vector2(100f, 20f);
        Assert.Equal(new Vector4(100, 20, 1800, 1040), AsVector(panel.ScreenRect));
    }

    /// <summary>
    /// Rounds to three decimals so that whole rectangles can be compared with Equal despite small
    /// float errors.
    /// </summary>
    static Vector4 AsVector(Konvoi.Engine.Mathematics.Rect r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
