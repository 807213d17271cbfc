/*
 * Holds the table of traffic vehicle specs and registers one catalog model for each entry.
 * Register walks the table with one palette and one set of lamp materials; each model's callback
 * makes its meshes on first use and reuses them afterwards. PathOf forms the same path that
 * Register uses, so the table's order decides which vehicle an index names.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Traffic;

/// <summary>
/// The "Traffic/" folder: the vehicles the lanes spawn. Each model is rigged for the traffic drive
/// when it is built (tag "Car", layer 6, a rigid body and four wheel colliders).
/// </summary>
public static class TrafficModels
{
    public const string Folder = "Traffic";

    /// <summary>
    /// Must stay above Specs: static fields initialise in textual order, so below it the specs
    /// would take a null paint array.
    /// </summary>
    static readonly Color32[] everyday =
    [
        new(235, 235, 235), new(30, 30, 32), new(150, 154, 160), new(160, 24, 28), new(26, 60, 130), new(200, 200, 196),
        new(90, 40, 30), new(40, 100, 70), new(230, 170, 30),
    ];

    internal static readonly IReadOnlyList<TrafficBlueprint> Specs =
    [
        new("Hatchback", TrafficShape.Car)
        {
            // Front is 2.45 / 2 + 0.8 = 2.025 and rear is 2.025 - 3.9 = -1.875, so the cabin runs
            // from z = -1.641 to 0.699. A CabinStart below 0.1 also gives the steep rear screen,
            // with a slope of 0.15 instead of 0.45.
            Length = 3.9f, Width = 1.7f, Height = 1.5f, WheelRadius = 0.3f, Wheelbase = 2.45f, FrontOverhang = 0.8f,
            CabinStart = 0.06f, CabinEnd = 0.66f, Mass = 1100f, Paints = everyday,
        },
        new("Sedan", TrafficShape.Car)
        {
            Length = 4.6f, Width = 1.78f, Height = 1.45f, WheelRadius = 0.32f, Wheelbase = 2.7f, FrontOverhang = 0.92f,
            CabinStart = 0.24f, CabinEnd = 0.68f, Mass = 1350f, Paints = everyday,
        },
        new("Pickup", TrafficShape.Pickup)
        {
            Length = 5.1f, Width = 1.8f, Height = 1.78f, WheelRadius = 0.36f, Wheelbase = 3.0f, FrontOverhang = 0.95f,
            CabinStart = 0.42f, CabinEnd = 0.7f, Belt = 0.6f, Mass = 1800f, Paints = [new(235, 235, 235), new(150, 154, 160), new(30, 30, 32), new(26, 60, 130)],
        },
        new("Van", TrafficShape.Van)
        {
            Length = 4.9f, Width = 1.85f, Height = 1.98f, WheelRadius = 0.33f, Wheelbase = 2.9f, FrontOverhang = 0.8f,
            CabinStart = 0.1f, CabinEnd = 0.82f, Belt = 0.5f, Mass = 2200f, Paints = [new(240, 240, 238), new(180, 184, 190), new(200, 40, 30)],
        },
        new("Minibus", TrafficShape.Van)
        {
            Length = 6.0f, Width = 2.0f, Height = 2.6f, WheelRadius = 0.38f, Wheelbase = 3.4f, FrontOverhang = 0.9f,
            CabinStart = 0.08f, CabinEnd = 0.86f, Belt = 0.48f, Mass = 3500f, Paints = [new(236, 200, 40), new(40, 120, 190), new(240, 240, 238)],
        },
        new("SmallLorry", TrafficShape.Lorry)
        {
            Length = 6.2f, Width = 2.0f, Height = 2.85f, WheelRadius = 0.42f, Wheelbase = 3.4f, FrontOverhang = 1.05f,
            CabinStart = 0.72f, CabinEnd = 1f, Belt = 0.55f, Mass = 4500f, Paints = [new(240, 240, 236), new(40, 110, 60), new(30, 80, 160)],
        },
    ];

    public static int Count => Specs.Count;

    /// <summary>
    /// Takes 0 to Count - 1 and throws outside that range; 0 gives "Traffic/Hatchback".
    /// </summary>
    public static string PathOf(int index) => $"{Folder}/{Specs[index].Name}";

    public static void Register(ResourceCatalog catalog)
    {
        var materials = new Trucks.TruckPalette(catalog);
        var lamps = TrafficLampMaterials.From(materials);
        foreach (var spec in Specs)
        {
            // Declared inside the loop so that each model's callback captures its own counter and
            // cycles its own paints: with the Pickup's four, the fifth instance takes 4 % 4 = 0,
            // the first colour again.
            int built = 0;
            // Puts off the mesh work until a model is first built, so registering stays cheap and
            // unused models make no meshes.
            var shapes = new Lazy<TrafficShapes>(() => TrafficBuilder.Shape(spec, materials));
            catalog.AddModel($"{Folder}/{spec.Name}", runtime => TrafficBuilder.Build(runtime, spec, shapes.Value, materials, lamps, spec.Paints[built++ % spec.Paints.Length]));
        }
    }
}
