/*
 * Renders the whole menu loop in one call to Create, from chord symbols, tune strings and drum
 * patterns held as text. A first pass over the bars lets PlayDrums, PlayBass and PlayKeys drop
 * notes into the stereo mix through the Place callback, which also feeds a mono reverb send.
 * PlayTune then writes the melody to a lead buffer of its own, so that echoes can be made from it
 * alone. Only when these buffers are complete do echo, reverb and mastering run, in that order.
 * Voices supplies and caches the rendered notes, and its single seeded Rng is shared by all parts,
 * so adding or moving one random draw changes the sounds after it.
 */
using System.Globalization;
using Konvoi.Content.Audio.Synthesis;
using Konvoi.Engine.Assets;

namespace Konvoi.Content.Audio;

/// <summary>
/// The menu's music: a cheerful 36-bar pop loop in C major at 120 beats a minute (72 s, stereo):
/// intro, tune, second tune, tune again with full drums, a half-time bridge and a turnaround that
/// leads back into the intro. Every note, echo and reverb tail is wrapped round the loop, so the
/// end flows into the start with no seam.
/// </summary>
public static class MenuMusic
{
    public const float Bpm = 120f;
    /// <summary>
    /// Changing this also means changing chords, which needs one entry per bar, the ranges in
    /// SectionOf, and the bar numbers written into Create and the Play methods.
    /// </summary>
    public const int Bars = 36;
    public const float BeatSeconds = 60f / Bpm;
    public const float BarSeconds = 4 * BeatSeconds;
    public static float LengthSeconds => Bars * BarSeconds;

    enum Section { Intro, TuneA, TuneB, TuneAgain, Bridge, Turnaround }

    /// <summary>
    /// Indexed by bar number. The rows hold 4, 8, 8, 8, 4 and 4 bars and follow the sections in
    /// SectionOf.
    /// </summary>
    static readonly string[] chords =
    [
        "C", "Am", "F", "G",
        "C", "G", "Am", "F", "C", "G", "F", "G",
        "F", "G", "Em", "Am", "Dm", "G", "C", "C",
        "C", "G", "Am", "F", "C", "G", "F", "G",
        "Am", "F", "C", "G",
        "F", "Dm", "G", "G",
    ];

    // Eighth-note durations; "R" rests.
    const string TuneA =
        "E5:2 G5:2 C6:3 B5:1 | D6:2 B5:2 G5:4 | A5:2 C6:2 E6:2 D6:1 C6:1 | C6:3 A5:1 F5:4 | " +
        "E5:1 F5:1 G5:2 E5:2 C5:2 | D5:2 G5:2 B5:2 A5:1 G5:1 | A5:2 C6:2 A5:2 F5:2 | G5:6 R:2";
    /// <summary>
    /// Like TuneA, this must fill eight bars of eight eighths, 64 in all, to end where the next
    /// section starts. The bar marks are only for the reader: PlayTune skips them and checks no
    /// bar's length.
    /// </summary>
    const string TuneB =
        "A5:1 A5:1 C6:2 A5:2 F5:2 | B5:1 B5:1 D6:2 B5:2 G5:2 | G5:2 B5:2 E6:3 D6:1 | C6:2 B5:2 A5:4 | " +
        "F5:2 A5:2 D6:2 C6:2 | B5:2 A5:2 G5:2 F5:2 | E5:2 G5:2 C6:4 | R:4 G5:1 A5:1 B5:2";

    /// <summary>
    /// Each upper bound is exclusive and counts bars from zero, so bars 4 to 11 are the first tune
    /// and bars 32 to 35 the turnaround.
    /// </summary>
    static Section SectionOf(int bar) => bar switch
    {
        < 4 => Section.Intro,
        < 12 => Section.TuneA,
        < 20 => Section.TuneB,
        < 28 => Section.TuneAgain,
        < 32 => Section.Bridge,
        _ => Section.Turnaround,
    };

