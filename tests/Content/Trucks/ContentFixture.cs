using Konvoi.Content.Rims;
using Konvoi.Content.Traffic;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Content.Trucks;

/// <summary>A headless host whose catalog holds the trucks, the rims and the traffic vehicles.</summary>
internal static class ContentFixture
{
    public static HeadlessHost Host()
    {
        var catalog = new ResourceCatalog();
        RimModels.Register(catalog);
        TruckModels.Register(catalog);
        TrafficModels.Register(catalog);
        return new HeadlessHost(catalog);
    }
}
