/*
 * Tests when a kept picture of static things has to be drawn again, and the planner's part in
 * drawing it. StaticPicture.Place takes the view's position, turn, size and a key, returns true
 * when a new drawing is needed, and gives the view's pixel offset in the picture. The later tests
 * cover what feeds it: the registry's count of static changes, the split into a static and a
 * moving pass, and the frames on which picture cameras are due. Place remembers its last drawing,
 * so the order of calls within a test matters.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

/// <summary>The minimap's kept picture of the town: when it is drawn again, and where the view lies in it.</summary>
public class StaticPictureTests
{
    // The minimap: 512 pixels over 68 m, looking down at 55 degrees along the truck's heading.
    const float Size = 34f;
    const int View = 512;
    /// <summary>
    /// Size is half the height seen, so one pixel covers 68 / 512, about 0.133 m.
    /// </summary>
    const float Pixel = 2f * Size / View;
    static readonly Quaternion heading = Rotations.Euler(55f, 30f, 0f);
    static readonly Vector3 start = new(100f, 30f, -200f);
    /// <summary>
    /// The picture's own axes in the world. Moving the view by right * n * Pixel shifts it n pixels
    /// sideways without changing its depth, and up does the same for y.
    /// </summary>
    static readonly Vector3 right = Vector3.Transform(Vector3.UnitX, heading), up = Vector3.Transform(Vector3.UnitY, heading);

    /// <summary>
    /// Gives each test a picture already drawn once at the start pose with key 1. The changes that
    /// follow are measured against that first call.
    /// </summary>
    static StaticPicture Drawn(out int x, out int y)
    {
        var picture = new StaticPicture();
        Assert.True(picture.Place(start, heading, Size, View, View, 1, out x, out y));
        return picture;
    }

    [Fact]
    public void The_first_frame_draws_a_picture_larger_than_the_view_with_the_view_in_its_middle()
    {
        var picture = Drawn(out int x, out int y);

        // The margin lies on both sides, hence twice its width. It is the room the view can slide
        // in before a new drawing is needed.
        Assert.Equal(View + 2 * StaticPicture.Margin, picture.Width);
        Assert.Equal(View + 2 * StaticPicture.Margin, picture.Height);
        Assert.Equal((StaticPicture.Margin, StaticPicture.Margin), (x, y));
        Assert.Equal(start, picture.Origin);
    }

    [Fact]
    public void Standing_still_or_sliding_within_the_margin_keeps_the_picture_and_moves_the_view_by_whole_pixels()
    {
        var picture = Drawn(out _, out _);

        Assert.False(picture.Place(start, heading, Size, View, View, 1, out int x, out int y));
        Assert.Equal((StaticPicture.Margin, StaticPicture.Margin), (x, y));
        // 10.4 pixels to the right round to 10, and 20 pixels down take 20 off y, so y grows along
        // up. The part of a pixel is dropped because the kept picture can be shifted only by whole
        // ones.
        Assert.False(picture.Place(start + right * (10.4f * Pixel) - up * (20f * Pixel), heading, Size, View, View, 1, out x, out y));
        Assert.Equal((StaticPicture.Margin + 10, StaticPicture.Margin - 20), (x, y));
        // The origin is where the picture was drawn, not where the view is now. If it followed the
        // view, later offsets would be measured from the wrong place.
        Assert.Equal(start, picture.Origin);
    }

    /// <summary>
    /// Each row changes one argument from the first drawing and leaves the others, so a failure
    /// points at one cause. The first two go a single pixel beyond the margin, and the last changes
    /// only the key.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, float, int, long> Changes => new()
    {
        { "out of the margin sideways", start + right * ((StaticPicture.Margin + 1) * Pixel), heading, Size, View, 1 },
        { "out of the margin upwards", start + up * ((StaticPicture.Margin + 1) * Pixel), heading, Size, View, 1 },
        { "turned a little", start, Rotations.Euler(55f, 30.5f, 0f), Size, View, 1 },
        { "zoomed", start, heading, Size * 1.5f, View, 1 },
        { "a new picture size", start, heading, Size, 256, 1 },
        { "the time of day or the town changed", start, heading, Size, View, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_drawn_again_when(string what, Vector3 position, Quaternion turn, float size, int view, long key)
    {
        var picture = Drawn(out _, out _);

        // The row's name is the failure message, which tells the cases apart.
        Assert.True(picture.Place(position, turn, size, view, view, key, out int x, out int y), what);
        Assert.Equal(position, picture.Origin);
        // Checked as a range rather than as the margin, because a picture drawn while turning has
        // none and its offset is 0.
        Assert.True(x >= 0 && y >= 0 && x + view <= picture.Width && y + view <= picture.Height, what);
    }

    [Fact]
    public void While_turning_it_is_drawn_at_the_view_size_and_the_margin_comes_back_once_the_turn_ends()
    {
        var picture = Drawn(out _, out _);
        var turned = Rotations.Euler(55f, 32f, 0f);

        Assert.True(picture.Place(start, turned, Size, View, View, 1, out int x, out int y));
        // A margin would be wasted while the heading changes, as the next turn makes the picture
        // useless anyway. The picture is then as large as the view, with the offset at 0.
        Assert.Equal((View, 0, 0), (picture.Width, x, y));
        // Kept while it stands still at the new heading, drawn with the margin once it moves.
        Assert.False(picture.Place(start, turned, Size, View, View, 1, out _, out _));
        // Without a margin, a slide of 3 pixels already leaves the picture. The heading is the
        // same as in the last drawing, so the turn counts as over and the margin returns.
        Assert.True(picture.Place(start + right * Pixel * 3f, turned, Size, View, View, 1, out x, out _));
        Assert.Equal((View + 2 * StaticPicture.Margin, StaticPicture.Margin), (picture.Width, x));
    }

    [Fact]
    public void Static_renderers_coming_going_or_changing_material_are_counted_and_moving_ones_are_not()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.Of(host.Runtime);
        var wall = new GameObject(host.Runtime, "Wall").AddComponent(new MeshRenderer { Static = true });
        var truck = new GameObject(host.Runtime, "Truck").AddComponent(new MeshRenderer());
        // Read after both renderers were added, so that their arrival is not mistaken for one of
        // the changes below.
        int version = registry.StaticVersion;

        truck.SharedMaterial = new Material("Paint");
        truck.GameObject.SetActive(false);
        Assert.Equal(version, registry.StaticVersion);
        wall.SharedMaterial = new Material("Lit windows");
        Assert.True(registry.StaticVersion > version);
        // Read again, so that the next check is met by the wall's leaving alone and not by its
        // earlier change of material.
        version = registry.StaticVersion;
        wall.GameObject.SetActive(false);
        Assert.True(registry.StaticVersion > version);
    }

    [Fact]
    public void The_static_pass_draws_only_static_renderers_and_the_live_pass_the_rest_with_the_lines()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var cube = MeshBuilder.CreateBox(Vector3.One);
        var paint = new Material("Paint");
        // Both boxes stand 10 m in front of a camera in its default pose and share mesh and
        // material, so the static flag is what separates them.
        MeshRenderer Put(string name, float x, bool isStatic)
        {
            var o = new GameObject(r, name);
            o.Transform.Position = new Vector3(x, 0f, 10f);
            return o.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = paint, Static = isStatic });
        }
        var house = Put("House", 0f, true);
        var truck = Put("Truck", 1f, false);
        var line = new GameObject(r, "Route").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1f, 0f, 8f), new Vector3(1f, 0f, 8f)]);
        var camera = new GameObject(r, "Eye").AddComponent(new Camera());
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        var planner = new RenderPlanner();
        var solid = new List<MeshRenderer>();
        var blended = new List<BlendedItem>();

        planner.Collect(RenderRegistry.Of(r), camera, frustum, camera.Transform.Position, solid, blended, part: StaticPart.Static);
        Assert.Equal([house], solid);
        Assert.Empty(blended);
        // The same lists are passed again. The house from the first pass must be gone, so Collect
        // empties them before filling.
        planner.Collect(RenderRegistry.Of(r), camera, frustum, camera.Transform.Position, solid, blended, part: StaticPart.Moving);
        Assert.Equal([truck], solid);
        Assert.Single(blended);
    }

    [Fact]
    public void A_picture_camera_with_an_interval_draws_every_other_frame_when_culling_and_every_frame_without()
    {
        using var host = new HeadlessHost();
        var mirror = new GameObject(host.Runtime, "Mirror").AddComponent(new Camera { TargetTexture = new RenderTexture(64, 32), PictureInterval = 2 });
        var screen = new GameObject(host.Runtime, "Screen").AddComponent(new Camera { PictureInterval = 2 });

        var drawn = new List<int>();
        // The loop plays the renderer's part: it asks whether the camera is due and, when it
        // draws, notes the frame in LastDrawnFrame. After a drawing at 10 the mirror is therefore
        // skipped at 11 and due at 12.
        for (int frame = 10; frame < 16; frame++)
        {
            Assert.True(RenderPlanner.Due(screen, frame, culling: true));
            // With culling off the interval does not count, so the mirror is due on the frames
            // between as well.
            Assert.True(RenderPlanner.Due(mirror, frame, culling: false));
            if (!RenderPlanner.Due(mirror, frame, culling: true)) continue;
            mirror.LastDrawnFrame = frame;
            drawn.Add(frame);
        }
        Assert.Equal([10, 12, 14], drawn);
    }

    [Fact]
    public void Two_picture_cameras_drawing_every_other_frame_take_turns()
    {
        using var host = new HeadlessHost();
        var mirror = new GameObject(host.Runtime, "Mirror").AddComponent(new Camera { TargetTexture = new RenderTexture(64, 32), PictureInterval = 2 });
        // The phase shifts the map to odd frames while the mirror, with none set, keeps the even
        // ones. That is why the map draws at 11 although it drew at 10: the first picture does not
        // move its turn.
        var map = new GameObject(host.Runtime, "Map").AddComponent(new Camera { TargetTexture = new RenderTexture(32, 32), PictureInterval = 2, PicturePhase = 1 });

        // The mirror last draws at 14. Frame 21 is odd and not its turn, yet it is due there
        // because more than its interval has passed.
        var drawn = new List<(int Frame, string Camera)>();
        for (int frame = 10; frame < 16; frame++)
            foreach (var camera in new[] { mirror, map })
                if (RenderPlanner.Due(camera, frame, culling: true))
                {
                    camera.LastDrawnFrame = frame;
                    drawn.Add((frame, camera.GameObject.Name));
                }
        // Both draw at once when they have no picture yet, then one a frame.
        Assert.Equal([(10, "Mirror"), (10, "Map"), (11, "Map"), (12, "Mirror"), (13, "Map"), (14, "Mirror"), (15, "Map")], drawn);

        // A camera that missed its turns (switched off a while) draws at once.
        Assert.True(RenderPlanner.Due(mirror, 21, culling: true));
    }
}
