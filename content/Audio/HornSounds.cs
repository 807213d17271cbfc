using System.Globalization;
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>A melody for a set of tuned air trumpets, written as steps.</summary>
/// <param name="Steps">
/// Space-separated tokens, each the trumpets that sound together ("0", "13") or "." for silence,
/// optionally followed by ":n" to last n steps.
/// </param>
public sealed record HornMelody(string Steps, float StepSeconds);

/// <summary>
/// Air horns: the truck's ordinary two-trumpet horn, a car horn for traffic, and the melody horns
/// ("telolet"): banks of small tuned trumpets opened in quick patterns. Set V3 is a bank of three
/// trumpets (an E major triad), set V4 a bank of four (C major with the octave).
/// </summary>
public static class HornSounds
{
    /// <summary>Trumpet pitches of the three-trumpet bank (Hz).</summary>
    public static readonly float[] BankV3 = [659.26f, 830.61f, 987.77f];

    /// <summary>Trumpet pitches of the four-trumpet bank (Hz).</summary>
    public static readonly float[] BankV4 = [523.25f, 659.26f, 783.99f, 1046.5f];

    /// <summary>Melodies of set V3, packaged as "V3/1" ... in this order.</summary>
    public static readonly HornMelody[] MelodiesV3 =
    [
        new("0:2 1:2 2:5", 0.11f),
        new("2:2 1:2 0:4 . 0:2 1:2 2:6", 0.1f),
        new("0 1 2 1 0 1 2:4 . 2 2 2:5", 0.09f),
        new("2:3 0 2:3 0 2:3 1 0:6", 0.09f),
        new("0 0 1 1 2 2 1 1 0:2 2:6", 0.1f),
        new("012:5 . 2:2 1:2 0:2 012:8", 0.1f),
        new("1 2 1 0 1 2 1 0 2:3 1:3 0:6", 0.09f),
        new("0:2 2:2 0:2 2:2 1:2 2:2 1:2 2:2 012:10", 0.085f),
    ];

    /// <summary>Melodies of set V4, packaged as "V4/1" ... in this order.</summary>
    public static readonly HornMelody[] MelodiesV4 =
    [
        new("0:2 1:2 2:2 3:6", 0.11f),
        new("3:2 2:2 1:2 0:2 1:2 2:2 3:8", 0.09f),
        new("0 2 1 3 2:2 3:2 . 3 2 1 0:6", 0.1f),
        new("02:3 13:3 02:3 13:3 0123:8", 0.1f),
        new("2 2 3:2 2:2 1:2 . 1 1 2:2 1:2 0:6", 0.1f),
        new("0 1 2 3 2 1 0 1 2 3 2 1 3:8", 0.08f),
        new("3:4 2:2 3:2 1:4 . 2:2 3:8", 0.1f),
        new("0:2 1 2 3:3 2 3:2 1:2 . 0 1 2 3 13:8", 0.09f),
    ];

    /// <summary>The ordinary truck horn: two big trumpets a major third apart, each doubled slightly out of tune.</summary>
    public static AudioClip TruckHorn()
    {
        var rng = new Rng(0x4020A1ul);
        const float gate = 1.25f;
        int length = Synth.Samples(gate + 0.35f);
        var mix = new float[length];
        foreach (var (frequency, level) in new[] { (196f, 1f), (247.5f, 0.85f) })
        {
            Synth.Add(mix, Trumpet(frequency, gate, rng, bright: 0.55f, attack: 0.05f, release: 0.14f, scoop: 0.08f), 0, level);
            Synth.Add(mix, Trumpet(frequency * 1.0045f, gate, rng, bright: 0.5f, attack: 0.06f, release: 0.14f, scoop: 0.08f), Synth.Samples(0.006), level * 0.7f);
        }
        return Finish("Horn", mix, 0.12f);
    }

