using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Settings;

/// <summary>The graphics section's value sets: as the designer writes them, and as they are applied and stored.</summary>
public static class SetMenu
{
#pragma warning disable IDE1006 // the sample counts keep the names the settings screen is written with
    public enum AntiAliasLevelEnum { off, x2, x4, x8 }
#pragma warning restore IDE1006

    /// <summary>The designer's form: a level, a frame rate, a shadow resolution and an anti-aliasing choice.</summary>
    public sealed class MenuVariables
    {
        /// <summary>Index into the engine's quality levels.</summary>
        public int Qualitylevel = 3;
        public int FPSTarget = 30;
        public ShadowResolution ShadowResolution = ShadowResolution.Medium;
        public AntiAliasLevelEnum AntiAliaslevel = AntiAliasLevelEnum.x2;

        public MenuVariables Copy() => (MenuVariables)MemberwiseClone();
    }

    /// <summary>The same four values as plain numbers: shadow resolution 0 to 3, anti-aliasing as a sample count (0, 2, 4, 8).</summary>
    public sealed class MenuVariablesSimple
    {
        public int Qualitylevel;
        public int FPSTarget;
        public int ShadowResolution;
        public int AntiAliaslevel;

        public MenuVariablesSimple Copy() => (MenuVariablesSimple)MemberwiseClone();
    }

    /// <summary>
    /// The graphics a first start applies, before the player has saved a choice: level 3, 30 frames a
    /// second, medium shadows, 2x anti-aliasing, the level being the engine's first-start level. Where the
    /// host chose that level for the machine (a software rasteriser), the level's own shadows and
    /// anti-aliasing come with it: the machine was measured with them. One set per runtime; a host may
    /// change it before the menu opens.
    /// </summary>
    public static MenuVariables FirstStartDefaults(Runtime runtime) =>
        runtime.Services.GetOrAdd(() =>
        {
            var quality = QualitySettings.For(runtime);
            var defaults = new MenuVariables { Qualitylevel = quality.FirstStartLevel };
            if (quality.FirstStartFitsMachine)
            {
                var level = QualitySettings.Levels[Math.Clamp(quality.FirstStartLevel, 0, QualitySettings.Levels.Count - 1)];
                defaults.ShadowResolution = level.ShadowResolution;
                defaults.AntiAliaslevel = level.AntiAliasing switch
                {
                    >= 8 => AntiAliasLevelEnum.x8,
                    >= 4 => AntiAliasLevelEnum.x4,
                    >= 2 => AntiAliasLevelEnum.x2,
                    _ => AntiAliasLevelEnum.off,
                };
            }
            return defaults;
        });
}

/// <summary>
/// A quality level named on the command line (<c>--quality</c>): for this run it takes the place of
/// the saved or default level, with that level's own shadows and anti-aliasing.
/// </summary>
public sealed class QualityOverride(int level)
{
    public int Level { get; } = level;

    public static void Use(Runtime runtime, int level) => runtime.Services.Set(new QualityOverride(level));

    public static QualityOverride? Of(Runtime runtime) => runtime.Services.TryGet<QualityOverride>(out var o) ? o : null;
}
