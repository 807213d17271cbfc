namespace Konvoi.Engine.Core;

/// <summary>
/// The runtime's clock. Frame time is capped so a stall never turns into a jump; during fixed steps
/// <see cref="DeltaTime"/> reads the fixed step, as physics code expects.
/// </summary>
public sealed class GameClock
{
    /// <summary>The physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>The longest frame the game ever sees, in seconds.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled, capped time of this frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * TimeScale : FrameDeltaTime;
    /// <summary>Scaled, capped time of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started, at the start of this frame (of this step during fixed steps).</summary>
    public float TimeSinceStart => (float)(InFixedStep ? FixedTimeDouble : TimeDouble);
    public float UnscaledTime => (float)UnscaledTimeDouble;
    public float RealtimeSinceStartup => (float)UnscaledTimeDouble;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double TimeDouble { get; private set; }
    internal double FixedTimeDouble { get; set; }
    internal double UnscaledTimeDouble { get; private set; }
    internal double FixedAccumulator;

    internal void BeginFrame(float rawDeltaSeconds)
    {
        float raw = float.IsFinite(rawDeltaSeconds) && rawDeltaSeconds > 0f ? rawDeltaSeconds : 0f;
        UnscaledDeltaTime = raw;
        FrameDeltaTime = MathF.Min(raw, MaximumDeltaTime) * TimeScale;
        TimeDouble += FrameDeltaTime;
        UnscaledTimeDouble += raw;
        FixedAccumulator += FrameDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the current runtime's clock, the way game code reads time.</summary>
public static class Time
{
    static GameClock Clock => Runtime.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = MathF.Max(0f, value);
    }
}