    /// <summary>A car's electric horn for traffic vehicles: two buzzy tones, short.</summary>
    public static AudioClip CarHorn()
    {
        const float gate = 0.45f;
        int length = Synth.Samples(gate + 0.15f);
        var mix = new float[length];
        foreach (float frequency in new[] { 415f, 523f })
        {
            double phase = 0;
            var body = new Biquad(BiquadKind.Peak, 2400f, 1.5f, 6f);
            for (int i = 0; i < length; i++)
            {
                float t = Synth.Time(i);
                float env = Envelope.Adsr(t, gate, 0.01f, 0.05f, 0.85f, 0.06f);
                double step = frequency / Synth.Rate;
                float v = Osc.Pulse(phase, step, 0.35f) * 0.6f + Osc.Saw(phase, step) * 0.4f;
                phase += step;
                mix[i] += body.Process(v) * env * 0.5f;
            }
        }
        Synth.Apply(mix, new Biquad(BiquadKind.Lowpass, 5000f, 0.7f));
        return Finish("CarHorn", mix, 0.05f);
    }

    public static AudioClip Melody(HornMelody melody, float[] bank, string name, ulong seed)
    {
        var rng = new Rng(seed);
        var notes = Parse(melody);
        float end = notes.Count == 0 ? 0 : notes.Max(n => n.Start + n.Length) * melody.StepSeconds;
        int length = Synth.Samples(end + 0.45f);
        var mix = new float[length];
        foreach (var note in notes)
        {
            float gate = note.Length * melody.StepSeconds - 0.012f;
            int offset = Synth.Samples(note.Start * melody.StepSeconds);
            foreach (int trumpet in note.Trumpets)
            {
                float f = bank[trumpet] * (1f + 0.002f * rng.NextSigned());
                Synth.Add(mix, Trumpet(f, gate, rng, bright: 0.8f, attack: 0.012f, release: 0.045f, scoop: 0.03f), offset, 0.6f);
            }
        }
        return Finish(name, mix, 0.1f);
    }

