using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Truck;

/// <summary>
/// Which objects are the wipers and their sound. The wiper controller copies these when it starts.
/// Sits on the truck's root, beside the box collider whose front the wiper group is placed at.
/// </summary>
public sealed class VehicleWiper : Behaviour
{
    /// <summary>The wiper group.</summary>
    public Transform? Wiper;
    /// <summary>The two arms, each with an animation controller.</summary>
    public Transform? WiperKiri;
    public Transform? WiperKanan;
    /// <summary>The object that plays the wiper sound.</summary>
    public Transform? SuaraWiper;

    // Silent until the driver switches the wipers on.
    protected override void Awake() => SuaraWiper?.GameObject.SetActive(false);

    /// <summary>
    /// Authoring: binds the wiper parts and puts the group at the front of the root's box collider.
    /// Searches this vehicle's own tree rather than the whole scene, because models are built while
    /// other vehicles are in the scene.
    /// </summary>
    public void Generate()
    {
        var group = Transform.FindDeep("Wiper");
        if (group != null)
        {
            Wiper = group;
            // Without a box collider there is no front to measure, so the group stays as authored.
            var box = Transform.Root.GameObject.GetComponent<BoxCollider>();
            if (box != null)
            {
                float c = new Bounds(box.Center, box.Size).Transformed(box.Transform.LocalToWorldMatrix).Center.Z;
                float s = box.Size.Z;
                group.Position = new Vector3(0f, 1f, c + s * 0.5f);
            }
        }
        WiperKiri = Transform.FindDeep("wiper-kiri") ?? WiperKiri;
        WiperKanan = Transform.FindDeep("wiper-kanan") ?? WiperKanan;
        SuaraWiper = Transform.FindDeep("wiper_Suara") ?? SuaraWiper;
    }
}
