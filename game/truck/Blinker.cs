using System.Collections;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>Makes a screen label flash: shown, hidden, shown, every <see cref="waktu"/> seconds until stopped.</summary>
// The lower-case operations are the names the screens' switches are bound to.
#pragma warning disable IDE1006
public sealed class Blinker : Behaviour
{
    public GameObject? flashing_Label;
    /// <summary>Seconds between toggles.</summary>
    public float waktu = 0.5f;

    Coroutine? blinking;

    /// <summary>Toggles the label at once and then every <see cref="waktu"/> seconds.</summary>
    public void activeBlinker()
    {
        if (blinking != null) StopCoroutine(blinking);
        blinking = StartCoroutine(Blink());
    }

    /// <summary>Stops the flashing and leaves the label visible.</summary>
    public void disableBlinker()
    {
        if (blinking != null) StopCoroutine(blinking);
        blinking = null;
        flashing_Label?.SetActive(true);
    }

    /// <summary>One toggle: shows the label if hidden, hides it if shown.</summary>
    public void FlashLabel() => flashing_Label?.SetActive(!flashing_Label.ActiveSelf);

    IEnumerator Blink()
    {
        while (true)
        {
            FlashLabel();
            yield return new WaitForSeconds(waktu);
        }
    }
}
