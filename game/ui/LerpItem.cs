/*
 * Turns frame times into a value moving linearly from start to target, which subclasses apply
 * after calling the base LerpUpdate. The owner keeps calling until the completion callback, where
 * it can drop the item.
 */
namespace Konvoi.Game.UI;

/// <summary>One value tween, advanced by the fader manager once a frame.</summary>
public abstract class LerpItem
{
    public enum State { Lerp = 0, Sleep = 1 }

    protected LerpItem(int instanceId, float from, float to, float lerpDuration, Action? onComplete)
    {
        InstanceId = instanceId;
        CurrentValue = from;
        m_FromValue = from;
        m_TargetValue = to;
        m_LerpDuration = lerpDuration;
        m_OnCompleteCallback = onComplete;
    }

    /// <summary>The identity of the tweened object; at most one tween runs per object.</summary>
    public int InstanceId { get; }
    public float CurrentValue { get; protected set; }

    protected readonly float m_FromValue;
    protected readonly float m_TargetValue;
    protected float m_Time;
    protected readonly float m_LerpDuration;
    protected State m_CurrentState = State.Lerp;
    protected readonly Action? m_OnCompleteCallback;

    public State CurrentState => m_CurrentState;

    public virtual void LerpUpdate(float deltaTime)
    {
        // Progress counts as a share: 0.1 s of a 0.5 s tween adds 0.2, and a zero or negative
        // duration finishes at once.
        m_Time = m_LerpDuration > 0f ? m_Time + deltaTime / m_LerpDuration : 1f;
        CurrentValue = m_FromValue + (m_TargetValue - m_FromValue) * Math.Clamp(m_Time, 0f, 1f);
        if (m_Time >= 1f && m_CurrentState == State.Lerp)
        {
            // Sleep is set before the callback, so further updates cannot invoke it again.
            m_CurrentState = State.Sleep;
            m_OnCompleteCallback?.Invoke();
        }
    }
}
