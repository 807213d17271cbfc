/*
 * Checks how a stored text becomes a time of day and how TimeOfDay changes the sun and the fog.
 * The scene's own settings serve as the day, so the component must take them in before it applies
 * the night, and give them back when the day is chosen.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Flow;

public class TimeOfDayTests
{
    /// <summary>
    /// The match is exact and minds case: "night" reads as Day, as do the empty text and unknown
    /// words.
    /// </summary>
    [Theory]
    [InlineData("Day", DayTime.Day)]
    [InlineData("Dusk", DayTime.Dusk)]
    [InlineData("Night", DayTime.Night)]
    [InlineData("", DayTime.Day)]
    [InlineData("night", DayTime.Day)]
    [InlineData("Noon", DayTime.Day)]
    public void TheStoredTextReadsAsATimeOfDayAndAnythingUnknownIsDay(string text, DayTime expected) =>
        Assert.Equal(expected, TimeOfDay.Parse(text));

    [Fact]
    public void TheDayIsTheScenesAuthoredLookAndComesBackExactlyAfterTheNight()
    {
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore());
        // The choice and the authored look are both set before the first step, because the
        // component reads them when it starts.
        host.Runtime.Prefs.SetString(ProfileKeys.TimeOfDay, "Night");
        var settings = RenderSettings.For(host.Runtime);
        settings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        settings.FogEnd = 900f;
        var sunObject = new GameObject(host.Runtime, "Sun");
        sunObject.Transform.Rotation = Rotations.Euler(48f, 150f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Intensity = 1.1f;
        var time = new GameObject(host.Runtime, "GameController").AddComponent<TimeOfDay>();
        host.Step();

        Assert.Same(sun, time.sun);
        Assert.Equal(DayTime.Night, time.Current);
        Assert.Equal(TimeOfDay.Night.SunIntensity, sun.Intensity);
        Assert.Equal(TimeOfDay.Night.FogColor, settings.FogColor);
        Assert.False(settings.SunDisc);

        time.Set(DayTime.Day);
        Assert.Equal(1.1f, sun.Intensity);
        Assert.Equal(new Color(0.7f, 0.8f, 0.9f), settings.FogColor);
        Assert.Equal(900f, settings.FogEnd);
        Assert.True(settings.SunDisc);
        // A dot product near 1 means the same rotation while allowing for rounding, which an exact
        // comparison would not.
        Assert.True(System.Numerics.Quaternion.Dot(Rotations.Euler(48f, 150f, 0f), sun.Transform.Rotation) > 0.9999f);
        // Choosing during a drive leaves the stored choice for the next one alone.
        Assert.Equal("Night", host.Runtime.Prefs.GetString(ProfileKeys.TimeOfDay));
    }
}
