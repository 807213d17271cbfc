using System.Diagnostics;
using Konvoi.Content;
using Konvoi.DevTools;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Input;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Bench.Game;

/// <summary>
/// A minute of offline driving on the headless host: "Play" on the town with the truck and every
/// driving component (session controller, driver input, wheel widget, keys, speedometer, truck audio,
/// the camera controller cycling its views, minimap, mirror, look-around, the screen's UI), driven
/// round the block south of the garage by the keys and stick, at 60 frames a second. The figure is
/// how many times faster than real time it runs (at least 20 wanted). Baseline, side by side: the
/// same minute with only the town and the truck's vehicle physics, its inputs set straight from the
/// same keys, which is what any driving game must at least run.
/// </summary>
public sealed class DrivingBenchmark : IBenchmark
{
    const float FrameTime = 1f / 60f;
    const float Minute = 60f;
    const float Target = 20f;

    public string Name => "driving";
    public string Description => "a headless minute of driving in Play (town, truck, every driving component), times faster than real time";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        var full = new List<double>();
        var bare = new List<double>();
        string summary = "";
        for (int round = 0; round < rounds; round++)
        {
            // Alternate which goes first so neither always runs warmer.
            if (round % 2 == 0)
            {
                full.Add(Drive(withGame: true, out summary));
                bare.Add(Drive(withGame: false, out _));
            }
            else
            {
                bare.Add(Drive(withGame: false, out _));
                full.Add(Drive(withGame: true, out summary));
            }
        }
        double fullSeconds = Median(full), bareSeconds = Median(bare);
        output.WriteLine(summary);
        output.WriteLine($"Play, every driving component:  {fullSeconds:0.00} s for {Minute:0} s of driving = {Minute / fullSeconds:0.0}x real time");
        output.WriteLine($"baseline, town and truck physics: {bareSeconds:0.00} s for {Minute:0} s of driving = {Minute / bareSeconds:0.0}x real time");
        output.WriteLine($"the driving components and the screen cost {fullSeconds / bareSeconds:0.00}x the baseline's time");
        double factor = Minute / fullSeconds;
        bool met = factor >= Target;
        output.WriteLine($"driving: {factor:0.0}x real time (target at least {Target:0}x) {(met ? "MET" : "MISSED")}");
        return met ? 0 : 1;
    }

    /// <summary>Builds one drive, settles it, then times a minute of it; returns wall seconds.</summary>
    static double Drive(bool withGame, out string summary)
    {
        var resources = new ResourceCatalog();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ProfileKeys.GameType, ProfileKeys.OfflineMode);
        prefs.SetInt(ProfileKeys.CarId, 0);
        using var host = new HeadlessHost(resources, prefs) { DefaultFrameTime = FrameTime };
        var runtime = host.Runtime;
        ContentCatalog.Register(resources);
        var driver = new RouteInput(runtime, cycleCameras: withGame);
        runtime.InputBackend = driver;
        if (withGame)
        {
            ContentScenes.Register(runtime);
            host.LoadScene(PlayScene.Name);
        }
        else
        {
            runtime.Scenes.Register("Bare", () =>
            {
                var town = TownScene.Build();
                // Town and truck only: no traffic.
                foreach (var lane in town.Lanes) lane.reSpawn = false;
                var truck = runtime.Instantiate(resources.Load<Model>("Trucks/Truck00")!, town.Spawnpoint!.Transform.Position, town.Spawnpoint.Transform.Rotation);
                truck.Tag = GameTags.Player;
                truck.AddComponent<KeysToPhysics>();
            });
            host.LoadScene("Bare");
        }
        host.StepSeconds(2f);
        var clock = Stopwatch.StartNew();
        host.StepSeconds(Minute);
        clock.Stop();
        var truck = runtime.FindWithTag(GameTags.Player);
        var vehicle = truck?.GetComponent<IVehiclePhysics>();
        summary = $"after a minute: on \"{driver.LegName}\", {(vehicle?.Speed ?? 0f) * 3.6f:0} km/h, truck at {truck?.Transform.Position}, " +
            $"{driver.CameraPresses} camera changes";
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The keys and stick of a player driving round the block, and the camera key every 15 s.</summary>
    internal sealed class RouteInput(Runtime runtime, bool cycleCameras) : IInputBackend
    {
        readonly DriveRoute route = new(DriveRoute.GarageStreet, DriveRoute.BlockSouthOfTheGarage) { Loop = true };
        int frames;

        public int CameraPresses { get; private set; }
        public string LegName => route.LegName;

        public void Poll(InputState state)
        {
            frames++;
            bool press = cycleCameras && frames % (int)(15f / FrameTime) == 0;
            state.SetKey(Key.C, press);
            if (press) CameraPresses++;
            var truck = runtime.FindWithTag(GameTags.Player);
            var vehicle = truck?.GetComponent<IVehiclePhysics>();
            if (truck == null || vehicle == null) DriveRoute.Release(state);
            else route.Drive(state, truck.Transform, vehicle);
        }
    }

    /// <summary>The baseline's driver: the keys and stick straight into the vehicle physics.</summary>
    sealed class KeysToPhysics : Behaviour
    {
        IVehiclePhysics? vehicle;

        protected override void Start() => vehicle = GetComponent<IVehiclePhysics>();

        protected override void FixedUpdate()
        {
            if (vehicle == null) return;
            var input = Runtime.Current.Input;
            vehicle.Throttle = input.GetKey(Key.W) ? 1f : 0f;
            vehicle.Brake = input.GetKey(Key.S) ? 1f : 0f;
            vehicle.Steering = input.LeftStick.X;
        }
    }
}
