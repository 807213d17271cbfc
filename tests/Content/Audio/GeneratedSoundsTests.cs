/*
 * Tests the generated sounds for loudness, clean loop seams, length, pitch and repeatability, and
 * for how they load by path. xUnit builds one GeneratedClips before the first test of the class
 * and hands that instance to each test's constructor, so the slow generation runs once. The tests
 * share its clips and must only read them, since a changed sample would reach the others. Those
 * about registration and folder listing fill a ResourceCatalog of their own, and the determinism
 * test makes its clips a second time to compare with the shared ones.
 */
using Konvoi.Content.Audio;
using Konvoi.DevTools;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Content.Audio;

/// <summary>Every generated clip, made once for the whole class (the menu music alone takes a while).</summary>
public sealed class GeneratedClips
{
    public GeneratedClips()
    {
        // Parallel.ForEach writes from several threads, which a plain Dictionary does not allow.
        // The indexer overwrites, so two entries with one path would leave a single clip here
        // without an error. If a maker throws, the loop throws from this constructor and the tests
        // that need the fixture fail.
        var made = new System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip>();
        Parallel.ForEach(GeneratedSounds.All(), entry => made[entry.Path] = entry.Make());
        Clips = new Dictionary<string, AudioClip>(made, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}

public class GeneratedSoundsTests(GeneratedClips generated) : IClassFixture<GeneratedClips>
{
    /// <summary>
    /// One test case per path, so a failure names its sound. Listing the cases reads just the paths
    /// and makes no clip.
    /// </summary>
    public static TheoryData<string> Paths => new(GeneratedSounds.All().Select(e => e.Path));

    public static TheoryData<string> LoopPaths => new(GeneratedSounds.Loops);

    [Fact]
    public void EveryRegisteredPathLoadsAClip()
    {
        var catalog = new ResourceCatalog();
        GeneratedSounds.Register(catalog);
        foreach (var (path, _) in GeneratedSounds.All())
        {
            var clip = catalog.Load<AudioClip>(path);
            Assert.NotNull(clip);
            // The second load must return the very same object: the catalog keeps a loaded clip
            // instead of making another.
            Assert.Same(clip, catalog.Load<AudioClip>(path));
            Assert.Equal(44100, clip.SampleRate);
            Assert.Equal(path == "Sounds/Music/Menu" ? 2 : 1, clip.Channels);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void ClipsAreCleanAndNeverClip(string path)
    {
        var clip = generated.Clips[path];
        // Checked first because an empty clip would pass the finite check below and then fail at
        // Samples[0] with an index error.
        Assert.True(clip.SampleFrames > 0);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        var stats = SoundStats.Of(clip);
        // Full scale is 1, so the upper bound leaves some headroom and the lower one catches a
        // clip mixed far too quietly. Rms catches what a peak can't: one loud spike in near
        // silence.
        Assert.InRange(stats.Peak, 0.3f, 0.95f);
        Assert.True(stats.Rms > 0.01f, $"{path} is nearly silent");
        if (!GeneratedSounds.Loops.Contains(path))
        {
            // One-shots start and end at rest, so they never click on or off.
            Assert.InRange(clip.Samples[0], -0.01f, 0.01f);
            Assert.InRange(clip.Samples[^1], -0.01f, 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(LoopPaths))]
    public void LoopsJoinWithoutAClick(string path)
    {
        var clip = generated.Clips[path];
        int ch = clip.Channels, frames = clip.SampleFrames;
        var s = clip.Samples;
        for (int c = 0; c < ch; c++)
        {
            // Reads channel c of the interleaved samples with the frame index wrapped round the
            // loop. C#'s % keeps the sign, hence the added frames: At(-1) gives (-1 + frames) %
            // frames, the last frame.
            float At(int i) => s[(((i % frames) + frames) % frames) * ch + c];
            var steps = new List<float>();
            var bends = new List<float>();
            // Runs from 1 to frames - 2, so neither neighbour crosses the seam and a bad seam
            // can't raise the limit it is measured against.
            for (int i = 1; i < frames - 1; i++)
            {
                steps.Add(MathF.Abs(At(i) - At(i - 1)));
                // The second difference: zero on a straight line, large where the slope changes
                // suddenly.
                bends.Add(MathF.Abs(At(i + 1) - 2 * At(i) + At(i - 1)));
            }
            steps.Sort();
            bends.Sort();
            // The limit is the 99.9th percentile, not the maximum, so a few sharp transients
            // inside the clip don't excuse a click at the seam. With 44100 frames there are 44098
            // values and index 44053 is taken, leaving 44 above it.
            float stepLimit = steps[(int)(steps.Count * 0.999)], bendLimit = bends[(int)(bends.Count * 0.999)];
            // Across the seam the value and the slope must carry on as they do inside the clip.
            Assert.True(MathF.Abs(At(0) - At(-1)) <= stepLimit, $"{path}: jump {At(0) - At(-1)} at the seam, inside at most {stepLimit}");
            // Two second differences span the seam, one centred on the first frame and one on the
            // last; both are needed to see a kink on either side.
            Assert.True(MathF.Abs(At(1) - 2 * At(0) + At(-1)) <= bendLimit, $"{path}: slope breaks at the seam");
            Assert.True(MathF.Abs(At(0) - 2 * At(-1) + At(-2)) <= bendLimit, $"{path}: slope breaks before the seam");
        }
    }

    [Fact]
    public void LoopLengthsAreAsDesigned()
    {
        var clips = generated.Clips;
        foreach (var band in EngineSounds.Bands)
        {
            var clip = clips[$"Sounds/Engine/Band{band.Index}"];
            Assert.Equal(EngineSounds.LoopSamples(band), clip.SampleFrames);
            // A whole number of two-revolution engine cycles.
            double cycles = clip.Length * band.Rpm / 120.0;
            // Rpm / 120 is cycles per second, as a cycle takes two revolutions: 2 s at 600 rpm
            // would hold 10. Two decimals leave room for a length that must be a whole number of
            // samples. A fraction of a cycle would make the engine stumble at each repeat.
            Assert.Equal(Math.Round(cycles), cycles, 2);
            Assert.InRange(clip.Length, 1.8f, 2.2f);
        }
        Assert.Equal(44100 * 3, clips["Sounds/Truck/Skid"].SampleFrames);
        // Rounded before the cast because 2.8 has no exact binary form and a bare cast cuts
        // downwards: the wanted count is 123480.
        Assert.Equal((int)Math.Round(44100 * 2.8), clips["Sounds/Truck/Wiper"].SampleFrames);
        Assert.Equal((int)Math.Round(44100 * 0.8), clips["Sounds/Truck/TurnSignal"].SampleFrames);
        Assert.Equal(44100, clips["Sounds/Truck/FuelAlarm"].SampleFrames);
        Assert.Equal(44100 * 8, clips["Sounds/World/Wind"].SampleFrames);
        Assert.Equal(44100 * 72, clips["Sounds/Music/Menu"].SampleFrames);
        Assert.InRange(clips["Sounds/Truck/Horn"].Length, 1.2f, 2f);
        Assert.InRange(clips["Sounds/UI/Click"].Length, 0.02f, 0.1f);
        Assert.InRange(clips["Sounds/Horn/Remix"].Length, 12f, 20f);
    }

    /// <summary>
    /// Finds each band's pitch by autocorrelation: the lag at which the clip best matches a shifted
    /// copy of itself is the time between firing pulses. Bands must be listed from low to high,
    /// since each is compared with the one before.
    /// </summary>
    [Fact]
    public void EngineBandsRiseInPitchAtTheirFiringRate()
    {
        double previous = 0;
        foreach (var band in EngineSounds.Bands)
        {
            var s = generated.Clips[$"Sounds/Engine/Band{band.Index}"].Samples;
            double energy = s.Sum(v => (double)v * v);
            // Dividing by the energy makes lag 0 give 1, so the 0.3 below doesn't depend on
            // loudness. The index wraps because the clip is a loop, which lets every lag use all
            // samples.
            double Correlation(int lag)
            {
                double sum = 0;
                for (int i = 0; i < s.Length; i++) sum += s[i] * s[(i + lag) % s.Length];
                return sum / energy;
            }
            double period = 44100.0 / band.FiringHz;
            // Searches from 0.7 to just under 1.4 periods. Lag 0 and twice the period, which also
            // match well, stay outside. At 50 Hz the period is 882 samples and the lags run from
            // 617 to 1233.
            int best = Enumerable.Range((int)(period * 0.7), (int)(period * 0.7)).MaxBy(Correlation);
            double measured = 44100.0 / best;
            Assert.InRange(measured, band.FiringHz * 0.95, band.FiringHz * 1.05);
            Assert.True(Correlation(best) > 0.3, $"{band.Name}: firing pulses too weak to hear");
            Assert.True(measured > previous, $"{band.Name} is not above the band below");
            previous = measured;
        }
    }

    [Theory]
    [InlineData("Sounds/Engine/Band2")]
    [InlineData("Sounds/Truck/Horn")]
    [InlineData("Sounds/Truck/ImpactHeavy")]
    [InlineData("V4/3")]
    [InlineData("Sounds/Music/Menu")]
    public void GenerationIsDeterministic(string path)
    {
        // Single also fails if a path is registered twice. The shared clip was made alongside
        // others in parallel and this one alone, so random state shared between makers would tend
        // to show as a difference.
        var make = GeneratedSounds.All().Single(e => e.Path == path).Make;
        Assert.Equal(generated.Clips[path].Samples, make().Samples);
    }

    [Fact]
    public void MelodyFoldersListInNumberOrderThroughTheResources()
    {
        var catalog = new ResourceCatalog();
        GeneratedSounds.Register(catalog);
        // Resources is static and gets no catalog passed in, so the host built on this one must
        // exist before the loads and live until the test ends.
        using var host = new HeadlessHost(catalog);

        var v3 = Resources.LoadAll<AudioClip>("V3/");
        var v4 = Resources.LoadAll<AudioClip>("V4/");

        Assert.Equal(HornSounds.MelodiesV3.Length, v3.Length);
        Assert.Equal(HornSounds.MelodiesV4.Length, v4.Length);
        // Names must run 1, 2, 3 in number order; sorted as text, 10 would come before 2.
        Assert.Equal(Enumerable.Range(1, v3.Length).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), v3.Select(c => c.Name));
        Assert.Equal(Enumerable.Range(1, v4.Length).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), v4.Select(c => c.Name));
        // A preview button numbered 7 asks for "V3/" + 7: the seventh in the list.
        Assert.Same(v3[6], Resources.Load<AudioClip>("V3/" + 7));
        Assert.NotEqual(v3[0].Samples, v4[0].Samples);
    }

    [Fact]
    public void MelodyStepsParseIntoNotesAndRests()
    {
        // Digits before the colon are trumpets, the number after it is the length in steps (1 if
        // left out), and a dot is a one-step rest. So the notes start at 0, 2 and 4: the rest
        // takes step 3 and yields no note. Times stay in steps, not multiplied by the 0.1.
        var notes = HornSounds.Parse(new HornMelody("0:2 1 . 012:5", 0.1f));
        Assert.Equal(3, notes.Count);
        Assert.Equal((0f, 2f), (notes[0].Start, notes[0].Length));
        Assert.Equal(new[] { 1 }, notes[1].Trumpets);
        Assert.Equal((4f, 5f), (notes[2].Start, notes[2].Length));
        Assert.Equal(new[] { 0, 1, 2 }, notes[2].Trumpets);
    }

    [Fact]
    public void EveryMelodyUsesOnlyItsBank()
    {
        // A trumpet number indexes its own version's bank, so each melody set is checked against
        // that bank's length.
        foreach (var (melodies, bank) in new[] { (HornSounds.MelodiesV3, HornSounds.BankV3), (HornSounds.MelodiesV4, HornSounds.BankV4) })
            foreach (var melody in melodies)
                Assert.All(HornSounds.Parse(melody).SelectMany(n => n.Trumpets), t => Assert.InRange(t, 0, bank.Length - 1));
    }
}
