using Konvoi.Engine.Assets;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Trucks;

/// <summary>
/// The materials vehicle models share. One palette belongs to one resource catalog, so every instance
/// of a model made from that catalog uses the same materials: a change to a truck's body material (its
/// livery) shows on every instance of that truck, as the garage expects.
/// </summary>
public sealed class TruckPalette
{
    readonly Dictionary<Color32, Material> paints = new();
    readonly Dictionary<int, Material> bodies = new();
    readonly ResourceCatalog catalog;

    public TruckPalette(ResourceCatalog catalog)
    {
        this.catalog = catalog;
    }

    static Material Lit(string name, Color color, float smoothness) => new(name, color) { Smoothness = smoothness };

    public Material Chrome { get; } = Lit("Chrome", new Color(0.8f, 0.82f, 0.85f), 0.95f);
    public Material Chassis { get; } = Lit("Chassis", new Color(0.13f, 0.13f, 0.14f), 0.25f);
    /// <summary>Bare aluminium and galvanised steel: tanks, deck frames, tool boxes.</summary>
    public Material Aluminium { get; } = Lit("Aluminium", new Color(0.72f, 0.74f, 0.76f), 0.55f);
    public Material Plastic { get; } = Lit("Plastic", new Color(0.09f, 0.09f, 0.1f), 0.3f);
    public Material Rubber { get; } = Lit("Rubber", new Color(0.07f, 0.07f, 0.075f), 0.08f);
    /// <summary>White, for meshes whose vertex tints give tyre and rim their colours in one draw.</summary>
    public Material WheelPaint { get; } = Lit("WheelPaint", Color.White, 0.3f);
    public Material Glass { get; } = new("Glass", new Color(0.07f, 0.09f, 0.11f, 0.5f)) { Kind = SurfaceKind.Transparent, Smoothness = 0.95f, DoubleSided = true };
    /// <summary>Deeply tinted glass for vehicles nobody looks out of.</summary>
    public Material TintedGlass { get; } = new("TintedGlass", new Color(0.05f, 0.06f, 0.08f, 0.9f)) { Kind = SurfaceKind.Transparent, Smoothness = 0.95f };
    public Material MirrorGlass { get; } = Lit("MirrorGlass", new Color(0.6f, 0.66f, 0.72f), 0.98f);
    public Material Trim { get; } = Lit("Trim", new Color(0.36f, 0.35f, 0.33f), 0.12f);
    public Material Seat { get; } = Lit("Seat", new Color(0.2f, 0.21f, 0.24f), 0.1f);
    public Material Dashboard { get; } = Lit("Dashboard", new Color(0.11f, 0.11f, 0.12f), 0.2f);
    /// <summary>Gauge faces and their marks, readable by day and night.</summary>
    public Material Instruments { get; } = new("Instruments", Color.White) { Kind = SurfaceKind.Unlit };
    public Material Plate { get; } = Lit("Plate", new Color(0.06f, 0.06f, 0.06f), 0.4f);
    public Material Wood { get; } = Lit("Wood", new Color(0.55f, 0.4f, 0.27f), 0.05f);
    /// <summary>Amber marker lamps that are always on show, lit or not.</summary>
    public Material Marker { get; } = Lit("Marker", new Color(1f, 0.55f, 0.08f), 0.8f);
    public Material RedReflector { get; } = Lit("RedReflector", new Color(0.75f, 0.06f, 0.05f), 0.8f);

