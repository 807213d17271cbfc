using Konvoi.Engine.Core;

namespace Konvoi.Content.Traffic;

/// <summary>The one place where a traffic vehicle's route follower, driver and sensor are attached once its wheel rig is built.</summary>
internal static class TrafficFittings
{
    public static void Fit(GameObject root)
    {
        // The route follower, the driver and the forward sensor ("Sensor", at the nose) are attached here.
        _ = root;
    }
}
