using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Traffic;

/// <summary>The shape of a traffic vehicle's body.</summary>
internal enum TrafficShape
{
    /// <summary>A bonnet, a glass cabin and a boot or hatch (hatchback, sedan).</summary>
    Car,
    /// <summary>A cab and an open load bed.</summary>
    Pickup,
    /// <summary>One tall box with a short nose (van, minibus).</summary>
    Van,
    /// <summary>A small cab-over truck with a box body.</summary>
    Lorry,
}

/// <summary>
/// One traffic vehicle model: metres in its own frame (x right, y up from the ground, z forward,
/// z = 0 midway between the axles), and the mass it is authored with before its wheel rig is built.
/// </summary>
internal sealed record TrafficBlueprint(string Name, TrafficShape Shape)
{
    public float Length { get; init; } = 4.4f;
    public float Width { get; init; } = 1.75f;
    public float Height { get; init; } = 1.45f;
    public float WheelRadius { get; init; } = 0.31f;
    public float Wheelbase { get; init; } = 2.6f;
    /// <summary>How far the body reaches past the front axle.</summary>
    public float FrontOverhang { get; init; } = 0.85f;
    /// <summary>Where the cabin's glass begins and ends, as fractions of the length from the back.</summary>
    public float CabinStart { get; init; } = 0.25f;
    public float CabinEnd { get; init; } = 0.68f;
    /// <summary>The belt line under the side windows, as a fraction of the height.</summary>
    public float Belt { get; init; } = 0.58f;
    public float Mass { get; init; } = 1200f;
    /// <summary>Colours the model's instances take in turn.</summary>
    public Color32[] Paints { get; init; } = [new(200, 200, 204)];
}
