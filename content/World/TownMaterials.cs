using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.World;

/// <summary>What a batched town mesh is drawn with; every batch of one kind shares one material.</summary>
public enum TownSurface
{
    /// <summary>Asphalt, markings, kerbs, sidewalks, paved yards and plazas, the quay: hard under the tyres.</summary>
    Road,
    /// <summary>Lawns, parks, fields, hills, beach and sea floor: soft under the tyres.</summary>
    Ground,
    Building,
    /// <summary>Trees, street lamps, signal poles, shelters, pumps and the like.</summary>
    Props,
    /// <summary>Windows and lamp heads that light up after dark; glass by day.</summary>
    Windows,
    /// <summary>The pools of light under street lamps, drawn only after dark.</summary>
    LightPools,
    /// <summary>Lane lines, edge lines and crosswalks: drawn near, left out from far away, and not under the tyres (the asphalt is).</summary>
    Paint,
}

/// <summary>The town's shared materials. Colours live in the meshes' vertex tints, so one material serves a whole kind of surface.</summary>
public static class TownMaterials
{
    public static readonly Material Road = new("Town Road") { Smoothness = 0.15f };
    public static readonly Material Ground = new("Town Ground") { Smoothness = 0.05f };
    public static readonly Material Building = new("Town Building") { Smoothness = 0.25f };
    public static readonly Material Props = new("Town Props") { Smoothness = 0.2f };
    public static readonly Material Water = new("Sea", new Color(0.12f, 0.38f, 0.52f, 0.78f)) { Kind = SurfaceKind.Transparent, Smoothness = 0.9f, DoubleSided = true };
    /// <summary>Lit signal lamps: they are dark by being switched off, so the lit look is the only look.</summary>
    public static readonly Material SignalRed = new("Signal Red", new Color(1f, 0.12f, 0.08f)) { Kind = SurfaceKind.Unlit, Emission = new Color(1f, 0.1f, 0.05f) };
    public static readonly Material SignalGreen = new("Signal Green", new Color(0.15f, 1f, 0.35f)) { Kind = SurfaceKind.Unlit, Emission = new Color(0.1f, 1f, 0.3f) };
    /// <summary>
    /// Windows and lamps that light up after dark, painted in the colour of their light: by day the
    /// material's colour turns that into glass, after dark it shows as it is.
    /// </summary>
    public static readonly Material Windows = new("Town Windows", new Color(0.2f, 0.33f, 0.6f)) { Smoothness = 0.9f };
    public static readonly Material WindowsDusk = new("Town Windows Dusk", new Color(0.72f, 0.7f, 0.68f)) { Kind = SurfaceKind.Unlit };
    public static readonly Material WindowsNight = new("Town Windows Night", Color.White) { Kind = SurfaceKind.Unlit };
    /// <summary>Warm light added to the road under the street lamps; the brightness is in the mesh's vertex tints.</summary>
    public static readonly Material LightPools = new("Street Light", new Color(1f, 0.8f, 0.55f, 0.55f)) { Kind = SurfaceKind.Additive };
    /// <summary>A chunk seen from far away: its roads, ground and simpler buildings and props in one mesh.</summary>
    public static readonly Material Far = new("Town Far") { Smoothness = 0.15f };
    public static readonly Material People = new("Town People") { Smoothness = 0.1f };
    public static readonly Material Goods = new("Town Goods") { Smoothness = 0.1f };

    public static Material For(TownSurface surface) => surface switch
    {
        TownSurface.Road or TownSurface.Paint => Road,
        TownSurface.Ground => Ground,
        TownSurface.Building => Building,
        TownSurface.Windows => Windows,
        TownSurface.LightPools => LightPools,
        _ => Props,
    };
}
