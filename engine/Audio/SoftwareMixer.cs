using Konvoi.Engine.Assets;

namespace Konvoi.Engine.Audio;

/// <summary>
/// One sound as the mixer should hear it this frame. <see cref="Key"/> names the voice across frames;
/// <see cref="Position"/> (seconds) is used when the voice is new or its <see cref="Generation"/> changed.
/// </summary>
public readonly record struct Voice(long Key, AudioClip Clip, bool Loop, float Pitch, float GainLeft, float GainRight, int Generation, double Position);

/// <summary>
/// Mixes voices into interleaved stereo float samples: each voice resampled by linear interpolation
/// at its clip's rate times its pitch, gains ramped across a buffer so changes never click, voices
/// that go away faded out over one buffer, the sum clipped to -1..1. <see cref="Submit"/> (game
/// thread) and <see cref="Mix"/> (audio thread) may run on different threads.
/// </summary>
public sealed class SoftwareMixer
{
    sealed class MixVoice
    {
        public Voice Info;
        public double Frame;
        public float Left, Right;
        public bool Seen, Ended;
    }

    readonly Dictionary<long, MixVoice> voices = new();
    readonly List<long> dropped = new();
    readonly object gate = new();

    public SoftwareMixer(int sampleRate = 48000)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Stereo frames written so far: shows that a device is pulling sound.</summary>
    public long FramesMixed
    {
        get { lock (gate) return framesMixed; }
    }

    long framesMixed;

    /// <summary>Voices that are sounding or fading out.</summary>
    public int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    /// <summary>Replaces the set of voices: new keys start, known keys take the new settings, missing keys fade out.</summary>
    public void Submit(IReadOnlyList<Voice> next)
    {
        lock (gate)
        {
            foreach (var voice in voices.Values) voice.Seen = false;
            foreach (var info in next)
            {
                if (!voices.TryGetValue(info.Key, out var voice))
                {
                    voice = new MixVoice { Left = info.GainLeft, Right = info.GainRight, Frame = info.Position * info.Clip.SampleRate };
                    voices[info.Key] = voice;
                }
                else if (voice.Info.Generation != info.Generation || !ReferenceEquals(voice.Info.Clip, info.Clip))
                {
                    voice.Frame = info.Position * info.Clip.SampleRate;
                    voice.Ended = false;
                }
                voice.Info = info;
                voice.Seen = true;
            }
            foreach (var voice in voices.Values)
                if (!voice.Seen) voice.Info = voice.Info with { GainLeft = 0f, GainRight = 0f };
        }
    }

    /// <summary>Writes the next <c>output.Length / 2</c> stereo frames (overwriting what is there).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        lock (gate)
        {
            framesMixed += frames;
            dropped.Clear();
            foreach (var (key, voice) in voices)
            {
                if (!voice.Ended) MixVoiceInto(voice, output, frames);
                // A voice no longer submitted has faded to silence in this buffer and goes.
                if (!voice.Seen) dropped.Add(key);
            }
            foreach (long key in dropped) voices.Remove(key);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    void MixVoiceInto(MixVoice voice, Span<float> output, int frames)
    {
        var clip = voice.Info.Clip;
        float[] samples = clip.Samples;
        int channels = clip.Channels;
        int clipFrames = clip.SampleFrames;
        if (clipFrames == 0)
        {
            voice.Ended = true;
            return;
        }
        double step = (double)clip.SampleRate / SampleRate * voice.Info.Pitch;
        float startLeft = voice.Left, startRight = voice.Right;
        float endLeft = voice.Info.GainLeft, endRight = voice.Info.GainRight;
        bool loop = voice.Info.Loop;
        double frame = voice.Frame;
        float inverse = 1f / frames;

        for (int i = 0; i < frames; i++)
        {
            if (frame >= clipFrames)
            {
                if (!loop)
                {
                    voice.Ended = true;
                    break;
                }
                frame -= Math.Floor(frame / clipFrames) * clipFrames;
            }
            int index = (int)frame;
            float fraction = (float)(frame - index);
            int next = index + 1;
            if (next >= clipFrames) next = loop ? 0 : index;

            float left, right;
            if (channels == 1)
            {
                left = samples[index] + (samples[next] - samples[index]) * fraction;
                right = left;
            }
            else
            {
                int a = index * 2, b = next * 2;
                left = samples[a] + (samples[b] - samples[a]) * fraction;
                right = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * fraction;
            }
            float t = (i + 1) * inverse;
            output[i * 2] += left * (startLeft + (endLeft - startLeft) * t);
            output[i * 2 + 1] += right * (startRight + (endRight - startRight) * t);
            frame += step;
        }
        voice.Frame = frame;
        voice.Left = endLeft;
        voice.Right = endRight;
    }
}
