/*
 * Checks the quality levels, the values that can be set on top of them, and their effect on draw
 * distance and fog. SetQualityLevel loads a level's values into a QualitySettings, and later
 * assignments replace single values until a level is chosen again. Settings can be made on their
 * own or fetched for a runtime with QualitySettings.For, and Version counts the changes. The
 * second class covers what a level does to the view, through FarClipFor and the fog range of
 * RenderSettings.
 */
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void LevelsRunFromVeryLowToUltraAndAFreshRuntimeStartsAtHigh()
    {
        using var host = new HeadlessHost();
        var quality = QualitySettings.For(host.Runtime);

        Assert.Equal(["Very Low", "Low", "Medium", "High", "Very High", "Ultra"], QualitySettings.Names);
        Assert.Equal(3, quality.Level);
        Assert.Equal("High", quality.LevelName);
        // Current follows the runtime the new host has just created, which is why it is the same
        // object as the one returned by For.
        Assert.Same(quality, QualitySettings.Current);
    }

    /// <summary>
    /// An index outside the list is clamped to its nearest end: 9 becomes 5 and -1 becomes 0. The
    /// lowest level still holds a shadow resolution although its shadows are off, so the two values
    /// are checked separately.
    /// </summary>
    [Theory]
    [InlineData(0, "Very Low", 0, ShadowResolution.Low, false)]
    [InlineData(2, "Medium", 0, ShadowResolution.Medium, true)]
    [InlineData(4, "Very High", 4, ShadowResolution.High, true)]
    [InlineData(5, "Ultra", 8, ShadowResolution.VeryHigh, true)]
    [InlineData(9, "Ultra", 8, ShadowResolution.VeryHigh, true)]
    [InlineData(-1, "Very Low", 0, ShadowResolution.Low, false)]
    public void ChoosingALevelLoadsItsOwnValues(int index, string name, int antiAliasing, ShadowResolution shadows, bool shadowsOn)
    {
        var quality = new QualitySettings();

        quality.SetQualityLevel(index);

        Assert.Equal(name, quality.LevelName);
        Assert.Equal(antiAliasing, quality.AntiAliasing);
        Assert.Equal(shadows, quality.ShadowResolution);
        Assert.Equal(shadowsOn, quality.Shadows);
    }

    /// <summary>
    /// Level stays 5 after single values are changed, so it does not prove that the level's values
    /// still hold.
    /// </summary>
    [Fact]
    public void ValuesSetAfterTheLevelOverrideItUntilTheLevelChangesAgain()
    {
        var quality = new QualitySettings();
        quality.SetQualityLevel(5);

        quality.AntiAliasing = 2;
        quality.ShadowResolution = ShadowResolution.Medium;

        Assert.Equal(5, quality.Level);
        Assert.Equal(2, quality.AntiAliasing);
        // The map size follows from the resolution that was just set, and Medium means 1024.
        Assert.Equal(1024, quality.ShadowMapSize);
        // Choosing the level already in force must load its values again. Skipping the call
        // because the index is unchanged would leave anti-aliasing at 2.
        quality.SetQualityLevel(5);
        Assert.Equal(8, quality.AntiAliasing);
    }

    /// <summary>
    /// The size doubles with each step, from 512 up to 4096.
    /// </summary>
    [Theory]
    [InlineData(ShadowResolution.Low, 512, "Low")]
    [InlineData(ShadowResolution.Medium, 1024, "Medium")]
    [InlineData(ShadowResolution.High, 2048, "High")]
    [InlineData(ShadowResolution.VeryHigh, 4096, "Very High")]
    public void ShadowResolutionsNameTheirMapSize(ShadowResolution resolution, int size, string name)
    {
        Assert.Equal(size, QualitySettings.ShadowMapSizeOf(resolution));
        Assert.Equal(name, QualitySettings.NameOf(resolution));
    }

    /// <summary>
    /// The value is rounded when it is set, so a reader sees one of 0, 2, 4 or 8. For example 3
    /// becomes 2, 6 becomes 4, 16 becomes 8, and both 1 and negative values turn it off.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(6, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    [InlineData(-4, 0)]
    public void AntiAliasingRoundsDownToOffTwoFourOrEight(int asked, int kept)
    {
        var quality = new QualitySettings { AntiAliasing = asked };
        Assert.Equal(kept, quality.AntiAliasing);
    }

    [Fact]
    public void EachRuntimeHasItsOwnSettingsAndEveryChangeIsNoticed()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var a = QualitySettings.For(first.Runtime);
        int version = a.Version;

        a.TargetFrameRate = 30;
        // Setting the same value again must not raise the version, so two assignments count as one
        // change.
        a.TargetFrameRate = 30;

        Assert.Equal(version + 1, a.Version);
        Assert.Equal(QualitySettings.DefaultFrameRate, QualitySettings.For(second.Runtime).TargetFrameRate);
    }
}

/// <summary>
/// Covers how far a level lets the camera see, and how the fog adapts to that distance.
/// </summary>
public class QualityLevelLookTests
{
    [Fact]
    public void Higher_levels_draw_farther_and_effects_start_at_medium()
    {
        var levels = QualitySettings.Levels;
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
            Assert.True(levels[i].ShadowDistance > levels[i - 1].ShadowDistance);
        }
        Assert.Equal([false, false, true, true, true, true], levels.Select(l => l.Effects));
    }

    /// <summary>
    /// The result is the smaller of the camera's far clip and the level's draw distance, which is
    /// 250 at level 0, so a far clip of 100 stays at 100. In the last row an orthographic size
    /// above zero lifts the limit. That size alone decides it here, as the camera is not turned.
    /// </summary>
    [Theory]
    [InlineData(0, 1200f, 0f, 250f)]
    [InlineData(5, 1200f, 0f, 1200f)]
    [InlineData(0, 100f, 0f, 100f)]
    [InlineData(0, 1200f, 34f, 1200f)]
    public void A_camera_draws_no_farther_than_the_level_allows_unless_it_looks_straight_down(int level, float farClip, float orthographic, float drawn)
    {
        using var host = new HeadlessHost();
        var quality = QualitySettings.For(host.Runtime);
        quality.SetQualityLevel(level);
        var camera = new Konvoi.Engine.Core.GameObject(host.Runtime, "Eye").AddComponent(new Camera { FarClip = farClip, OrthographicSize = orthographic });
        Assert.Equal(drawn, quality.FarClipFor(camera));
    }

    /// <summary>
    /// Fog that ends within the view is left as it is. Otherwise both ends shrink by the same
    /// factor: 450 / 900 = 0.5 turns 180 into 90 and 900 into 450.
    /// </summary>
    [Theory]
    [InlineData(2000f, 180f, 900f)]
    [InlineData(450f, 90f, 450f)]
    public void A_short_view_pulls_the_fog_in_so_the_world_fades_out_before_its_edge(float far, float start, float end)
    {
        var settings = new RenderSettings { FogStart = 180f, FogEnd = 900f };
        Assert.Equal((start, end), settings.FogRangeWithin(far));
    }
}
