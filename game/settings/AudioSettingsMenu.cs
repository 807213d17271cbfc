/*
 * Links the sound sliders, their labels and the mute switch to the mixer. Start loads the saved
 * choices into the current fields and pushes them to the mixer and the controls; after that the
 * UI_ methods update the fields and the mixer as the player acts. UI_SaveSettings writes the
 * fields, not the sliders, to the store. Two flags order this: isApplying silences the handlers
 * while Start sets the controls, and initiated blocks saving until Start has finished.
 */
using System.Globalization;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Settings;

/// <summary>
/// The settings screen's sound section: master, effects and music sliders (linear volumes, 1 = full)
/// on the mixer's "mainVolume", "fxVolume" and "musicVolume" (decibels), and a mute switch that
/// silences the master alone. Changes are heard at once; the store keeps them only on Save.
/// </summary>
public sealed class AudioSettingsMenu : Behaviour
{
    public AudioMixer? masterMixer;
    public Slider? mainVolumeSlider, fxsVolumeSlider, musicVolumeSlider;
    public Text? mainVolumeText, fxsVolumeText, musicVolumeText;
    public Toggle? muteToggle;

    public bool isMuted;
    public float currentMainVolume = 1f, currentFXsVolume = 1f, currentMusicVolume = 1f;
    public bool initiated, isApplying;

    protected override void Start()
    {
        masterMixer ??= AudioSystem.Of(GameObject.Runtime).Mixer;
        // One key stands for the whole set, because UI_SaveSettings writes all four together;
        // without it the fields keep full volume and no mute.
        if (Prefs.HasKey(ProfileKeys.Muted))
        {
            currentMainVolume = Prefs.GetFloat(ProfileKeys.MainVolume);
            currentFXsVolume = Prefs.GetFloat(ProfileKeys.FxVolume);
            currentMusicVolume = Prefs.GetFloat(ProfileKeys.MusicVolume);
            isMuted = Prefs.GetInt(ProfileKeys.Muted) == 1;
        }
        // Setting a slider or the toggle can raise its change handler. Without this flag, setting
        // the toggle to a saved mute could reach UI_ToggleMute and flip isMuted back.
        isApplying = true;
        try
        {
            Apply(AudioMixer.MainVolume, currentMainVolume, mainVolumeSlider, mainVolumeText);
            Apply(AudioMixer.FxVolume, currentFXsVolume, fxsVolumeSlider, fxsVolumeText);
            Apply(AudioMixer.MusicVolume, currentMusicVolume, musicVolumeSlider, musicVolumeText);
            // Must follow the first Apply, which sent the master's volume without regard to the
            // mute.
            SetMain();
            if (muteToggle != null) muteToggle.IsOn = isMuted;
        }
        finally
        {
            isApplying = false;
        }
        initiated = true;
    }

    void Apply(string parameter, float volume, Slider? slider, Text? label)
    {
        masterMixer?.SetFloat(parameter, ToDecibels(volume));
        if (slider != null) slider.Value = volume;
        // Reads the slider back, so the label shows the value the slider accepted, which its
        // limits may have changed.
        ShowPercent(label, slider?.Value ?? volume);
    }

    /// <summary>20 × log10(v): 1 is 0 dB, 0.5 about −6 dB; nothing (0 or less) is the mixer's silence, −80 dB.</summary>
    public static float ToDecibels(float linear) => Decibels.FromLinear(linear);

    /// <summary>"75%" for 0.75.</summary>
    public static string Percent(float value) => string.Format(CultureInfo.InvariantCulture, "{0:0}%", value * 100f);

    static void ShowPercent(Text? label, float value)
    {
        if (label != null) label.Value = Percent(value);
    }

    void SetMain() => masterMixer?.SetFloat(AudioMixer.MainVolume, isMuted ? Decibels.Silence : ToDecibels(currentMainVolume));

    public void UI_SetMainVolume(Slider slider)
    {
        if (isApplying) return;
        currentMainVolume = slider.Value;
        // While muted, the new volume is only remembered and shown. Moved to 0.5 under mute, the
        // master stays at silence, and unmuting sends about −6 dB.
        if (!isMuted) SetMain();
        ShowPercent(mainVolumeText, slider.Value);
    }

    /// <summary>Effects are heard while muted too: the mute silences only the master.</summary>
    public void UI_SetFXsVolume(Slider slider)
    {
        if (isApplying) return;
        currentFXsVolume = slider.Value;
        masterMixer?.SetFloat(AudioMixer.FxVolume, ToDecibels(currentFXsVolume));
        ShowPercent(fxsVolumeText, slider.Value);
    }

    public void UI_SetMusicVolume(Slider slider)
    {
        if (isApplying) return;
        currentMusicVolume = slider.Value;
        masterMixer?.SetFloat(AudioMixer.MusicVolume, ToDecibels(currentMusicVolume));
        ShowPercent(musicVolumeText, slider.Value);
    }

    public void UI_ToggleMute()
    {
        if (isApplying) return;
        // Flips the field rather than reading the toggle, so each call must stand for one real
        // change of the switch.
        isMuted = !isMuted;
        SetMain();
    }

    public void UI_SaveSettings()
    {
        // Before Start has run, the fields hold their defaults, and saving would overwrite the
        // stored choices with them.
        if (!initiated) return;
        Prefs.SetInt(ProfileKeys.Muted, isMuted ? 1 : 0);
        Prefs.SetFloat(ProfileKeys.MainVolume, currentMainVolume);
        Prefs.SetFloat(ProfileKeys.FxVolume, currentFXsVolume);
        Prefs.SetFloat(ProfileKeys.MusicVolume, currentMusicVolume);
    }
}
