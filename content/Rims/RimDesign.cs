using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Rims;

/// <summary>How a rim's face is made.</summary>
internal enum RimFace
{
    /// <summary>Spokes from the hub to the barrel, with open pockets between them.</summary>
    Spokes,
    /// <summary>A pressed or forged disc with hand holes (truck steel and aluminium wheels).</summary>
    Disc,
    /// <summary>A smooth domed cover with a few vents.</summary>
    Aero,
}

/// <summary>The surface a rim is made of; picks the shine of its material.</summary>
internal enum RimFinish { Steel, Alloy, Chrome, Gloss, Satin }

/// <summary>
/// One rim in the "Rims/" set. The colours are baked into the mesh as vertex tints so that the rim
/// colour the player picks (the material colour) shades the whole design while keeping its contrast.
/// </summary>
internal sealed record RimDesign(string Name, RimFace Face, RimFinish Finish)
{
    /// <summary>Spokes, hand holes or vents.</summary>
    public int Count { get; init; } = 5;
    /// <summary>How far the face sits behind the lip, in metres.</summary>
    public float Dish { get; init; } = 0.05f;
    /// <summary>Radial width of the flat lip in front of the barrel.</summary>
    public float Lip { get; init; } = 0.025f;
    /// <summary>Spoke width at the hub and at the barrel.</summary>
    public float SpokeHub { get; init; } = 0.05f;
    public float SpokeRim { get; init; } = 0.06f;
    /// <summary>Each spoke split in two, this far apart at the barrel (0: single spokes).</summary>
    public float Split { get; init; }
    /// <summary>Degrees the outer end of each spoke turns past its inner end (turbines, twisted spokes).</summary>
    public float Twist { get; init; }
    /// <summary>A second set of spokes twisted the other way (cross-laced mesh).</summary>
    public bool Laced { get; init; }
    /// <summary>Spokes as round wires.</summary>
    public bool Wire { get; init; }
    /// <summary>Spoke ends raised above the hub (convex) or sunk below it (concave), in metres.</summary>
    public float Concave { get; init; } = 0.02f;
    public float HubRadius { get; init; } = 0.11f;
    public int Lugs { get; init; } = 10;
    public float LugCircle { get; init; } = 0.075f;
    /// <summary>Bolts round the lip (beadlock look); 0 for none.</summary>
    public int LipBolts { get; init; }
    /// <summary>Slots instead of round hand holes on a disc.</summary>
    public bool Slots { get; init; }

    public Color32 FaceColor { get; init; } = new(235, 235, 235);
    public Color32 PocketColor { get; init; } = new(28, 28, 30);
    public Color32 LipColor { get; init; } = new(245, 245, 245);
    public Color32 LugColor { get; init; } = new(250, 250, 250);
    public Color32 CapColor { get; init; } = new(220, 220, 220);
    /// <summary>The colour of the rim model's own material before the player picks one.</summary>
    public Color MaterialColor { get; init; } = new(0.75f, 0.76f, 0.78f);
}
