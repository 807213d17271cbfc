using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>
/// Colours four wheel meshes with the rim colour stored without a truck index, when one is; the
/// per-truck colours are <see cref="CarMod"/>'s. Nothing in the game writes that key.
/// </summary>
public sealed class VehicleWheels : Behaviour
{
    public MeshRenderer? WheelMeshFL, WheelMeshFR, WheelMeshRL, WheelMeshRR;
    public Transform? WheelFL, WheelFR, WheelRL, WheelRR;

    protected override void Awake() =>
        WheelTuning.TryPaint([WheelMeshFL, WheelMeshFR, WheelMeshRL, WheelMeshRR], Prefs.GetString(ProfileKeys.RimsColorUnindexed), out _);
}
