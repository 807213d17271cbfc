/*
 * Holds a decoded sound in memory and derives its duration from the sample count, keeping the
 * caller's array itself, so later writes to that array change the clip.
 */
namespace Konvoi.Engine.Assets;

/// <summary>A sound held as float samples (-1..1), interleaved by channel.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// A frame is one sample per channel: 88200 stereo floats make 44100 frames, one second at
    /// 44100 Hz.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / SampleRate;
}
