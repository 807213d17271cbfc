using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.UI;

namespace Konvoi.Game.Custom;

/// <summary>
/// The garage's steering tab: the on-screen steering wheel, steering buttons, or tilt (the stick or the
/// steering keys), stored as "Setir" for the next drive. The chosen one is marked.
/// </summary>
public sealed class SteeringChoice : Behaviour
{
    /// <summary>The marks of the wheel, buttons and tilt choices.</summary>
    public GameObject? WheelMark, ButtonsMark, TiltMark;

    protected override void OnEnable() => Mark();

    public void TombolSetirWheel() => Choose("");
    public void TombolSetirButtons() => Choose(ProfileKeys.SetirButtons);
    public void TombolSetirTilt() => Choose(ProfileKeys.SetirTilt);

    void Choose(string mode)
    {
        Prefs.SetString(ProfileKeys.Setir, mode);
        Mark();
        SndPlayer.playClick();
    }

    void Mark()
    {
        string mode = Prefs.GetString(ProfileKeys.Setir);
        ButtonsMark?.SetActive(mode == ProfileKeys.SetirButtons);
        TiltMark?.SetActive(mode == ProfileKeys.SetirTilt);
        WheelMark?.SetActive(mode != ProfileKeys.SetirButtons && mode != ProfileKeys.SetirTilt);
    }
}
