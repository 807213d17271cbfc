using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Tests.Engine.UI;

public class ImageTests
{
    static UiMesh Populate(UiFixture ui, Action<Image> setup, Vector2? size = null)
    {
        var image = Ui.AddImage(Ui.CreateRect("Image", ui.Root, new Vector2(0.5f), Vector2.Zero, size ?? new Vector2(100f, 100f)), Color.White);
        setup(image);
        var mesh = new UiMesh();
        image.Populate(mesh);
        return mesh;
    }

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
            image.FillOrigin = 1;
            image.FillAmount = 0.3f;
        });
        Assert.Equal(3000f, horizontal.TriangleArea, 1);
        Assert.True(horizontal.Covers(new Vector2(45f, 0f)));
        Assert.False(horizontal.Covers(new Vector2(-45f, 0f)));

        var sprite = new Sprite(Texture2D.Solid(new Color32(255, 255, 255), 32), null, new Vector4(8, 8, 8, 8));
        var sliced = Populate(ui, image =>
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }, new Vector2(300f, 100f));
        Assert.Equal(9 * 6, sliced.Vertices.Count);
        Assert.Equal(30000f, sliced.TriangleArea, 1);
        // The corner keeps its 8 units and shows the sprite's corner texels.
        var corner = sliced.Vertices.Where(v => v.Position == new Vector2(-150f + 8f, 50f - 8f)).Select(v => v.Uv).ToList();
        Assert.Contains(new Vector2(0.25f, 0.25f), corner);
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect_with_v_running_down()
    {
        using var ui = new UiFixture();
        var raw = Ui.CreateRect("Raw", ui.Root, new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)).GameObject.AddComponent<RawImage>();
        raw.UvRect = new Rect(0f, 0.5f, 2f, 0.5f);
        var mesh = new UiMesh();
        raw.Populate(mesh);
        var topLeft = mesh.Vertices.First(v => v.Position == new Vector2(-50f, 50f));
        var bottomRight = mesh.Vertices.First(v => v.Position == new Vector2(50f, -50f));
        Assert.Equal(new Vector2(0f, 0f), topLeft.Uv);
        Assert.Equal(new Vector2(2f, 0.5f), bottomRight.Uv);
    }
}
