/*
 * Instantiates the traffic models in a test host and checks their tags, physics parts, wheel rig,
 * stance on the ground and paint. TrafficModels.Specs supplies the expected values, and its index
 * also selects the model's path. The two theories run once for each index, while the facts cover
 * the folder's contents and what instances of one model share.
 */
using System.Numerics;
using Konvoi.Content.Traffic;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Content.Trucks;
using Konvoi.Game;

namespace Konvoi.Tests.Content.Traffic;

public sealed class TrafficModelTests
{
    /// <summary>
    /// The order is that of the rig's wheel and collider arrays: front right, front left, rear
    /// right, rear left.
    /// </summary>
    static readonly string[] wheelNames = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];

    /// <summary>
    /// Built from the model count, so a model added to the specs is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Vehicles() => Enumerable.Range(0, TrafficModels.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void TrafficVehiclesAreTaggedLayeredAndRigged(int index)
    {
        using var host = ContentFixture.Host();
        var spec = TrafficModels.Specs[index];
        var car = host.Runtime.Instantiate(host.Runtime.Resources.Load<Model>(TrafficModels.PathOf(index))!, new Vector3(5f, 0f, 9f), Quaternion.Identity);

        Assert.Equal(GameTags.Car, car.Tag);
        Assert.Equal(GameLayers.Car, car.Layer);
        var body = car.GetComponent<Rigidbody>()!;
        // Mass has a floor of 2000: a spec of 1200 gives 2000, while 3500 stays 3500.
        Assert.Equal(MathF.Max(spec.Mass, 2000f), body.Mass);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.NotNull(car.GetComponent<CarMove>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.NotNull(car.Transform.Find("Sensor"));
        Assert.NotNull(car.Transform.Find("Horn"));

        var rig = car.GetComponent<CarWheels>()!;
        Assert.True(rig.useCustomCenterOfMass);
        for (int i = 0; i < 4; i++)
        {
            var wheel = rig.wheel[i]!;
            Assert.Equal(wheelNames[i], wheel.Name);
            Assert.False(wheel.GameObject.GetComponent<MeshRenderer>()!.CastShadows);
            var collider = rig.WheelColliders[i]!;
            Assert.Equal(wheelNames[i] + "-WheelCollider", collider.Name);
            // The colliders hang from the car itself, not from the wheel meshes.
            Assert.Same(car.Transform, collider.Transform.Parent);
            // The collider is 8% smaller than the wheel in the spec: a radius of 0.5 must give
            // 0.46, within 0.005.
            Assert.InRange(collider.Radius, spec.WheelRadius * 0.92f - 0.005f, spec.WheelRadius * 0.92f + 0.005f);
        }
        // Front wheels at the front, right wheels on the right.
        Assert.True(rig.wheel[0]!.LocalPosition.Z > 0f && rig.wheel[2]!.LocalPosition.Z < 0f);
        Assert.True(rig.wheel[0]!.LocalPosition.X > 0f && rig.wheel[1]!.LocalPosition.X < 0f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void TrafficVehiclesStandOnTheirFourWheels(int index)
    {
        using var host = ContentFixture.Host();
        Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures.Ground(host.Runtime, 200f, cells: 4);
        // Starts 0.1 above the ground, so the car has to drop and settle on its wheels.
        var car = host.Runtime.Instantiate(host.Runtime.Resources.Load<Model>(TrafficModels.PathOf(index))!, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        var rig = car.GetComponent<CarWheels>()!;
        // Two seconds in steps of 0.02 make about 100 steps for the suspension to come to rest.
        host.StepSeconds(2f, 0.02f);
        Assert.All(rig.WheelColliders, w => Assert.True(w!.IsGrounded));
        // Allows a lean of about 8 degrees.
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.4f);
        // Each wheel mesh sits on the ground under its collider.
        Assert.All(rig.wheel, w => Assert.InRange(w!.Position.Y, TrafficModels.Specs[index].WheelRadius * 0.7f, TrafficModels.Specs[index].WheelRadius * 1.1f));
    }

    [Fact]
    public void TheTrafficFolderHoldsTheSixKinds()
    {
        using var host = ContentFixture.Host();
        // Sorted by name, so the order of loading does not matter; any extra model in the folder
        // fails the test.
        var names = host.Runtime.Resources.LoadAll<Model>(TrafficModels.Folder).Select(m => m.Name).Order().ToArray();
        Assert.Equal(new[] { "Hatchback", "Minibus", "Pickup", "Sedan", "SmallLorry", "Van" }, names);
    }

    [Fact]
    public void InstancesShareTheirMeshesAndTakeTheModelsColoursInTurn()
    {
        using var host = ContentFixture.Host();
        var model = host.Runtime.Resources.Load<Model>(TrafficModels.PathOf(1))!;
        // These are the first two instances made from this model in a new host, so they should
        // take paints 0 and 1 in that order.
        var first = host.Runtime.Instantiate(model).GetComponentsInChildren<MeshRenderer>();
        var second = host.Runtime.Instantiate(model).GetComponentsInChildren<MeshRenderer>();
        // Both instances must list the same meshes in the same order.
        Assert.Equal(first.Select(r => r.Mesh), second.Select(r => r.Mesh));
        var paints = TrafficModels.Specs[1].Paints;
        // One match is enough, since only some of the renderers need carry the body paint.
        Assert.Contains(first, r => r.SharedMaterial!.Color == (Color)paints[0]);
        Assert.Contains(second, r => r.SharedMaterial!.Color == (Color)paints[1]);
    }
}
