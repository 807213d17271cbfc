using System.Globalization;
using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;

namespace Konvoi.DevTools;

/// <summary>
/// A scripted drive for looking at the driving scene under Xvfb, where nobody can press keys:
/// `--drive-script DIR [--truck N] [--size WxH] [--scheme Tombol] [--no-menu]` opens the menu in a
/// window, waits out its start-up screen, clicks "Drive" and the first map's drive button (or with
/// `--no-menu` opens "Play" offline straight away), and then plays the keyboard, game-pad stick and
/// mouse the way a player would: out of the garage street, round the block south of it (chase view, then orbit with a mouse drag, the cinematic
/// points, the driver's seat with a look to the right, the chase view again), along the quay and
/// off it into the sea; then it clicks the failure panel's back button and waits for the menu. It
/// writes a picture of the menu, the loading screen, each view, the sea and what follows, and prints
/// what it saw.
/// </summary>
public static class DriveScript
{
    /// <summary>Game time per frame: fixed, so the drive is the same however fast the window draws.</summary>
    const float FrameTime = 1f / 20f;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --drive-script DIR [--truck N] [--size WxH] [--scheme Tombol|Tilt] [--no-menu]");
            return 2;
        }
        string folder = args[0];
        int truck = 0, width = 1280, height = 720;
        string? scheme = null;
        bool menu = !args.Contains("--no-menu");
        args = args.Where(a => a != "--no-menu").ToArray();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--truck": truck = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scheme": scheme = args[i + 1]; break;
                case "--size":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Directory.CreateDirectory(folder);

        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, truck);
        if (scheme != null) prefs.SetString(ProfileKeys.Setir, scheme);
        var script = new Pilot(folder, menu);
        var resources = new ResourceCatalog();
        using var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, Resizable = false, Input = script, Resources = resources, Prefs = prefs });
        ContentCatalog.Register(resources);
        ContentScenes.Register(host.Runtime);
        script.Host = host;
        host.Runtime.Scenes.LoadNow(menu ? GameScenes.Menu : PlayScene.Name);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!script.Finished && !host.ShouldClose && script.Frame < 20 * 60 * 6)
        {
            host.Runtime.Step(FrameTime);
            script.AfterFrame();
        }
        if (script.Finished)
        {
            // A moment for the menu to settle, then its picture.
            for (int i = 0; i < 30; i++) host.Runtime.Step(FrameTime);
            script.Capture("after-back");
            host.Runtime.Step(FrameTime);
        }
        Console.WriteLine($"{script.Frame} frames ({script.Frame * FrameTime:0} s of game time) in {clock.Elapsed.TotalSeconds:0} s");
        foreach (string line in script.Report) Console.WriteLine(line);
        return script.Finished ? 0 : 1;
    }

    /// <summary>What the script does on one leg of the route: when it begins, and every frame of it (with the leg's time).</summary>
    sealed record Act(Action<Pilot>? OnStart = null, Action<Pilot, float>? During = null);

    /// <summary>The player: it is the window's input, so everything it does goes through the game's own input path.</summary>
    sealed class Pilot(string folder, bool fromMenu) : IInputBackend
    {
        // Round the block (a view on each side), back down its west side and off the quay into the sea.
        static readonly (string Name, Vector2 To, float Kmh)[] legs =
        [
            .. DriveRoute.BlockSouthOfTheGarage,
            ("west side again", new Vector2(-614.75f, -1025.25f), 30f),
            ("quay road", new Vector2(-700f, -1025.25f), 25f),
            ("off the quay", new Vector2(-700f, -1110f), 28f),
        ];

        static readonly Act[] acts =
        [
            new(p => p.Shot("chase-start", 3f)),
            new(p =>
            {
                p.Tap(Key.C);
                p.Shot("orbit", 6f);
            }, (p, t) => { if (t is > 3f and < 5f) p.Drag(new Vector2(0.58f, 0.55f), new Vector2(0.38f, 0.5f), (t - 3f) / 2f); }),
            new(p =>
            {
                p.Tap(Key.C);
                p.Shot("cinematic", 7f);
            }),
            new(p =>
            {
                p.Tap(Key.C);
                p.Shot("driver", 4f);
                p.Shot("driver-look-right", 8.5f);
            }, (p, t) => { if (t is > 6f and < 9f) p.HoldLook("LookKanan"); }),
            new(p =>
            {
                p.Tap(Key.C);
                p.Shot("chase", 4f);
            }),
            new(),
            new(),
            new(p => p.Shot("quay", 2.5f)),
        ];

        readonly DriveRoute route = new(DriveRoute.GarageStreet, legs);
        int leg = -1;
        float legTime, sinceSea = -1f;
        readonly List<(string Name, float At)> shots = new();
        Vector2? dragFrom, dragTo;
        float dragShare;
        string? lookButton;
        Key? tap;
        bool backClicked;
        float afterBack = -1f;
        // The menu: seconds since it opened, and the control to click next (pressed one frame, let go the next).
        float menuTime;
        int menuStep;
        string? clickOn;
        bool clickDown;

        public WindowHost Host = null!;
        public int Frame;
        public bool Finished;
        public readonly List<string> Report = new();

        Runtime Runtime => Host.Runtime;
        PlayScene.Objects? Scene => PlayScene.Last(Runtime);
        GameObject? Truck => GameObject.IsAlive(Scene?.Manager.Player) ? Scene!.Manager.Player : null;

        public void Shot(string name, float delay) => shots.Add((name, legTime + delay));

        public void Tap(Key key) => tap = key;

        /// <summary>A mouse drag across the screen, from and to shares of the window, <paramref name="share"/> of the way.</summary>
        public void Drag(Vector2 from, Vector2 to, float share)
        {
            dragFrom = from;
            dragTo = to;
            dragShare = Math.Clamp(share, 0f, 1f);
        }

        public void HoldLook(string button) => lookButton = button;

        public void Poll(InputState state)
        {
            foreach (var key in new[] { Key.W, Key.S, Key.C, Key.Space }) state.SetKey(key, false);
            state.SetMouseButton(0, false);
            if (clickOn != null)
            {
                var target = Runtime.Find(clickOn);
                if (target?.GetComponent<RectTransform>() is { } rect)
                {
                    state.SetMousePosition(rect.ScreenRect.Center);
                    state.SetMouseButton(0, !clickDown);
                }
                if (clickDown || target == null) clickOn = null;
                clickDown = true;
            }
            state.LeftStick = Vector2.Zero;
            if (tap is Key k)
            {
                state.SetKey(k, true);
                tap = null;
            }
            var screen = new Vector2(Runtime.GetSystem<UiSystem>()?.ScreenSize.X ?? 1280f, Runtime.GetSystem<UiSystem>()?.ScreenSize.Y ?? 720f);
            if (dragFrom is Vector2 from && dragTo is Vector2 to)
            {
                state.SetMousePosition(Vector2.Lerp(from, to, dragShare) * screen);
                state.SetMouseButton(0, dragShare < 1f);
                dragFrom = dragTo = null;
            }
            if (lookButton != null && Scene != null)
            {
                var control = lookButton == "LookKanan" ? Scene.Screen.LookRight : Scene.Screen.LookLeft;
                state.SetMousePosition(control.GetRectTransform().ScreenRect.Center);
                state.SetMouseButton(0, true);
                lookButton = null;
            }
            if (afterBack < 0f && Scene != null && Scene.Manager.Laut && sinceSea > 3f && !backClicked)
            {
                state.SetMousePosition(Scene.Screen.FailedBack.GetRectTransform().ScreenRect.Center);
                state.SetMouseButton(0, sinceSea < 3.3f);
                if (sinceSea >= 3.3f) backClicked = true;
            }
            Drive(state);
        }

        void Drive(InputState state)
        {
            var truck = Truck;
            var vehicle = truck?.GetComponent<IVehiclePhysics>();
            if (truck == null || vehicle == null || leg < 0 || Scene!.Manager.Laut) return;
            if (route.Drive(state, truck.Transform, vehicle) && !route.Done) Begin();
        }

        void Click(string name)
        {
            clickOn = name;
            clickDown = false;
        }

        /// <summary>The menu part: its start-up screen, "Drive", the first map's drive button, the loading screen.</summary>
        void Menu(float dt)
        {
            menuTime += dt;
            switch (menuStep)
            {
                case 0 when menuTime > 9.5f:
                    Capture("menu");
                    Click("Drive Button");
                    menuStep++;
                    break;
                case 1 when menuTime > 11f:
                    Capture("menu-maps");
                    Click("PlayButton");
                    menuStep++;
                    break;
                case 2 when menuTime > 11.4f:
                    Capture("loading");
                    Report.Add($"{menuTime:0.0} s in the menu: \"Drive\" and the map's drive button clicked, now in \"{Runtime.Scenes.ActiveSceneName}\"");
                    menuStep++;
                    break;
            }
        }

        public void AfterFrame()
        {
            Frame++;
            float dt = FrameTime;
            if (fromMenu && menuStep < 3) Menu(dt);
            if (afterBack >= 0f)
            {
                afterBack += dt;
                if (Runtime.Scenes.ActiveSceneName != PlayScene.Name || afterBack > 3f)
                {
                    Report.Add($"after the back button: scene \"{Runtime.Scenes.ActiveSceneName}\" after {afterBack:0.00} s");
                    Finished = true;
                }
                else if (afterBack is >= 0.5f and < 0.5f + FrameTime) Capture("leaving-fade");
                return;
            }
            var scene = Scene;
            if (scene == null || Runtime.Scenes.ActiveSceneName != PlayScene.Name) return;
            var truck = Truck;
            if (leg < 0 && truck != null)
            {
                Report.Add($"truck \"{truck.Name}\" at {truck.Transform.Position} facing {truck.Transform.EulerAngles.Y:0}");
                Begin();
            }
            legTime += dt;
            if (leg >= 0 && !route.Done) acts[leg].During?.Invoke(this, legTime);
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                if (legTime < shots[i].At) continue;
                Capture(shots[i].Name);
                shots.RemoveAt(i);
            }
            if (scene.Manager.Laut)
            {
                if (sinceSea < 0f)
                {
                    sinceSea = 0f;
                    Report.Add($"into the sea at {truck?.Transform.Position} after {Frame * FrameTime:0.0} s");
                }
                sinceSea += dt;
                if (sinceSea is >= 2.5f and < 2.5f + FrameTime) Capture("sea-failure");
            }
            if (backClicked && afterBack < 0f) afterBack = 0f;
        }

        void Begin()
        {
            leg = route.Leg;
            legTime = 0f;
            Report.Add($"{Frame * FrameTime,6:0.0} s  {route.LegName}: camera {Scene!.Cameras.mode}, truck at {Truck?.Transform.Position}");
            acts[leg].OnStart?.Invoke(this);
        }

        public void Capture(string name)
        {
            string path = Path.Combine(folder, $"drive-{name}.png");
            Screenshot.Capture(Runtime, path);
            var scene = Scene;
            var vehicle = Truck?.GetComponent<IVehiclePhysics>();
            Report.Add($"picture {path}: camera {scene?.Cameras.mode}, field of view {scene?.MainCamera.FieldOfView:0}, " +
                $"speed {(vehicle?.Speed ?? 0f) * 3.6f:0} km/h, rpm {vehicle?.EngineRpm:0}, gear {vehicle?.Gear}");
        }
    }
}
