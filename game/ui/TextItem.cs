/*
 * Tints a text with the colour FadeItem has just computed; on the last step this follows the
 * completion callback and overwrites a colour set there.
 */
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>A colour fade of a text.</summary>
public sealed class TextItem(Text text, Color32 from, Color32 to, float fadeDuration, Action? onComplete)
    : FadeItem(text.GameObject.InstanceId, from, to, fadeDuration, onComplete)
{
    public readonly Text m_TextComponent = text;

    public override void FadeUpdate(float deltaTime)
    {
        base.FadeUpdate(deltaTime);
        m_TextComponent.Color = ToColor(CurrentColor);
    }
}
