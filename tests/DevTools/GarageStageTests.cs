/*
 * Checks the stages that GarageStage sets up for one truck and for the set of rims. Both tests
 * build a stage in a host from ContentFixture, find its objects by name and hand their measured
 * bounds to AssertFramed, which needs all eight corners in view. The truck must also come to rest
 * on the floor, and the rims must face the camera in order.
 */
using System.Numerics;
using Konvoi.DevTools;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Tests.Content.Trucks;

namespace Konvoi.Tests.DevTools;

public sealed class GarageStageTests
{
    /// <summary>Every corner of the subject lies inside the camera's view.</summary>
    static void AssertFramed(Camera camera, Bounds subject)
    {
        var eye = camera.Transform;
        float halfV = camera.FieldOfView / 2f * Mathf.Deg2Rad;
        // At depth 1 the view reaches tanV up and down, and the aspect ratio widens that to tanH
        // sideways. Dividing a corner's Y and X by its depth makes them comparable with these
        // limits.
        float tanV = MathF.Tan(halfV), tanH = tanV * GarageStage.Aspect;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose between the smallest and largest X, Y and Z: i = 5 is
            // binary 101 and gives largest X, smallest Y, largest Z.
            var corner = new Vector3((i & 1) == 0 ? subject.Min.X : subject.Max.X, (i & 2) == 0 ? subject.Min.Y : subject.Max.Y, (i & 4) == 0 ? subject.Min.Z : subject.Max.Z);
            var local = eye.InverseTransformPoint(corner);
            // This has to be checked before the ratios: the absolute values below drop the sign,
            // so a corner behind the camera could pass them.
            Assert.True(local.Z > 0f, "the subject is in front of the camera");
            Assert.InRange(MathF.Abs(local.Y / local.Z), 0f, tanV);
            Assert.InRange(MathF.Abs(local.X / local.Z), 0f, tanH);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    public void ATruckFillsTheGarageCamerasView(int index)
    {
        using var host = ContentFixture.Host();
        var camera = GarageStage.WithTruck(host.Runtime, index);
        // Names carry two digits, so index 4 is looked up as "Truck04".
        var truck = GameObject.Find($"Truck{index:00}")!;
        AssertFramed(camera, GarageStage.Measure([truck]));
        Assert.NotNull(GameObject.FindFirstObjectByType<Light>());
        // The floor carries the truck on its wheels.
        host.StepSeconds(2f, 0.02f);
        Assert.InRange(truck.Transform.Position.Y, -0.3f, 0.3f);
    }

    [Fact]
    public void TheRimSetFacesTheCameraInReadingOrder()
    {
        using var host = ContentFixture.Host();
        var camera = GarageStage.WithRims(host.Runtime);
        var rims = Enumerable.Range(0, 25).Select(i => GameObject.Find($"Rim{i:00}")!).ToArray();
        AssertFramed(camera, GarageStage.Measure(rims));
        // The rim's right axis must point to the camera within about 26 degrees, the angle whose
        // cosine is 0.9.
        foreach (var rim in rims)
            Assert.True(Vector3.Dot(rim.Transform.Right, Vector3.Normalize(camera.Transform.Position - rim.Transform.Position)) > 0.9f);
        // In camera space X grows to the right and Y upwards, so the order is judged as seen in
        // the picture, wherever the camera stands.
        var first = camera.Transform.InverseTransformPoint(rims[0].Transform.Position);
        var last = camera.Transform.InverseTransformPoint(rims[24].Transform.Position);
        Assert.True(first.X < last.X && first.Y > last.Y, "rim 0 at the top left, rim 24 at the bottom right");
    }
}
