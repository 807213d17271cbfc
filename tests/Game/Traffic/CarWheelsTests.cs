/*
 * The tests assemble a car from a body and four named wheel meshes, let CarWheels.Configure turn
 * it into a drivable rig, and inspect the result. Configure does its work at once, so most tests
 * check it without a frame; the centre of mass and the wheel meshes are only updated once the host
 * steps. Each test opens a HeadlessHost before it makes any object.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;
using Konvoi.Game;

namespace Konvoi.Tests.Game.Traffic;

public sealed class CarWheelsTests
{
    /// <summary>
    /// The order is the slot order of rig.wheel and rig.WheelColliders: 0 and 1 are the front
    /// wheels, 2 and 3 the rear.
    /// </summary>
    static readonly string[] names = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];

    /// <summary>A car body with four wheel meshes 0.6 m across, the rear pair under a "Rear" group.</summary>
    static (GameObject Car, CarWheels Wheels) MakeCar(float? mass)
    {
        var car = new GameObject("Car");
        // The car starts away from the origin so that the test can see Configure move it there.
        car.Transform.Position = new Vector3(10f, 2f, -4f);
        // The rear wheels have z = 0 within this group and so lie 1.3 behind the car's centre. The
        // nesting makes Configure search below the direct children.
        var rear = GameObject.Create("Rear", car.Transform, new Vector3(0f, 0f, -1.3f));
        var wheelMesh = MeshBuilder.CreateBox(new Vector3(0.2f, 0.6f, 0.6f));
        var positions = new[] { new Vector3(0.8f, 0.3f, 1.3f), new Vector3(-0.8f, 0.3f, 1.3f), new Vector3(0.8f, 0.3f, 0f), new Vector3(-0.8f, 0.3f, 0f) };
        for (int i = 0; i < 4; i++)
        {
            var parent = i < 2 ? car.Transform : rear.Transform;
            var w = GameObject.Create(names[i], parent, positions[i]);
            w.AddComponent<MeshRenderer>().Mesh = wheelMesh;
        }
        // With a null mass the car has no Rigidbody at all, which leaves it to Configure to add
        // one.
        if (mass.HasValue) car.AddComponent<Rigidbody>().Mass = mass.Value;
        return (car, car.AddComponent<CarWheels>());
    }

    [Fact]
    public void ConfigureRigsTheVehicle()
    {
        using var host = new HeadlessHost();
        var (car, rig) = MakeCar(mass: null);

        rig.Configure();

        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.Equal(GameTags.Car, car.Tag);
        Assert.Equal(GameLayers.Car, car.Layer);
        Assert.True(rig.useCustomCenterOfMass);
        Assert.Equal(new Vector3(0f, 0.4f, 0f), rig.centerOfMassOffset);
        var body = car.GetComponent<Rigidbody>()!;
        // This car came without a body, so 2000 is the mass Configure gives to one it adds itself.
        Assert.Equal(2000f, body.Mass);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.NotNull(car.GetComponent<CarMove>());
        for (int i = 0; i < 4; i++)
        {
            var wheel = rig.wheel[i]!;
            Assert.Equal(names[i], wheel.Name);
            var renderer = wheel.GameObject.GetComponent<MeshRenderer>()!;
            Assert.False(renderer.CastShadows);
            Assert.False(renderer.ReceiveShadows);
            var collider = rig.WheelColliders[i]!;
            Assert.Equal(names[i] + "-WheelCollider", collider.Name);
            Assert.Same(car.Transform, collider.Transform.Parent);
            // World positions are compared because the parents differ: a rear mesh hangs under the
            // Rear group while its collider is a direct child of the car.
            Assert.True(Vector3.Distance(wheel.Position, collider.Transform.Position) < 1e-5f);
            Assert.Equal(0.3f, collider.SuspensionDistance);
            Assert.Equal(20f, collider.Mass);
            // The radius comes from the mesh: half of the 0.6 height, times 0.92, is 0.276.
            Assert.Equal(0.6f * 0.5f * 0.92f, collider.Radius, 5);
        }
    }

    [Fact]
    public void ConfiguringTwiceLeavesOneColliderChildPerWheel()
    {
        using var host = new HeadlessHost();
        var (car, rig) = MakeCar(mass: 1500f);
        rig.Configure();
        // ToArray keeps the first set of colliders, as the second Configure puts new ones in the
        // rig's slots.
        var first = rig.WheelColliders.ToArray();
        rig.Configure();

        foreach (string name in names)
            Assert.Single(car.Transform.Children, c => c.Name == name + "-WheelCollider");
        for (int i = 0; i < 4; i++)
        {
            Assert.NotSame(first[i], rig.WheelColliders[i]);
            // No frame has run since, so the old colliders must be destroyed immediately and not
            // at the end of a frame.
            Assert.True(first[i]!.IsDestroyed);
        }
        Assert.Single(car.GetComponents<CarMove>());
        Assert.Single(car.GetComponents<Rigidbody>());
    }

    /// <summary>
    /// 2000 is a lower bound: 1200 is raised to it, 2000 itself stays, and 3500 is left alone.
    /// </summary>
    [Theory]
    [InlineData(3500f, 3500f)]
    [InlineData(2000f, 2000f)]
    [InlineData(1200f, 2000f)]
    public void LightVehiclesAreMadeHeavierAndHeavyOnesKeepTheirMass(float authored, float expected)
    {
        using var host = new HeadlessHost();
        var (car, rig) = MakeCar(authored);
        rig.Configure();
        Assert.Equal(expected, car.GetComponent<Rigidbody>()!.Mass);
    }

    [Fact]
    public void CentreOfMassIsSetAtStartAndMeshesFollowTheirColliders()
    {
        using var host = new HeadlessHost();
        var (car, rig) = MakeCar(mass: 1200f);
        rig.Configure();
        car.Transform.Position = new Vector3(3f, 0f, 0f);
        // Slot 2 is a rear wheel, whose mesh has another parent than its collider. Moving and
        // turning the collider by hand shows that the mesh copies the world pose.
        var collider = rig.WheelColliders[2]!;
        collider.Transform.Position = new Vector3(4f, 0.25f, -1f);
        collider.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);

        host.Step();

        Assert.Equal(new Vector3(0f, 0.4f, 0f), car.GetComponent<Rigidbody>()!.CenterOfMass);
        var mesh = rig.wheel[2]!;
        collider.GetWorldPose(out var position, out var rotation);
        Assert.True(Vector3.Distance(position, mesh.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, mesh.Rotation)) > 0.99999f);
        // In the air the wheel hangs at the end of its travel, below the collider's own point.
        Assert.True(mesh.Position.Y < 0.25f);
    }

    [Fact]
    public void AMissingWheelLeavesItsSlotEmpty()
    {
        using var host = new HeadlessHost();
        var (car, rig) = MakeCar(mass: null);
        // The wheel has to be gone before Configure looks for it, hence the immediate destruction;
        // FindDeep reaches it below the Rear group.
        car.Runtime.DestroyImmediate(car.Transform.FindDeep("WheelRL")!.GameObject);
        rig.Configure();
        Assert.Null(rig.wheel[3]);
        Assert.Null(rig.WheelColliders[3]);
        Assert.NotNull(rig.WheelColliders[0]);
        // A frame with an empty slot must pass without an exception.
        host.Step();
    }
}