    /// <summary>
    /// The remix: both trumpet banks playing riffs over a dance beat, about fifteen seconds long.
    /// Heard when a downloaded remix is missing and served by our backend as the remix download.
    /// </summary>
    public static AudioClip Remix()
    {
        var rng = new Rng(0x2E3170ul);
        const float bpm = 128f;
        float beat = 60f / bpm;
        const int bars = 8;
        int length = Synth.Samples(bars * 4 * beat + 0.6f);
        var mix = new float[length];
        string[] chords = ["C3", "G2", "A2", "F2"];
        for (int bar = 0; bar < bars; bar++)
        {
            float barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + b * beat;
                Synth.Add(mix, Drums.Kick(rng), Synth.Samples(t), 0.9f);
                if (b % 2 == 1) Synth.Add(mix, Drums.Clap(rng), Synth.Samples(t), 0.45f);
                Synth.Add(mix, Drums.Hat(rng, open: true), Synth.Samples(t + beat / 2), 0.22f);
            }
            int root = Synth.Note(chords[bar % 4]);
            for (int e = 0; e < 8; e++)
            {
                float t = barStart + e * beat / 2;
                int note = root + (e % 4 == 3 ? 12 : 0);
                if (e % 2 == 1) Synth.Add(mix, Instruments.PluckBass(Synth.MidiToHz(note), beat * 0.45f), Synth.Samples(t), 0.5f);
            }
        }
        // Riffs of two bars each: a four-trumpet bank answered by a three-trumpet one, both tuned
        // to the backing's C major (the V3 bank's G sharp would clash with it).
        float[] answer = [659.26f, 783.99f, 1046.5f];
        var riffs = new (HornMelody Melody, float[] Bank, float Bar)[]
        {
            (new HornMelody("0:2 1:2 2:2 3:6 . 3 2 0", beat / 2), BankV4, 0),
            (new HornMelody("0 1 2 1 0 1 2:4 . 2 2 2:3", beat / 2), answer, 2),
            (new HornMelody("02:3 13:3 02:3 13:3 0123:4", beat / 2), BankV4, 4),
            (new HornMelody("0:2 2:2 0:2 2:2 1:2 2:2 012:4", beat / 2), answer, 6),
        };
        foreach (var (melody, bank, bar) in riffs)
        {
            float start = bar * 4 * beat;
            foreach (var note in Parse(melody))
            {
                float gate = note.Length * melody.StepSeconds - 0.015f;
                foreach (int trumpet in note.Trumpets)
                    Synth.Add(mix, Trumpet(bank[trumpet], gate, rng, 0.8f, 0.012f, 0.05f, 0.03f), Synth.Samples(start + note.Start * melody.StepSeconds), 0.42f);
            }
        }
        return Finish("Remix", mix, 0.08f);
    }

    /// <summary>
    /// One air trumpet: a buzzing reed tone that scoops up to pitch as pressure builds, brightens
    /// as it opens, wavers a little, and carries some air noise.
    /// </summary>
    public static float[] Trumpet(float frequency, float gate, Rng rng, float bright, float attack, float release, float scoop)
    {
        int length = Synth.Samples(gate + release + 0.01f);
        int harmonics = Math.Max(1, (int)(9000f / frequency));
        var dullAmps = new float[harmonics];
        var brightAmps = new float[harmonics];
        var phases = new float[harmonics];
        for (int n = 1; n <= harmonics; n++)
        {
            float f = n * frequency;
            float formant = 1f + 1.6f * MathF.Exp(-Sq(MathF.Log2(f / 1300f)) * 2.2f) + 0.8f * MathF.Exp(-Sq(MathF.Log2(f / 3000f)) * 3f);
            brightAmps[n - 1] = formant / MathF.Pow(n, 1.05f - 0.4f * bright);
            dullAmps[n - 1] = formant / MathF.Pow(n, 2.0f);
            phases[n - 1] = rng.NextFloat();
        }
        var dull = Wavetable.FromHarmonics(dullAmps, phases);
        var brightTable = Wavetable.FromHarmonics(brightAmps, phases);
        var waver = Noise.SmoothRandom(length, Synth.Samples(0.05), rng);
        var breath = Noise.White(length, rng);
        var breathFilter = new Biquad(BiquadKind.Bandpass, 3500f, 0.8f);
        var result = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = Synth.Time(i);
            float env = Envelope.Adsr(t, gate, attack, attack * 3f, 0.9f, release);
            float pitch = frequency * (1f - scoop * MathF.Exp(-t / (attack * 1.2f))) * (1f + 0.0025f * waver[i]);
            phase += pitch / Synth.Rate;
            float open = MathF.Min(1f, env * 1.2f);
            float tone = dull.Read(phase) * (1f - open) + brightTable.Read(phase) * open;
            float air = breathFilter.Process(breath[i]) * 0.08f;
            result[i] = (tone + air) * env;
        }
        return result;
    }

    static float Sq(float x) => x * x;

    /// <summary>Bell of the horn, a little reflected sound from the road, levels and the final fade.</summary>
    static AudioClip Finish(string name, float[] mix, float echo)
    {
        Synth.Apply(mix, new Biquad(BiquadKind.Lowpass, 9000f, 0.7f));
        if (echo > 0) Synth.Apply(mix, new Echo(Synth.Samples(0.085), 0.25f, echo));
        Synth.Apply(mix, new DcBlocker());
        Synth.NormalizePeak(mix, 0.89f);
        Synth.FadeOut(mix, Synth.Samples(0.03));
        return Synth.Clip(name, mix);
    }

    public sealed record MelodyNote(float Start, float Length, int[] Trumpets);

    /// <summary>Reads a melody's steps into notes (start and length in steps).</summary>
    public static List<MelodyNote> Parse(HornMelody melody)
    {
        var notes = new List<MelodyNote>();
        float position = 0;
        foreach (string token in melody.Steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = token.Split(':');
            float steps = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 1f;
            if (parts[0] != ".")
                notes.Add(new MelodyNote(position, steps, parts[0].Select(c => c - '0').ToArray()));
            position += steps;
        }
        return notes;
    }
}