    public static AudioClip Create()
    {
        var voices = new Voices(new Rng(0x30515Cul));
        int frames = Synth.Samples(LengthSeconds);
        // Interleaved left and right, so frame i lives at i * 2 and i * 2 + 1, while send and lead
        // hold one value per frame.
        var mix = new float[frames * 2];
        var send = new float[frames];
        var lead = new float[frames];

        // Adds a note at a time in seconds from the loop's start. The reverb amount is relative to
        // gain: a snare at 0.42 with reverb 0.25 reaches the send at 0.105.
        void Place(float[] note, float time, float pan, float gain, float reverb)
        {
            int at = Synth.Samples(time);
            Synth.AddPanned(mix, note, at, pan, gain);
            if (reverb > 0) Synth.AddWrapped(send, note, at, gain * reverb);
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            var section = SectionOf(bar);
            float start = bar * BarSeconds;
            int[] chord = ChordNotes(chords[bar]);
            PlayDrums(section, bar, start, voices, Place);
            PlayBass(section, bar, start, chord[0], voices, Place);
            PlayKeys(section, start, chord, voices, Place);
        }

        // The start bars 4, 12 and 20 must match SectionOf, or the melody would part from its
        // chords and drums.
        PlayTune(TuneA, 4 * BarSeconds, lead, send, voices, Place, sparkle: false);
        PlayTune(TuneB, 12 * BarSeconds, lead, send, voices, Place, sparkle: false);
        PlayTune(TuneA, 20 * BarSeconds, lead, send, voices, Place, sparkle: true);

        // Lead with a stereo echo of a dotted eighth and a quarter, wrapped round the loop.
        var echoLeft = CircularDelay(lead, Synth.Samples(BeatSeconds * 0.75f), 0.35f);
        var echoRight = CircularDelay(lead, Synth.Samples(BeatSeconds), 0.3f);
        for (int i = 0; i < frames; i++)
        {
            // The dry lead is equal on both sides and so sits in the middle; only the echoes
            // differ between left and right.
            mix[i * 2] += lead[i] * 0.42f + echoLeft[i] * 0.16f;
            mix[i * 2 + 1] += lead[i] * 0.42f + echoRight[i] * 0.16f;
        }

        // Runs once all notes are in the send, since anything added later would stay dry.
        new Reverb(0.82f, 0.35f).AddCircular(mix, send, 0.9f);


        // Master: remove any offset, saturate the odd peak, leave head room.
        var dcLeft = new DcBlocker();
        var dcRight = new DcBlocker();
        // The first pass only settles the filters and discards their output. The second then
        // enters the loop's start with the state left by its end, so no step appears at the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < frames; i++)
            {
                float l = dcLeft.Process(mix[i * 2]), r = dcRight.Process(mix[i * 2 + 1]);
                if (pass == 1)
                {
                    mix[i * 2] = l;
                    mix[i * 2 + 1] = r;
                }
            }
        }
        // Raising the peak to 1.2 first means the soft clip always bites by the same amount,
        // however loud the mix came out. The last normalize then sets the final level.
        Synth.NormalizePeak(mix, 1.2f);
        Synth.SoftClip(mix);
        Synth.NormalizePeak(mix, 0.85f);
        return Synth.Clip("MenuMusic", mix, channels: 2);
    }

    delegate void Placer(float[] note, float time, float pan, float gain, float reverb);

    /// <summary>
    /// Plays one bar from three patterns of 16 characters, one per sixteenth (0.125 s), where x is
    /// a hit. A shorter pattern would fail on indexing.
    /// </summary>
    static void PlayDrums(Section section, int bar, float start, Voices voices, Placer place)
    {
        string kick, snare, hats;
        bool openHats = false;
        switch (section)
        {
            case Section.Intro:
                kick = "x.......x.......";
                snare = bar == 3 ? "....x.......x.xx" : "................";
                hats = "x.x.x.x.x.x.x.x.";
                break;
            case Section.TuneA:
            case Section.Turnaround:
                kick = "x.......x.x.....";
                snare = "....x.......x...";
                hats = "x.x.x.x.x.x.x.x.";
                break;
            case Section.TuneB:
                kick = "x.....x.x.......";
                snare = "....x.......x...";
                hats = "xxxxxxxxxxxxxxxx";
                break;
            case Section.TuneAgain:
                kick = "x...x...x...x...";
                snare = "....x.......x...";
                hats = "x.x.x.x.x.x.x.x.";
                openHats = true;
                break;
            default: // bridge: half time, a tom run into the turnaround
                kick = "x.........x.....";
                snare = "........x.......";
                hats = "x...x...x...x...";
                break;
        }
        // Bars 19 and 27 close the second tune and its successor, so a snare run on the last four
        // steps replaces the normal pattern.
        if (bar == 19 || bar == 27) snare = "....x.......xxxx";
        float step = BeatSeconds / 4;
        for (int s = 0; s < 16; s++)
        {
            float t = start + s * step;
            // The number is a cache key in Voices, so each must stay with one sound: open and
            // closed hats use 4 and 3 for this reason.
            if (kick[s] == 'x') place(voices.Drum(0, Drums.Kick), t, 0f, 0.85f, 0.02f);
            if (snare[s] == 'x')
            {
                float accent = s % 4 == 0 ? 1f : 0.6f;
                place(voices.Drum(1, Drums.Snare), t, 0.05f, 0.42f * accent, 0.25f);
                // The pattern's "or" binds tighter than &&, so the beat test applies to both
                // sections. The clap therefore doubles the snare at steps 4 and 12 but not the
                // rest of a fill.
                if (section is Section.TuneB or Section.TuneAgain && s % 4 == 0) place(voices.Drum(2, Drums.Clap), t, -0.1f, 0.25f, 0.3f);
            }
            if (hats[s] == 'x')
            {
                // Hats on the beat, on the eighth between and on the sixteenths play at 0.16, 0.12
                // and 0.08.
                float accent = s % 4 == 0 ? 1f : s % 2 == 0 ? 0.75f : 0.5f;
                place(voices.Drum(3, r => Drums.Hat(r)), t, 0.35f, 0.16f * accent, 0.05f);
            }
            if (openHats && s % 4 == 2) place(voices.Drum(4, r => Drums.Hat(r, open: true)), t, 0.35f, 0.12f, 0.1f);
        }
        // The last bar of the bridge: four falling toms on steps 12 to 15, moving across the
        // stereo field from -0.3 to 0.3. They are rendered directly, without the cache.
        if (section == Section.Bridge && bar == 31)
        {
            float[] pitches = [220f, 180f, 150f, 120f];
            for (int k = 0; k < 4; k++) place(Drums.Tom(voices.Rng, pitches[k]), start + (12 + k) * step, -0.3f + 0.2f * k, 0.5f, 0.2f);
        }
        if (bar is 4 or 12 or 20 or 28) place(voices.Drum(5, Drums.Crash), start, -0.35f, 0.22f, 0.3f);
    }

    static void PlayBass(Section section, int bar, float start, int chordRoot, Voices voices, Placer place)
    {
        // The bass stays out for the first two bars, so the intro builds up.
        if (section == Section.Intro && bar < 2) return;
        // Folded by octaves into E1 to E2, which keeps the line low whatever the chord: C4 ends at
        // C2, G4 at G1 and E4 at E2.
        int root = chordRoot;
        while (root > Synth.Note("E2")) root -= 12;
        while (root < Synth.Note("E1")) root += 12;
        float eighth = BeatSeconds / 2;
        if (section == Section.Bridge)
        {
            place(voices.Note(0, root, BeatSeconds * 1.8f, Instruments.PluckBass), start, 0f, 0.55f, 0f);
            place(voices.Note(0, root + 7, BeatSeconds * 1.8f, Instruments.PluckBass), start + 2 * BeatSeconds, 0f, 0.5f, 0f);
            return;
        }
        // Root, root, octave, root, fifth, octave: a bouncing figure in eighths.
        int[] offsets = [0, -1, 0, 12, -1, 0, 7, 12];
        for (int e = 0; e < 8; e++)
        {
            // A negative offset marks a rest, so this figure cannot hold notes below the root.
            if (offsets[e] < 0) continue;
            place(voices.Note(0, root + offsets[e], eighth * 0.8f, Instruments.PluckBass), start + e * eighth, 0f, e % 4 == 0 ? 0.6f : 0.48f, 0f);
        }
    }

    static void PlayKeys(Section section, float start, int[] chord, Voices voices, Placer place)
    {
        // F3 to E4 holds each pitch name exactly once, so chords invert to stay close together
        // instead of leaping: C major becomes G3 C4 E4 and F major F3 A3 C4.
        int[] voicing = Voice(chord, Synth.Note("F3"), Synth.Note("E4"));
        float eighth = BeatSeconds / 2;
        if (section == Section.Intro || section == Section.Bridge)
        {
            foreach (int n in voicing) place(voices.Note(1, n, BarSeconds * 0.9f, Instruments.ElectricPiano), start, -0.25f, 0.16f, 0.35f);
        }
        else
        {
            // Three-three-two: the push that keeps it bouncy.
            foreach (var (at, length) in new[] { (0, 1.5f), (3, 1.2f), (6, 0.9f) })
                foreach (int n in voicing)
                    place(voices.Note(1, n, eighth * length, Instruments.ElectricPiano), start + at * eighth, -0.25f, 0.13f, 0.3f);
        }
        if (section is Section.TuneB or Section.TuneAgain or Section.Bridge)
        {
            foreach (int n in Voice(chord, Synth.Note("C4"), Synth.Note("B4")))
                place(voices.Note(2, n, BarSeconds * 0.95f, (hz, gate) => Instruments.Pad(hz, gate, voices.Rng)), start, 0.3f, 0.09f, 0.5f);
        }
        if (section is Section.Intro or Section.Bridge or Section.Turnaround)
        {
            // Bell arpeggio climbing through the chord in sixteenths (intro and turnaround in eighths).
            int[] arp = Voice(chord, Synth.Note("C5"), Synth.Note("B5"));
            int count = section == Section.Bridge ? 16 : 8;
            float step = BarSeconds / count;
            for (int k = 0; k < count; k++)
            {
                // Every second run through the chord goes up an octave. With three tones, k = 0 to
                // 2 play as written, 3 to 5 an octave higher, and 6 starts low again.
                int n = arp[k % arp.Length] + (k / arp.Length % 2 == 1 ? 12 : 0);
                place(voices.Note(3, n, step * 0.6f, Instruments.Bell), start + k * step, 0.45f - 0.9f * (k % 2), 0.07f, 0.4f);
            }
        }
    }

    /// <summary>
    /// Writes the melody to lead and send but not to the mix, so it must run before Create makes
    /// the echoes. Only the optional bell, an octave above, goes straight to the mix through place.
    /// </summary>
    static void PlayTune(string tune, float start, float[] lead, float[] send, Voices voices, Placer place, bool sparkle)
    {
        float eighth = BeatSeconds / 2;
        float position = 0;
        foreach (string token in tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Bar marks are recognized only as tokens of their own, so they need a space on both
            // sides.
            if (token == "|") continue;
            string[] parts = token.Split(':');
            // Each note or rest must carry a length, as parts[1] is read without a check.
            // Invariant culture keeps parsing independent of the player's locale.
            float length = float.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "R")
            {
                int midi = Synth.Note(parts[0]);
                float time = start + position * eighth;
                // Sounding for 88% of the written length separates repeated notes; position below
                // still advances by the full length, for rests too.
                var note = voices.Note(4, midi, length * eighth * 0.88f, (hz, gate) => Instruments.Lead(hz, gate, voices.Rng));
                Synth.AddWrapped(lead, note, Synth.Samples(time));
                Synth.AddWrapped(send, note, Synth.Samples(time), 0.25f);
                if (sparkle) place(voices.Note(3, midi + 12, length * eighth * 0.7f, Instruments.Bell), time, 0.3f, 0.09f, 0.4f);
            }
            position += length;
        }
    }

    /// <summary>MIDI notes of a chord symbol ("C", "Am", "G7"), root first, in octave 4.</summary>
    static int[] ChordNotes(string symbol)
    {
        // The letter is at index 0; any accidentals after it belong to the root and the rest is
        // the quality. "Am" splits into A4 and "m", giving A, C and E. A quality other than "m" or
        // "7" yields a major triad.
        int i = 1;
        while (i < symbol.Length && symbol[i] is '#' or 'b') i++;
        int root = Synth.Note(symbol[..i] + "4");
        string quality = symbol[i..];
        return quality switch
        {
            "m" => [root, root + 3, root + 7],
            "7" => [root, root + 4, root + 7, root + 10],
            _ => [root, root + 4, root + 7],
        };
    }

    /// <summary>The chord's tones each moved by octaves into [low, high], sorted.</summary>
    static int[] Voice(int[] chord, int low, int high)
    {
        // The range must span at least 11 semitones. In a narrower one, the upward loop could lift
        // a tone past high again.
        var notes = new List<int>();
        foreach (int n in chord)
        {
            int v = n;
            while (v > high) v -= 12;
            while (v < low) v += 12;
            notes.Add(v);
        }
        notes.Sort();
        return notes.ToArray();
    }

    /// <summary>
    /// The delay is in samples and must not exceed the input's length. A single impulse returns at
    /// full level after one delay, then at feedback, feedback squared and so on.
    /// </summary>
    static float[] CircularDelay(float[] input, int delay, float feedback)
    {
        // Only the echoes, not the dry input; a second pass lets the feedback wrap round the loop.
        int n = input.Length;
        var line = new float[n];
        for (int pass = 0; pass < 2; pass++)
        {
            // The first samples take their echoes from the loop's end. On the first pass the end
            // of line is still zero, so only the second pass brings in the feedback stored there.
            for (int i = 0; i < delay; i++) line[i] = input[n - delay + i] + line[n - delay + i] * feedback;
            for (int i = delay; i < n; i++) line[i] = input[i - delay] + line[i - delay] * feedback;
        }
        return line;
    }

    /// <summary>
    /// Renders each distinct note once and reuses it, the way a sampler would: the same chord
    /// hit or drum sound recurs hundreds of times in the loop. Drums get four takes each, picked at
    /// random, so repeats are not identical.
    /// </summary>
    sealed class Voices(Rng rng)
    {
        const int DrumTakes = 4;
        readonly Dictionary<(int Instrument, int Midi, int Millis), float[]> notes = new();
        readonly Dictionary<(int Drum, int Take), float[]> drums = new();

        public Rng Rng => rng;

        /// <summary>
        /// Returns the cached buffer itself, so callers may add it to a mix but must not alter it.
        /// The maker is not part of the key, so an instrument number must always come with the same
        /// one; 3, for example, is Bell in both PlayKeys and PlayTune.
        /// </summary>
        public float[] Note(int instrument, int midi, float gate, Func<float, float, float[]> make)
        {
            // Rounding to whole milliseconds lets gates that differ by float error share one
            // entry. The note is rendered from the rounded value, so it does not depend on which
            // caller came first.
            int millis = (int)MathF.Round(gate * 1000f);
            if (!notes.TryGetValue((instrument, midi, millis), out var note))
                notes[(instrument, midi, millis)] = note = make(Synth.MidiToHz(midi), millis / 1000f);
            return note;
        }

        public float[] Drum(int drum, Func<Rng, float[]> make)
        {
            // A take is drawn on every call, but the maker uses the Rng only when that take is
            // first needed.
            int take = rng.Range(0, DrumTakes);
            if (!drums.TryGetValue((drum, take), out var sound)) drums[(drum, take)] = sound = make(rng);
            return sound;
        }
    }
}
