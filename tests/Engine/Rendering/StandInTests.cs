using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class StandInTests
{
    /// <summary>A model of a body of many triangles, a textured part turned and moved on it, a glass pane and a lamp that is off.</summary>
    sealed class Model : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime is there when the
        /// parts are created.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly GameObject Root;
        public readonly MeshRenderer Body, Side, Glass, Lamp;

        public Model()
        {
            var r = Host.Runtime;
            Root = new GameObject(r, "Truck");
            Root.Transform.Position = new Vector3(0f, 0f, 20f);
            Body = Part("Body", MeshBuilder.CreateSphere(1f, 32), new Material("Paint", new Color(1f, 0f, 0f)));
            // Half white, half black: its mean is mid grey.
            var stripes = new Color32[4 * 4];
            for (int i = 0; i < stripes.Length; i++) stripes[i] = i % 4 < 2 ? new Color32(255, 255, 255) : new Color32(0, 0, 0);
            Side = Part("Side", MeshBuilder.CreateBox(new Vector3(2f, 1f, 1f)), new Material("Livery", Color.White, new Texture2D(4, 4, stripes)));
            Side.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            Side.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            Glass = Part("Glass", MeshBuilder.CreateBox(Vector3.One), new Material("Glass") { Kind = SurfaceKind.Transparent });
            Lamp = Part("Lamp", MeshBuilder.CreateBox(Vector3.One), new Material("Lamp"));
            // Switched off before any test calls StandIn.Add, so the lamp belongs to neither the
            // near set nor the boxes.
            Lamp.Enabled = false;
        }

        MeshRenderer Part(string name, Mesh mesh, Material material)
        {
            var o = GameObject.Create(name, Root.Transform);
            return o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        }

        /// <summary>
        /// Only the solid list is returned, so the transparent glass pane does not turn up here.
        /// </summary>
        public List<MeshRenderer> Seen(Camera camera, bool culling = true) => Collect(camera, culling).Solid;

        /// <summary>
        /// Planner, lists and frustum are made anew on each call, so a test can change the camera
        /// or a part and collect again without leftovers.
        /// </summary>
        public (List<MeshRenderer> Solid, List<BlendedItem> Blended) Collect(Camera camera, bool culling = true)
        {
            var solid = new List<MeshRenderer>();
            var blended = new List<BlendedItem>();
            var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
            new RenderPlanner().Collect(RenderRegistry.Of(Host.Runtime), camera, frustum, camera.Transform.Position, solid, blended, culling);
            return (solid, blended);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_stand_in_is_a_box_a_part_in_the_roots_space_coloured_by_each_parts_material()
    {
        using var model = new Model();
        var group = StandIn.Add(model.Root, float.PositiveInfinity)!;

        Assert.Equal([model.Body, model.Side], group.Near);
        var standIn = Assert.Single(group.Far);
        var mesh = standIn.Mesh!;
        // Two boxes of 12 triangles each, however many the sphere has. Glass and lamp add none.
        Assert.Equal(2 * 12, mesh.TriangleCount);
        Assert.False(standIn.CastShadows);
        // The side part, turned a quarter about y, stands 2 wide along z at x = 3.
        Assert.True(Vector3.Distance(new Vector3(3.5f, 1f, 1f), mesh.Bounds.Max) < 1e-4f, $"{mesh.Bounds.Max}");
        // The sphere of radius 1 sets this corner. The root's own z of 20 does not appear, which
        // shows that the box is measured in the root's space.
        Assert.True(Vector3.Distance(new Vector3(-1f, -1f, -1f), mesh.Bounds.Min) < 1e-4f, $"{mesh.Bounds.Min}");
        Assert.Contains(new Color32(255, 0, 0), mesh.Colors);
        Assert.Contains(new Color32(128, 128, 128), mesh.Colors);
        // A second call leaves the model as it is.
        Assert.Null(StandIn.Add(model.Root, 100f));
    }

    [Fact]
    public void Only_a_camera_wanting_the_simplest_detail_draws_the_stand_in_and_only_when_culling()
    {
        using var model = new Model();
        var standIn = Assert.Single(StandIn.Add(model.Root, float.PositiveInfinity)!.Far);
        var camera = new GameObject(model.Host.Runtime, "Eye").AddComponent(new Camera());

        // Sorted by name, because the order in which the planner lists the parts is not part of
        // what is tested.
        Assert.Equal([model.Body, model.Side], model.Seen(camera).OrderBy(r => r.GameObject.Name));
        camera.SimplestDetail = true;
        Assert.Equal([standIn], model.Seen(camera));
        // Drawing everything in full detail shows the parts whatever the camera wants.
        Assert.Equal([model.Body, model.Side], model.Seen(camera, culling: false).OrderBy(r => r.GameObject.Name));

        // The lamp switched on later is not in the boxes: it is drawn as itself.
        model.Lamp.Enabled = true;
        Assert.Equal([standIn, model.Lamp], model.Seen(camera).OrderBy(r => r.GameObject.Name == "Lamp" ? 1 : 0));
    }

    [Fact]
    public void A_map_leaves_out_the_lines_and_text_on_a_stood_in_model_but_not_those_elsewhere()
    {
        using var model = new Model();
        StandIn.Add(model.Root, float.PositiveInfinity);
        // Both lines get the same points, so what sets them apart is whether they hang under the
        // model's root.
        LineRenderer Line(string name, Transform? parent)
        {
            var o = parent != null ? GameObject.Create(name, parent) : new GameObject(model.Host.Runtime, name);
            var line = o.AddComponent(new LineRenderer());
            line.SetPositions([new Vector3(-1f, 0f, 20f), new Vector3(1f, 0f, 20f)]);
            return line;
        }
        var plate = Line("Plate", model.Root.Transform);
        var route = Line("Route", null);
        var camera = new GameObject(model.Host.Runtime, "Eye").AddComponent(new Camera());
        // Blended items without quads, such as the glass pane, are left out so that lines alone
        // are counted.
        List<object?> Lines() => model.Collect(camera).Blended.Where(b => b.Quads != null).Select(b => (object?)b.Quads).ToList();

        Assert.Equal(2, Lines().Count);
        camera.SimplestDetail = true;
        Assert.Equal([route], Lines());
        // The camera still wants the simplest detail here. Turning culling off is enough to bring
        // the plate back.
        Assert.Contains(plate, model.Collect(camera, culling: false).Blended.Select(b => (object?)b.Quads));
    }
}
