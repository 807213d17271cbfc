using System.Numerics;
using Konvoi.Content;
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Input;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Tests.Content.Scenes;

public class PlaySceneTests
{
    internal sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PlayScene.Objects Scene;

        public Play(string? gameType = ProfileKeys.OfflineMode, int carId = 0, string? scheme = null, string? timeOfDay = null, Action<MemoryPreferenceStore>? profile = null)
        {
            var catalog = new ResourceCatalog();
            var prefs = new MemoryPreferenceStore();
            if (gameType != null) prefs.SetString(ProfileKeys.GameType, gameType);
            prefs.SetInt(ProfileKeys.CarId, carId);
            if (scheme != null) prefs.SetString(ProfileKeys.Setir, scheme);
            if (timeOfDay != null) prefs.SetString(ProfileKeys.TimeOfDay, timeOfDay);
            profile?.Invoke(prefs);
            Host = new HeadlessHost(catalog, prefs) { DefaultFrameTime = 0.02f };
            ContentCatalog.Register(catalog);
            ContentScenes.Register(Host.Runtime);
            Host.LoadScene(PlayScene.Name);
            Host.Step();
            Scene = PlayScene.Last(Host.Runtime)!;
        }

        public GameObject? Truck => Scene.Manager.Player;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OfflineTheChosenTruckStandsAtTheSpawnPointWiredToEveryScreenPart()
    {
        using var play = new Play(carId: 3);
        var truck = play.Truck!;
        Assert.Equal("Truck03", truck.Name);
        Assert.Same(truck, Assert.Single(play.Host.Runtime.FindAllWithTag(GameTags.Player)));
        var spawn = play.Scene.Town.Spawnpoint!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)) < 0.5f);

        Assert.NotNull(truck.GetComponent<CarInput>()!.vehicleController);
        var audio = truck.GetComponent<VehicleAudio>()!;
        Assert.Same(audio, play.Scene.Manager.vehicleAudio);
        Assert.NotNull(audio.engineSound?.Clip);
        Assert.NotNull(audio.GearSound?.Clip);
        Assert.NotNull(audio.wheels.skidAudioSource?.Clip);
        Assert.NotNull(audio.impactClip);
        Assert.NotNull(audio.particleSystem);
        Assert.True(audio.vehicleController!.ProcessContacts);

        Assert.Same(truck.Transform, play.Scene.Cameras.player);
        Assert.Same(truck.Transform, play.Scene.Minimap.GetComponent<CameraMinimap>()!.target);
        Assert.Same(truck.Transform, play.Scene.Mirror.Transform.Parent);
        Assert.True(play.Scene.Mirror.Mirrored);
        Assert.Same(truck, play.Scene.Screen.Speedometer.player);
        Assert.Equal(CameraController.Mode.Follow, play.Scene.Cameras.mode);

        Assert.True(play.Scene.Offline.ActiveSelf);
        Assert.False(play.Scene.Online.ActiveSelf);
        Assert.True(play.Scene.Screen.PanelKontrol.ActiveInHierarchy);
        Assert.False(play.Scene.Screen.PanelFailed.ActiveSelf);
        Assert.False(play.Scene.Screen.CameraLooks.ActiveSelf);
        Assert.True(play.Scene.Screen.Wheel.GameObject.ActiveInHierarchy);
        Assert.False(play.Scene.Screen.SteerLeft.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheScreensPedalsAndLeverDriveTheTruckAndItsNeedle()
    {
        using var play = new Play();
        var vehicle = play.Truck!.GetComponent<IVehiclePhysics>()!;
        play.Host.StepSeconds(1f);
        play.Scene.Screen.Gas.Press();
        Assert.Equal(1f, GameInput.accelAmount);
        play.Host.StepSeconds(4f);
        Assert.True(vehicle.Speed > 2f, $"speed {vehicle.Speed}");
        Assert.True(play.Scene.Screen.Speedometer.anglespeed < 505f);
        play.Scene.Screen.Gas.Release();
        play.Scene.Screen.Brake.Press();
        play.Host.StepSeconds(4f);
        Assert.True(MathF.Abs(vehicle.Speed) < 0.5f, $"speed {vehicle.Speed}");
        play.Scene.Screen.Brake.Release();

        // The lever: reverse shows the reverse pedal, lights R, and that pedal backs the truck up.
        var lever = play.Scene.Screen.Reverse.GetComponent<Button>()!;
        lever.OnClick.Invoke();
        Assert.True(play.Scene.Screen.Reverse.ReverseGear);
        Assert.False(play.Scene.Screen.Gas.GameObject.ActiveSelf);
        Assert.True(play.Scene.Screen.GasReverse.GameObject.ActiveSelf);
        Assert.Equal(GameInput.SelectedTint, play.Scene.Screen.Input.persenelengR!.Color);
        play.Scene.Screen.GasReverse.Press();
        Assert.Equal(-1f, GameInput.accelAmount);
        play.Host.StepSeconds(4f);
        Assert.True(vehicle.Speed < -0.5f, $"speed {vehicle.Speed}");
    }

    [Fact]
    public void TheCameraButtonCyclesAndTheButtonsSchemeShowsTheSteerButtons()
    {
        using var play = new Play(scheme: ProfileKeys.SetirButtons);
        Assert.False(play.Scene.Screen.Wheel.GameObject.ActiveInHierarchy);
        Assert.True(play.Scene.Screen.SteerLeft.GameObject.ActiveInHierarchy);
        play.Scene.Screen.SteerRight.Press();
        Assert.Equal(1f, GameInput.steerAmount);
        play.Scene.Screen.SteerRight.Release();
        Assert.Equal(0f, GameInput.steerAmount);

        for (int i = 0; i < 3; i++) play.Scene.Screen.CameraButton.OnClick.Invoke();
        play.Host.Step();
        Assert.Equal(CameraController.Mode.Driver, play.Scene.Cameras.mode);
        Assert.True(play.Scene.Screen.CameraLooks.ActiveSelf);
        Assert.Equal(0.2f, play.Scene.MainCamera.GetComponent<Konvoi.Engine.Rendering.AmbientOcclusion>()!.Radius);
    }

    [Fact]
    public void OnlineTheOfflineGroupStaysAsleepAndNoTruckIsMade()
    {
        using var play = new Play(ProfileKeys.OnlineMode);
        Assert.Null(play.Truck);
        Assert.Empty(play.Host.Runtime.FindAllWithTag(GameTags.Player));
        Assert.True(play.Scene.Online.ActiveSelf);
        Assert.True(play.Scene.CanvasOnline.ActiveSelf);
        Assert.False(play.Scene.CanvasOffline.ActiveSelf);
    }
}
