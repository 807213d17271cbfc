/*
 * Checks how the truck's view, doors and wiper find their parts in a model and what they do with
 * them. The tests build a small hierarchy from named objects, attach the component and call
 * Generate, which binds its fields to the matching children. Where behaviour over time matters,
 * the host then runs one frame. Each test creates its host first, because the objects are made
 * without naming a runtime.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Tests.Game.Truck;

public sealed class VehicleRigTests
{
    /// <summary>A vehicle whose steering readings the test sets directly.</summary>
    sealed class FakeVehicle : Component, IVehiclePhysics
    {
        /// <summary>
        /// Readings with a setter can be changed by a test; the others are fixed at a vehicle
        /// standing still with no wheels.
        /// </summary>
        public float Steering { get; set; }
        public float Throttle { get; set; }
        public float Brake { get; set; }
        public float Handbrake { get; set; }
        public float Speed => 0f;
        public float CurrentSteerAngle { get; set; }
        public float MaxSteerAngle { get; set; }
        public float EngineRpm => 0f;
        public float EngineRevShare => 0f;
        public int Gear => 0;
        public int WheelCount => 0;
        public float WheelSlip(int wheel) => 0f;
        public bool WheelGrounded(int wheel) => false;
        public SurfaceHardness WheelSurface(int wheel) => SurfaceHardness.Hard;
        /// <summary>
        /// Subscribers are accepted and dropped, so no impact is ever reported.
        /// </summary>
        public event Action<float>? Impact { add { } remove { } }
        public bool ProcessContacts { get; set; }
        public bool ExtendedTyreData { get; set; }
    }

    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(-5f, 20f, 0f)]
    [InlineData(40f, 40f, -300f)]
    [InlineData(40f, 20f, -150f)]
    [InlineData(40f, -40f, 300f)]
    [InlineData(40f, 0f, 0f)]
    public void SteeringWheelTurnsWithTheFrontWheelsAndKeepsItsTilt(float maxSteer, float steer, float expectedZ)
    {
        // The wheel turns by minus steer divided by the maximum, times 300, half of the view's 600
        // degrees of rotation. Steering 20 out of 40 gives -150. A maximum of zero or less gives
        // 0, so nothing is divided by it.
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        var vehicle = truck.AddComponent<FakeVehicle>();
        vehicle.MaxSteerAngle = maxSteer;
        vehicle.CurrentSteerAngle = steer;
        var wheel = GameObject.Create("Steer", truck.Transform);
        // The tilt of 50 and 10 must survive, while the 77 around z is replaced by the steering
        // angle.
        wheel.Transform.LocalEulerAngles = new Vector3(50f, 10f, 77f);
        GameObject.Create("CameraSopir", truck.Transform);
        var view = truck.AddComponent<VehicleView>();
        view.Generate();

        host.Step();

        Assert.Same(vehicle, view.m_vehicle);
        Assert.Same(wheel.Transform, view.steeringWheel);
        var expected = Rotations.Euler(50f, 10f, expectedZ);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.Transform.LocalRotation)) > 0.99999f,
            $"wheel at {wheel.Transform.LocalEulerAngles}, expected z {expectedZ}");
    }

    [Fact]
    public void ViewWithoutSteeringWheelBindsTheEyeAndLeavesEverythingElse()
    {
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        truck.AddComponent<FakeVehicle>().MaxSteerAngle = 30f;
        // The eye sits one level down, under the cab, so the search has to reach deeper than the
        // truck's direct children.
        var eye = GameObject.Create("CameraSopir", GameObject.Create("Cab", truck.Transform).Transform);
        var view = truck.AddComponent<VehicleView>();
        view.Generate();
        // The frame runs with a vehicle but no steering wheel, and must pass without an exception.
        host.Step();
        Assert.Same(eye.Transform, view.driverView);
        Assert.Null(view.steeringWheel);
        Assert.Equal((600f, 10f, 3.5f), (view.degreesOfRotation, view.viewDistance, view.viewHeight));
    }

    [Fact]
    public void DoorsTheModelLacksFallBackToTheDummy()
    {
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        var left = GameObject.Create("Pintu_Kiri", truck.Transform);
        var right = GameObject.Create("Pintu_Kanan", GameObject.Create("Cab", truck.Transform).Transform);
        var dummy = GameObject.Create("Dummy", truck.Transform);
        var doors = truck.AddComponent<VehicleDoors>();
        doors.Generate();
        Assert.Same(left.Transform, doors.PintuKiri);
        Assert.Same(right.Transform, doors.PintuKanan);
        Assert.Same(dummy.Transform, doors.PintuAtas);
        Assert.Same(dummy.Transform, doors.PintuBawah);
        Assert.Null(doors.PintuDouble1);
        Assert.Null(doors.PintuDouble2);
    }

    [Fact]
    public void WiperGroupGoesToTheFrontOfTheBoxColliderAndItsSoundStartsSilent()
    {
        using var host = new HeadlessHost();
        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(5f, 0f, 2f);
        var box = truck.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.5f, 0.5f);
        box.Size = new Vector3(2.5f, 3f, 8f);
        // The group starts at a different height and depth, so its final position can only come
        // from Generate.
        var group = GameObject.Create("Wiper", truck.Transform, new Vector3(0f, 2.4f, 3f));
        var leftArm = GameObject.Create("wiper-kiri", group.Transform);
        var sound = GameObject.Create("wiper_Suara", group.Transform);
        var wiper = truck.AddComponent<VehicleWiper>();
        var keptRight = GameObject.Create("SomeArm", truck.Transform).Transform;
        // An arm assigned by hand before Generate must still be there afterwards.
        wiper.WiperKanan = keptRight;

        wiper.Generate();

        // Collider centre z in the world is 2 + 0.5; half its length 4 puts the front at 6.5.
        Assert.Equal(new Vector3(0f, 1f, 6.5f), group.Transform.Position);
        Assert.Same(group.Transform, wiper.Wiper);
        Assert.Same(leftArm.Transform, wiper.WiperKiri);
        Assert.Same(keptRight, wiper.WiperKanan);
        Assert.Same(sound.Transform, wiper.SuaraWiper);
        // SuaraWiper was still null when this component was attached, so nothing could be silenced
        // then, and Generate itself leaves the sound object active.
        Assert.True(sound.ActiveSelf);

        // Creation callbacks of a component added outside a model build run at once; a fresh truck shows it.
        var second = new GameObject("Second");
        var secondSound = GameObject.Create("wiper_Suara", second.Transform);
        // The sound is assigned before the component is attached, because the creation callback
        // that switches it off runs during AddComponent.
        var secondWiper = new VehicleWiper { SuaraWiper = secondSound.Transform };
        second.AddComponent(secondWiper);
        Assert.False(secondSound.ActiveSelf);
    }
}
