/*
 * Drives each truck model through simulated manoeuvres and holds the results to fixed bounds.
 * Drive wraps one host, one truck and its components, and advances the simulation in fixed steps
 * while feeding the pedals and steering. Measure strings several such drives together into a
 * Figures record, which the main test prints as a table row and then checks. The wall and
 * engine-reading tests use a Drive directly, sampling extremes through the callback that runs
 * after each step.
 */
using System.Globalization;
using System.Numerics;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Platform.Vehicle;
using Konvoi.Tests.Engine.PhysicsTests;
using Xunit.Abstractions;

namespace Konvoi.Tests.Content.Trucks;

/// <summary>
/// The bounds a truck must meet to drive like one, measured on every model on flat asphalt: pulling
/// away, stopping, coasting, turning at walking pace and a full-lock turn at 30 km/h.
/// </summary>
public sealed class TruckHandlingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds per simulation step; durations are turned into step counts with it, so 1.5 s is 75
    /// steps.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>Trucks from this mass on pull away as heavy trucks.</summary>
    public const float HeavyMass = Konvoi.Content.Trucks.TruckLineup.HeavyMass;

    public static IEnumerable<object[]> Trucks() => Enumerable.Range(0, 11).Select(i => new object[] { i });

    /// <summary>One truck on a wide flat ground, settled on its wheels, facing +z.</summary>
    internal sealed class Drive : IDisposable
    {
        /// <summary>
        /// The constructor returns only after 1.5 s of simulation without input, so measurements
        /// start from a truck that has dropped from 0.1 m onto its suspension. It stands at z =
        /// -1200 to leave a long run ahead along +z.
        /// </summary>
        public Drive(int index)
        {
            Host = ContentFixture.Host();
            var ground = PhysicsFixtures.Ground(Host.Runtime, 3000f, cells: 30);
            ground.Layer = Konvoi.Game.GameLayers.Road;
            Truck = Host.Runtime.Instantiate(TruckModels.All(Host.Runtime.Resources)[index], new Vector3(0f, 0.1f, -1200f), Quaternion.Identity);
            Vehicle = Truck.GetComponent<VehiclePhysics>()!;
            Body = Truck.GetComponent<Rigidbody>()!;
            Rig = Truck.GetComponent<TruckRig>()!;
            Steps(1.5f);
        }

        public HeadlessHost Host { get; }
        public GameObject Truck { get; }
        public VehiclePhysics Vehicle { get; }
        public Rigidbody Body { get; }
        public TruckRig Rig { get; }
        public float Kmh => Vehicle.Speed * 3.6f;
        /// <summary>
        /// The height of the body's own up axis: 1 when upright, 0 when lying on its side, and in
        /// general the cosine of the lean.
        /// </summary>
        public float Up => Vector3.Transform(Rotations.Up, Body.Rotation).Y;

        /// <summary>
        /// Sets the inputs again before every step, so values left by an earlier call cannot leak
        /// in: an omitted pedal is released and an omitted steering is centred. The callback runs
        /// after the step and therefore sees the new state. A duration of one Step gives exactly
        /// one step.
        /// </summary>
        public void Steps(float seconds, float throttle = 0f, float brake = 0f, float steering = 0f, Action? each = null)
        {
            int n = (int)MathF.Round(seconds / Step);
            for (int i = 0; i < n; i++)
            {
                Vehicle.Throttle = throttle;
                Vehicle.Brake = brake;
                Vehicle.Steering = steering;
                Host.Step(Step);
                each?.Invoke();
            }
        }

        /// <summary>Full throttle to <paramref name="kmh"/>; the seconds it took.</summary>
        public float AccelerateTo(float kmh, float limit = 60f)
        {
            // Returns 0 when the truck is already fast enough, and about the limit when it never
            // gets there, so a truck that is too slow shows up as a long time and not as an
            // endless loop.
            float t = 0f;
            while (Kmh < kmh && t < limit)
            {
                Steps(Step, throttle: 1f);
                t += Step;
            }
            return t;
        }

        /// <summary>A driver keeping to <paramref name="kmh"/> with the throttle alone, braking lightly when too fast.</summary>
        public void Hold(float kmh, float seconds, float steering = 0f, Action? each = null)
        {
            int n = (int)MathF.Round(seconds / Step);
            for (int i = 0; i < n; i++)
            {
                float error = kmh - Kmh;
                // Proportional control: 0.2 throttle at the target, full throttle from 4 km/h
                // below it (4 * 0.2 + 0.2 = 1) and none from 1 km/h above. The brake joins in only
                // beyond 2 km/h too fast, so pedal and brake never work together.
                Vehicle.Throttle = Math.Clamp(error * 0.2f + 0.2f, 0f, 1f);
                Vehicle.Brake = error < -2f ? 0.3f : 0f;
                Vehicle.Steering = steering;
                Host.Step(Step);
                each?.Invoke();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>What one truck does, measured.</summary>
    public sealed record Figures(int Index, string Title, float Mass, float PowerKw, float ZeroTo60, float StopFrom60, float CoastLoss, float TurnRadius, float LowestUp)
    {
        public bool Heavy => Mass >= HeavyMass;
    }

    /// <summary>
    /// Gives each of the four measurements its own Drive, so heat of an earlier run, its position
    /// or its steering cannot affect the next. The stopping distance, coasting loss, turning radius
    /// and lean come out in that order.
    /// </summary>
    public static Figures Measure(int index)
    {
        float to60, stop, loss, radius, lowest = 1f;
        string title;
        float mass, power;
        using (var d = new Drive(index))
        {
            title = d.Rig.Title;
            mass = d.Rig.Tuning.Mass;
            power = d.Rig.Tuning.PeakPowerKw;
            to60 = d.AccelerateTo(60f);
            // Held there a moment, then full brakes.
            d.Hold(60f, 2f);
            // Hold may settle slightly below its target, so a short push brings the speed back
            // above 60 before the distance is taken.
            d.AccelerateTo(60.5f, 5f);
            float start = d.Body.Position.Z;
            // Ends the braking loop after 3000 steps, a minute of simulated time, if the truck
            // never comes to rest.
            int guard = 0;
            while (d.Vehicle.Speed > 0.05f && guard++ < 3000) d.Steps(Step, brake: 1f);
            // The run is straight along +z, so the difference in z is the whole distance.
            stop = d.Body.Position.Z - start;
        }
        using (var d = new Drive(index))
        {
            d.AccelerateTo(62f);
            d.Hold(60f, 3f);
            d.AccelerateTo(60.5f, 5f);
            float before = d.Kmh;
            // Five seconds with neither throttle nor brake; what is lost is due to drag, rolling
            // and engine resistance as simulated.
            d.Steps(5f);
            loss = before - d.Kmh;
        }
        using (var d = new Drive(index))
        {
            // Walking pace on full lock; the radius the front axle's middle draws.
            d.Hold(5f, 4f);
            float yaw = 0f, speed = 0f;
            int samples = 0;
            var front = new Vector3(0f, 0f, d.Rig.WheelFL!.LocalPosition.Z);
            // The first six seconds let the truck settle into the circle; sampling starts with the
            // next call.
            d.Hold(5f, 6f, steering: 1f);
            d.Hold(5f, 6f, steering: 1f, each: () =>
            {
                var point = d.Truck.Transform.TransformPoint(front);
                yaw += d.Body.AngularVelocity.Y;
                speed += new Vector2(d.Body.GetPointVelocity(point).X, d.Body.GetPointVelocity(point).Z).Length();
                samples++;
            });
            // Radius is speed over yaw rate. Both are sums over the same steps, so the sample
            // count cancels out: 1.4 m/s at 0.14 rad/s gives 10 m. The small floor avoids dividing
            // by zero, and a truck that does not turn gets a huge radius that fails the range.
            radius = speed / MathF.Max(MathF.Abs(yaw), 1e-6f);
        }
        using (var d = new Drive(index))
        {
            d.AccelerateTo(30f);
            d.Hold(30f, 1f);
            d.Hold(30f, 8f, steering: 1f, each: () => lowest = MathF.Min(lowest, d.Up));
        }
        return new Figures(index, title, mass, power, to60, stop, loss, radius, lowest);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryTruckPullsAwayStopsCoastsAndTurnsLikeATruck(int index)
    {
        // The figures are printed before the first assertion, so a failing truck still leaves its
        // full row in the output.
        var f = Measure(index);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {f.Index} | {f.Title} | {f.Mass / 1000f:0.#} t | {f.PowerKw:0} kW ({f.PowerKw / f.Mass * 1000f:0.0} kW/t) | {f.ZeroTo60:0.0} s | {f.StopFrom60:0.0} m | {f.CoastLoss:0.0} km/h | {f.TurnRadius:0.0} m | {f.LowestUp:0.000} |"));
        if (f.Heavy) Assert.InRange(f.ZeroTo60, 10f, 30f);
        else Assert.InRange(f.ZeroTo60, 8f, 18f);
        Assert.InRange(f.StopFrom60, 18f, 30f);
        Assert.True(f.CoastLoss >= 5f, $"lost only {f.CoastLoss:0.0} km/h in 5 s of coasting");
        Assert.InRange(f.TurnRadius, 6f, 12f);
        Assert.True(f.LowestUp > 0.85f, $"leaned to {f.LowestUp:0.000} on a full-lock turn at 30 km/h");
        // Kilowatts per tonne: 250 kW in a truck of 20000 kg is 12.5.
        Assert.InRange(f.PowerKw / f.Mass * 1000f, 8f, 25f);
    }

    /// <summary>Into a wall at 60 km/h: one impact of about that speed, a small rebound, and the nose never deep in the wall.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void AWallAt60StopsTheTruckWithASmallReboundAndNoSinkingIn(int index)
    {
        using var d = new Drive(index);
        // The near face of the wall, 400 m ahead of the start. The box is 1 m deep, so its centre
        // lies 0.5 m beyond this.
        float wallFace = -1200f + 400f;
        PhysicsFixtures.StaticBox(d.Host.Runtime, new Vector3(0f, 2f, wallFace + 0.5f), new Vector3(20f, 4f, 1f));
        var impacts = new List<float>();
        d.Vehicle.Impact += impacts.Add;
        d.Vehicle.ProcessContacts = true;
        var box = d.Truck.GetComponent<BoxCollider>()!;
        // Distance from the truck's origin to the front of its solid box; added to the body's z it
        // gives the nose, as the truck faces +z.
        float nose = box.Center.Z + box.Size.Z / 2f;
        d.AccelerateTo(60f);
        // At 60 until the last few metres, then off the throttle into the wall.
        while (d.Body.Position.Z + nose < wallFace - 4f) d.Hold(60f, Step);
        // Penetration is positive once the nose passes the face, and starts at the lowest float so
        // the first sample replaces it. Rebound keeps the most negative speed, meaning rolling
        // backwards, and stays 0 if there is none.
        float deepest = float.MinValue, rebound = 0f;
        d.Steps(4f, each: () =>
        {
            deepest = MathF.Max(deepest, d.Body.Position.Z + nose - wallFace);
            rebound = MathF.Min(rebound, d.Vehicle.Speed);
        });
        output.WriteLine($"truck {index}: impacts {string.Join(", ", impacts.Select(i => i.ToString("0.0", CultureInfo.InvariantCulture)))} m/s; nose at most {deepest:0.00} m into the wall; rebound {-rebound:0.00} m/s");
        Assert.NotEmpty(impacts);
        // 60 km/h is 16.7 m/s, so the first impact must report roughly the approach speed.
        Assert.InRange(impacts[0], 12f, 22f);
        Assert.True(deepest < 0.25f, $"the nose went {deepest:0.00} m into the wall");
        Assert.InRange(-rebound, 0.5f, 4f);
    }

    /// <summary>The fuel gauge's reading (twice the simulated engine speed) idles in its lowest band, cruises in the middle one and reaches the top one at full power.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void TheEngineReadingReachesEveryFuelBand(int index)
    {
        using var d = new Drive(index);
        var audio = d.Truck.AddComponent<Konvoi.Game.Truck.VehicleAudio>();
        d.Steps(1f);
        float idle = 2f * audio.simulatedEngineRpm;
        float highest = 0f;
        d.AccelerateTo(50f);
        d.Steps(0f);
        d.Hold(50f, 0.5f);
        d.Steps(8f, throttle: 1f, each: () => highest = MathF.Max(highest, 2f * audio.simulatedEngineRpm));
        // Twenty seconds bring the truck back from the full-throttle run, so the reading below is
        // that of steady cruising.
        d.Hold(50f, 20f);
        float cruise = 2f * audio.simulatedEngineRpm;
        output.WriteLine($"truck {index}: idle reads {idle:0}, full power up to {highest:0}, cruising at 50 km/h {cruise:0} ({d.Vehicle.EngineRpm:0} rpm in gear {d.Vehicle.Gear})");
        Assert.InRange(idle, 1f, 1999f);
        Assert.InRange(cruise, 2001f, 3999f);
        Assert.True(highest > 4000f, $"full power reads only {highest:0}");
    }
}
