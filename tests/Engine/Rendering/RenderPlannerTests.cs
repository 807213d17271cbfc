/*
 * Checks which renderers are drawn and in what order. Put and Eye fill a runtime with cubes and a
 * camera, and Seen runs RenderPlanner.Collect over the runtime's RenderRegistry, returning the
 * solid and the blended lists. The shadow test calls CollectShadowCasters with a frustum made for
 * the sun, and the remaining tests cover material sharing and world bounds. No frames are stepped,
 * so these results must be right as soon as objects are added or changed.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game;

namespace Konvoi.Tests.Engine.Rendering;

public class RenderPlannerTests
{
    /// <summary>
    /// One mesh of unit size serves the whole class, so a test may replace a renderer's mesh but
    /// must not edit this one.
    /// </summary>
    static readonly Mesh cube = MeshBuilder.CreateBox(Vector3.One);

    /// <summary>
    /// The material is assigned as shared, so renderers given the same one keep pointing at the
    /// same object.
    /// </summary>
    static MeshRenderer Put(Runtime runtime, string name, Vector3 position, Material material, int layer = Layers.Default)
    {
        var o = new GameObject(runtime, name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = material });
    }

    /// <summary>
    /// The frustum is rebuilt from the camera on each call, so a test can change the camera and ask
    /// again. Distances for sorting are measured from the camera's position.
    /// </summary>
    static (List<MeshRenderer> Solid, List<BlendedItem> Blended) Seen(Runtime runtime, Camera camera)
    {
        var solid = new List<MeshRenderer>();
        var blended = new List<BlendedItem>();
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        new RenderPlanner().Collect(RenderRegistry.Of(runtime), camera, frustum, camera.Transform.Position, solid, blended);
        return (solid, blended);
    }

    /// <summary>
    /// A new camera sits at the origin looking along +z, so objects at positive z are ahead of it.
    /// </summary>
    static Camera Eye(Runtime runtime)
    {
        var o = new GameObject(runtime, "Eye");
        return o.AddComponent(new Camera());
    }

    [Fact]
    public void CullingMaskLeavesOutLayersTheCameraDoesNotDraw()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var paint = new Material("Paint");
        var road = Put(r, "Road", new Vector3(0, 0, 5), paint, GameLayers.Road);
        var car = Put(r, "Car", new Vector3(1, 0, 5), paint, GameLayers.Car);
        var camera = Eye(r);
        // Clearing one bit of the full mask hides the car's layer alone. Both cubes are inside the
        // view, so the mask decides the result.
        camera.CullingMask = Layers.Everything & ~(1 << GameLayers.Car);

        Assert.Equal([road], Seen(r, camera).Solid);
        camera.CullingMask = Layers.MaskOf(GameLayers.Car);
        Assert.Equal([car], Seen(r, camera).Solid);
    }

    /// <summary>
    /// Each cube left out fails for a different reason: outside the view, disabled, on an inactive
    /// object, or without a mesh. Apart from "Behind" they stand in plain view, so that position
    /// cannot explain why they are missing.
    /// </summary>
    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsInsideTheViewAreDrawn()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var paint = new Material("Paint");
        var ahead = Put(r, "Ahead", new Vector3(0, 0, 10), paint);
        Put(r, "Behind", new Vector3(0, 0, -10), paint);
        Put(r, "Off", new Vector3(0, 0, 12), paint).Enabled = false;
        Put(r, "Hidden", new Vector3(0, 0, 14), paint).GameObject.SetActive(false);
        Put(r, "Empty", new Vector3(0, 0, 16), paint).Mesh = null;
        var camera = Eye(r);

        Assert.Equal([ahead], Seen(r, camera).Solid);
    }

    /// <summary>
    /// Solids go nearest first so that the depth test can skip hidden pixels, while blended
    /// surfaces need what lies behind them drawn first. Transparent and additive share one list
    /// sorted by distance, so the glow at 20 comes before the glass at 8. Both pairs are created in
    /// the opposite order, so an unsorted list would fail.
    /// </summary>
    [Fact]
    public void SolidsComeNearestFirstAndBlendedThingsFarthestFirst()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var paint = new Material("Paint");
        var glass = new Material("Glass") { Kind = SurfaceKind.Transparent };
        var glow = new Material("Glow") { Kind = SurfaceKind.Additive };
        var far = Put(r, "Far", new Vector3(0, 0, 30), paint);
        var near = Put(r, "Near", new Vector3(0, 0, 5), paint);
        var nearGlass = Put(r, "NearGlass", new Vector3(0, 0, 8), glass);
        var farGlow = Put(r, "FarGlow", new Vector3(0, 0, 20), glow);
        var camera = Eye(r);

        var (solid, blended) = Seen(r, camera);

        Assert.Equal([near, far], solid);
        Assert.Equal([farGlow, nearGlass], blended.Select(b => b.Renderer));
    }

    [Fact]
    public void ASharedMaterialsNewPictureShowsOnEveryRendererButAnOwnCopyStaysApart()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var livery = new Material("Livery", mainTexture: Texture2D.Solid(new Color32(255, 0, 0)));
        var first = Put(r, "First", new Vector3(0, 0, 5), livery);
        var second = Put(r, "Second", new Vector3(1, 0, 5), livery);
        var painted = Texture2D.Solid(new Color32(0, 0, 255));

        livery.MainTexture = painted;

        Assert.Same(painted, RenderPlanner.MaterialOf(first).MainTexture);
        Assert.Same(painted, RenderPlanner.MaterialOf(second).MainTexture);

        // Reading Material gives the renderer a copy of its own, which also takes the place of its
        // SharedMaterial. The green picture therefore does not reach the first renderer or the
        // shared livery.
        second.Material.MainTexture = Texture2D.Solid(new Color32(0, 255, 0));
        Assert.Same(painted, RenderPlanner.MaterialOf(first).MainTexture);
        Assert.NotSame(painted, RenderPlanner.MaterialOf(second).MainTexture);
        Assert.NotSame(livery, second.SharedMaterial);
    }

    [Fact]
    public void ShadowCastersAreSolidLitRenderersThatCastInsideTheSunsView()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var paint = new Material("Paint");
        var caster = Put(r, "Caster", new Vector3(0, 0, 5), paint);
        Put(r, "NoCast", new Vector3(1, 0, 5), paint).CastShadows = false;
        Put(r, "Unlit", new Vector3(2, 0, 5), new Material("Flat") { Kind = SurfaceKind.Unlit });
        Put(r, "Glass", new Vector3(3, 0, 5), new Material("Glass") { Kind = SurfaceKind.Transparent });
        Put(r, "Away", new Vector3(500, 0, 5), paint);
        // The sun looks straight down on an area of 40 by 40 around the origin. The near limit of
        // -100 also takes in what lies above its position. The cube at x = 500 is far outside,
        // while the others are inside and depend on their material or CastShadows.
        var sunView = RaylibSpace.View(Vector3.Zero, Rotations.Euler(90f, 0f, 0f)) * RaylibSpace.Orthographic(-20, 20, -20, 20, -100, 100);
        var casters = new List<MeshRenderer>();

        RenderPlanner.CollectShadowCasters(RenderRegistry.Of(r), new Frustum(sunView), casters);

        Assert.Equal([caster], casters);
    }

    /// <summary>
    /// The bounds are read before and after the change with no frame between them, so they may not
    /// be stale. The unit cube moved to x = 3 and stretched twofold along x gives centre (3, 0, 0)
    /// and size (2, 1, 1).
    /// </summary>
    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        using var host = new HeadlessHost();
        var renderer = Put(host.Runtime, "Box", Vector3.Zero, new Material());
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), renderer.WorldBounds);

        renderer.Transform.Position = new Vector3(3, 0, 0);
        renderer.Transform.LocalScale = new Vector3(2, 1, 1);

        Assert.Equal(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 1, 1)), renderer.WorldBounds);
    }
}
