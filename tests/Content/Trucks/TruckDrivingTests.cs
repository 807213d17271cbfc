using System.Numerics;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;
using Konvoi.Tests.Engine.PhysicsTests;

namespace Konvoi.Tests.Content.Trucks;

public sealed class TruckDrivingTests
{
    const float Step = 0.02f;

    public static IEnumerable<object[]> Trucks() => Enumerable.Range(0, 11).Select(i => new object[] { i });

    /// <summary>Every model stands on its own wheels, pulls away, turns its steering wheel and front wheels when steered, and stays upright on full lock.</summary>
    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryTruckStandsOnItsWheelsAndDrivesOff(int index)
    {
        using var host = ContentFixture.Host();
        PhysicsFixtures.Ground(host.Runtime, 600f, cells: 12);
        var truck = host.Runtime.Instantiate(TruckModels.All(host.Runtime.Resources)[index], new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        var vehicle = truck.GetComponent<VehiclePhysics>()!;
        var rig = truck.GetComponent<TruckRig>()!;

        host.StepSeconds(2.5f, Step);
        Assert.False(vehicle.IsInert);
        Assert.All(vehicle.Wheels, w => Assert.True(w.Collider.IsGrounded, $"{w.Collider.Name} is off the ground at rest"));
        Assert.InRange(truck.Transform.Position.Y, -0.25f, 0.35f);
        Assert.True(truck.Transform.Up.Y > 0.99f, "stands level");
        // At rest each rolling mesh sits close to where the model put it.
        Assert.True(Vector3.Distance(rig.WheelMeshFL!.Position, rig.WheelFL!.Position) < 0.2f);

        vehicle.Throttle = 1f;
        host.StepSeconds(4f, Step);
        Assert.True(vehicle.Speed > 3f, $"only {vehicle.Speed:0.0} m/s after 4 s of full throttle");
        Assert.True(truck.Transform.Position.Z > 3f);

        vehicle.Throttle = 0.3f;
        vehicle.Steering = 1f;
        host.StepSeconds(0.6f, Step);
        Assert.True(vehicle.CurrentSteerAngle > 5f);
        var view = truck.GetComponent<VehicleView>()!;
        float expected = view.degreesOfRotation * -0.5f * vehicle.CurrentSteerAngle / vehicle.MaxSteerAngle;
        var wheel = view.steeringWheel!;
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(wheel.LocalEulerAngles.X, wheel.LocalEulerAngles.Y, expected), wheel.LocalRotation)) > 0.9999f);
        // The front mesh turns right inside its wheel object, the way the physics wheel steers: its axle swings back.
        var axle = Vector3.Transform(Vector3.UnitX, rig.WheelMeshFR!.LocalRotation);
        Assert.True(axle.Z < -0.05f, "the front wheel turns toward the steer");

        // Full throttle on full lock: the truck runs wide but stays on its wheels.
        vehicle.Throttle = 1f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(Step);
            Assert.True(truck.Transform.Up.Y > 0.9f, "tips over on full lock");
        }
    }

    [Fact]
    public void MovingATunedWheelMovesItsPhysicsWheelAndItsMesh()
    {
        using var host = ContentFixture.Host();
        PhysicsFixtures.Ground(host.Runtime, 200f, cells: 4);
        var truck = host.Runtime.Instantiate(TruckModels.All(host.Runtime.Resources)[3]);
        var rig = truck.GetComponent<TruckRig>()!;
        var motion = truck.GetComponent<TruckWheelMotion>()!;
        host.StepSeconds(1f, Step);
        var fl = motion.Wheels[0];
        var before = fl.Collider.Transform.LocalPosition;

        // The garage pushes the wheel out by 0.1 m, lowers it by 0.05 m and tilts it 5 degrees.
        rig.WheelFL!.LocalPosition += new Vector3(-0.1f, -0.05f, 0f);
        rig.WheelFL.LocalEulerAngles = new Vector3(0f, 0f, -5f);
        host.StepSeconds(1f, Step);

        var moved = fl.Collider.Transform.LocalPosition - before;
        Assert.True(Vector3.Distance(new Vector3(-0.1f, -0.05f, 0f), moved) < 1e-4f);
        fl.Collider.GetWorldPose(out var pose, out _);
        Assert.True(Vector3.Distance(pose, rig.WheelMeshFL!.Position) < 1e-4f);
        // The camber shows: the mesh's axle leans with its tuned object.
        var axle = rig.WheelMeshFL.TransformDirection(Vector3.UnitX);
        Assert.InRange(MathF.Abs(axle.Y), 0.05f, 0.12f);
    }

    /// <summary>Raised at one end in the garage, a parked truck stands tilted on its wheels and stays where it is.</summary>
    [Theory]
    [InlineData(0.24f, 0f)]
    [InlineData(0f, 0.24f)]
    public void ATruckRaisedAtOneEndStaysParked(float frontDrop, float rearDrop)
    {
        using var host = ContentFixture.Host();
        PhysicsFixtures.Ground(host.Runtime, 200f, cells: 4);
        var truck = host.Runtime.Instantiate(TruckModels.All(host.Runtime.Resources)[0]);
        var rig = truck.GetComponent<TruckRig>()!;
        var vehicle = truck.GetComponent<VehiclePhysics>()!;
        host.StepSeconds(1f, Step);
        foreach (var (wheel, drop) in new[] { (rig.WheelFL, frontDrop), (rig.WheelFR, frontDrop), (rig.WheelRL, rearDrop), (rig.WheelRR, rearDrop) })
            wheel!.LocalPosition -= new Vector3(0f, drop, 0f);
        host.StepSeconds(2f, Step);
        var start = truck.Transform.Position;
        host.StepSeconds(8f, Step);

        float pitch = MathF.Asin(Math.Clamp(truck.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(MathF.Abs(pitch), 2f, 6f);
        Assert.True(MathF.Abs(vehicle.Speed) < 0.05f, $"rolling at {vehicle.Speed * 3.6f:0.0} km/h");
        Assert.True(Vector3.Distance(start, truck.Transform.Position) < 0.05f, $"moved {Vector3.Distance(start, truck.Transform.Position):0.00} m");
    }
}
