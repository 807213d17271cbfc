using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Audio;

/// <summary>How a 3D sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then min ÷ distance, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full volume at the minimum distance falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// A speaker on an object: one main clip (play, pause, stop, loop, seek) plus any number of
/// overlapping one-shots. Play positions run on unscaled time, so pausing the game's clock does not
/// stop sounds; they advance the same with or without a sound device. A speaker that is disabled or
/// whose object is deactivated stops; one with <see cref="PlayOnAwake"/> starts its clip whenever it
/// becomes enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum State { Stopped, Playing, Paused }

    /// <summary>A position in a clip that runs on from a moment of the audio clock.</summary>
    struct Playhead
    {
        public double Base;
        public double Clock;

        public readonly double At(double now, float pitch, bool running) => running ? Base + (now - Clock) * pitch : Base;

        public void Rebase(double now, float pitch, bool running)
        {
            Base = At(now, pitch, running);
            Clock = now;
        }
    }

    sealed class OneShot(AudioClip clip, float volumeScale, int slot)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public readonly int Slot = slot;
        public Playhead Head;
    }

    AudioClip? clip;
    float pitch = 1f, volume = 1f, spatialBlend, panStereo;
    float minDistance = 1f, maxDistance = 500f;
    State state;
    Playhead head;
    double startPosition;
    readonly List<OneShot> oneShots = new();
    int nextSlot = 1;
    AudioSystem? system;

    /// <summary>Bumped on every start and seek of the main clip, so a mixer knows to jump to the new position.</summary>
    internal int Generation { get; private set; }

    AudioSystem System => system ??= AudioSystem.Of(GameObject.Runtime);
    double Now => System.Now;
    bool Running => state == State.Playing;
    // One-shots run whenever the speaker is not paused, also with no main clip playing.
    bool ShotsRunning => state != State.Paused;

    /// <summary>The main clip. Changing it stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            state = State.Stopped;
            startPosition = 0;
        }
    }

    public bool Loop { get; set; }
    /// <summary>Starts the clip whenever the speaker becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>Where the output goes; null is the mixer's Master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Mathf.Clamp01(Mathf.Sanitize(value));
    }

    /// <summary>Playback speed and so the tone: 0..3, 1 is as recorded.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float next = Mathf.Clamp(Mathf.Sanitize(value), 0f, 3f);
            if (next == pitch) return;
            double now = system != null ? Now : 0;
            head.Rebase(now, pitch, Running);
            foreach (var shot in oneShots) shot.Head.Rebase(now, pitch, ShotsRunning);
            pitch = next;
        }
    }

    /// <summary>0 plays as a flat 2D sound, 1 fully placed in the world by distance and direction to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Mathf.Clamp01(Mathf.Sanitize(value));
    }

    /// <summary>Left (-1) to right (+1) balance.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = Mathf.Clamp(Mathf.Sanitize(value), -1f, 1f);
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = MathF.Max(0f, Mathf.Sanitize(value));
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = MathF.Max(0f, Mathf.Sanitize(value));
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>True while the main clip or any one-shot is sounding (a paused clip is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!Component.IsAlive(this)) return false;
            if (MainSounding(Now)) return true;
            foreach (var shot in oneShots)
                if (ShotSounding(shot, Now)) return true;
            return false;
        }
    }

    /// <summary>The main clip's play position in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float Time
    {
        get
        {
            if (clip == null) return 0f;
            if (state == State.Stopped) return (float)startPosition;
            return (float)Wrap(head.At(Now, pitch, Running), clip.Length, Loop);
        }
        set
        {
            double position = clip == null ? 0 : Math.Clamp(Mathf.Sanitize(value), 0.0, clip.Length);
            switch (state)
            {
                case State.Stopped:
                    startPosition = position;
                    break;
                case State.Paused:
                    head.Base = position;
                    break;
                default:
                    head.Base = position;
                    head.Clock = Now;
                    Generation++;
                    break;
            }
        }
    }

    /// <summary>Starts the main clip from the beginning (or from a position set while stopped), also when already playing.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{Name}: a disabled speaker cannot play");
            return;
        }
        state = State.Playing;
        head.Base = startPosition;
        head.Clock = Now;
        startPosition = 0;
        Generation++;
        System.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        state = State.Stopped;
        startPosition = 0;
        oneShots.Clear();
    }

    /// <summary>Holds the main clip, and the one-shots with it, where they are.</summary>
    public void Pause()
    {
        if (state != State.Playing) return;
        double now = Now;
        head.Rebase(now, pitch, true);
        foreach (var shot in oneShots) shot.Head.Rebase(now, pitch, true);
        state = State.Paused;
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        double now = Now;
        head.Clock = now;
        foreach (var shot in oneShots) shot.Head.Clock = now;
        state = State.Playing;
        Generation++;
        System.Track(this);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this speaker already plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null)
        {
            Log.Warning($"{Name}: PlayOneShot was given no clip");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{Name}: a disabled speaker cannot play");
            return;
        }
        var shot = new OneShot(oneShotClip, MathF.Max(0f, Mathf.Sanitize(volumeScale)), nextSlot++);
        shot.Head.Clock = Now;
        oneShots.Add(shot);
        System.Track(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    bool MainSounding(double now)
    {
        if (state != State.Playing || clip == null || clip.Length <= 0f) return false;
        return Loop || head.At(now, pitch, true) < clip.Length;
    }

    bool ShotSounding(OneShot shot, double now) => shot.Head.At(now, pitch, ShotsRunning) < shot.Clip.Length;

    static double Wrap(double position, double length, bool loop)
    {
        if (length <= 0) return 0;
        if (loop) return position - Math.Floor(position / length) * length;
        return Math.Min(position, length);
    }

    /// <summary>Ends what has run out; false when nothing is left to track.</summary>
    internal bool Tick(double now)
    {
        if (!Component.IsAlive(this) || !IsActiveAndEnabled)
        {
            Stop();
            return false;
        }
        if (state == State.Paused) return true;
        oneShots.RemoveAll(shot => shot.Head.At(now, pitch, true) >= shot.Clip.Length);
        if (state == State.Playing && !MainSounding(now))
        {
            state = State.Stopped;
            startPosition = 0;
        }
        return state != State.Stopped || oneShots.Count > 0;
    }

    /// <summary>Adds what this speaker sounds now, with its gains for the listener, to <paramref name="voices"/>.</summary>
    internal void CollectVoices(List<Voice> voices, double now, Transform? listener, float listenerGain)
    {
        if (state == State.Paused) return;
        var (left, right) = Gains(listener, listenerGain);
        long key = (long)InstanceId << 32;
        if (clip != null && MainSounding(now))
            voices.Add(new Voice(key, clip, Loop, pitch, left, right, Generation, Wrap(head.At(now, pitch, true), clip.Length, Loop)));
        foreach (var shot in oneShots)
            if (ShotSounding(shot, now))
                voices.Add(new Voice(key | (uint)shot.Slot, shot.Clip, false, pitch, left * shot.VolumeScale, right * shot.VolumeScale, 0, shot.Head.At(now, pitch, true)));
    }

    (float Left, float Right) Gains(Transform? listener, float listenerGain)
    {
        if (Mute) return (0f, 0f);
        float gain = volume * listenerGain * (OutputAudioMixerGroup ?? System.Mixer.Master).Gain;
        float pan = panStereo;
        if (spatialBlend > 0f && listener != null)
        {
            Vector3 offset = Transform.Position - listener.Position;
            float distance = offset.Length();
            gain *= Mathf.LerpUnclamped(1f, Attenuation(distance), spatialBlend);
            Vector3 local = listener.InverseTransformDirection(offset);
            float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            float pan3D = flat > 1e-4f ? local.X / flat : 0f;
            pan = Mathf.Clamp(Mathf.LerpUnclamped(panStereo, pan3D, spatialBlend), -1f, 1f);
        }
        // Balance: the far side fades out, the near side keeps full level.
        return (gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan));
    }

    /// <summary>The distance fade of a fully 3D sound, 0..1.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(minDistance, 1e-4f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        return RolloffMode switch
        {
            AudioRolloffMode.Linear => Mathf.Clamp01(1f - (distance - min) / MathF.Max(max - min, 1e-4f)),
            _ => min / MathF.Min(distance, max),
        };
    }
}
