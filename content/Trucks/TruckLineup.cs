/*
 * Holds the fixed list of truck models and works out each one's driving figures from a few inputs.
 * Specs is filled when the type is initialised; its entries state measurements, paint and fittings
 * directly and call Tuned for the physics. Tuned goes in order: mass picks the engine class,
 * engine speed and road speed give the axle ratio, that gives first gear, and the gears between
 * follow, while springs and brakes scale with mass. An entry's Body is a delegate taking a
 * TruckBuilder, so filling the list builds no geometry.
 */
using System.Numerics;
using Konvoi.Content.Trucks.Bodies;
using Konvoi.Engine.Mathematics;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Content.Trucks;

/// <summary>The eleven trucks, in truck-index order.</summary>
internal static class TruckLineup
{
    /// <summary>Trucks from this mass on have the heavy trucks' slow-revving engine and stronger engine brake.</summary>
    public const float HeavyMass = 16000f;

    /// <summary>
    /// A truck tuned from its mass and kind. The engine gives <paramref name="powerKw"/> near the top of a
    /// diesel's range (idling at 600 to 750 rpm, the torque peak low down, governed at 2200 to 2500 rpm);
    /// the top gear reaches <paramref name="topSpeed"/> just below the governor and the lower gears
    /// step down evenly to a first gear good for <paramref name="firstGearKmh"/>. Springs and dampers
    /// carry the mass at a sensible ride height. The centres of mass sit low, near the axles, as a game
    /// truck wants: one taken hard into a bend slides wide before it tips over, and the steering lock
    /// narrows sooner with speed.
    /// </summary>
    static VehicleTuning Tuned(float mass, float powerKw, float topSpeed, float wheelRadius, float steer, Vector3 centreOfMass, int gears, float firstGearKmh)
    {
        // The limit itself counts as heavy, so the tipper at exactly 16000 gets the slow engine
        // and the car carrier at 14000 does not. Changing a truck's mass across this limit also
        // shifts its gearing, because the governed speed below depends on it.
        bool heavy = mass >= HeavyMass;
        // Torque is set to 1 only for the moment, so that PeakPowerKw reads as the power made per
        // unit of torque. The real torque is powerKw divided by that figure, which relies on power
        // growing in proportion to torque.
        var engine = new VehicleTuning
        {
            IdleRpm = heavy ? 600f : 750f,
            PeakTorqueRpm = heavy ? 1100f : 1400f,
            MaxRpm = heavy ? 2200f : 2500f,
            PeakTorque = 1f,
        };
        // Rpm to radians per second: 2500 rpm gives about 261.8, 2200 rpm about 230.4. Times the
        // wheel radius this is road speed in m/s before gearing, which is why the speeds in km/h
        // are divided by 3.6 below.
        float governed = engine.MaxRpm * MathF.PI / 30f;
        // Top gear is direct; the axle ratio puts the top speed just under the governor.
        float finalDrive = governed * 0.97f * wheelRadius / (topSpeed / 3.6f);
        // First gear reaches its speed at the full governed rpm, top gear at 97 % of it, so the
        // ratio comes down to topSpeed / (0.97 * firstGearKmh). The box truck gets 110 / (0.97 *
        // 24), about 4.73, on an axle ratio of about 3.91. The floor of 1 keeps first gear from
        // being taller than the direct top gear. Both speeds must be above zero, as they are
        // divisors.
        float first = MathF.Max(1f, governed * wheelRadius / (firstGearKmh / 3.6f) / finalDrive);
        // Lowest gear first: index 0 holds the first gear and the last index the direct top gear.
        var ratios = new float[gears];
        // The exponent falls from 1 to 0, so neighbouring gears differ by the same factor. Six
        // gears from 4.73 step by about 1.36: 4.73, 3.46, 2.54, 1.86, 1.36, 1. A single gear is
        // handled apart because the exponent would be 0 / 0, which is NaN.
        for (int i = 0; i < gears; i++) ratios[i] = gears == 1 ? 1f : MathF.Pow(first, (gears - 1 - i) / (float)(gears - 1));
        // The copy keeps the three rpm values and replaces the provisional torque. Reverse shares
        // first gear's ratio. For the box truck's 7500 the mass rules give a spring of 180000, a
        // damper of 16500, brake torque of 11250 and wheels of 58.75; its steering lock of 36
        // degrees falls to 9 at high speed.
        return engine with
        {
            Mass = mass,
            CenterOfMass = centreOfMass,
            PeakTorque = powerKw / engine.PeakPowerKw,
            EngineBrake = heavy ? 0.75f : 0.55f,
            GearRatios = ratios,
            FinalDrive = finalDrive,
            ReverseRatio = first,
            TopSpeedKmh = topSpeed,
            WheelRadius = wheelRadius,
            WheelMass = 40f + mass / 400f,
            LowSpeedSteerAngle = steer,
            HighSpeedSteerAngle = steer * 0.25f,
            HighSpeedKmh = 70f,
            SuspensionSpring = mass * 24f,
            SuspensionDamper = mass * 2.2f,
            BrakeTorque = mass * 1.5f,
            HandbrakeTorque = mass * 2.4f,
        };
    }

