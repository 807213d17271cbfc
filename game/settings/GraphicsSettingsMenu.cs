using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Settings;

/// <summary>
/// The settings screen's graphics section: the quality level, the target frame rate, the shadow
/// resolution and the anti-aliasing, each shown in a label and changed by buttons. Changes reach the
/// renderer at once; the store keeps them only on Save. The saved values are loaded and applied
/// whenever the component is created, so every scene that carries it starts with them.
/// </summary>
public sealed class GraphicsSettingsMenu : Behaviour
{
    public const int MinFrameRate = 30, MaxFrameRate = 60;

    public Text? qualityLevelText, fpsTargetText, shadowResolutionText, antiAliasingText;

    /// <summary>The designer's defaults; when not authored, the runtime's first-start defaults.</summary>
    public SetMenu.MenuVariables? DefaultSettings;
    public SetMenu.MenuVariablesSimple DefaultSettingsConverted = new();
    public SetMenu.MenuVariablesSimple CurrentSettings = new();
    public bool initiated;
    /// <summary>Set while a whole set is applied; every button does nothing meanwhile.</summary>
    public bool isApplying;

    QualitySettings Quality => QualitySettings.For(GameObject.Runtime);

    protected override void Awake()
    {
        DefaultSettings ??= SetMenu.FirstStartDefaults(GameObject.Runtime).Copy();
        ConvertDefaultSettings();
        LoadMenuVariables();
        initiated = true;
    }

    public void ConvertDefaultSettings()
    {
        var d = DefaultSettings ?? new SetMenu.MenuVariables();
        DefaultSettingsConverted.Qualitylevel = d.Qualitylevel;
        DefaultSettingsConverted.FPSTarget = d.FPSTarget;
        if ((int)d.ShadowResolution is >= 0 and <= 3) DefaultSettingsConverted.ShadowResolution = (int)d.ShadowResolution;
        DefaultSettingsConverted.AntiAliaslevel = d.AntiAliaslevel switch
        {
            SetMenu.AntiAliasLevelEnum.x2 => 2,
            SetMenu.AntiAliasLevelEnum.x4 => 4,
            SetMenu.AntiAliasLevelEnum.x8 => 8,
            _ => 0,
        };
    }

    /// <summary>The saved set when "Qualitylevel" exists (a missing key of the other three reads 0), else the defaults; then applied.</summary>
    public void LoadMenuVariables()
    {
        SetMenu.MenuVariablesSimple loaded;
        if (Prefs.HasKey(ProfileKeys.QualityLevel))
        {
            loaded = new SetMenu.MenuVariablesSimple
            {
                Qualitylevel = Prefs.GetInt(ProfileKeys.QualityLevel),
                FPSTarget = Prefs.GetInt(ProfileKeys.FpsTarget),
                ShadowResolution = Prefs.GetInt(ProfileKeys.ShadowResolution),
                AntiAliaslevel = Prefs.GetInt(ProfileKeys.AntiAliasLevel),
            };
        }
        else loaded = DefaultSettingsConverted.Copy();
        if (QualityOverride.Of(GameObject.Runtime) is { } chosen)
        {
            // The command line shows a level as it is made, its own shadows and anti-aliasing included.
            int level = Math.Clamp(chosen.Level, 0, QualitySettings.Levels.Count - 1);
            loaded.Qualitylevel = level;
            loaded.ShadowResolution = (int)QualitySettings.Levels[level].ShadowResolution;
            loaded.AntiAliaslevel = QualitySettings.Levels[level].AntiAliasing;
        }
        ApplySettings(loaded);
    }

    /// <summary>Level first (it loads its own shadows and anti-aliasing), then the frame rate, then the player's anti-aliasing and shadows over the level's.</summary>
    public void ApplySettings(SetMenu.MenuVariablesSimple varsLoaded)
    {
        isApplying = true;
        try
        {
            var quality = Quality;
            quality.SetQualityLevel(varsLoaded.Qualitylevel);
            Show(qualityLevelText, quality.LevelName);
            Show(fpsTargetText, varsLoaded.FPSTarget.ToString(CultureInfo.InvariantCulture));
            quality.TargetFrameRate = varsLoaded.FPSTarget;
            quality.AntiAliasing = varsLoaded.AntiAliaslevel;
            if (AntiAliasLabel(varsLoaded.AntiAliaslevel) is { } aa) Show(antiAliasingText, aa);
            if (varsLoaded.ShadowResolution is >= 0 and <= 3)
            {
                quality.ShadowResolution = (ShadowResolution)varsLoaded.ShadowResolution;
                Show(shadowResolutionText, ShadowLabel(varsLoaded.ShadowResolution));
            }
            CurrentSettings = varsLoaded.Copy();
        }
        finally
        {
            isApplying = false;
        }
    }

    public void UI_SetQualityLevel(int addSubtract)
    {
        if (isApplying) return;
        CurrentSettings.Qualitylevel = Math.Clamp(CurrentSettings.Qualitylevel + addSubtract, 0, QualitySettings.Levels.Count - 1);
        if (CurrentSettings.Qualitylevel != Quality.Level) ApplySettings(CurrentSettings);
    }

    public void UI_SetFPSTarget(int addSubtract)
    {
        if (isApplying) return;
        CurrentSettings.FPSTarget = Math.Max(MinFrameRate, Math.Min(MaxFrameRate, CurrentSettings.FPSTarget + addSubtract));
        Quality.TargetFrameRate = CurrentSettings.FPSTarget;
        Show(fpsTargetText, CurrentSettings.FPSTarget.ToString(CultureInfo.InvariantCulture));
    }

    public void UI_SetShadowResolution(int shadowResolution)
    {
        if (isApplying) return;
        CurrentSettings.ShadowResolution = shadowResolution;
        if (shadowResolution is < 0 or > 3) return;
        Quality.ShadowResolution = (ShadowResolution)shadowResolution;
        Show(shadowResolutionText, ShadowLabel(shadowResolution));
    }

    public void UI_SetAntiAliasing(int antiAliaslevel)
    {
        if (isApplying) return;
        CurrentSettings.AntiAliaslevel = antiAliaslevel;
        Quality.AntiAliasing = antiAliaslevel;
        if (AntiAliasLabel(antiAliaslevel) is { } label) Show(antiAliasingText, label);
    }

    /// <summary>The defaults, in force at once but not stored until Save.</summary>
    public void UI_ResetToDefault()
    {
        if (isApplying) return;
        ApplySettings(DefaultSettingsConverted.Copy());
    }

    public void UI_SaveSettings()
    {
        if (!initiated || isApplying) return;
        SaveMenuVariables();
    }

    public void SaveMenuVariables()
    {
        Prefs.SetInt(ProfileKeys.QualityLevel, CurrentSettings.Qualitylevel);
        Prefs.SetInt(ProfileKeys.FpsTarget, CurrentSettings.FPSTarget);
        Prefs.SetInt(ProfileKeys.ShadowResolution, CurrentSettings.ShadowResolution);
        Prefs.SetInt(ProfileKeys.AntiAliasLevel, CurrentSettings.AntiAliaslevel);
    }

    /// <summary>"low", "Medium", "High", "Very High" for 0 to 3.</summary>
    public static string ShadowLabel(int resolution) => resolution switch
    {
        0 => "low",
        1 => "Medium",
        2 => "High",
        _ => "Very High",
    };

    /// <summary>"Off", "2x", "4x", "8x"; null for any other sample count.</summary>
    public static string? AntiAliasLabel(int samples) => samples switch
    {
        0 => "Off",
        2 => "2x",
        4 => "4x",
        8 => "8x",
        _ => null,
    };

    static void Show(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
