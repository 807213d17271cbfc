/*
 * Compares the render planner's lookup of static renderers with a plain test of every renderer.
 * Scatter fills the host's runtime with boxes and records them in a shared list, from which each
 * theory works out the expected set by brute force before asking the planner for its own. The last
 * test follows single renderers through a change of mesh and through being switched off and on.
 * Boxes must be created through Put, or the brute-force side would not know of them.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

/// <summary>Static renderers looked up by square of the ground: the same renderers as testing each one, for cameras and the sun.</summary>
public sealed class StaticCellsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so host and list start empty every time and
    /// are dropped in Dispose.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly Material paint = new("Paint");
    readonly List<MeshRenderer> all = new();

    public void Dispose() => host.Dispose();

    MeshRenderer Put(Vector3 at, Vector3 size, bool isStatic)
    {
        var o = new GameObject(host.Runtime, $"Box {all.Count}");
        o.Transform.Position = at;
        // Static is set before the component is added, because changing it on a renderer already
        // in place throws, as the last test shows.
        var renderer = o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(size), SharedMaterial = paint, Static = isStatic });
        all.Add(renderer);
        return renderer;
    }

    /// <summary>Boxes of every size over 1 km, some long enough to reach well past their square, a fifth of them moving.</summary>
    void Scatter(int seed)
    {
        // A fixed seed gives the same boxes on each run, so a failing view can be repeated.
        var random = new Random(seed);
        for (int i = 0; i < 400; i++)
        {
            // x and z run from -500 to 500 and y from 0 to 20, so the views lie among or above the
            // boxes.
            var at = new Vector3(random.NextSingle() * 1000f - 500f, random.NextSingle() * 20f, random.NextSingle() * 1000f - 500f);
            var size = new Vector3(1f + random.NextSingle() * (i % 10 == 0 ? 300f : 20f), 1f + random.NextSingle() * 30f, 1f + random.NextSingle() * 20f);
            Put(at, size, isStatic: i % 5 != 0);
        }
    }

    Camera Eye(Vector3 at, Vector3 look)
    {
        var camera = new GameObject(host.Runtime, "Eye").AddComponent(new Camera { FieldOfView = 60f, FarClip = 600f });
        // The position must come first, since LookAt works out the turn from where the camera
        // stands.
        camera.Transform.Position = at;
        camera.Transform.LookAt(look);
        return camera;
    }

    /// <summary>
    /// View before projection, as System.Numerics multiplies row vectors from the left.
    /// </summary>
    static Frustum ViewOf(Camera camera) => new(camera.ViewMatrix * camera.ProjectionMatrix);

    List<MeshRenderer> Seen(Camera camera, StaticPart part = StaticPart.All)
    {
        var solid = new List<MeshRenderer>();
        new RenderPlanner().Collect(RenderRegistry.Of(host.Runtime), camera, ViewOf(camera), camera.Transform.Position, solid, [], part: part);
        return solid;
    }

    /// <summary>
    /// Each row holds the scatter's seed, the eye and the point looked at. The last one looks
    /// almost straight down from 400 m, with the target 1 m aside so that the direction is not
    /// exactly vertical.
    /// </summary>
    public static TheoryData<int, Vector3, Vector3> Views => new()
    {
        { 1, new Vector3(0f, 3f, 0f), new Vector3(200f, 2f, 30f) },
        { 2, new Vector3(-480f, 40f, -480f), new Vector3(0f, 0f, 0f) },
        { 3, new Vector3(90f, 5f, 199.9f), new Vector3(90f, 5f, -300f) },
        { 4, new Vector3(0f, 400f, 0f), new Vector3(1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_camera_sees_what_testing_every_renderer_finds(int seed, Vector3 at, Vector3 look)
    {
        Scatter(seed);
        var camera = Eye(at, look);
        var view = ViewOf(camera);
        var expected = all.Where(r => view.Intersects(r.WorldBounds)).ToHashSet();

        // Without this, two empty sets would pass as equal and prove nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Seen(camera).ToHashSet());
        // Static and Moving must divide the full result between them, with the same culling as
        // when both are asked for together.
        Assert.Equal(expected.Where(r => r.Static).ToHashSet(), Seen(camera, StaticPart.Static).ToHashSet());
        Assert.Equal(expected.Where(r => !r.Static).ToHashSet(), Seen(camera, StaticPart.Moving).ToHashSet());
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_sun_finds_the_casters_that_testing_every_renderer_finds(int seed, Vector3 at, Vector3 look)
    {
        Scatter(seed);
        var camera = Eye(at, look);
        var view = ViewOf(camera);
        var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        // The sun's volume: a box 300 m a side around the camera, looking down its rays.
        var light = new Frustum(RaylibSpace.View(at - sun * 500f, Rotations.LookRotation(sun), false) * RaylibSpace.Orthographic(-150f, 150f, -150f, 150f, 1f, 1000f, false));
        // A caster has to pass two tests: its own box lies in the sun's volume, and the box
        // stretched by its shadow touches the camera's view. The light starts 500 m back along the
        // rays and reaches 1000 m, so the camera is at the middle of its depth.
        var expected = all.Where(r => light.Intersects(r.WorldBounds) && view.Intersects(RenderPlanner.Shadow(r.WorldBounds, sun))).ToHashSet();

        var casters = new List<MeshRenderer>();
        RenderPlanner.CollectShadowCasters(RenderRegistry.Of(host.Runtime), light, casters, view, sun, at);
        Assert.Equal(expected, casters.ToHashSet());
    }

    [Fact]
    public void A_static_renderer_given_another_mesh_or_leaving_is_found_where_it_now_is()
    {
        var wall = Put(new Vector3(0f, 0f, 50f), Vector3.One, isStatic: true);
        var camera = Eye(Vector3.Zero, new Vector3(0f, 0f, 100f));
        Assert.Contains(wall, Seen(camera));

        // A long wall reaching from behind the camera's back into the view, from a square the view misses.
        var away = Put(new Vector3(0f, 0f, -260f), Vector3.One, isStatic: true);
        Assert.DoesNotContain(away, Seen(camera));
        // The object stays at z -260, but its mesh now spans z -560 to 40 and so passes the eye at
        // 0. The lookup must follow the new bounds although nothing moved.
        away.Mesh = MeshBuilder.CreateBox(new Vector3(1f, 1f, 600f));
        Assert.Contains(away, Seen(camera));

        wall.Enabled = false;
        Assert.DoesNotContain(wall, Seen(camera));
        wall.Enabled = true;
        Assert.Contains(wall, Seen(camera));
        Assert.Throws<InvalidOperationException>(() => wall.Static = false);
    }
}
