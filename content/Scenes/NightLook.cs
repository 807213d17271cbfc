using Konvoi.Content.World;
using Konvoi.Engine.Core;
using Konvoi.Game;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;

namespace Konvoi.Content.Scenes;

/// <summary>
/// What the time of day does to the town and the player's truck beyond the sky: windows and lamp
/// heads light up at dusk and glow at night, the street lamps throw their pools of light, and the
/// truck's headlamp light on the road grows stronger as the daylight goes.
/// </summary>
public sealed class NightLook : Behaviour
{
    /// <summary>How strong the headlamps' light on the road is by day, at dusk and at night (the material's alpha).</summary>
    public static readonly float[] LowBeam = [0.1f, 0.3f, 0.5f];
    public static readonly float[] HighBeam = [0.16f, 0.4f, 0.62f];

    public List<MeshRenderer> windows = new();
    public List<GameObject> pools = new();

    TimeOfDay? time;
    Material? lowBeam, highBeam;

    protected override void Start()
    {
        time = TimeOfDay.Of(GameObject.Runtime);
        var lamps = GameObject.FindWithTag(GameTags.Player)?.GetComponent<VehicleLamp>();
        // The player's truck gets its own beam materials, so the other trucks keep theirs.
        lowBeam = lamps?.LampuNyalaDepan?.GetComponent<MeshRenderer>()?.Material;
        highBeam = lamps?.LampuJauh?.GetComponent<MeshRenderer>()?.Material;
        if (time == null) return;
        time.Changed += Apply;
        Apply(time.Current);
    }

    protected override void OnDestroy()
    {
        if (time != null) time.Changed -= Apply;
    }

    void Apply(DayTime now)
    {
        var glass = now switch
        {
            DayTime.Dusk => TownMaterials.WindowsDusk,
            DayTime.Night => TownMaterials.WindowsNight,
            _ => TownMaterials.Windows,
        };
        foreach (var renderer in windows) renderer.SharedMaterial = glass;
        foreach (var pool in pools) pool.SetActive(now != DayTime.Day);
        int i = (int)now;
        if (lowBeam != null) lowBeam.Color = lowBeam.Color with { A = LowBeam[i] };
        if (highBeam != null) highBeam.Color = highBeam.Color with { A = HighBeam[i] };
    }
}
