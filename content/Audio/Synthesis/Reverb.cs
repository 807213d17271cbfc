namespace Konvoi.Content.Audio.Synthesis;

/// <summary>
/// A small stereo room: parallel damped combs into series all-passes per side, the right side's
/// delays a little longer for width. Used on music and as a touch of space on one-shots. Works on
/// whole blocks, one delay line at a time, which keeps the inner loops tight.
/// </summary>
public sealed class Reverb
{
    static readonly int[] combLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    static readonly int[] allpassLengths = [556, 441, 341];
    const int Spread = 23;
    const float InputGain = 0.03f;
    const float TailSeconds = 6f;

    readonly Side left, right;

    public Reverb(float roomSize = 0.8f, float damping = 0.3f)
    {
        left = new Side(0, roomSize, damping);
        right = new Side(Spread, roomSize, damping);
    }

    /// <summary>Reverberates a mono block into two wet outputs (overwritten).</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> wetLeft, Span<float> wetRight)
    {
        left.Process(input, wetLeft);
        right.Process(input, wetRight);
    }

    /// <summary>
    /// Adds the reverberated <paramref name="send"/> (mono, one loop period) into interleaved
    /// <paramref name="stereo"/> as a seamless loop: the tail of the end rings over the start.
    /// </summary>
    public void AddCircular(float[] stereo, ReadOnlySpan<float> send, float wet)
    {
        // The tail dies away within a few seconds, so warming on the loop's last stretch is enough.
        int warm = Math.Min(send.Length, Synth.Samples(TailSeconds));
        var scratchLeft = new float[send.Length];
        var scratchRight = new float[send.Length];
        Process(send[^warm..], scratchLeft.AsSpan(0, warm), scratchRight.AsSpan(0, warm));
        Process(send, scratchLeft, scratchRight);
        for (int i = 0; i < send.Length; i++)
        {
            stereo[i * 2] += scratchLeft[i] * wet;
            stereo[i * 2 + 1] += scratchRight[i] * wet;
        }
    }

    sealed class Side
    {
        readonly float[][] combs;
        readonly float[] combStore;
        readonly int[] combIndex;
        readonly float[][] allpasses;
        readonly int[] allpassIndex;
        readonly float feedback, damp;

        public Side(int spread, float roomSize, float damping)
        {
            combs = combLengths.Select(n => new float[n + spread]).ToArray();
            combStore = new float[combs.Length];
            combIndex = new int[combs.Length];
            allpasses = allpassLengths.Select(n => new float[n + spread]).ToArray();
            allpassIndex = new int[allpasses.Length];
            feedback = 0.7f + 0.28f * roomSize;
            damp = damping;
        }

        public void Process(ReadOnlySpan<float> input, Span<float> output)
        {
            output.Clear();
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                int index = combIndex[c];
                float store = combStore[c];
                for (int i = 0; i < input.Length; i++)
                {
                    float y = line[index];
                    store = y * (1 - damp) + store * damp;
                    line[index] = input[i] * InputGain + store * feedback;
                    if (++index == line.Length) index = 0;
                    output[i] += y;
                }
                combIndex[c] = index;
                combStore[c] = store;
            }
            for (int a = 0; a < allpasses.Length; a++)
            {
                var line = allpasses[a];
                int index = allpassIndex[a];
                for (int i = 0; i < output.Length; i++)
                {
                    float b = line[index];
                    float x = output[i];
                    line[index] = x + b * 0.5f;
                    output[i] = b - x;
                    if (++index == line.Length) index = 0;
                }
                allpassIndex[a] = index;
            }
        }
    }
}
