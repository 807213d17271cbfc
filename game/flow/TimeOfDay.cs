using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;

namespace Konvoi.Game.Flow;

/// <summary>The three times of day a drive can be set in.</summary>
public enum DayTime { Day, Dusk, Night }

/// <summary>How the world looks at one time of day: the sun (or the moon), the light of the sky, the sky itself and the fog.</summary>
public sealed record DayLook(
    Color SunColor, float SunIntensity, float SunPitch, float SunHeading, float ShadowStrength, Color Ambient,
    Color SkyZenith, Color SkyHorizon, Color SkyGround, Color FogColor, float FogStart, float FogEnd, bool SunDisc);

/// <summary>
/// The driving scene's time of day, the one value everything that depends on it reads: chosen on
/// the map card and kept in the profile ("TimeOfDay"), day when absent. It sets the sun, the sky,
/// the ambient light and the fog when the scene starts and whenever it changes; lamps, windows and
/// traffic read <see cref="Current"/> or <see cref="LampsOn"/>, or follow <see cref="Changed"/>.
/// </summary>
public sealed class TimeOfDay : Behaviour
{
    /// <summary>Dusk: a low orange sun in the west under a violet sky, fog drawing in.</summary>
    public static readonly DayLook Dusk = new(
        new Color(1f, 0.55f, 0.3f), 0.75f, 7f, 255f, 0.7f, new Color(0.3f, 0.26f, 0.34f),
        new Color(0.2f, 0.22f, 0.42f), new Color(0.95f, 0.55f, 0.36f), new Color(0.2f, 0.17f, 0.2f),
        new Color(0.55f, 0.4f, 0.42f), 120f, 700f, true);

    /// <summary>Night: a pale moon high in the south, a dark blue sky, dark fog close in.</summary>
    public static readonly DayLook Night = new(
        new Color(0.55f, 0.62f, 0.85f), 0.16f, 38f, 200f, 0.45f, new Color(0.075f, 0.085f, 0.13f),
        new Color(0.01f, 0.015f, 0.04f), new Color(0.05f, 0.065f, 0.11f), new Color(0.02f, 0.02f, 0.03f),
        new Color(0.035f, 0.045f, 0.07f), 60f, 520f, false);

    /// <summary>The sun this look is applied to; the scene's first light when unset.</summary>
    public Light? sun;
    /// <summary>The scene's authored look, which is the day.</summary>
    public DayLook? day;

    /// <summary>The time of day now.</summary>
    public DayTime Current { get; private set; }

    /// <summary>True at dusk and at night: when vehicles drive with their lights on and the town lights up.</summary>
    public bool LampsOn => Current != DayTime.Day;

    /// <summary>Raised after the look has changed.</summary>
    public event Action<DayTime>? Changed;

    /// <summary>The time of day of <paramref name="runtime"/>'s scene, or null when it has none (the menu, tests).</summary>
    public static TimeOfDay? Of(Runtime runtime) => runtime.FindFirstOfType<TimeOfDay>();

    /// <summary>The profile's text read as a time of day; anything unknown is day.</summary>
    public static DayTime Parse(string text) => text switch
    {
        nameof(DayTime.Dusk) => DayTime.Dusk,
        nameof(DayTime.Night) => DayTime.Night,
        _ => DayTime.Day,
    };

    protected override void Awake()
    {
        sun ??= Light.Sun;
        day ??= Capture();
        Current = Parse(Prefs.GetString(ProfileKeys.TimeOfDay));
        Apply();
    }

    /// <summary>Changes the time of day now (the stored choice is left as it is).</summary>
    public void Set(DayTime time)
    {
        if (time == Current) return;
        Current = time;
        Apply();
        Changed?.Invoke(time);
    }

    public DayLook LookOf(DayTime time) => time switch
    {
        DayTime.Dusk => Dusk,
        DayTime.Night => Night,
        _ => day ?? Capture(),
    };

    DayLook Capture()
    {
        var s = RenderSettings.For(GameObject.Runtime);
        var angles = sun != null ? Rotations.ToEuler(sun.Transform.Rotation) : new Vector3(50f, 135f, 0f);
        return new DayLook(
            sun?.Color ?? Color.White, sun?.Intensity ?? 1f, angles.X, angles.Y, sun?.ShadowStrength ?? 1f, sun?.Ambient ?? new Color(0.42f, 0.46f, 0.55f),
            s.SkyZenithColor, s.SkyHorizonColor, s.SkyGroundColor, s.FogColor, s.FogStart, s.FogEnd, s.SunDisc);
    }

    void Apply()
    {
        var look = LookOf(Current);
        var s = RenderSettings.For(GameObject.Runtime);
        s.SkyZenithColor = look.SkyZenith;
        s.SkyHorizonColor = look.SkyHorizon;
        s.SkyGroundColor = look.SkyGround;
        s.FogColor = look.FogColor;
        s.FogStart = look.FogStart;
        s.FogEnd = look.FogEnd;
        s.SunDisc = look.SunDisc;
        if (sun == null) return;
        sun.Color = look.SunColor;
        sun.Intensity = look.SunIntensity;
        sun.ShadowStrength = look.ShadowStrength;
        sun.Ambient = look.Ambient;
        sun.Transform.Rotation = Rotations.Euler(look.SunPitch, look.SunHeading, 0f);
    }
}
