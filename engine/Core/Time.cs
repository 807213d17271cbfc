namespace Konvoi.Engine.Core;

/// <summary>
/// The runtime's clock. Frame time is scaled by <see cref="TimeScale"/> and capped so a stall never
/// turns into a jump. Fixed steps run in game time: each frame adds its game time to an accumulator
/// and every whole <see cref="FixedDeltaTime"/> in it is one step (so slow motion steps less often,
/// each step still 0.02 s). During fixed steps <see cref="DeltaTime"/> reads the fixed step and
/// <see cref="TimeSinceStart"/> the time of that step, as physics code expects.
/// </summary>
public sealed class GameClock
{
    /// <summary>The physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>The longest frame the game ever sees, in seconds.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    float fixedDeltaTime = DefaultFixedDeltaTime;
    float maximumDeltaTime = DefaultMaximumDeltaTime;
    float timeScale = 1f;

    /// <summary>The fixed step in seconds of game time; kept at a millisecond at least.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) ? MathF.Max(value, 0.001f) : DefaultFixedDeltaTime;
    }

    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : DefaultMaximumDeltaTime;
    }

    /// <summary>How fast game time runs against real time: 1 normal, 0 paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>Scaled, capped time of this frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled, capped time of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>Real time of this frame, neither scaled nor capped.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started, at the start of this frame (of this step during fixed steps).</summary>
    public float TimeSinceStart => (float)(InFixedStep ? FixedTimeDouble : TimeDouble);
    /// <summary>Real seconds since the runtime started, at the start of this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeDouble;
    /// <summary>Game time of the last fixed step.</summary>
    public float FixedTime => (float)FixedTimeDouble;
    public float RealtimeSinceStartup => (float)UnscaledTimeDouble;
    /// <summary>Frames begun so far: 1 during the first frame.</summary>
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
        // Capped before scaling: one stall never turns into more than a handful of fixed steps.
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
    public static float FixedTime => Clock.FixedTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
