using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Flow;

/// <summary>The timed fades of full-screen images that the screens run as routines.</summary>
public static class ScreenFade
{
    /// <summary>
    /// From opaque to clear: the opacity starts at 1 and, each frame from this one on, drops by the
    /// frame time times <paramref name="speed"/> until it is 0 or below (1 / speed seconds).
    /// </summary>
    public static IEnumerator FadeOut(Image image, float speed)
    {
        float alpha = 1f;
        while (alpha > 0f)
        {
            alpha -= Time.DeltaTime * speed;
            SetAlpha(image, alpha);
            yield return null;
        }
    }

    /// <summary>From clear to opaque, the mirror of <see cref="FadeOut"/>.</summary>
    public static IEnumerator FadeIn(Image image, float speed)
    {
        float alpha = 0f;
        while (alpha < 1f)
        {
            alpha += Time.DeltaTime * speed;
            SetAlpha(image, alpha);
            yield return null;
        }
    }

    static void SetAlpha(Image image, float alpha)
    {
        if (Component.IsAlive(image)) image.Color = image.Color with { A = Math.Clamp(alpha, 0f, 1f) };
    }
}
