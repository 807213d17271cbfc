using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Content.Trucks;

/// <summary>How the cab sits: over the engine with a flat front, or behind a bonnet.</summary>
internal enum CabStyle { CabOver, Conventional }

/// <summary>What fills a cab-over cab's grille.</summary>
internal enum GrilleStyle { Slats, Mesh, Bars }

internal enum ExhaustStyle
{
    /// <summary>A silencer under the frame, blowing out sideways behind the cab.</summary>
    Under,
    /// <summary>One upright stack behind the cab on the right.</summary>
    Stack,
    /// <summary>A pair of chrome stacks, one each side of the cab.</summary>
    TwinStacks,
}

/// <summary>
/// The measurements and character of one truck model. Lengths in metres in the truck's own frame:
/// x to the right, y up from the ground, z forward, with z = 0 midway between the axles.
/// </summary>
internal sealed record TruckBlueprint(int Index, string Title)
{
    public CabStyle Cab { get; init; } = CabStyle.CabOver;
    public float WheelRadius { get; init; } = 0.5f;
    public float FrontAxleZ { get; init; } = 2.1f;
    public float RearAxleZ { get; init; } = -2.1f;
    /// <summary>The front face of the cab (cab-over), or of the bonnet's grille (conventional).</summary>
    public float FrontZ { get; init; } = 3.05f;
    /// <summary>Length of the cab's box, front wall to back wall.</summary>
    public float CabLength { get; init; } = 1.9f;
    /// <summary>Length of the bonnet in front of the cab (conventional cabs).</summary>
    public float HoodLength { get; init; } = 1.9f;
    public float CabWidth { get; init; } = 2.45f;
    public float CabBottomY { get; init; } = 1.1f;
    public float CabRoofY { get; init; } = 3.1f;
    /// <summary>A sleeper compartment behind the seats, with its own side window.</summary>
    public bool Sleeper { get; init; }
    /// <summary>Length of a separate sleeper box behind a conventional cab (0: none).</summary>
    public float SleeperLength { get; init; }
    /// <summary>A wind fairing on the cab roof.</summary>
    public bool RoofFairing { get; init; }
    /// <summary>Where the chassis frame ends at the back.</summary>
    public float FrameRearZ { get; init; } = -3.9f;
    public float FrameTopY { get; init; } = 1.0f;
    public Color32 CabPaint { get; init; } = new(230, 230, 225);
    /// <summary>Bumper, grille surround and trim stripe.</summary>
    public Color32 Accent { get; init; } = new(40, 40, 44);
    public Color32 ChassisColor { get; init; } = new(30, 30, 32);
    public ExhaustStyle Exhaust { get; init; } = ExhaustStyle.Under;
    public GrilleStyle Grille { get; init; } = GrilleStyle.Slats;
    /// <summary>Pairs of round headlamps instead of one rectangular lamp each side.</summary>
    public bool RoundLamps { get; init; }
    /// <summary>A sun visor over the windscreen.</summary>
    public bool Visor { get; init; } = true;
    /// <summary>A broad stripe in the accent colour along the cab's flanks.</summary>
    public bool Stripe { get; init; }
    public int FuelTanks { get; init; } = 1;
    /// <summary>Chrome bumper, grille and tank straps instead of painted ones.</summary>
    public bool ChromeTrim { get; init; }
    public VehicleTuning Tuning { get; init; } = new();
    public float MinPitch { get; init; } = 0.6f;
    public float MaxPitch { get; init; } = 1.6f;
    /// <summary>Builds what makes this truck itself: its body, load or equipment.</summary>
    public Action<TruckBuilder> Body { get; init; } = _ => { };

    public string Name => $"Truck{Index:00}";
    public float HalfWidth => CabWidth / 2f;
    public float CabFrontZ => Cab == CabStyle.CabOver ? FrontZ : FrontZ - HoodLength;
    public float CabBackZ => CabFrontZ - CabLength;
    /// <summary>Where whatever stands behind the cab and its sleeper box may begin.</summary>
    public float BehindCabZ => CabBackZ - SleeperLength;
}
