using Konvoi.Content;
using Konvoi.DevTools;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Hosting;
using Xunit.Abstractions;

namespace Konvoi.Tests.Game.Traffic;

public class TownTrafficSoakTests(ITestOutputHelper output)
{
    /// <summary>The benchmark "traffic-soak" runs the same for ten minutes.</summary>
    [Fact]
    public void Two_minutes_of_town_traffic_stay_steady_on_the_road_and_apart()
    {
        var catalog = new ResourceCatalog();
        using var host = new HeadlessHost(catalog, seed: 18) { DefaultFrameTime = 1f / 30f };
        ContentCatalog.Register(catalog);
        TrafficSoak.Register(host.Runtime);
        host.LoadScene(TrafficSoak.Scene);
        host.Step();

        var report = TrafficSoak.Run(host, 120);
        output.WriteLine(report.ToString());
        output.WriteLine(string.Join("\n", report.Faults.Take(20)));

        Assert.Empty(report.Faults);
        Assert.True(report.Mean >= 12, $"only {report.Mean:0.0} vehicles on average");
        // The start fills the nearer ring at once; after it, neither a build-up nor a dying out.
        var settled = report.Means(20, from: 60);
        Assert.All(settled, m => Assert.InRange(m, settled.Average() * 0.5, settled.Average() * 1.6));
        Assert.True(report.Alive.Skip(60).Min() >= 3, "the town ran out of traffic");
        Assert.True(report.Vehicles > 2 * report.Alive.Max(), "vehicles come and go");
    }
}
