using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.DevTools;

/// <summary>
/// A place to try the physics and the truck handling: flat triangle ground, a 10 % slope, a steep ramp,
/// a patch of grass (soft ground), a stack of crates and a plain test truck driven with the keyboard
/// (W/S or the arrows for throttle and brake-reverse, A/D or the arrows to steer, Space for the
/// handbrake, C to change the camera). Reached with <c>--scene PhysicsTestBed</c>.
/// </summary>
public static class PhysicsTestBedScene
{
    public const string SceneName = "PhysicsTestBed";

    /// <summary>A plain 8 t truck: 2.5 m wide, 4.5 m wheelbase, 0.5 m wheels.</summary>
    public static readonly VehicleTuning TestTruckTuning = new()
    {
        Mass = 8000f,
        CenterOfMass = new Vector3(0f, 1.2f, 0.3f),
        WheelRadius = 0.5f,
    };

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, () => Build(runtime));

    /// <summary>Builds the test bed into the scene being built (or the active one).</summary>
    public static GameObject Build(Runtime runtime)
    {
        var asphalt = new Material("Asphalt", new Color(0.27f, 0.27f, 0.29f)) { Smoothness = 0.1f };
        var concrete = new Material("Concrete", new Color(0.62f, 0.6f, 0.56f));
        var grass = new Material("Grass", new Color(0.3f, 0.55f, 0.22f)) { Smoothness = 0f };
        var crateWood = new Material("Crate", new Color(0.68f, 0.5f, 0.28f));

        var sun = new GameObject(runtime, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        // Flat ground: a grid of quads, so its collider is a real triangle mesh.
        var groundMesh = new MeshBuilder();
        const float size = 400f, cell = 20f;
        for (float x = -size / 2; x < size / 2; x += cell)
            for (float z = -size / 2; z < size / 2; z += cell)
                groundMesh.Plane(new Vector3(x + cell / 2, 0f, z + cell / 2), new Vector2(cell, cell), new Vector2(4f, 4f));
        var ground = Surface(runtime, "Ground", groundMesh.ToMesh("Ground"), asphalt, Vector3.Zero);
        ground.Layer = GameLayers.Road;

        // A 10 % slope up to a plateau, and a steeper ramp beside it.
        Incline(runtime, "Slope10", concrete, new Vector3(30f, 0f, 40f), width: 12f, length: 60f, grade: 0.10f);
        Incline(runtime, "Ramp", concrete, new Vector3(-20f, 0f, 60f), width: 8f, length: 12f, grade: 0.3f);

        // Grass a few centimetres proud of the asphalt; wheels on it find soft ground.
        var grassPatch = Surface(runtime, "Grass", MeshBuilder.CreatePlane(new Vector2(40f, 40f), new Vector2(8f, 8f)), grass, new Vector3(-60f, 0.03f, 0f));
        grassPatch.GetComponent<MeshCollider>()!.Surface = SurfaceHardness.Soft;

        // Crates to knock over.
        var crateMesh = MeshBuilder.CreateBox(Vector3.One, "Crate");
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
            {
                var crate = new GameObject(runtime, $"Crate {row}-{i}");
                crate.Transform.Position = new Vector3(-4f + i * 1.05f + row * 0.52f, 0.5f + row * 1.0f, 30f);
                var renderer = crate.AddComponent<MeshRenderer>();
                renderer.Mesh = crateMesh;
                renderer.SharedMaterial = crateWood;
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().Mass = 120f;
            }

        var truck = BuildTestTruck(runtime, new Vector3(0f, 0.1f, 0f));

        var rig = new GameObject(runtime, "CameraRig");
        var cameraObject = GameObject.Create("Main Camera", rig.Transform);
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.AddComponent<Camera>().FarClip = 1500f;
        var cameras = rig.AddComponent<PhysicsTestBedCamera>();
        cameras.Target = truck.Transform;
        cameras.EyePoint = truck.Transform.Find("CameraSopir");
        return truck;
    }

    static GameObject Surface(Runtime runtime, string name, Mesh mesh, Material material, Vector3 position)
    {
        var surface = new GameObject(runtime, name);
        surface.Transform.Position = position;
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        surface.AddComponent<MeshCollider>().Mesh = mesh;
        return surface;
    }

    /// <summary>A solid block whose top rises by <paramref name="grade"/> from ground level at <paramref name="foot"/> toward +z.</summary>
    static void Incline(Runtime runtime, string name, Material material, Vector3 foot, float width, float length, float grade)
    {
        const float thickness = 2f;
        float angle = MathF.Atan(grade) * Mathf.Rad2Deg;
        var rotation = Rotations.Euler(-angle, 0f, 0f);
        // Put the low end of the top face just at ground level.
        var lowTopEdge = Vector3.Transform(new Vector3(0f, thickness / 2f, -length / 2f), rotation);
        var block = new GameObject(runtime, name);
        block.Transform.Rotation = rotation;
        block.Transform.Position = foot + new Vector3(0f, 0.01f, 0f) - lowTopEdge;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.CreateBox(new Vector3(width, thickness, length), name);
        renderer.SharedMaterial = material;
        block.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, length);
    }

    /// <summary>The plain test truck: a cab and a cargo box on one box collider, four wheels, a driver's eye point, and keyboard control when asked.</summary>
    public static GameObject BuildTestTruck(Runtime runtime, Vector3 position, bool keyboard = true)
    {
        var paint = new Material("TruckPaint", new Color(0.85f, 0.35f, 0.12f)) { Smoothness = 0.5f };
        var cargo = new Material("TruckCargo", new Color(0.9f, 0.9f, 0.88f));
        var rubber = new Material("Tyre", new Color(0.08f, 0.08f, 0.08f)) { Smoothness = 0.05f };

        var root = new GameObject(runtime, "TestTruck") { Tag = GameTags.Player, Layer = GameLayers.Player };
        root.Transform.Position = position;
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 1.9f, 0.3f);
        body.Size = new Vector3(2.5f, 2.4f, 7.5f);

        var cab = GameObject.Create("Cab", root.Transform, new Vector3(0f, 1.85f, 3.05f));
        var cabRenderer = cab.AddComponent<MeshRenderer>();
        cabRenderer.Mesh = MeshBuilder.CreateRoundedBox(new Vector3(2.5f, 2.3f, 2f), 0.2f);
        cabRenderer.SharedMaterial = paint;
        var box = GameObject.Create("Cargo", root.Transform, new Vector3(0f, 2.05f, -0.75f));
        var boxRenderer = box.AddComponent<MeshRenderer>();
        boxRenderer.Mesh = MeshBuilder.CreateBox(new Vector3(2.5f, 2.7f, 5.4f));
        boxRenderer.SharedMaterial = cargo;
        GameObject.Create("CameraSopir", root.Transform, new Vector3(-0.55f, 2.55f, 3.3f));

        var wheelMesh = MeshBuilder.CreateCylinder(TestTruckTuning.WheelRadius, 0.45f, 20, "Wheel");
        Transform Wheel(string name, float x, float z)
        {
            var wheel = GameObject.Create(name, root.Transform, new Vector3(x, TestTruckTuning.WheelRadius, z));
            // The cylinder stands along y; lay it on its side so the axle runs along x.
            wheel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
            var renderer = wheel.AddComponent<MeshRenderer>();
            renderer.Mesh = wheelMesh;
            renderer.SharedMaterial = rubber;
            return wheel.Transform;
        }
        var anchors = new[]
        {
            Wheel("WheelFL", -1.05f, 2.25f), Wheel("WheelFR", 1.05f, 2.25f),
            Wheel("WheelRL", -1.05f, -2.25f), Wheel("WheelRR", 1.05f, -2.25f),
        };
        var vehicle = VehiclePhysics.Setup(root, TestTruckTuning, anchors);
        vehicle.ProcessContacts = true;
        vehicle.ExtendedTyreData = true;
        if (keyboard) root.AddComponent<PhysicsTestBedDriver>();
        return root;
    }
}
