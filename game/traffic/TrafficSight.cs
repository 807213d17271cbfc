using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Traffic;

/// <summary>
/// Whether the player could see a place from the main camera: inside its view, nearer than the fog
/// makes things vanish, and not behind the town's buildings, ground or roads. Traffic appears and
/// goes only where this says no, so no vehicle pops in or out in front of the player. With no main
/// camera (a headless run without one) nothing is in sight.
/// </summary>
public sealed class TrafficSight
{
    /// <summary>About half a traffic vehicle's length: how far past the edge of the view it still shows.</summary>
    public const float VehicleRadius = 3.5f;
    /// <summary>Looked at this high above a vehicle's or a point's base, about its roof.</summary>
    const float EyeHeight = 1.2f;
    /// <summary>What hides a vehicle: the solid town (props, roads, ground, buildings), not other vehicles.</summary>
    public static readonly int OccluderMask = Layers.MaskOf(Layers.Default, GameLayers.Road, GameLayers.Terrain, GameLayers.Building);

    readonly Runtime runtime;

    TrafficSight(Runtime runtime) => this.runtime = runtime;

    public static TrafficSight For(Runtime runtime) =>
        runtime.Services.TryGet<TrafficSight>(out var known) ? known : runtime.Services.Set(new TrafficSight(runtime));

    public bool CanSee(Vector3 place, float radius)
    {
        var camera = Camera.Main;
        if (camera == null || !camera.IsActiveAndEnabled || camera.OrthographicSize > 0f) return false;
        var eye = camera.Transform.Position;
        var target = place + new Vector3(0f, EyeHeight, 0f);
        float distance = Vector3.Distance(eye, target);
        var settings = RenderSettings.For(runtime);
        float reach = settings.Fog ? MathF.Min(settings.FogEnd, camera.FarClip) : camera.FarClip;
        if (distance - radius > reach) return false;
        if (distance > radius)
        {
            var v = camera.WorldToViewportPoint(target);
            if (v.Z < -radius) return false;
            // The margin in viewport units that the radius makes at that distance.
            float half = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * MathF.Max(v.Z, 0.1f);
            float marginY = radius / (2f * half), marginX = marginY / MathF.Max(camera.Aspect, 0.1f);
            if (v.X < -marginX || v.X > 1f + marginX || v.Y < -marginY || v.Y > 1f + marginY) return false;
        }
        var world = PhysicsWorld.For(runtime);
        return !world.Raycast(eye, target - eye, out _, distance, OccluderMask, QueryTriggerInteraction.Ignore);
    }
}
