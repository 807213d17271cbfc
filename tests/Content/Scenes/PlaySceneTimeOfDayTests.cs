/*
 * Checks that one time-of-day value reaches the sun, ambient light, fog, window glass, light pools
 * and headlamp beam of the driving scene. The first test hands a stored value to the Play helper
 * before the scene is built. The second gives none, expects day, and then changes the value with
 * Set while the scene exists. Both read the results back from the scene's Time and Town objects.
 */
using Konvoi.Content.Scenes;
using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Play = Konvoi.Tests.Content.Scenes.PlaySceneTests.Play;

namespace Konvoi.Tests.Content.Scenes;

/// <summary>The driving scene at day, dusk and night.</summary>
public class PlaySceneTimeOfDayTests
{
    [Theory]
    [InlineData("Dusk", DayTime.Dusk)]
    [InlineData("Night", DayTime.Night)]
    public void TheStoredTimeOfDaySetsTheSkyAndLightsTheTownAfterDark(string? stored, DayTime expected)
    {
        using var play = new Play(timeOfDay: stored);
        var time = play.Scene.Time;
        Assert.Same(time, TimeOfDay.Of(play.Host.Runtime));
        Assert.Equal(expected, time.Current);
        Assert.Equal(expected != DayTime.Day, time.LampsOn);
        var look = time.LookOf(expected);
        var sun = play.Scene.Town.Sun.GetComponent<Konvoi.Engine.Rendering.Light>()!;
        Assert.Equal(look.SunIntensity, sun.Intensity);
        Assert.Equal(look.Ambient, sun.Ambient);
        Assert.Equal(look.FogColor, Konvoi.Engine.Rendering.RenderSettings.For(play.Host.Runtime).FogColor);

        var glass = expected switch { DayTime.Dusk => TownMaterials.WindowsDusk, DayTime.Night => TownMaterials.WindowsNight, _ => TownMaterials.Windows };
        Assert.NotEmpty(play.Scene.Town.Windows);
        // Compared by reference, so a window holding its own copy of the material would fail even
        // if it looked the same.
        Assert.All(play.Scene.Town.Windows, w => Assert.Same(glass, w.SharedMaterial));
        Assert.NotEmpty(play.Scene.Town.LightPools);
        Assert.All(play.Scene.Town.LightPools, p => Assert.Equal(expected != DayTime.Day, p.ActiveSelf));

        // The player's headlamp light grows stronger as the daylight goes, on its own copy of the beam.
        var beam = play.Truck!.GetComponent<VehicleLamp>()!.LampuNyalaDepan!.GetComponent<Konvoi.Engine.Rendering.MeshRenderer>()!;
        // The enum's numeric value is the index into the table, so LowBeam must keep the order of
        // DayTime.
        Assert.Equal(NightLook.LowBeam[(int)expected], beam.SharedMaterial!.Color.A);
    }

    [Fact]
    public void ChangingTheTimeOfDayDuringADriveRelightsTheTownAndTellsWhoeverListens()
    {
        using var play = new Play();
        var time = play.Scene.Time;
        Assert.Equal(DayTime.Day, time.Current);
        Assert.False(time.LampsOn);
        Assert.Equal(TownScene.Data.Sun.Intensity, play.Scene.Town.Sun.GetComponent<Konvoi.Engine.Rendering.Light>()!.Intensity);
        Assert.All(play.Scene.Town.Windows, w => Assert.Same(TownMaterials.Windows, w.SharedMaterial));
        Assert.All(play.Scene.Town.LightPools, p => Assert.False(p.ActiveSelf));
        var heard = new List<DayTime>();
        time.Changed += heard.Add;
        time.Set(DayTime.Night);
        // Setting the value already in force must raise no event: heard ends with one entry after
        // two calls.
        time.Set(DayTime.Night);
        Assert.Equal([DayTime.Night], heard);
        Assert.All(play.Scene.Town.LightPools, p => Assert.True(p.ActiveSelf));
        Assert.Same(TownMaterials.WindowsNight, play.Scene.Town.Windows[0].SharedMaterial);
        time.Set(DayTime.Day);
        // Going back to day must restore the starting brightness, here compared to three decimals.
        Assert.Equal(TownScene.Data.Sun.Intensity, play.Scene.Town.Sun.GetComponent<Konvoi.Engine.Rendering.Light>()!.Intensity, 3);
        Assert.All(play.Scene.Town.LightPools, p => Assert.False(p.ActiveSelf));
    }
}