    // The lamp states the light switches put on the lamp meshes: the catalog's lamp materials when
    // it has them (with their lens pictures), else plain ones of our own.
    public Material LampuMati => Lamp("LampuMati", () => Lit("LampuMati", new Color(0.62f, 0.62f, 0.64f), 0.92f));
    public Material LampuKuning => Lamp("LampuKuning", () => new("LampuKuning", new Color(1f, 0.68f, 0.08f)) { Kind = SurfaceKind.Unlit, Emission = new Color(1f, 0.6f, 0.05f) });
    public Material LampuPutih => Lamp("LampuPutih", () => new("LampuPutih", new Color(1f, 1f, 0.96f)) { Kind = SurfaceKind.Unlit, Emission = new Color(1f, 1f, 0.9f) });
    public Material LampuMerah => Lamp("LampuMerah", () => new("LampuMerah", new Color(1f, 0.08f, 0.06f)) { Kind = SurfaceKind.Unlit, Emission = new Color(0.9f, 0.04f, 0.02f) });
    public Material LampuStroboOff => Lamp("LampuStroboOff", () => Lit("LampuStroboOff", new Color(0.38f, 0.42f, 0.58f), 0.85f));
    public Material LampuStroboOn => Lamp("LampuStroboOn", () => new("LampuStroboOn", new Color(0.35f, 0.55f, 1f)) { Kind = SurfaceKind.Unlit, Emission = new Color(0.3f, 0.5f, 1f) });

    /// <summary>Where the catalog keeps shared lamp materials.</summary>
    public const string LampMaterialFolder = "Materials/Lamp";

    readonly Dictionary<string, Material> lamps = new(StringComparer.Ordinal);

    Material Lamp(string name, Func<Material> own)
    {
        if (lamps.TryGetValue(name, out var material)) return material;
        string path = $"{LampMaterialFolder}/{name}";
        material = (catalog.Contains(path) ? catalog.Load<Material>(path) : null) ?? own();
        lamps[name] = material;
        return material;
    }

    // Light that falls from lamps: soft added glows, shown only while the lamp is on.
    public Material Beam { get; } = new("Beam", new Color(1f, 0.95f, 0.8f, 0.1f)) { Kind = SurfaceKind.Additive, DoubleSided = true };
    public Material HighBeam { get; } = new("HighBeam", new Color(1f, 0.97f, 0.88f, 0.16f)) { Kind = SurfaceKind.Additive, DoubleSided = true };
    public Material RearGlow { get; } = new("RearGlow", new Color(1f, 0.1f, 0.05f, 0.45f)) { Kind = SurfaceKind.Additive, DoubleSided = true };
    /// <summary>Strobe lenses: white so the strobes' own colours show; their flashing pictures are put on copies of this.</summary>
    public Material StrobeLens => strobeLens ??= new("StrobeLens", Color.White, catalog.Contains(StrobeFrame) ? catalog.Load<Texture>(StrobeFrame) : null) { Kind = SurfaceKind.Unlit };
    /// <summary>The amber rotating beacon.</summary>
    public Material Beacon => beacon ??= new("Beacon", new Color(1f, 0.62f, 0.1f), catalog.Contains(StrobeFrame) ? catalog.Load<Texture>(StrobeFrame) : null) { Kind = SurfaceKind.Unlit };
    Material? strobeLens, beacon;
    const string StrobeFrame = "Strobo/StroboBelakang/Frame00";

    /// <summary>Turn-signal lenses; their flashing pictures are put on copies of this.</summary>
    public Material Lens { get; } = new("Lens", new Color(1f, 0.72f, 0.15f)) { Kind = SurfaceKind.Unlit };

    /// <summary>A painted surface of this colour (cab paint, chassis colour, accents).</summary>
    public Material Paint(Color32 color)
    {
        if (!paints.TryGetValue(color, out var material))
            paints[color] = material = Lit($"Paint{color.ToHex()}", color, 0.6f);
        return material;
    }

    /// <summary>
    /// The body material of truck <paramref name="index"/>: the surface the livery picture is put on,
    /// white so the picture shows in its own colours, carrying the default livery when the catalog has it.
    /// </summary>
    public Material Body(int index)
    {
        if (bodies.TryGetValue(index, out var material)) return material;
        material = Lit($"Body{index:00}", Color.White, 0.5f);
        string liveryPath = TruckModels.DefaultLiveryPath(index);
        if (catalog.Contains(liveryPath)) material.MainTexture = catalog.Load<Texture>(liveryPath);
        bodies[index] = material;
        return material;
    }
}
