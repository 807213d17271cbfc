/*
 * Sends the listed materials a level wind vector, only on frames where the rotation differs from
 * the one last sent.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Truck;

/// <summary>Points the wind of foliage materials along this object's facing, whenever the object turns.</summary>
public sealed class Wind : Behaviour
{
    public const string WindDirectionProperty = "_WindDirection";

    public List<Material> animatedMaterials = new();
    public float Factor = 1f;
    public Quaternion prevRotation;
    public int windDirectionPropertyID;

    protected override void Awake() => windDirectionPropertyID = MaterialProperties.PropertyToID(WindDirectionProperty);

    protected override void Update()
    {
        if (animatedMaterials.Count == 0) return;
        var rotation = Transform.Rotation;
        // Skips turns under about 0.16 degrees; prevRotation defaults to all zeros, giving 0, so
        // the first pass sends.
        if (Quaternion.Dot(rotation, prevRotation) > 0.999999f) return;
        prevRotation = rotation;
        var forward = Transform.Forward;
        // Not renormalised: pitched up 60 degrees, the vector is half as long.
        var direction = new Vector4(forward.X * Factor, 0f, forward.Z * Factor, 0f);
        foreach (var material in animatedMaterials) material?.SetVector(windDirectionPropertyID, direction);
    }
}
