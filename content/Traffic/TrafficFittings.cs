using Konvoi.Content.Trucks;
using Konvoi.Engine.Core;
using Konvoi.Game.Traffic;
using Konvoi.Game;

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
        var nose = root.Transform.Find("Sensor");
        if (nose != null) nose.GameObject.AddComponent<CarSensor>();

        // The horn a proximity sensor sounds when something comes close in front.
        var horn = root.Transform.Find("Horn");
        if (horn == null) return;
        var speaker = TruckFittings.Speaker(horn, TruckFittings.Clip(root.Runtime.Resources, HornClip), loop: false, playOnAwake: false, volume: 0.9f);
        var sensor = root.AddComponent<Game.Truck.hornSensor>();
        sensor.horn = speaker;
        // From the nose, clear of the car's own box; trucks and other cars, not walls or kerbs.
        sensor.raycastPoint = root.Transform.Find("Sensor") ?? horn;
        sensor.layerMask = (1 << Layers.Default) | (1 << GameLayers.Player) | (1 << GameLayers.Car);
    }
}
