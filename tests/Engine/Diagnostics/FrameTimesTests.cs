/*
 * Fills FrameTimes with a known spread of milliseconds to fix how percentiles are picked, and
 * checks which renderer names count as software.
 */
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Diagnostics;

public sealed class FrameTimesTests
{
    [Fact]
    public void The_median_and_the_99th_percentile_of_a_drive_with_a_few_long_frames()
    {
        var times = new FrameTimes();
        // With no frames recorded a percentile is zero, not an error.
        Assert.Equal(0f, times.Percentile(0.5f));
        // Gives 66 frames of 16, 66 of 17 and 65 of 18, so the middle of the final 200 falls among
        // the 17s.
        for (int i = 0; i < 197; i++) times.Add(16f + i % 3);
        // One frame in a hundred or fewer is not the 99th percentile; three in two hundred are.
        times.Add(120f);
        Assert.Equal(18f, times.Percentile(0.99f));
        times.Add(40f);
        times.Add(40f);
        Assert.Equal(17f, times.Percentile(0.5f));
        // 99 percent of 200 frames is 198, and the 198th shortest is the first 40, just past the
        // 197 short ones.
        Assert.Equal(40f, times.Percentile(0.99f));
        Assert.Equal(120f, times.Percentile(1f));
        Assert.Equal(40f, times.Last);
        // Looks at the last two frames alone, both 40, while the median of them all is 17.
        Assert.Equal(40f, times.RecentPercentile(0.5f, 2));
        Assert.Equal("frame times in \"Play\": 200 frames, frame time median 17.0 ms, 99th percentile 40.0 ms", times.Summary("frame times in \"Play\""));
        times.Clear();
        Assert.Equal(0, times.Count);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void A_software_rasteriser_is_known_by_its_name(string name, bool software) =>
        Assert.Equal(software, QualitySettings.IsSoftwareRenderer(name));
}
