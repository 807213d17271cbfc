using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>The size of the sun's shadow map: 512, 1024, 2048 or 4096 pixels square.</summary>
public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}

/// <summary>A named set of picture settings the player picks as one.</summary>
/// <param name="AntiAliasing">Samples per pixel: 0 (off), 2, 4 or 8.</param>
/// <param name="ShadowDistance">How far from the camera shadows are drawn, in world units.</param>
/// <param name="VSyncCount">0: do not wait for the display; 1: wait for every refresh.</param>
/// <param name="DrawDistance">The farthest any perspective camera draws, in world units; fog closes in to meet it.</param>
/// <param name="Effects">Screen effects (ambient occlusion) are drawn.</param>
public sealed record QualityLevel(string Name, int AntiAliasing, ShadowResolution ShadowResolution, float ShadowDistance, bool Shadows, int VSyncCount,
    float DrawDistance, bool Effects);

/// <summary>
/// The picture settings of a runtime: the quality level and the values it loads (anti-aliasing,
/// shadows, vertical sync), which can then be changed one by one, and the target frame rate.
/// The window's renderer applies changes at the start of the next frame.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The levels, lowest first. Software rendering copes with "Medium"; any desktop GPU with "Ultra".</summary>
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Very Low", 0, ShadowResolution.Low, 30f, false, 0, 250f, false),
        new("Low", 0, ShadowResolution.Low, 40f, true, 0, 400f, false),
        new("Medium", 0, ShadowResolution.Medium, 60f, true, 1, 600f, true),
        new("High", 2, ShadowResolution.High, 80f, true, 1, 900f, true),
        new("Very High", 4, ShadowResolution.High, 110f, true, 1, 1400f, true),
        new("Ultra", 8, ShadowResolution.VeryHigh, 150f, true, 1, 2500f, true),
    ];

    /// <summary>The level a fresh runtime starts at: "High".</summary>
    public const int DefaultLevel = 3;

    /// <summary>
    /// The level a first start chooses on a software rasteriser (no graphics card): "Low", no
    /// anti-aliasing and small shadows, which keeps the drive above 20 frames a second on such a machine.
    /// </summary>
    public const int SoftwareLevel = 1;

    /// <summary>Whether an OpenGL renderer's name is that of a software rasteriser.</summary>
    public static bool IsSoftwareRenderer(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase) || rendererName.Contains("software", StringComparison.OrdinalIgnoreCase);

    public const int DefaultFrameRate = 60;

    public static IReadOnlyList<string> Names { get; } = Levels.Select(l => l.Name).ToArray();

    public static QualitySettings Current => For(Runtime.Current);

    public static QualitySettings For(Runtime runtime) => runtime.Services.GetOrAdd(static () => new QualitySettings());

    int antiAliasing;
    ShadowResolution shadowResolution;
    float shadowDistance;
    bool shadows;
    int vSyncCount;
    float drawDistance;
    bool effects;
    int targetFrameRate = DefaultFrameRate;

    public QualitySettings() => SetQualityLevel(DefaultLevel);

    /// <summary>The level a first start (no saved choice) applies: <see cref="DefaultLevel"/>, or what the host found the machine copes with.</summary>
    public int FirstStartLevel { get; set; } = DefaultLevel;

    /// <summary>
    /// Whether the host chose <see cref="FirstStartLevel"/> for this machine: a first start then takes the
    /// level's own anti-aliasing and shadows as well, rather than the settings screen's usual ones.
    /// </summary>
    public bool FirstStartFitsMachine { get; set; }

    /// <summary>Bumped on every change, so that the renderer knows to apply it.</summary>
    internal int Version { get; private set; }

    /// <summary>Index into <see cref="Levels"/>.</summary>
    public int Level { get; private set; }

    public string LevelName => Levels[Level].Name;

    /// <summary>Switches level (clamped to the list) and loads its anti-aliasing, shadow and sync values.</summary>
    public void SetQualityLevel(int index)
    {
        Level = Math.Clamp(index, 0, Levels.Count - 1);
        var level = Levels[Level];
        antiAliasing = level.AntiAliasing;
        shadowResolution = level.ShadowResolution;
        shadowDistance = level.ShadowDistance;
        shadows = level.Shadows;
        vSyncCount = level.VSyncCount;
        drawDistance = level.DrawDistance;
        effects = level.Effects;
        Version++;
    }

    /// <summary>Samples per pixel, 0, 2, 4 or 8; other values round down to one of these.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set => Set(ref antiAliasing, NormalizeAntiAliasing(value));
    }

    public static int NormalizeAntiAliasing(int samples) => samples >= 8 ? 8 : samples >= 4 ? 4 : samples >= 2 ? 2 : 0;

    public ShadowResolution ShadowResolution
    {
        get => shadowResolution;
        set => Set(ref shadowResolution, (ShadowResolution)Math.Clamp((int)value, 0, 3));
    }

    /// <summary>The display name of a shadow resolution: "Low", "Medium", "High", "Very High".</summary>
    public static string NameOf(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => "Low",
        ShadowResolution.Medium => "Medium",
        ShadowResolution.High => "High",
        _ => "Very High",
    };

    /// <summary>The shadow map's side in pixels for <see cref="ShadowResolution"/>.</summary>
    public int ShadowMapSize => ShadowMapSizeOf(shadowResolution);

    public static int ShadowMapSizeOf(ShadowResolution resolution) => 512 << Math.Clamp((int)resolution, 0, 3);

    public bool Shadows
    {
        get => shadows;
        set => Set(ref shadows, value);
    }

    public float ShadowDistance
    {
        get => shadowDistance;
        set => Set(ref shadowDistance, MathF.Max(1f, value));
    }

    /// <summary>The farthest a perspective camera draws, whatever its own far clip says.</summary>
    public float DrawDistance
    {
        get => drawDistance;
        set => Set(ref drawDistance, MathF.Max(1f, value));
    }

    /// <summary>The far clip a camera draws with: its own, cut to <see cref="DrawDistance"/> unless it looks straight down (orthographic).</summary>
    public float FarClipFor(Camera camera) => camera.OrthographicSize > 0f ? camera.FarClip : MathF.Min(camera.FarClip, drawDistance);

    /// <summary>Screen effects (ambient occlusion) are drawn.</summary>
    public bool Effects
    {
        get => effects;
        set => Set(ref effects, value);
    }

    /// <summary>0: do not wait for the display's refresh; 1 or more: wait for it.</summary>
    public int VSyncCount
    {
        get => vSyncCount;
        set => Set(ref vSyncCount, Math.Clamp(value, 0, 4));
    }

    /// <summary>Frames a second the window aims for; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => Set(ref targetFrameRate, Math.Max(0, value));
    }

    /// <summary>How many mipmap levels are dropped from every texture: none, the renderer uploads them whole.</summary>
    public int TextureMipmapLimit => 0;

    /// <summary>The renderer filters textures trilinearly and never anisotropically.</summary>
    public string AnisotropicFiltering => "Disable";

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
