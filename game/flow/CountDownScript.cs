/*
 * Start launches a single coroutine that ticks every tenth of a second and skips whichever panel,
 * text or image is unassigned.
 */
using System.Collections;
using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Flow;

/// <summary>A three-second countdown panel: 3, 2, 1, then its picture fades out and the panel goes.</summary>
public sealed class CountDownScript : Behaviour
{
    public GameObject? PanelLoading;
    public Text? CountDownText;
    public Image? imageFade;

    protected override void Start() => StartCoroutine(CountDown());

    IEnumerator CountDown()
    {
        float timer = 3f;
        PanelLoading?.SetActive(true);
        while (timer > 0f)
        {
            // Rounding up keeps the number at least 1 while the loop runs: 2.5 shows 3, 0.4 shows
            // 1.
            if (CountDownText != null) CountDownText.Value = ((int)MathF.Ceiling(timer)).ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(0.1f);
            timer -= 0.1f;
        }
        // The fade is not waited for; the panel is hidden in the same step.
        if (imageFade != null) StartCoroutine(ScreenFade.FadeOut(imageFade, 0.3f));
        PanelLoading?.SetActive(false);
    }
}
