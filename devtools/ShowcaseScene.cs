/*
 * Build fills an empty runtime with the whole scene: render settings and sun first, then the main
 * camera with its mirror, then one helper per group of objects. Most visible solids go through
 * Solid, which makes a world-placed object with a mesh and a material; parts that belong to
 * another object are parented afterwards and moved in local space. The pictures on the ground, the
 * sign and the route are computed pixel by pixel by Tiles, Stripes and Arrows. SecondView has to
 * run before ControlPanel, because the render texture it returns is shown both on the screen in
 * the world and in the UI panel.
 */
using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game;

namespace Konvoi.DevTools;

/// <summary>
/// A test bed for the renderer: lit and shadowed primitives on a ground plane, see-through and
/// glowing surfaces, world text (a label facing the camera, a number plate), a scrolling line on
/// the ground, exhaust smoke, a screen showing a second camera's picture, a rear-view mirror in
/// the top-right corner, and pillars fading into the fog. Open it with `--scene Showcase`.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The layer of the screen that shows the second camera, which that camera leaves out.</summary>
    const int ScreenLayer = GameLayers.TransparentFX;

    public static void Build(Runtime runtime)
    {
        var settings = RenderSettings.For(runtime);
        // The fog range is matched to Pillars. The main camera starts near z = -14, so the first
        // pair at z = 16 is about 30 m away and clear of the fog, while the last pair at z = 302
        // lies beyond FogEnd.
        settings.Fog = true;
        settings.FogStart = 40f;
        settings.FogEnd = 260f;
        settings.Sky = true;

        var sun = new GameObject(runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(48f, 35f, 0f);
        sun.AddComponent<Light>();

        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent(new Camera { FarClip = 600f, FieldOfView = 55f });
        // No position is set on the camera here: ShowcaseOrbit computes it from these four values
        // when it starts and again on each update, so a position written to the transform by hand
        // would be overwritten.
        camera.AddComponent(new ShowcaseOrbit { Target = new Vector3(0, 1.2f, 2f), Heading = 0f, Pitch = 16f, Distance = 17f });

        // A rear-view mirror: looks back from the main camera into a corner of the screen.
        var mirror = new GameObject(runtime, "Mirror Camera");
        // As a child of the main camera with no local offset, the mirror follows each orbit, zoom
        // and tilt. The 180 degree turn makes it look back, and the 8 degrees of pitch take back
        // part of the upward tilt that turning round gives a camera that looks down.
        mirror.Transform.SetParent(camera.Transform, worldPositionStays: false);
        mirror.Transform.LocalRotation = Rotations.Euler(8f, 180f, 0f);
        // The higher Depth draws this view over the main picture. The viewport is in fractions of
        // the screen: 0.72 + 0.26 = 0.98 and 0.74 + 0.23 = 0.97, which leaves a thin margin at the
        // right and top edges.
        mirror.AddComponent(new Camera { Depth = 1f, Mirrored = true, Viewport = new Rect(0.72f, 0.74f, 0.26f, 0.23f), FarClip = 300f });

        Ground(runtime);
        Primitives(runtime);
        Behind(runtime);
        Pillars(runtime);
        Route(runtime);
        Smoke(runtime);
        // The texture is handed on rather than looked up, so the panel shows the same picture as
        // the screen in the world without a second render.
        var picture = SecondView(runtime);
        ControlPanel(runtime, picture);
    }

    /// <summary>One of every UI control down the left edge, over the 3D picture; the raw image shows the second camera.</summary>
    static void ControlPanel(Runtime runtime, RenderTexture secondView)
    {
        Ui.CreateEventSystem(runtime);
        var canvas = Ui.CreateCanvas(runtime, "Showcase UI");
        // The panel hangs from the top left corner of the canvas. Offsets count upward, so going
        // down the screen takes a negative y, here and for the controls inside.
        var panel = Ui.CreatePanel("Controls", canvas.Transform, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(420f, 1000f));
        var p = panel.Transform;
        // Shared anchor for the controls: the middle of the panel's top edge. Each y below is
        // therefore a distance down from the top, and a new control needs its own free band within
        // the panel's height of 1000.
        var top = new Vector2(0.5f, 1f);
        Ui.CreateText("Heading", p, "<b>Controls</b> <size=22><color=#9FB3C8>every kind</color></size>", top, new Vector2(0f, -40f), new Vector2(380f, 50f), 34f, Color.White);
        var ring = Ui.AddImage(Ui.CreateRect("Ring", p, top, new Vector2(-110f, -150f), new Vector2(140f, 140f)), new Color(0.2f, 0.85f, 0.45f), UiSprites.Ring, ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        // A radial fill of 0.7 draws 252 of the 360 degrees, so the partly filled state can be
        // seen.
        ring.FillAmount = 0.7f;
        // 190 by 107 keeps the 16:9 shape of the 512 by 288 render texture, so the picture is not
        // stretched.
        var raw = Ui.CreateRect("Second view", p, top, new Vector2(90f, -150f), new Vector2(190f, 107f)).GameObject.AddComponent<RawImage>();
        raw.Texture = secondView;
        var clicks = Ui.CreateText("Clicks", p, "Pressed 0 times", top, new Vector2(0f, -300f), new Vector2(380f, 40f), 26f, Color.White);
        // The click handler captures this local, so the count lives as long as the listener does.
        // It is raised before the text is built, so the first click shows 1.
        int pressed = 0;
        Ui.CreateButton("Button", p, "Press me", top, new Vector2(0f, -350f), new Vector2(300f, 64f))
            .OnClick.AddListener(() => clicks.Value = $"Pressed {++pressed} times");
        var slider = Ui.CreateSlider("Slider", p, top, new Vector2(0f, -440f), new Vector2(340f, 40f));
        // Set relative to MaxValue, so the handle keeps its place if the slider's default maximum
        // changes.
        slider.Value = slider.MaxValue * 0.4f;
        Ui.CreateToggle("Toggle", p, "Headlights", top, new Vector2(0f, -510f), new Vector2(340f, 50f));
        Ui.CreateInputField("Name", p, "Driver name...", top, new Vector2(0f, -590f), new Vector2(340f, 60f));
        // The content is 560 high in a window of 220, so there is something to scroll. The ten
        // rows start at -28 and step by 54, which puts the last one at -28 - 9 * 54 = -514, still
        // inside the content; more rows need a larger content height.
        var scroll = Ui.CreateScrollView("Routes", p, top, new Vector2(0f, -660f), new Vector2(340f, 220f), 560f);
        for (int i = 0; i < 10; i++)
            Ui.CreateText($"Route {i}", scroll.Content!.Transform, $"Route {i + 1}: depot to harbour", new Vector2(0.5f, 1f), new Vector2(0f, -28f - i * 54f), new Vector2(320f, 48f), 24f, Color.White);
        // The pad's image and its EventTrigger sit on the same object, and the label is stretched
        // over it as a child. The drag handler rewrites that label with the pointer position
        // rounded to whole units.
        var hub = Ui.AddImage(Ui.CreateRect("Drag pad", p, top, new Vector2(0f, -900f), new Vector2(340f, 80f)), new Color(0.3f, 0.36f, 0.45f));
        var hubLabel = Ui.AddText(Ui.CreateStretched("Drag label", hub.Transform), "drag here", 24f, Color.White);
        var trigger = hub.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.Drag, e => hubLabel.Value = $"dragged to {e.Position.X:0}, {e.Position.Y:0}");
    }

    /// <summary>
    /// Position and rotation are in world space, and a null rotation leaves the new object's
    /// default. Callers that parent the result pass Vector3.Zero, then call SetParent with
    /// worldPositionStays false and set LocalPosition, so the final offset is relative to the
    /// parent.
    /// </summary>
    static GameObject Solid(Runtime runtime, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = new GameObject(runtime, name);
        o.Transform.Position = position;
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return o;
    }

    static void Ground(Runtime runtime)
    {
        // TextureScale repeats the small tile picture 100 times each way instead of stretching 64
        // pixels over 600 m.
        var material = new Material("Ground", new Color(0.78f, 0.8f, 0.74f), Tiles()) { TextureScale = new Vector2(100f, 100f), Smoothness = 0.05f };
        var ground = Solid(runtime, "Ground", MeshBuilder.CreatePlane(new Vector2(600f, 600f)), material, Vector3.Zero);
        // Nothing lies below the ground to receive its shadow, so it is left out of the shadow
        // casters.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    static void Primitives(Runtime runtime)
    {
        // Solids are placed by their centre, so each resting one has a y of half its height: 1 for
        // this box of 2, 1.3 for the cylinder of 2.6 and for the sphere of radius 1.3. Change a
        // size and its y together.
        Solid(runtime, "Box", MeshBuilder.CreateBox(new Vector3(2f, 2f, 2f)), new Material("Red", new Color(0.82f, 0.18f, 0.15f)) { Smoothness = 0.3f },
            new Vector3(-7f, 1f, 0f), Rotations.Euler(0f, 25f, 0f));
        Solid(runtime, "Cylinder", MeshBuilder.CreateCylinder(1f, 2.6f, 32), new Material("Blue", new Color(0.2f, 0.4f, 0.85f)) { Smoothness = 0.5f },
            new Vector3(-3.5f, 1.3f, 0.5f));
        Solid(runtime, "Sphere", MeshBuilder.CreateSphere(1.3f, 40), new Material("Chrome", new Color(0.92f, 0.92f, 0.95f)) { Smoothness = 0.9f },
            new Vector3(0f, 1.3f, 0f));

        var cab = Solid(runtime, "Cab", MeshBuilder.CreateRoundedBox(new Vector3(3f, 1.8f, 2.2f), 0.45f), new Material("Orange", new Color(0.95f, 0.55f, 0.12f)) { Smoothness = 0.6f },
            new Vector3(4f, 0.9f, -0.5f));
        // The number plate on the face toward the camera: the text reads along +x seen looking along +z.
        var plate = Solid(runtime, "Plate", MeshBuilder.CreateBox(new Vector3(1.3f, 0.34f, 0.04f)), new Material("Plate", new Color(0.95f, 0.95f, 0.9f)), Vector3.Zero);
        plate.Transform.SetParent(cab.Transform, worldPositionStays: false);
        // The cab is 2.2 deep, so its front face is at z = -1.1. The plate is 0.04 thick and
        // centred at -1.12, which puts its back exactly on that face and its front at -1.14.
        plate.Transform.LocalPosition = new Vector3(0f, -0.35f, -1.12f);
        var number = new GameObject(runtime, "Number");
        number.Transform.SetParent(plate.Transform, worldPositionStays: false);
        // The plate's front is 0.02 from its centre, so -0.03 floats the text 0.01 in front of it;
        // at the same depth the two would flicker.
        number.Transform.LocalPosition = new Vector3(0f, 0f, -0.03f);
        number.AddComponent(new TextMesh { Text = "B 1234 KV", FontSize = 0.3f, Color = new Color(0.08f, 0.08f, 0.1f) });

        var stand = Solid(runtime, "Spinner", MeshBuilder.CreateRoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.25f), new Material("Green", new Color(0.25f, 0.7f, 0.3f)) { Smoothness = 0.4f },
            new Vector3(7.5f, 0.6f, 1.5f));
        // At 40 degrees per second a full turn takes 9 seconds.
        stand.AddComponent(new ShowcaseSpin { DegreesPerSecond = 40f });

        // The alpha of 0.35 only shows because Kind is Transparent. Shadow casting is turned off
        // so that the see-through box does not darken the ground like a solid one.
        Solid(runtime, "Glass", MeshBuilder.CreateBox(new Vector3(1.8f, 2.4f, 1.8f)),
            new Material("Glass", new Color(0.55f, 0.85f, 1f, 0.35f)) { Kind = SurfaceKind.Transparent, Smoothness = 0.95f },
            new Vector3(-10.5f, 1.2f, 2.5f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        // The lamp and the glow below share one centre: an unlit core of radius 0.35 resting on
        // the ground, inside an additive ball of radius 0.7 that adds light around it. Move both
        // together.
        Solid(runtime, "Lamp", MeshBuilder.CreateSphere(0.35f, 20), new Material("Lamp", new Color(1f, 0.85f, 0.4f)) { Kind = SurfaceKind.Unlit, Emission = new Color(0.6f, 0.45f, 0.1f) },
            new Vector3(1.8f, 0.35f, -3.2f));
        Solid(runtime, "Glow", MeshBuilder.CreateSphere(0.7f, 20), new Material("Glow", new Color(1f, 0.6f, 0.2f, 0.5f)) { Kind = SurfaceKind.Additive },
            new Vector3(1.8f, 0.35f, -3.2f)).GetComponent<MeshRenderer>()!.CastShadows = false;

        // A thin plane standing up, drawn from both sides.
        Solid(runtime, "Sign", MeshBuilder.CreatePlane(new Vector2(2.4f, 1.4f)),
            new Material("Sign", Color.White, Stripes()) { DoubleSided = true },
            new Vector3(10.5f, 1.6f, -1f), Rotations.Euler(-90f, -30f, 0f));
        // The post is 1.0 high and centred at 0.45, so it runs from -0.05 to 0.95. It is sunk
        // slightly into the ground and overlaps the sign, whose lower edge is at 1.6 - 0.7 = 0.9,
        // so no gap shows at either end.
        Solid(runtime, "Post", MeshBuilder.CreateCylinder(0.06f, 1.0f, 12), new Material("Steel", new Color(0.6f, 0.62f, 0.65f)) { Smoothness = 0.7f },
            new Vector3(10.5f, 0.45f, -1f));

        // The sphere below tops out at 2.6, so the caption at 2.75 and this label at 3.3 stack
        // above it. FaceCamera turns both to the viewer as the camera orbits.
        var label = new GameObject(runtime, "Label");
        label.Transform.Position = new Vector3(0f, 3.3f, 0f);
        label.AddComponent(new TextMesh { Text = "Konvoi", FontSize = 0.9f, FaceCamera = true, Color = Color.White, OutlineColor = new Color(0.1f, 0.1f, 0.15f) });
        var sub = new GameObject(runtime, "Caption");
        sub.Transform.Position = new Vector3(0f, 2.75f, 0f);
        sub.AddComponent(new TextMesh { Text = "renderer showcase", FontSize = 0.35f, FaceCamera = true, Color = new Color(1f, 0.9f, 0.5f), OutlineColor = new Color(0.1f, 0.1f, 0.15f) });
    }

    /// <summary>Something behind the main camera for the mirror to show: its sign reads backwards there, as in a real mirror.</summary>
    static void Behind(Runtime runtime)
    {
        Solid(runtime, "Rear Wall", MeshBuilder.CreateBox(new Vector3(10f, 3f, 0.6f)), new Material("Brick", new Color(0.7f, 0.42f, 0.3f)),
            new Vector3(0f, 1.5f, -32f));
        var sign = new GameObject(runtime, "Rear Sign");
        // The wall is 0.6 thick around z = -32, so its near face is at -31.7 and the text hangs
        // 0.1 in front. Unrotated text is read looking along +z; the half turn makes it readable
        // from the main camera's side, and the mirror then flips it.
        sign.Transform.Position = new Vector3(0f, 1.7f, -31.6f);
        sign.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        sign.AddComponent(new TextMesh { Text = "REAR", FontSize = 1.4f, Color = Color.White });
    }

    static void Pillars(Runtime runtime)
    {
        // One mesh and one material serve all 28 pillars; changing either changes the whole row.
        var mesh = MeshBuilder.CreateBox(new Vector3(1.5f, 8f, 1.5f));
        var material = new Material("Pillar", new Color(0.85f, 0.85f, 0.82f));
        for (int i = 0; i < 14; i++)
        {
            // The pairs stand 22 m apart, from z = 16 to 16 + 13 * 22 = 302.
            float z = 16f + i * 22f;
            Solid(runtime, $"Pillar L{i}", mesh, material, new Vector3(-14f, 4f, z));
            Solid(runtime, $"Pillar R{i}", mesh, material, new Vector3(14f, 4f, z));
        }
    }

    static void Route(Runtime runtime)
    {
        var route = new GameObject(runtime, "Route");
        // Facing down: the ribbon lies flat on the ground.
        route.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        // TransformZ takes the ribbon's facing from the object's rotation instead of turning it to
        // the camera, which is why the rotation above matters. The scroll moves the picture along
        // the line only, not across it.
        var line = route.AddComponent(new LineRenderer
        {
            Width = 0.9f,
            Alignment = LineAlignment.TransformZ,
            TextureMode = LineTextureMode.Tile,
            ScrollSpeed = new Vector2(-1.2f, 0f),
            StartColor = new Color(1f, 0.85f, 0.2f),
            EndColor = new Color(0.2f, 0.9f, 0.4f),
        });
        // The arrow picture is white and differs only in alpha, so it needs the Transparent kind
        // to show, and the colour comes from the line's start and end colours.
        line.Material = new Material("Route", Color.White, Arrows()) { Kind = SurfaceKind.Transparent, TextureScale = new Vector2(0.8f, 1f) };
        var points = new Vector3[40];
        for (int i = 0; i < points.Length; i++)
        {
            // Dividing by 39 rather than 40 makes t reach exactly 1 at the last point, and the
            // float literal avoids integer division. The line thus spans x from -12 to 12 with one
            // full sine wave of 1.5 m about z = -5.5, raised 0.04 to stay clear of the ground
            // plane.
            float t = i / (points.Length - 1f);
            points[i] = new Vector3(-12f + 24f * t, 0.04f, -5.5f + MathF.Sin(t * MathF.Tau) * 1.5f);
        }
        line.SetPositions(points);
    }

    static void Smoke(Runtime runtime)
    {
        var pipe = Solid(runtime, "Exhaust", MeshBuilder.CreateCylinder(0.12f, 2.2f, 16), new Material("Pipe", new Color(0.3f, 0.3f, 0.32f)) { Smoothness = 0.6f },
            new Vector3(-5.3f, 1.1f, -2.2f));
        var outlet = new GameObject(runtime, "Smoke");
        outlet.Transform.SetParent(pipe.Transform, worldPositionStays: false);
        // The pipe's top is 1.1 above its centre, so the smoke starts 0.05 above the opening.
        outlet.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        // 16 particles a second living 3.2 seconds gives about 51 at once. The upward and sideways
        // Gravity makes the smoke rise and drift, and the last colour key has zero alpha so that
        // puffs fade out before they are removed. The fixed Seed keeps the random choices
        // repeatable.
        outlet.AddComponent(new ParticleEmitter
        {
            EmissionRate = 16f,
            Lifetime = 3.2f,
            StartSize = 0.25f,
            EndSize = 1.9f,
            StartSpeed = 1.4f,
            Spread = 12f,
            Gravity = new Vector3(0.55f, 0.25f, 0.2f),
            Drag = 0.6f,
            RotationSpeed = 45f,
            Seed = 7,
            ColorOverLife = new ColorGradient((0f, new Color(0.3f, 0.3f, 0.32f, 0.85f)), (0.4f, new Color(0.45f, 0.45f, 0.47f, 0.5f)), (1f, new Color(0.6f, 0.6f, 0.62f, 0f))),
        });
    }

    /// <summary>A second camera filming the primitives into a picture, shown on a screen on two posts.</summary>
    static RenderTexture SecondView(Runtime runtime)
    {
        // 512 by 288 has the same 16:9 shape as the 4.8 by 2.7 screen below; change them together
        // or the picture is distorted.
        var picture = new RenderTexture(512, 288, "Second View");
        var eye = new GameObject(runtime, "Second Camera");
        eye.Transform.Position = new Vector3(9f, 6f, 9f);
        eye.Transform.LookAt(new Vector3(-1f, 1f, 0f));
        // The mask has every layer bit set but the screen's: for a layer numbered 1 it would be
        // ~2. Without this the camera would draw a surface that reads the very texture being
        // rendered into.
        eye.AddComponent(new Camera { TargetTexture = picture, FieldOfView = 50f, FarClip = 300f, CullingMask = ~(1 << ScreenLayer) });

        var builder = new MeshBuilder();
        float w = 4.8f, h = 2.7f;
        // Facing -z, toward the main camera: corners clockwise seen from the front.
        builder.Quad(new Vector3(-w / 2, h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0), new Vector3(-w / 2, -h / 2, 0));
        // Unlit, because the picture already contains the scene's lighting and would otherwise be
        // shaded twice.
        var screen = Solid(runtime, "Screen", builder.ToMesh("Screen"), new Material("Screen", Color.White, picture) { Kind = SurfaceKind.Unlit },
            new Vector3(-7f, 3.6f, 6f), Rotations.Euler(0f, -20f, 0f));
        // Only the picture surface gets this layer; the frame and posts keep theirs and stay
        // visible to the second camera.
        screen.Layer = ScreenLayer;
        var frame = Solid(runtime, "Screen Frame", MeshBuilder.CreateBox(new Vector3(w + 0.3f, h + 0.3f, 0.15f)), new Material("Frame", new Color(0.15f, 0.15f, 0.17f)), Vector3.Zero);
        frame.Transform.SetParent(screen.Transform, worldPositionStays: false);
        // The frame is 0.15 deep, so centred at 0.1 its front is 0.025 behind the picture. Being
        // 0.3 larger each way, it shows as a border of 0.15.
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        foreach (float x in new[] { -w / 2 + 0.3f, w / 2 - 0.3f })
        {
            var post = Solid(runtime, "Screen Post", MeshBuilder.CreateCylinder(0.1f, 2.3f, 12), new Material("Steel", new Color(0.5f, 0.5f, 0.52f)), Vector3.Zero);
            post.Transform.SetParent(screen.Transform, worldPositionStays: false);
            // The post's centre is 1.35 + 1.1 = 2.45 below the screen's centre at 3.6, so at
            // height 1.15. With a height of 2.3 it stands on the ground and reaches 0.05 above the
            // screen's lower edge.
            post.Transform.LocalPosition = new Vector3(x, -h / 2 - 1.1f, 0.1f);
        }
        return picture;
    }

    // ---- pictures made here ----

    static Texture2D Tiles()
    {
        const int size = 64;
        var picture = new Texture2D(size, size, "Tiles");
        // A fixed seed gives the same grain on each run.
        var random = new Random(3);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Only the first row and column are darkened; when the picture repeats, they form
                // the full grid of seams.
                bool seam = x == 0 || y == 0;
                float shade = 0.86f + (float)random.NextDouble() * 0.08f - (seam ? 0.25f : 0f);
                // Integer division by 32 splits the picture into a two by two checkerboard. With
                // seam and dark square together the shade is at least 0.86 - 0.25 - 0.06 = 0.55,
                // about 140 as a byte.
                bool dark = ((x / 32) + (y / 32)) % 2 == 0;
                if (dark) shade -= 0.06f;
                byte v = (byte)(Math.Clamp(shade, 0f, 1f) * 255f);
                picture.SetPixel(x, y, new Color32(v, v, v));
            }
        picture.Apply();
        return picture;
    }

    static Texture2D Arrows()
    {
        const int width = 64, height = 32;
        var picture = new Texture2D(width, height, "Arrows");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // A chevron pointing along +u: distance from the arrow's centre line folded over v.
                float v = MathF.Abs((y + 0.5f) / height - 0.5f) * 2f;
                float u = (x + 0.5f) / width;
                // Distance along u from the chevron's stroke. The stroke is at u = 0.65 on the
                // centre line (v = 0) and falls back to 0.35 at the edges (v = 1), which makes the
                // tip point to +u.
                float d = MathF.Abs(u - (0.65f - v * 0.3f));
                // The first factor is full up to a distance of 0.105 and gone at 0.13, which
                // softens the stroke's edge; the second fades the arrow out between v = 0.87 and
                // 0.92, before the ribbon's border. The alpha below then runs from 70 to 255, so
                // the ribbon stays faintly visible between arrows.
                float a = Mathf.Clamp01((0.13f - d) * 40f) * Mathf.Clamp01((0.92f - v) * 20f);
                picture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(70 + a * 185)));
            }
        picture.Apply();
        return picture;
    }

    static Texture2D Stripes()
    {
        const int size = 64;
        var picture = new Texture2D(size, size, "Stripes");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Diagonal bands 8 pixels wide. A red and white pair takes 16 pixels, which
                // divides 64, so the pattern also continues across a repeat.
                bool red = ((x + y) / 8) % 2 == 0;
                picture.SetPixel(x, y, red ? new Color32(220, 40, 40) : new Color32(245, 245, 245));
            }
        picture.Apply();
        return picture;
    }
}
