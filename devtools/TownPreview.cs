/*
 * Registers a scene that builds the town with fog and a flyable main camera, and can also render
 * each preset view to a PNG. Register only stores the builder; the town is built when the scene
 * loads. Interactively, PreviewFlyer starts at the first view and then follows the keyboard. Shots
 * instead hosts its own window, loads the scene at once and drives the same flyer through Views by
 * name, so both uses share one table of poses.
 */
using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.DevTools;

/// <summary>
/// A look at the town without a truck: "TownPreview" opens it with a camera on a set of views
/// (number keys pick one, arrows and W/S fly), and `--town-shots DIR` writes a picture of each.
/// </summary>
public static class TownPreview
{
    public const string SceneName = "TownPreview";

    /// <summary>Named camera poses: position, then the point looked at.</summary>
    public static readonly IReadOnlyList<(string Name, Vector3 Eye, Vector3 Target)> Views =
    [
        ("aerial", new Vector3(-300f, 1100f, -1500f), new Vector3(0f, 0f, -100f)),
        ("downtown", new Vector3(40f, 60f, -260f), new Vector3(0f, 0f, 0f)),
        ("garage-street", new Vector3(-800f, 3.2f, -830f), new Vector3(-700f, 2f, -830f)),
        ("shore-road", new Vector3(200f, 4f, -1030f), new Vector3(400f, 1f, -1040f)),
        ("junction", new Vector3(-20f, 3f, -60f), new Vector3(40f, 1f, 0f)),
        ("test-track", new Vector3(-400f, 40f, 640f), new Vector3(-60f, 0f, 745f)),
    ];

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, () => Build(runtime));

    static void Build(Runtime runtime)
    {
        TownScene.Build();
        var settings = RenderSettings.For(runtime);
        // The aerial eye is about 1806 units from its target, so fog must end beyond that or the
        // town fades out; the far clip of 4000 lies further still.
        settings.FogStart = 300f;
        settings.FogEnd = 2400f;
        var camera = new GameObject(runtime, "Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.5f, FarClip = 4000f });
        // The flyer moves its own Transform, so it must sit on the camera's object.
        camera.AddComponent<PreviewFlyer>();
    }

    /// <summary>Writes one PNG per view into the folder named by <paramref name="args"/>[0].</summary>
    public static int Shots(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: --town-shots DIR");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        using var host = new WindowHost();
        Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(SceneName);
        var flyer = host.Runtime.FindFirstOfType<PreviewFlyer>()!;
        foreach (var view in Views)
        {
            flyer.Show(view.Name);
            // Lets a few frames pass at the new pose before the capture is requested.
            host.Run(host.FrameCount + 3);
            string path = Path.Combine(args[0], $"town-{view.Name}.png");
            Screenshot.Capture(host.Runtime, path);
            // The capture is written when the next frame draws, so this step must come before the
            // flyer moves on.
            host.StepFrame();
            Console.WriteLine(path);
        }
        return 0;
    }

    /// <summary>Puts the camera on a named view and lets the developer fly from there.</summary>
    public sealed class PreviewFlyer : Behaviour
    {
        public void Show(string name)
        {
            // An unknown name matches nothing and leaves the camera where it is.
            foreach (var view in Views)
                if (view.Name == name)
                {
                    Transform.Position = view.Eye;
                    Transform.LookAt(view.Target);
                }
        }

        protected override void Start() => Show(Views[0].Name);

        protected override void Update()
        {
            var input = GameObject.Runtime.Input;
            // Stops at nine because the digit keys run from 1 to 9; index 0 is key 1, which relies
            // on consecutive key values.
            for (int i = 0; i < Views.Count && i < 9; i++)
                if (input.GetKeyDown(Key.Alpha1 + i)) Show(Views[i].Name);
            float speed = (input.GetKey(Key.LeftShift) ? 200f : 40f) * Time.DeltaTime;
            if (input.GetKey(Key.W)) Transform.Position += Transform.Forward * speed;
            if (input.GetKey(Key.S)) Transform.Position -= Transform.Forward * speed;
            // Yaw turns about the world's up axis, so the horizon stays level even when the camera
            // is pitched.
            if (input.GetKey(Key.A)) Transform.Rotate(Rotations.Up, -60f * Time.DeltaTime, Space.World);
            if (input.GetKey(Key.D)) Transform.Rotate(Rotations.Up, 60f * Time.DeltaTime, Space.World);
            if (input.GetKey(Key.Up)) Transform.Rotate(Rotations.Right, -40f * Time.DeltaTime);
            if (input.GetKey(Key.Down)) Transform.Rotate(Rotations.Right, 40f * Time.DeltaTime);
        }
    }
}
