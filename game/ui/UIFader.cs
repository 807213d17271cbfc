/*
 * Lets screens request image and text fades, panel tweens and cross-fades without holding the
 * manager. Nothing is queued here: each call gets the manager from Ensure and passes its arguments
 * on, and the manager's Update does the work over later frames. onComplete may be null.
 */
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>The fader as screens call it: each operation forwards to the manager in use (made if there is none).</summary>
public static class UIFader
{
    /// <summary>
    /// FadeIn ends on white whatever tint the element had; call Fade for another image colour.
    /// </summary>
    static readonly Color32 OpaqueWhite = new(255, 255, 255, 255);
    /// <summary>
    /// All four channels go to 0, so the element darkens as it turns transparent.
    /// </summary>
    static readonly Color32 TransparentBlack = new(0, 0, 0, 0);

    public static void Fade(Image image, Color32 fadeTo, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Fade(image, fadeTo, onComplete, fadeDuration);

    public static void FadeIn(Image image, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Fade(image, OpaqueWhite, onComplete, fadeDuration);

    public static void FadeIn(Text textComponent, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Fade(textComponent, OpaqueWhite, onComplete, fadeDuration);

    public static void FadeOut(Image image, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Fade(image, TransparentBlack, onComplete, fadeDuration);

    public static void FadeOut(Text textComponent, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Fade(textComponent, TransparentBlack, onComplete, fadeDuration);

    /// <summary>
    /// The panel's present opacity is not read: the first update writes a value reckoned from the
    /// given start.
    /// </summary>
    public static void Lerp(CanvasGroup canvasGroup, float from, float to, Action? onComplete, float lerpDuration) =>
        UIFaderManager.Ensure().Lerp(canvasGroup, from, to, onComplete, lerpDuration);

    public static void TransitionTo(Image image, Sprite? spriteIMGTarget, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Transition(image, spriteIMGTarget, onComplete, fadeDuration);

    public static void TransitionTo(Text from, string to, Action? onComplete, float fadeDuration) =>
        UIFaderManager.Ensure().Transition(from, to, onComplete, fadeDuration);
}
