/*
 * Tests what the render planner leaves out of a view in a town: blocks hidden behind others, the
 * set of a detail group not wanted at a distance, and casters whose shadow misses the view. The
 * constructor defines the occlusion grid once per test, and Block then places the boxes that are
 * looked for. Seen builds a frustum from the camera's present pose and runs a new planner, with or
 * without culling. Collecting without culling serves as the control that shows a block to be
 * within the view at all.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

/// <summary>
/// The street grid, levels of detail and shadow casters, on a small town: a 9 x 9 grid of 40 m cells
/// where row 4 and column 4 are streets and every other cell is a block of houses, 8 m walls, 12 m tops.
/// </summary>
public sealed class StreetCullingTests : IDisposable
{
    const float Cell = 40f;
    readonly HeadlessHost host = new();
    readonly OcclusionGrid grid;
    readonly Material paint = new("Paint");

    public StreetCullingTests()
    {
        grid = new GameObject(host.Runtime, "Streets").AddComponent<OcclusionGrid>();
        // The grid starts at x 0, z 0 and covers 360 m each way. A position below 0 is off it.
        grid.Define(0f, 0f, Cell, 9, 9);
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                bool street = r == 4 || c == 4;
                // SetCell takes the column first and then the row, the other way round from the
                // loops.
                grid.SetCell(c, r, street ? 0f : 0.4f, street ? 0f : 8f, street ? 1f : 12f);
            }
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Columns run along x and rows along z. Cell 4,4, the crossing of the two streets, has its
    /// centre at x 180, z 180.
    /// </summary>
    static Vector3 CellCentre(int column, int row, float y = 2f) => new((column + 0.5f) * Cell, y, (row + 0.5f) * Cell);

    MeshRenderer Block(int column, int row, float height = 8f)
    {
        var o = new GameObject(host.Runtime, $"Block {column},{row}");
        // Half the height as y puts the box's foot on the ground at 0. Being 20 m wide in a 40 m
        // cell, it keeps 10 m clear on each side.
        o.Transform.Position = CellCentre(column, row, height / 2f);
        return o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(20f, height, 20f)), SharedMaterial = paint });
    }

    List<MeshRenderer> Seen(Camera camera, bool culling = true)
    {
        var solid = new List<MeshRenderer>();
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        new RenderPlanner().Collect(RenderRegistry.Of(host.Runtime), camera, frustum, camera.Transform.Position, solid, [], culling);
        return solid;
    }

    Camera Eye(Vector3 at, Vector3 look)
    {
        var camera = new GameObject(host.Runtime, "Eye").AddComponent(new Camera { FieldOfView = 60f, FarClip = 1000f });
        camera.Transform.Position = at;
        camera.Transform.LookAt(look);
        return camera;
    }

    [Fact]
    public void In_a_street_the_blocks_beside_it_show_and_the_blocks_behind_them_are_hidden()
    {
        // Looking along the street of row 4, from its west end, a little turned so the next rows are in the view.
        var beside = Block(6, 3);
        var behind = Block(6, 1);
        var along = Block(8, 5);
        var camera = Eye(CellCentre(0, 4, 2.5f), CellCentre(8, 4, 2f) + new Vector3(0, 0, -30f));
        // The control: the block is inside the frustum, so its absence further down comes from the
        // blocks in front and not from the camera's angle.
        Assert.Contains(behind, Seen(camera, culling: false));

        var seen = Seen(camera);
        Assert.Contains(beside, seen);
        Assert.Contains(along, seen);
        Assert.DoesNotContain(behind, seen);
    }

    public static TheoryData<string, float, float> Heights => new()
    {
        // What rises above the closing walls' line from the eye shows; a high eye looks over the walls.
        { "a tower behind the blocks", 2.5f, 60f },
        { "an eye above the roofs", 30f, 8f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void What_rises_above_the_blocks_in_front_stays_in_view(string what, float eyeHeight, float height)
    {
        // The cell's top is raised with the block, to 61 for the 60 m tower and 9 for the 8 m one,
        // so the grid does not claim less height than what stands there. The walls stay at 8.
        grid.SetCell(6, 1, 0.4f, 8f, height + 1f);
        var far = Block(6, 1, height);
        var camera = Eye(CellCentre(0, 4, eyeHeight), CellCentre(8, 4, 2f) + new Vector3(0, 0, -30f));
        Assert.True(Seen(camera).Contains(far), what);
    }

    [Fact]
    public void Off_the_grid_or_from_above_in_an_orthographic_view_nothing_is_hidden()
    {
        var behind = Block(6, 1);
        // The eye is 200 m west of the grid's edge, so there is no cell to start from and the
        // planner must not hide anything.
        var outside = Eye(new Vector3(-200f, 2.5f, CellCentre(0, 4).Z), CellCentre(8, 1));
        Assert.Contains(behind, Seen(outside));

        // The target is 1 cm off the vertical, which gives LookAt a direction that is not parallel
        // to the up axis.
        var map = Eye(CellCentre(4, 4, 100f), CellCentre(4, 4, 0f) + new Vector3(0, 0, 0.01f));
        map.OrthographicSize = 200f;
        Assert.Contains(behind, Seen(map));
    }

    [Fact]
    public void A_group_draws_its_detailed_set_near_and_its_simpler_set_far_and_the_detailed_one_without_culling()
    {
        var near = Block(4, 4);
        // Both blocks fill the same cell, so distance and level, not place, decide which one is
        // seen.
        var far = Block(4, 4);
        var group = near.GameObject.AddComponent(new LodGroup { Distance = 100f });
        group.Add(near, 0);
        group.Add(far, 1);

        // The eye is 80 m from the centre of the blocks, within the group's 100 m.
        var close = Eye(CellCentre(4, 2, 3f), CellCentre(4, 4));
        Assert.Contains(near, Seen(close));
        Assert.DoesNotContain(far, Seen(close));

        // Now z is 540, 360 m from the blocks and far beyond 100 m. The eye is also past the
        // grid's end at 360, so the walls do not hide the far set.
        close.Transform.Position = CellCentre(4, 8, 150f) + new Vector3(0, 0, 200f);
        close.Transform.LookAt(CellCentre(4, 4));
        host.Step();
        Assert.Contains(far, Seen(close));
        Assert.DoesNotContain(near, Seen(close));
        // Without culling the distance is ignored and the detailed set is drawn even from here.
        var all = Seen(close, culling: false);
        Assert.Contains(near, all);
        Assert.DoesNotContain(far, all);
    }

    [Fact]
    public void A_small_picture_draws_the_simpler_set_nearer_in_proportion_to_its_size()
    {
        var main = Eye(CellCentre(4, 0, 3f), CellCentre(4, 4));
        var mirror = Eye(CellCentre(4, 0, 3f), CellCentre(4, 4));
        mirror.TargetTexture = new RenderTexture(200, 90);
        mirror.FieldOfView = 30f;
        // Pixels per metre of height at one metre: 90 rows over 30 degrees against 720 over 60.
        float expected = 90f / MathF.Tan(15f * MathF.PI / 180f) / (720f / MathF.Tan(30f * MathF.PI / 180f));
        // 90 / tan 15° is about 336 and 720 / tan 30° about 1247, so the mirror's detail is about
        // 0.27.
        Assert.Equal(expected, RenderPlanner.DetailOf(mirror, 90, main, 720), 4);
        Assert.Equal(1f, RenderPlanner.DetailOf(main, 720, main, 720));
        // 4000 rows would give about 12, but the result is capped at 1: a picture finer than the
        // main view does not push the switch further out. With no main camera to compare with, the
        // answer is 1 too.
        Assert.Equal(1f, RenderPlanner.DetailOf(mirror, 4000, main, 720));
        Assert.Equal(1f, RenderPlanner.DetailOf(mirror, 90, null, 720));

        var near = Block(4, 4);
        var far = Block(4, 4);
        var group = near.GameObject.AddComponent(new LodGroup { Distance = 200f });
        group.Add(near, 0);
        group.Add(far, 1);
        // The group's nearest side is 160 m away: beyond its distance for the mirror, within it for the main view.
        var eye = CellCentre(4, 0, 3f) + new Vector3(0f, 0f, -10f);
        Assert.Equal(0, group.LevelFor(eye));
        // Detail scales the switching distance of 200 m. At 0.5 it is 100 m, less than the 160 m
        // to the group, so the simpler set is taken. At 2 it is 400 m and the detailed set stays.
        Assert.Equal(1, group.LevelFor(eye, 0.5f));
        Assert.Equal(0, group.LevelFor(eye, 2f));
    }

    [Fact]
    public void A_caster_counts_only_when_its_shadow_can_fall_into_the_view()
    {
        var sun = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        // A 10 m box at x 100 throws its shadow 10 m further along x.
        var box = new Bounds(new Vector3(100f, 5f, 0f), new Vector3(2f, 10f, 2f));
        // The box spans x 99 to 101 and is 10 m high. The sun falls at 45 degrees, so the top edge
        // at 101 lands at 111, while the near side stays at 99.
        var shadow = RenderPlanner.Shadow(box, sun);
        Assert.Equal(99f, shadow.Min.X, 3);
        Assert.Equal(111f, shadow.Max.X, 3);
        Assert.Equal(0f, shadow.Min.Y, 3);

        var camera = Eye(new Vector3(120f, 2f, 0f), new Vector3(200f, 2f, 0f));
        var view = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        var caster = new GameObject(host.Runtime, "Caster");
        caster.Transform.Position = new Vector3(100f, 5f, 0f);
        var renderer = caster.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(2f, 10f, 2f)), SharedMaterial = paint });
        // A volume 1000 m wide around the origin holds the whole scene, so the light's own bounds
        // do not decide and the result depends on the view.
        var all = new Frustum(Matrix4x4.CreateOrthographic(1000f, 1000f, -1000f, 1000f));
        var casters = new List<MeshRenderer>();
        // Without view and sun the light's volume is the only test. The list is used again below,
        // where the caster must be gone, so each call starts by emptying it.
        RenderPlanner.CollectShadowCasters(RenderRegistry.Of(host.Runtime), all, casters);
        Assert.Contains(renderer, casters);
        // Behind the camera, its shadow (ending at x 111) cannot reach the view, which starts at x 120.
        RenderPlanner.CollectShadowCasters(RenderRegistry.Of(host.Runtime), all, casters, view, sun, camera.Transform.Position);
        Assert.DoesNotContain(renderer, casters);
        // Nearer, the shadow reaches in.
        camera.Transform.Position = new Vector3(105f, 2f, 0f);
        // The frustum is built from the matrices at one moment, so it has to be made again after
        // the camera moves.
        view = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        RenderPlanner.CollectShadowCasters(RenderRegistry.Of(host.Runtime), all, casters, view, sun, camera.Transform.Position);
        Assert.Contains(renderer, casters);
    }
}
