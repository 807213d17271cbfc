using Konvoi.Content.Trucks.Parts;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;

namespace Konvoi.Content.Trucks;

/// <summary>
/// The eleven trucks, "Trucks/Truck00" to "Trucks/Truck10". The truck index is the number in the
/// name, and every ordered list of trucks (<see cref="All"/>, the folder listing) follows it.
/// </summary>
public static class TruckModels
{
    public const string Folder = "Trucks";
    public static int Count => TruckLineup.Specs.Count;

    public static string PathOf(int index) => $"{Folder}/Truck{index:00}";

    /// <summary>Where truck <paramref name="index"/>'s default livery picture is looked for.</summary>
    public static string DefaultLiveryPath(int index) => $"Livery/Livery{index:00}";

    /// <summary>Where truck <paramref name="index"/>'s body material (the one the livery goes on) is registered.</summary>
    public static string BodyMaterialPath(int index) => $"Materials/TruckBody/Truck{index:00}";

    /// <summary>What the garage calls truck <paramref name="index"/> ("Box truck", "Tipper", ...).</summary>
    public static string TitleOf(int index) => TruckLineup.Specs[index].Title;

    public static void Register(ResourceCatalog catalog)
    {
        var palette = new TruckPalette(catalog);
        foreach (var spec in TruckLineup.Specs)
        {
            catalog.AddModel(PathOf(spec.Index), runtime => Build(runtime, spec, palette));
            // The garage changes the livery on the shared body material, so it needs the same one the models use.
            catalog.Add(BodyMaterialPath(spec.Index), () => palette.Body(spec.Index));
        }
    }

    /// <summary>The truck models in index order.</summary>
    public static Model[] All(ResourceCatalog catalog) =>
        Enumerable.Range(0, Count).Select(i => catalog.Load<Model>(PathOf(i)) ?? throw new InvalidOperationException($"{PathOf(i)} is not registered")).ToArray();

    static GameObject Build(Runtime runtime, TruckBlueprint spec, TruckPalette palette)
    {
        var t = new TruckBuilder(runtime, spec, palette) { RearLampZ = spec.FrameRearZ, TopY = spec.CabRoofY };
        Chassis.Build(t);
        Cab.Build(t);
        spec.Body(t);
        Chassis.RearEnd(t);
        Extras(t);
        return t.Finish();
    }

    /// <summary>Sound sources, and the name label that only online play shows.</summary>
    static void Extras(TruckBuilder t)
    {
        var s = t.Spec;
        var rig = t.Rig;
        var audio = t.Part("Audio");
        rig.Audio = audio.Transform;
        float engineZ = s.Cab == CabStyle.CabOver ? s.FrontAxleZ : s.FrontZ - s.HoodLength / 2f;
        rig.EngineSound = t.Part("EngineSound", audio.Transform, new System.Numerics.Vector3(0f, 1.0f, engineZ)).Transform;
        rig.GearSound = t.Part("GearSound", audio.Transform, new System.Numerics.Vector3(0f, 0.8f, engineZ - 1f)).Transform;
        rig.OneShotSound = t.Part("OneShotSound", audio.Transform, new System.Numerics.Vector3(0f, 1.2f, s.FrontZ)).Transform;
        rig.SkidSound = t.Part("SkidSound", audio.Transform, new System.Numerics.Vector3(0f, 0.2f, s.RearAxleZ)).Transform;
        rig.MelodySound = t.Part("MelodySound", audio.Transform, new System.Numerics.Vector3(0f, s.CabRoofY + 0.1f, s.CabBackZ + 0.5f)).Transform;

        var online = t.Part("Online");
        rig.Online = online.Transform;
        rig.NameLabel = t.Part("NameLabel", online.Transform, new System.Numerics.Vector3(0f, t.TopY + 1.0f, s.CabFrontZ - s.CabLength / 2f)).Transform;
    }
}
