/*
 * Copies each FadeItem colour step onto an image; the completion callback runs inside the base
 * step, so the final colour is written after it.
 */
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>A colour fade of an image.</summary>
public sealed class ImageItem(Image image, Color32 from, Color32 to, float fadeDuration, Action? onComplete)
    : FadeItem(image.GameObject.InstanceId, from, to, fadeDuration, onComplete)
{
    public readonly Image m_ImageComponent = image;

    public override void FadeUpdate(float deltaTime)
    {
        base.FadeUpdate(deltaTime);
        m_ImageComponent.Color = ToColor(CurrentColor);
    }
}
