using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Play = Konvoi.Tests.Content.Scenes.PlaySceneTests.Play;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>The driving scene's light switches, melody panel and horns on a real truck.</summary>
public class PlaySceneLightsTests
{
    static void Tap(Play play, Key key)
    {
        play.Host.Runtime.Input.SetKey(key, true);
        play.Host.Step();
        play.Host.Runtime.Input.SetKey(key, false);
        play.Host.Step();
    }

    [Fact]
    public void TheLightKeysButtonsAndPedalsWorkTheTrucksOwnLamps()
    {
        using var play = new Play(profile: p => p.SetInt(ProfileKeys.TeloletV4(0), ProfileKeys.Unlocked));
        var lamps = play.Truck!.GetComponent<VehicleLamp>()!;
        var screen = play.Scene.Screen.Lights;
        Assert.Same(lamps, screen.Lamps.vehicleLamp);

        Tap(play, Key.L);
        Assert.Same(lamps.LampuPutih, lamps.LampuDepan!.SharedMaterial);
        Assert.True(lamps.LampuNyalaDepan!.ActiveSelf && lamps.LampuNyalaBelakang!.ActiveSelf);
        Assert.Equal(screen.Lamps.activeColor, screen.IndLampu.Color);

        // A signal: its own side's lenses flash the "Kanan" frames; the other side stays dark.
        Tap(play, Key.Q);
        Assert.True(screen.Lamps.isKiri && lamps.Reting!.ActiveSelf && lamps.RetingKiri!.ActiveSelf && !lamps.RetingKanan!.ActiveSelf);
        var lens = lamps.RetingKiri.GetComponentInChildren<RetingKiri>()!;
        play.Host.StepSeconds(0.3f);
        Assert.Equal(8, lens.loadedTextures.Count);
        Assert.Contains(lens.material!.MainTexture, lens.loadedTextures);
        screen.Hazard.OnClick.Invoke();
        Assert.True(screen.Lamps.isHazard && lamps.RetingKanan.ActiveSelf);

        // The strobe: the roof lens plays its frames on the "on" material both strobe bars now wear.
        Tap(play, Key.B);
        Assert.True(lamps.Strobo!.ActiveSelf);
        Assert.Same(lamps.LampuStroboOn, lamps.StroboLamp!.SharedMaterial);
        var roof = lamps.Strobo.GetComponentInChildren<StroboAtas>()!;
        play.Host.StepSeconds(0.3f);
        Assert.Contains(lamps.LampuStroboOn!.MainTexture, roof.loadedTextures);

        // The brake pedal lights the brake lights, reverse the reversing light.
        Tap(play, Key.L);
        play.Scene.Screen.Brake.Press();
        play.Host.Step();
        Assert.Same(lamps.LampuMerah, lamps.LampuBelakang!.SharedMaterial);
        play.Scene.Screen.Brake.Release();
        play.Host.Step();
        Assert.Same(lamps.LampuMati, lamps.LampuBelakang.SharedMaterial);
        play.Scene.Screen.Reverse.GetComponent<Button>()!.OnClick.Invoke();
        play.Host.Step();
        Assert.Same(lamps.LampuPutih, lamps.LampuBelakang.SharedMaterial);

        // The melody panel shows the one set unlocked for this truck, and its buttons play on the truck's melody speaker.
        Tap(play, Key.M);
        Assert.True(screen.MelodyPanel.ActiveSelf);
        Assert.False(screen.MelodyLocked.ActiveSelf);
        Assert.True(screen.Melodies.TeloletV4!.ActiveSelf);
        Assert.False(screen.Melodies.TeloletV3!.ActiveSelf);
        var melodies = play.Truck.GetComponent<TeloletManager>()!;
        Assert.Same(melodies, screen.Melodies.teloletManager);
        Assert.Equal(8, melodies.teloletV4.Count);
        screen.Melodies.TeloletV4.Transform.Find("Melody3")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        play.Host.Step();
        Assert.True(melodies.audioSource!.IsPlaying);
        Assert.Equal("MelodySound", melodies.audioSource.Name);
    }
}
