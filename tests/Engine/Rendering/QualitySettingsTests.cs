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
        Assert.Same(quality, QualitySettings.Current);
    }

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

    [Fact]
    public void ValuesSetAfterTheLevelOverrideItUntilTheLevelChangesAgain()
    {
        var quality = new QualitySettings();
        quality.SetQualityLevel(5);

        quality.AntiAliasing = 2;
        quality.ShadowResolution = ShadowResolution.Medium;

        Assert.Equal(5, quality.Level);
        Assert.Equal(2, quality.AntiAliasing);
        Assert.Equal(1024, quality.ShadowMapSize);
        quality.SetQualityLevel(5);
        Assert.Equal(8, quality.AntiAliasing);
    }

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
        a.TargetFrameRate = 30;

        Assert.Equal(version + 1, a.Version);
        Assert.Equal(QualitySettings.DefaultFrameRate, QualitySettings.For(second.Runtime).TargetFrameRate);
    }
}
