/*
 * Writes a panel's Alpha from the LerpItem value after each step; the completion callback runs
 * inside the base step, before the final Alpha lands.
 */
using Konvoi.Engine.UI;

namespace Konvoi.Game.UI;

/// <summary>A tween of a panel's opacity.</summary>
public sealed class CanvasGroupItem(CanvasGroup group, float from, float to, float lerpDuration, Action? onComplete)
    : LerpItem(group.GameObject.InstanceId, from, to, lerpDuration, onComplete)
{
    public readonly CanvasGroup m_CanvasGroup = group;

    public override void LerpUpdate(float deltaTime)
    {
        base.LerpUpdate(deltaTime);
        m_CanvasGroup.Alpha = CurrentValue;
    }
}
