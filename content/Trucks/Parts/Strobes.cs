using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;

namespace Konvoi.Content.Trucks.Parts;

/// <summary>The flashing strobes, all in one "Strobo" group that the strobe switch shows and hides.</summary>
internal static class Strobes
{
    /// <summary>A flashing quad of kind <typeparamref name="T"/> at a point of <paramref name="near"/>.</summary>
    public static MeshRenderer Add<T>(TruckBuilder t, string name, Transform near, Vector3 localPosition, Vector3 facing, float width, float height, Material material)
        where T : LampAnimation, new()
    {
        var lens = Chassis.Lens(t, name, Group(t).Transform, near, localPosition, facing, width, height, material);
        lens.CastShadows = false;
        lens.GameObject.AddComponent<T>();
        return lens;
    }

    /// <summary>The rotating beacon: a small lit box on the roof bar.</summary>
    public static void Beacon(TruckBuilder t, Vector3 position)
    {
        var beacon = t.Piece("Rotator", Group(t).Transform, Group(t).Transform.InverseTransformPoint(t.Root.Transform.TransformPoint(position)), t.Mats.Beacon,
            m => m.Box(0f, 0f, 0f, 0.16f, 0.12f, 0.16f));
        beacon.CastShadows = false;
        beacon.GameObject.AddComponent<Rotator>();
    }

    static GameObject Group(TruckBuilder t)
    {
        if (t.Lamp.Strobo != null) return t.Lamp.Strobo;
        var group = t.Part("Strobo");
        group.SetActive(false);
        return t.Lamp.Strobo = group;
    }
}
