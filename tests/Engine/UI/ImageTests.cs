/*
 * Checks the geometry that images, raw images and text write into a UiMesh, and how a render
 * texture takes its size from the images showing it. The mesh tests call Populate directly and
 * examine area, covered points or vertices, with no drawing involved. Mesh positions are relative
 * to the centre of the rectangle, with y up, while texture v runs down. The render texture test
 * goes through the layout pass instead, because that is where the size is chosen.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class ImageTests
{
    /// <summary>
    /// Creates a centred white image, 100 x 100 unless a size is given, lets the caller set it up,
    /// and returns a fresh mesh filled from it. The setup must run before Populate, since the mesh
    /// is built from the settings at that moment.
    /// </summary>
    static UiMesh Populate(UiFixture ui, Action<Image> setup, Vector2? size = null)
    {
        var image = Ui.AddImage(Ui.CreateRect("Image", ui.Root, new Vector2(0.5f), Vector2.Zero, size ?? new Vector2(100f, 100f)), Color.White);
        setup(image);
        var mesh = new UiMesh();
        image.Populate(mesh);
        return mesh;
    }

    /// <summary>
    /// The amounts are multiples of an eighth on purpose. An eighth turn from the middle of an edge
    /// ends at a corner, a triangle of 50 x 50 / 2 = 1250. Between these angles the area of a slice
    /// is not proportional to the amount.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 1250f)]
    [InlineData(0.25f, 2500f)]
    [InlineData(0.5f, 5000f)]
    [InlineData(0.75f, 7500f)]
    [InlineData(1f, 10000f)]
    public void Radial_fill_covers_its_share_of_a_square(float amount, float area)
    {
        using var ui = new UiFixture();
        var mesh = Populate(ui, image =>
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillAmount = amount;
        });
        Assert.Equal(area, mesh.TriangleArea, 1);
    }

    [Theory]
    // origin, clockwise, the quadrant a quarter fill covers (x, y signs around the centre)
    [InlineData(Origin360.Top, true, 1, 1)]
    [InlineData(Origin360.Top, false, -1, 1)]
    [InlineData(Origin360.Bottom, true, -1, -1)]
    [InlineData(Origin360.Bottom, false, 1, -1)]
    [InlineData(Origin360.Right, true, 1, -1)]
    [InlineData(Origin360.Left, true, -1, 1)]
    public void Radial_fill_starts_at_its_origin_and_turns_its_way(Origin360 origin, bool clockwise, int sx, int sy)
    {
        using var ui = new UiFixture();
        var mesh = Populate(ui, image =>
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = (int)origin;
            image.FillClockwise = clockwise;
            image.FillAmount = 0.25f;
        });
        // The points are the middles of the 50 x 50 quadrants. The expected one must be covered,
        // and its two neighbours must not, which rules out a wrong origin or the opposite turn.
        Assert.True(mesh.Covers(new Vector2(25f * sx, 25f * sy)));
        Assert.False(mesh.Covers(new Vector2(-25f * sx, 25f * sy)));
        Assert.False(mesh.Covers(new Vector2(25f * sx, -25f * sy)));
    }

    [Fact]
    public void Linear_fills_and_sliced_images_cover_the_right_parts()
    {
        using var ui = new UiFixture();
        var horizontal = Populate(ui, image =>
        {
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            // The origin is a plain number whose meaning depends on the fill method. For a
            // horizontal fill, 1 starts at the right edge, so 0.3 covers x from 20 to 50.
            image.FillOrigin = 1;
            image.FillAmount = 0.3f;
        });
        Assert.Equal(3000f, horizontal.TriangleArea, 1);
        Assert.True(horizontal.Covers(new Vector2(45f, 0f)));
        Assert.False(horizontal.Covers(new Vector2(-45f, 0f)));

        // A 32-pixel texture with borders of 8 on each side, so each border takes 8 / 32 = 0.25 of
        // the texture.
        var sprite = new Sprite(Texture2D.Solid(new Color32(255, 255, 255), 32), null, new Vector4(8, 8, 8, 8));
        var sliced = Populate(ui, image =>
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }, new Vector2(300f, 100f));
        // Nine patches of two triangles each, with no vertices shared between them.
        Assert.Equal(9 * 6, sliced.Vertices.Count);
        Assert.Equal(30000f, sliced.TriangleArea, 1);
        // The corner keeps its 8 units and shows the sprite's corner texels.
        var corner = sliced.Vertices.Where(v => v.Position == new Vector2(-150f + 8f, 50f - 8f)).Select(v => v.Uv).ToList();
        // Several patches meet at this point, so the list holds more than one vertex. Measured
        // from the top, v is 0.25.
        Assert.Contains(new Vector2(0.25f, 0.25f), corner);
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect_with_v_running_down()
    {
        using var ui = new UiFixture();
        var raw = Ui.CreateRect("Raw", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)).GameObject.AddComponent<RawImage>();
        // The rectangle counts v from the bottom, so it covers the upper half of the texture, 0.5
        // to 1. Turned to run down, that becomes 0 at the top edge and 0.5 at the bottom. The
        // width of 2 repeats the texture across.
        raw.UvRect = new Rect(0f, 0.5f, 2f, 0.5f);
        var mesh = new UiMesh();
        raw.Populate(mesh);
        var topLeft = mesh.Vertices.First(v => v.Position == new Vector2(-50f, 50f));
        var bottomRight = mesh.Vertices.First(v => v.Position == new Vector2(50f, -50f));
        Assert.Equal(new Vector2(0f, 0f), topLeft.Uv);
        Assert.Equal(new Vector2(2f, 0.5f), bottomRight.Uv);
    }

    /// <summary>
    /// Full transparency is what removes the geometry; at an alpha of 0.02 the whole 100 x 100 area
    /// remains.
    /// </summary>
    [Theory]
    // the image's alpha, what a 100 x 100 square leaves to draw
    [InlineData(0f, 0f)]
    [InlineData(0.02f, 10000f)]
    [InlineData(1f, 10000f)]
    public void A_clear_image_leaves_nothing_to_draw_and_a_faint_one_stays_whole(float alpha, float area)
    {
        using var ui = new UiFixture();
        var mesh = Populate(ui, image => image.Color = Color.Black with { A = alpha });
        Assert.Equal(area, mesh.TriangleArea, 1);
    }

    [Fact]
    public void Clear_text_leaves_no_glyphs_and_a_triangle_with_one_visible_corner_stays()
    {
        using var ui = new UiFixture();
        var text = Ui.AddText(Ui.CreateRect("Text", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 40f)), "Hello", 20f, Color.White with { A = 0f });
        var mesh = new UiMesh();
        text.Populate(mesh);
        Assert.Empty(mesh.Calls);

        // Shaded towards one visible corner, the triangle shows there.
        var clear = new UiMesh.Vertex(Vector2.Zero, Vector2.Zero, Color.White with { A = 0f });
        // The mesh is still empty, so the measured area is this triangle's alone: 10 x 10 / 2 =
        // 50. One visible corner is enough to keep it.
        mesh.AddTriangle(null, clear, clear with { Position = new Vector2(10f, 0f) }, clear with { Position = new Vector2(0f, 10f), Color = Color.White });
        Assert.Equal(50f, mesh.TriangleArea, 1);
    }

    [Fact]
    public void A_camera_picture_that_follows_its_shown_size_takes_the_largest_size_on_screen_and_keeps_it_while_hidden()
    {
        using var ui = new UiFixture(1280, 720);
        var follows = new RenderTexture(512, 512, "Minimap") { FollowsShownSize = true };
        var fixedSize = new RenderTexture(512, 160, "Mirror");
        // Shows a texture in a centred raw image of the given size and returns the image, so that
        // the test can hide it later.
        RawImage Show(Texture texture, Vector2 size)
        {
            var raw = Ui.CreateRect("Raw", ui.Root, new Vector2(0.5f), Vector2.Zero, size).GameObject.AddComponent<RawImage>();
            raw.Texture = texture;
            return raw;
        }
        var small = Show(follows, new Vector2(150f, 150f));
        var large = Show(follows, new Vector2(320f, 300f));
        Show(fixedSize, new Vector2(510f, 160f));

        // The canvas is laid out at 1920 x 1080: two thirds of it on a 1280 x 720 screen.
        ui.Ui.Layout();
        // The larger image decides: 320 x 2/3 = 213.3, stored as 213, and 300 x 2/3 = 200. The
        // other texture does not follow, so it keeps its own size.
        Assert.Equal((213, 200), (follows.Width, follows.Height));
        Assert.Equal((512, 160), (fixedSize.Width, fixedSize.Height));

        large.GameObject.SetActive(false);
        ui.Ui.Layout();
        // With the large image hidden, the small one decides: 150 x 2/3 = 100.
        Assert.Equal((100, 100), (follows.Width, follows.Height));

        small.GameObject.SetActive(false);
        // At this screen size the small image would ask for 150, so an unchanged 100 shows that
        // hidden images are not counted and the last size stays.
        ui.Ui.ScreenSize = new Vector2(1920f, 1080f);
        ui.Ui.Layout();
        Assert.Equal((100, 100), (follows.Width, follows.Height));
    }
}
