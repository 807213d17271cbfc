using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>A wheel's recorded place in its truck's own frame, from which every tuned place is computed.</summary>
public readonly record struct WheelBase(float X, float Y);

/// <summary>
/// The wheel and rim geometry the tuning screen and the truck set-up share. Wheels are in the order
/// front-left, front-right, rear-left, rear-right. Every place is absolute, from the recorded base,
/// so a value taken back to where it started puts the wheel exactly back.
/// </summary>
public static class WheelTuning
{
    public const string RimsFolder = "Rims/";
    /// <summary>The factory rim, the last of the 25.</summary>
    public const int FactoryRim = 24;

    static readonly WheelCorner[] Corners = [WheelCorner.FrontLeft, WheelCorner.FrontRight, WheelCorner.RearLeft, WheelCorner.RearRight];

    /// <summary>The wheels' current places.</summary>
    public static WheelBase[] Capture(IReadOnlyList<Transform?> wheels) =>
        [.. wheels.Select(w => w is null ? default : new WheelBase(w.LocalPosition.X, w.LocalPosition.Y))];

    public static WheelBase[] Load(int truck) =>
        [.. Corners.Select(c => new WheelBase(Prefs.GetFloat(ProfileKeys.WheelX(c, truck)), Prefs.GetFloat(ProfileKeys.WheelY(c, truck))))];

    public static void Save(int truck, IReadOnlyList<WheelBase> bases)
    {
        for (int i = 0; i < Corners.Length; i++)
        {
            Prefs.SetFloat(ProfileKeys.WheelX(Corners[i], truck), bases[i].X);
            Prefs.SetFloat(ProfileKeys.WheelY(Corners[i], truck), bases[i].Y);
        }
    }

    /// <summary>Tilts a pair: the left wheel by −degrees about z, the right by +degrees; x and y angles 0.</summary>
    public static void Camber(Transform? left, Transform? right, float degrees)
    {
        if (left != null) left.LocalRotation = Rotations.Euler(0f, 0f, -degrees);
        if (right != null) right.LocalRotation = Rotations.Euler(0f, 0f, degrees);
    }

    /// <summary>Puts a pair <paramref name="offset"/> outward and <paramref name="travel"/> down from their bases, z unchanged.</summary>
    public static void Place(Transform? left, WheelBase leftBase, Transform? right, WheelBase rightBase, float offset, float travel)
    {
        if (left != null) left.LocalPosition = new Vector3(leftBase.X - offset, leftBase.Y - travel, left.LocalPosition.Z);
        if (right != null) right.LocalPosition = new Vector3(rightBase.X + offset, rightBase.Y - travel, right.LocalPosition.Z);
    }

    /// <summary>All of a set-up at once: cambers, then both axles' places.</summary>
    public static void Apply(IReadOnlyList<Transform?> wheels, IReadOnlyList<WheelBase> bases, float camberFront, float camberRear, float travelFront, float travelRear, float offsetFront, float offsetRear)
    {
        Camber(wheels[0], wheels[1], camberFront);
        Camber(wheels[2], wheels[3], camberRear);
        Place(wheels[0], bases[0], wheels[1], bases[1], offsetFront, travelFront);
        Place(wheels[2], bases[2], wheels[3], bases[3], offsetRear, travelRear);
    }

    /// <summary>Colours the rims when <paramref name="code"/> parses; false (nothing changed) otherwise.</summary>
    public static bool TryPaint(IEnumerable<MeshRenderer?> rims, string? code, out Color color)
    {
        if (!Color.TryParseHex(code, out color)) return false;
        foreach (var rim in rims)
            if (rim != null) rim.Material.Color = color;
        return true;
    }

    /// <summary>Gives each rim the mesh (and the shine) of rim model <paramref name="index"/>; out of range changes nothing.</summary>
    public static bool SetModel(IEnumerable<MeshRenderer?> rims, IReadOnlyList<Model> models, int index, Runtime runtime)
    {
        if (index < 0 || index >= models.Count) return false;
        var look = RimLooks.Of(runtime).Get(models[index], runtime);
        if (look.Mesh == null) return false;
        foreach (var rim in rims)
        {
            if (rim == null) continue;
            rim.Mesh = look.Mesh;
            rim.Material.Smoothness = look.Smoothness;
        }
        return true;
    }

    /// <summary>The rim models of "Rims/", in index order.</summary>
    public static Model[] LoadRims() => Resources.LoadAll<Model>(RimsFolder);
}

/// <summary>
/// The mesh and shine of each rim model, taken once per game from a copy of the model built and
/// thrown away at once: rims are only ever shown on trucks.
/// </summary>
internal sealed class RimLooks
{
    public readonly record struct Look(Mesh? Mesh, float Smoothness);

    readonly Dictionary<Model, Look> looks = new();

    public static RimLooks Of(Runtime runtime) => runtime.Services.GetOrAdd<RimLooks>();

    public Look Get(Model model, Runtime runtime)
    {
        if (looks.TryGetValue(model, out var known)) return known;
        var copy = runtime.Instantiate(model);
        var renderer = copy.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var look = new Look(renderer?.Mesh, renderer?.SharedMaterial?.Smoothness ?? 0.3f);
        runtime.DestroyImmediate(copy);
        looks[model] = look;
        return look;
    }
}