    /// <summary>
    /// Keep each Index equal to its place in the list; it also goes into the truck's name, CarID,
    /// body material and plate number. The wheel radius is written twice per entry, for the
    /// blueprint and for Tuned, and the two must agree or the gearing is worked out for another
    /// wheel size.
    /// </summary>
    public static readonly IReadOnlyList<TruckBlueprint> Specs =
    [
        new(0, "Box truck")
        {
            // Whatever an entry leaves out keeps the blueprint's default, here a cab-over with one
            // fuel tank and a visor. The body lambda reads the cab's back from the spec, so it
            // follows changes to the cab: 2.95 - 1.75 = 1.2, less the 0.12 gap, passes 1.08.
            Grille = GrilleStyle.Slats, Stripe = true,
            WheelRadius = 0.47f, FrontAxleZ = 1.9f, RearAxleZ = -1.9f, FrontZ = 2.95f, CabLength = 1.75f, CabWidth = 2.3f,
            CabRoofY = 3.0f, FrameRearZ = -3.7f, CabPaint = new Color32(236, 236, 232), Accent = new Color32(50, 60, 140),
            Tuning = Tuned(7500f, 165f, 110f, 0.47f, 36f, new(0f, 0.75f, 0.3f), 6, 24f),
            MinPitch = 0.7f, MaxPitch = 1.8f,
            Body = t => CargoBoxes.Build(t, t.Spec.CabBackZ - 0.12f, t.Spec.FrameRearZ, 3.45f, BoxSides.Panels, 1.17f),
        },
        new(1, "Tipper")
        {
            Grille = GrilleStyle.Bars, RoundLamps = true, Visor = false, Stripe = true,
            WheelRadius = 0.52f, FrontAxleZ = 1.9f, RearAxleZ = -1.8f, FrontZ = 3.1f, CabLength = 1.85f, CabBottomY = 1.15f, CabRoofY = 3.15f,
            FrameTopY = 1.05f, FrameRearZ = -3.2f, CabPaint = new Color32(240, 188, 22), Accent = new Color32(70, 72, 76), Exhaust = ExhaustStyle.Stack,
            Tuning = Tuned(16000f, 250f, 90f, 0.52f, 34f, new(0f, 0.75f, -0.3f), 8, 14f),
            MinPitch = 0.55f, MaxPitch = 1.45f,
            Body = OpenBodies.Tipper,
        },
        new(2, "Tanker")
        {
            Grille = GrilleStyle.Mesh,
            WheelRadius = 0.52f, FrontAxleZ = 2.2f, RearAxleZ = -2.2f, FrontZ = 3.35f, CabLength = 1.9f, CabRoofY = 3.15f,
            FrameRearZ = -3.9f, CabPaint = new Color32(200, 32, 30), Accent = new Color32(30, 30, 32),
            Tuning = Tuned(18000f, 265f, 95f, 0.52f, 34f, new(0f, 0.75f, 0f), 8, 14f),
            MinPitch = 0.55f, MaxPitch = 1.45f,
            Body = RoundBodies.Tanker,
        },
        new(3, "Flatbed")
        {
            RoundLamps = true, Visor = false,
            WheelRadius = 0.5f, FrontAxleZ = 2.3f, RearAxleZ = -2.3f, FrontZ = 3.45f, CabLength = 1.9f,
            FrameRearZ = -4.2f, CabPaint = new Color32(40, 92, 172), Accent = new Color32(200, 202, 206), Exhaust = ExhaustStyle.Stack,
            Tuning = Tuned(11000f, 200f, 100f, 0.5f, 34f, new(0f, 0.75f, 0f), 6, 20f),
            Body = OpenBodies.Flatbed,
        },
        new(4, "Car carrier")
        {
            Grille = GrilleStyle.Mesh, Visor = false,
            WheelRadius = 0.5f, FrontAxleZ = 2.6f, RearAxleZ = -2.6f, FrontZ = 3.75f, CabLength = 1.8f, CabRoofY = 3.0f,
            FrameRearZ = -4.9f, CabPaint = new Color32(182, 186, 192), Accent = new Color32(40, 40, 45),
            Tuning = Tuned(14000f, 230f, 100f, 0.5f, 32f, new(0f, 0.75f, 0f), 6, 18f),
            Body = OpenBodies.CarCarrier,
        },
        new(5, "Curtain-sider")
        {
            Grille = GrilleStyle.Bars, Stripe = true,
            WheelRadius = 0.52f, FrontAxleZ = 2.5f, RearAxleZ = -2.5f, FrontZ = 3.65f, CabLength = 2.2f, Sleeper = true, CabRoofY = 3.3f, RoofFairing = true,
            FrameRearZ = -4.6f, CabPaint = new Color32(30, 120, 72), Accent = new Color32(228, 228, 228), Exhaust = ExhaustStyle.Stack, FuelTanks = 2,
            Tuning = Tuned(12000f, 210f, 105f, 0.52f, 32f, new(0f, 0.75f, 0f), 6, 20f),
            Body = t => CargoBoxes.Build(t, t.Spec.CabBackZ - 0.15f, t.Spec.FrameRearZ, 3.95f, BoxSides.Curtains),
        },
        new(6, "Refrigerated")
        {
            RoundLamps = true, Stripe = true,
            WheelRadius = 0.5f, FrontAxleZ = 2.3f, RearAxleZ = -2.3f, FrontZ = 3.45f, CabLength = 1.9f, CabRoofY = 3.1f,
            FrameRearZ = -4.3f, CabPaint = new Color32(245, 245, 245), Accent = new Color32(22, 82, 165),
            Tuning = Tuned(11500f, 205f, 105f, 0.5f, 34f, new(0f, 0.75f, 0f), 6, 20f),
            Body = t => CargoBoxes.Build(t, t.Spec.CabBackZ - 0.15f, t.Spec.FrameRearZ, 3.95f, BoxSides.Insulated),
        },
        new(7, "Logging truck")
        {
            Cab = CabStyle.Conventional, WheelRadius = 0.55f, FrontAxleZ = 3.3f, RearAxleZ = -3.0f, FrontZ = 4.0f, HoodLength = 1.9f, CabLength = 1.85f,
            CabBottomY = 1.3f, CabRoofY = 3.2f, SleeperLength = 1.55f, FrameTopY = 1.1f, FrameRearZ = -4.3f,
            CabPaint = new Color32(230, 112, 22), ChromeTrim = true, Exhaust = ExhaustStyle.TwinStacks, FuelTanks = 2,
            Tuning = Tuned(26000f, 330f, 90f, 0.55f, 38f, new(0f, 0.75f, -0.4f), 10, 12f),
            MinPitch = 0.5f, MaxPitch = 1.35f,
            Body = OpenBodies.Logging,
        },
        new(8, "Mixer")
        {
            Grille = GrilleStyle.Mesh, RoundLamps = true, Visor = false, Stripe = true,
            WheelRadius = 0.52f, FrontAxleZ = 2.3f, RearAxleZ = -2.1f, FrontZ = 3.45f, CabLength = 1.85f, CabBottomY = 1.15f, CabRoofY = 3.15f,
            FrameTopY = 1.05f, FrameRearZ = -3.5f, CabPaint = new Color32(240, 240, 236), Accent = new Color32(196, 30, 30),
            Tuning = Tuned(24000f, 310f, 85f, 0.52f, 34f, new(0f, 0.75f, -0.3f), 8, 12f),
            MinPitch = 0.5f, MaxPitch = 1.4f,
            Body = RoundBodies.Mixer,
        },
        new(9, "Tow truck")
        {
            Cab = CabStyle.Conventional, WheelRadius = 0.52f, FrontAxleZ = 2.1f, RearAxleZ = -2.0f, FrontZ = 2.8f, HoodLength = 1.7f, CabLength = 1.85f,
            CabBottomY = 1.25f, CabRoofY = 3.15f, FrameRearZ = -3.4f, CabPaint = new Color32(190, 26, 26), ChromeTrim = true, Exhaust = ExhaustStyle.Stack,
            Tuning = Tuned(10000f, 215f, 120f, 0.52f, 34f, new(0f, 0.75f, -0.2f), 6, 22f),
            MinPitch = 0.65f, MaxPitch = 1.7f,
            Body = WorkBodies.Wrecker,
        },
        new(10, "Heavy tractor")
        {
            Cab = CabStyle.Conventional, WheelRadius = 0.55f, FrontAxleZ = 2.6f, RearAxleZ = -3.9f, FrontZ = 3.3f, HoodLength = 2.0f, CabLength = 1.85f,
            CabBottomY = 1.3f, CabRoofY = 3.25f, SleeperLength = 1.5f, FrameTopY = 1.1f, FrameRearZ = -4.7f,
            CabPaint = new Color32(22, 40, 92), ChromeTrim = true, Exhaust = ExhaustStyle.TwinStacks, FuelTanks = 2,
            Tuning = Tuned(40000f, 420f, 90f, 0.55f, 38f, new(0f, 0.75f, -1.8f), 12, 9f),
            MinPitch = 0.45f, MaxPitch = 1.3f,
            Body = WorkBodies.SemiTrailer,
        },
    ];
}
