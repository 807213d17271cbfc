using Konvoi.Engine.Core;
using Konvoi.Game.UI;

namespace Konvoi.Game.Custom;

/// <summary>
/// The garage's customising tabs: livery, suspension, body (wheel stance), rims, steering and horns,
/// one shown at a time. The three wheel tabs sit in <see cref="Tuning"/>, the tuning screen, which is
/// open exactly while one of them is shown.
/// </summary>
public sealed class CustomCar : Behaviour
{
    public GameObject? Livery, Suspension, Body, Rims, Steering, Horn;
    /// <summary>The tuning screen holding the suspension, body and rims tabs.</summary>
    public GameObject? Tuning;

    public void TombolLivery() => Show(Livery);
    public void TombolSuspension() => Show(Suspension);
    public void TombolBody() => Show(Body);
    public void TombolRims() => Show(Rims);
    public void TombolSteering() => Show(Steering);
    public void TombolHorn() => Show(Horn);

    /// <summary>The tab shown now, or null.</summary>
    public GameObject? Current => new[] { Livery, Suspension, Body, Rims, Steering, Horn }.FirstOrDefault(p => p is { ActiveSelf: true });

    void Show(GameObject? shown)
    {
        bool tuning = shown != null && (shown == Suspension || shown == Body || shown == Rims);
        // The tuning screen opens after its tab is up, so it finds its sliders shown.
        if (!tuning) Tuning?.SetActive(false);
        foreach (var panel in new[] { Livery, Suspension, Body, Rims, Steering, Horn })
            panel?.SetActive(panel == shown);
        if (tuning) Tuning?.SetActive(true);
        SndPlayer.playClick();
    }
}
