using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Hosting;

public sealed class FramePacerTests
{
    // A clock in milliseconds, moved by hand.
    long now;
    FramePacer NewPacer() => new(() => now, 1000);

    [Fact]
    public void FrameTimeIsTheTimeBetweenStarts()
    {
        var pacer = NewPacer();
        Assert.Equal(0f, pacer.BeginFrame());
        now += 16;
        Assert.Equal(0.016f, pacer.BeginFrame(), 5);
        now += 40;
        Assert.Equal(0.040f, pacer.BeginFrame(), 5);
    }

    [Theory]
    // target, ms of work in the frame, expected wait in ms
    [InlineData(0, 5, 0)]
    [InlineData(50, 5, 15)]
    [InlineData(50, 20, 0)]
    [InlineData(50, 30, 0)]
    public void WaitFillsTheFrameUpToTheTarget(int target, int work, double expected)
    {
        var pacer = NewPacer();
        pacer.BeginFrame();
        now += work;
        Assert.Equal(expected / 1000, pacer.WaitBeforeNext(target), 6);
    }

    [Fact]
    public void ALateWakeIsMadeUpByTheNextFrame()
    {
        var pacer = NewPacer();
        pacer.BeginFrame();
        now += 5;
        Assert.Equal(0.015, pacer.WaitBeforeNext(50), 6);
        // The sleep overshoots by 3 ms: the next frame's deadline stays on the 20 ms grid.
        now += 18;
        pacer.BeginFrame();
        now += 5;
        Assert.Equal(0.012, pacer.WaitBeforeNext(50), 6);
    }

    [Fact]
    public void AFrameFarBehindStartsTheCountAfresh()
    {
        var pacer = NewPacer();
        pacer.BeginFrame();
        now += 500;
        Assert.Equal(0, pacer.WaitBeforeNext(50));
        // No rush of unpaced frames to catch up: the next one is paced from here.
        pacer.BeginFrame();
        now += 5;
        Assert.Equal(0.015, pacer.WaitBeforeNext(50), 6);
    }
}
