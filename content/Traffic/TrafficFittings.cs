using Konvoi.Content.Trucks;
using Konvoi.Engine.Core;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.Traffic;

/// <summary>The one place where a traffic vehicle's own components are attached once its wheel rig is built.</summary>
internal static class TrafficFittings
{
    public const string HornClip = "Sounds/Traffic/Horn";

    public static void Fit(GameObject root)
    {
        // The route follower, the driver and, at the nose, the sensor the driver reads.
        root.AddComponent<MoverCar>();
        root.AddComponent<CarAIController>();
        var sensor = root.Transform.Find("Sensor");
        if (sensor != null) sensor.GameObject.AddComponent<CarSensor>();

        // The horn a proximity sensor sounds when something comes close in front.
        var horn = root.Transform.Find("Horn");
        if (horn != null) TruckFittings.Speaker(horn, TruckFittings.Clip(root.Runtime.Resources, HornClip), loop: false, playOnAwake: false, volume: 0.9f);
    }
}
