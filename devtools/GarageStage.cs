using System.Numerics;
using Konvoi.Content.Rims;
using Konvoi.Content.Trucks;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;

namespace Konvoi.DevTools;

/// <summary>
/// A plain garage for looking at models: a floor, a back wall, the sun and a camera placed so that the
/// whole subject fills the picture from a three-quarter front view.
/// </summary>
public static class GarageStage
{
    /// <summary>The picture shape the camera is framed for.</summary>
    public const float Aspect = 16f / 9f;
    const float FieldOfView = 30f;

    /// <summary>Builds the stage with truck <paramref name="index"/> on it; returns the camera.</summary>
    public static Camera WithTruck(Runtime runtime, int index)
    {
        var truck = runtime.Instantiate(runtime.Resources.Load<Model>(TruckModels.PathOf(index))
            ?? throw new InvalidOperationException($"{TruckModels.PathOf(index)} is not registered"));
        return Build(runtime, [truck], yawDegrees: 35f, pitchDegrees: 12f);
    }

    /// <summary>Builds the stage with the 25 rims standing in five rows of five, facing the camera.</summary>
    public static Camera WithRims(Runtime runtime)
    {
        var rims = new List<GameObject>();
        for (int i = 0; i < RimModels.Count; i++)
        {
            var rim = runtime.Instantiate(runtime.Resources.Load<Model>(RimModels.PathOf(i))
                ?? throw new InvalidOperationException($"{RimModels.PathOf(i)} is not registered"));
            // Rims face +x; turn them to face the camera at -z, in reading order from the top left.
            rim.Transform.Position = new Vector3((i % 5 - 2) * 0.7f, 0.4f + (4 - i / 5) * 0.7f, 0f);
            rim.Transform.Rotation = Rotations.AngleAxis(90f, Rotations.Up);
            rims.Add(rim);
        }
        return Build(runtime, rims, yawDegrees: 180f, pitchDegrees: 0f);
    }

    static Camera Build(Runtime runtime, IReadOnlyList<GameObject> subjects, float yawDegrees, float pitchDegrees)
    {
        var bounds = Measure(subjects);
        var concrete = new Material("GarageFloor", new Color(0.46f, 0.47f, 0.48f)) { Smoothness = 0.1f };
        var wall = new Material("GarageWall", new Color(0.72f, 0.74f, 0.76f)) { Smoothness = 0.05f };
        var floor = new GameObject(runtime, "GarageFloor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = MeshBuilder.CreatePlane(new Vector2(80f, 80f), new Vector2(20f, 20f), "GarageFloor");
        floorRenderer.SharedMaterial = concrete;
        // Solid, so that trucks stand on their wheels.
        var slab = floor.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f, 0f);
        slab.Size = new Vector3(80f, 1f, 80f);
        var back = new GameObject(runtime, "GarageWall");
        var backRenderer = back.AddComponent<MeshRenderer>();
        backRenderer.Mesh = MeshBuilder.CreateBox(new Vector3(80f, 12f, 0.2f), "GarageWall");
        backRenderer.SharedMaterial = wall;
        float yaw = yawDegrees * Mathf.Deg2Rad;
        var toCamera = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        // The wall stands behind the subject as seen from the camera.
        back.Transform.Position = bounds.Center - toCamera * (bounds.Size.Length() / 2f + 6f) + new Vector3(0f, 6f - bounds.Center.Y, 0f);
        back.Transform.Rotation = Rotations.LookRotation(toCamera);

        var sun = new GameObject(runtime, "GarageSun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Rotations.Euler(50f, yawDegrees + 150f, 0f);

        var eye = new GameObject(runtime, "GarageCamera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.FarClip = 500f;
        camera.BackgroundColor = new Color(0.62f, 0.66f, 0.7f);
        float pitch = pitchDegrees * Mathf.Deg2Rad;
        var direction = Vector3.Normalize(toCamera * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch));
        float distance = FitDistance(bounds, direction);
        eye.Transform.Position = bounds.Center + direction * distance;
        eye.Transform.LookAt(bounds.Center);
        return camera;
    }

    /// <summary>The nearest distance along <paramref name="direction"/> from which all eight corners of the box are in view, with a small margin.</summary>
    static float FitDistance(Bounds bounds, Vector3 direction)
    {
        float tanV = MathF.Tan(FieldOfView / 2f * Mathf.Deg2Rad) * 0.94f;
        float tanH = tanV * Aspect;
        var look = Rotations.LookRotation(-direction);
        var inverse = Quaternion.Inverse(look);
        bool Fits(float d)
        {
            var eye = bounds.Center + direction * d;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var local = Vector3.Transform(corner - eye, inverse);
                if (local.Z <= 0.01f || MathF.Abs(local.Y) > local.Z * tanV || MathF.Abs(local.X) > local.Z * tanH) return false;
            }
            return true;
        }
        float near = 0f, far = MathF.Max(1f, bounds.Size.Length() * 4f);
        for (int step = 0; step < 40; step++)
        {
            float mid = (near + far) / 2f;
            if (Fits(mid)) far = mid;
            else near = mid;
        }
        return far;
    }

    /// <summary>The box round everything the subjects draw, leaving out light cones.</summary>
    public static Bounds Measure(IEnumerable<GameObject> subjects)
    {
        Bounds? total = null;
        foreach (var subject in subjects)
            foreach (var renderer in subject.GetComponentsInChildren<MeshRenderer>())
            {
                if (renderer.Mesh == null || renderer.SharedMaterial?.Kind == SurfaceKind.Additive) continue;
                var b = renderer.WorldBounds;
                total = total?.Encapsulate(b) ?? b;
            }
        return total ?? new Bounds(Vector3.Zero, Vector3.One);
    }
}
