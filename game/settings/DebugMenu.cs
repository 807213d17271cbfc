using System.Collections;
using System.Globalization;
using System.Text;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Settings;

/// <summary>
/// The settings screen's diagnostics: with <see cref="debugOn"/>, an overlay that lists the engine's
/// picture and sound settings twice a second, and the delete-saved-settings button. Whatever the
/// switch, a test effect and a test music clip keep playing while the screen is open, so the player
/// hears the volume sliders act.
/// </summary>
public sealed class DebugMenu : Behaviour
{
    public bool debugOn;
    public Text? debugText;
    public GameObject? clearSaveObj;
    public AudioMixer? masterMixer;
    public AudioSource? fxsAudio, musicAudio;

    protected override void Start()
    {
        masterMixer ??= AudioSystem.Of(GameObject.Runtime).Mixer;
        debugText?.GameObject.SetActive(debugOn);
        clearSaveObj?.SetActive(debugOn);
        if (debugOn) StartCoroutine(Refresh());
    }

    protected override void Update()
    {
        if (fxsAudio != null && !fxsAudio.IsPlaying) fxsAudio.Play();
        if (musicAudio != null && !musicAudio.IsPlaying) musicAudio.Play();
    }

    IEnumerator Refresh()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            if (debugText != null) debugText.Value = OverlayText();
            yield return wait;
        }
    }

    /// <summary>"Engine Settings" and one line per value, each value before its name.</summary>
    public string OverlayText()
    {
        var runtime = GameObject.Runtime;
        var quality = QualitySettings.For(runtime);
        var screen = Screen.For(runtime);
        var text = new StringBuilder("Engine Settings\n");
        Line(text, quality.LevelName, " : Quality\n");
        Line(text, screen.Resolution, " : Resolution\n");
        Line(text, quality.ShadowResolution.ToString(), " : ShadorResolution\n");
        Line(text, screen.Mode, " : ScreenMode\n");
        Line(text, quality.VSyncCount.ToString(CultureInfo.InvariantCulture), " : Vsync\n");
        Line(text, quality.AntiAliasing.ToString(CultureInfo.InvariantCulture), " : AA\n");
        Line(text, quality.TextureMipmapLimit.ToString(CultureInfo.InvariantCulture), " : TextureQuality\n");
        Line(text, quality.AnisotropicFiltering, " : AnisoFilteringMode\n");
        Line(text, Volume(AudioMixer.MainVolume), " : Vol Main\n");
        Line(text, Volume(AudioMixer.FxVolume), " : Vol FXs\n");
        Line(text, Volume(AudioMixer.MusicVolume), " : Vol Music\n");
        Line(text, AudioSystem.Of(runtime).SpeakerMode, " : SpeakerMode\n");
        return text.ToString();
    }

    string Volume(string parameter) =>
        masterMixer != null && masterMixer.GetFloat(parameter, out float db) ? db.ToString("0.##", CultureInfo.InvariantCulture) : "?";

    static void Line(StringBuilder text, string value, string suffix) => text.Append(value).Append(suffix);
}

/// <summary>Whether this run shows the settings screen's diagnostics (<c>--debug</c> on the command line).</summary>
public sealed class DebugOption
{
    public bool On { get; set; }

    public static DebugOption Of(Runtime runtime) => runtime.Services.GetOrAdd<DebugOption>();
}
