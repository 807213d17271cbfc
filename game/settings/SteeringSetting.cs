using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;

namespace Konvoi.Game.Settings;

/// <summary>
/// The steering scheme ("Setir") for the next drive: the on-screen wheel, the steer buttons, or tilt
/// (the stick or the steering keys). Stored at once; the chosen one is marked.
/// </summary>
public sealed class SteeringSetting : Behaviour
{
    /// <summary>The marks (or highlighted faces) of the wheel, buttons and tilt choices.</summary>
    public GameObject? WheelMark, ButtonsMark, TiltMark;

    protected override void OnEnable() => Mark();

    public void TombolSetirWheel() => Choose(string.Empty);
    public void TombolSetirButtons() => Choose(ProfileKeys.SetirButtons);
    public void TombolSetirTilt() => Choose(ProfileKeys.SetirTilt);

    void Choose(string scheme)
    {
        Prefs.SetString(ProfileKeys.Setir, scheme);
        Mark();
        SndPlayer.playClick();
    }

    void Mark()
    {
        string scheme = Prefs.GetString(ProfileKeys.Setir);
        ButtonsMark?.SetActive(scheme == ProfileKeys.SetirButtons);
        TiltMark?.SetActive(scheme == ProfileKeys.SetirTilt);
        WheelMark?.SetActive(scheme != ProfileKeys.SetirButtons && scheme != ProfileKeys.SetirTilt);
    }
}
