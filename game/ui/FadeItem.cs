using Konvoi.Engine.Mathematics;

namespace Konvoi.Game.UI;

/// <summary>
/// One colour fade of one interface element, advanced by the fader manager once a frame. The colour
/// moves in whole 8-bit steps: each channel is the start plus the signed difference times the
/// progress, cut toward zero.
/// </summary>
public abstract class FadeItem
{
    public enum State { Fade = 0, Sleep = 1 }

    protected FadeItem(int instanceId, Color32 from, Color32 to, float fadeDuration, Action? onComplete)
    {
        InstanceId = instanceId;
        CurrentColor = from;
        m_FromColor = from;
        m_TargetColor = to;
        m_FadeDuration = fadeDuration;
        m_OnCompleteCallback = onComplete;
    }

    /// <summary>The identity of the element's object; at most one fade runs per object.</summary>
    public int InstanceId { get; }

    /// <summary>The colour as of the last update.</summary>
    public Color32 CurrentColor { get; protected set; }

    protected readonly Color32 m_FromColor;
    protected readonly Color32 m_TargetColor;
    /// <summary>Progress as a share of the duration.</summary>
    protected float m_Time;
    protected readonly float m_FadeDuration;
    protected State m_CurrentState = State.Fade;
    protected readonly Action? m_OnCompleteCallback;

    public State CurrentState => m_CurrentState;

    public virtual void FadeUpdate(float deltaTime)
    {
        // A zero duration finishes on the first update, whatever the frame time.
        m_Time = m_FadeDuration > 0f ? m_Time + deltaTime / m_FadeDuration : 1f;
        float t = Math.Clamp(m_Time, 0f, 1f);
        CurrentColor = new Color32(
            Channel(m_FromColor.R, m_TargetColor.R, t), Channel(m_FromColor.G, m_TargetColor.G, t),
            Channel(m_FromColor.B, m_TargetColor.B, t), Channel(m_FromColor.A, m_TargetColor.A, t));
        if (m_Time >= 1f && m_CurrentState == State.Fade)
        {
            m_CurrentState = State.Sleep;
            m_OnCompleteCallback?.Invoke();
        }
    }

    static byte Channel(byte from, byte to, float t) => (byte)(int)(from + (to - from) * t);

    /// <summary>A colour as the fader counts it: each channel clamped to 0..1, times 255, rounded.</summary>
    public static Color32 ToColor32(Color color) => new(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
