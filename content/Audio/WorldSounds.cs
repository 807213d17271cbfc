using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>Ambient loops of the world.</summary>
public static class WorldSounds
{
    public const float WindLoopSeconds = 8f;

    /// <summary>Wind loop: a low rush rising and falling in gusts, with a faint whistle that follows them.</summary>
    public static AudioClip Wind()
    {
        var rng = new Rng(0x31D0ul);
        int length = Synth.Samples(WindLoopSeconds);
        float seconds = (float)length / Synth.Rate;
        var gust = new float[length];
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.Rate;
            // Slow gust curve from a few whole-loop harmonics, so it wraps cleanly.
            gust[i] = 0.62f + 0.2f * Osc.Sine(t / seconds + 0.1) + 0.12f * Osc.Sine(3 * t / seconds + 0.45) + 0.06f * Osc.Sine(7 * t / seconds + 0.8);
        }
        var rush = Noise.White(length, rng);
        Synth.ApplyCircular(rush, new OnePoleLowpass(420f));
        Synth.ApplyCircular(rush, new OnePoleLowpass(900f));
        var whistleSource = Noise.White(length, rng);
        var whistle = new float[length];
        var filter = new StateVariableFilter(800f, 6f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < length; i++)
            {
                filter.Set(500f + 900f * gust[i] * gust[i], 7f);
                filter.Process(whistleSource[i]);
                if (pass == 1) whistle[i] = filter.Band;
            }
        }
        var loop = new float[length];
        for (int i = 0; i < length; i++)
            loop[i] = rush[i] * 6f * gust[i] + whistle[i] * 0.5f * gust[i] * gust[i] * gust[i];
        Synth.ApplyCircular(loop, new DcBlocker());
        Synth.NormalizePeak(loop, 0.7f);
        return Synth.Clip("Wind", loop);
    }
}
