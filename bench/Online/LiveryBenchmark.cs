using System.Diagnostics;
using Konvoi.Bench.Engine;
using Konvoi.Engine.Assets;
using Konvoi.Platform.Pictures;

namespace Konvoi.Bench.Online;

/// <summary>
/// The livery's way between players: the whole path (bring to 1024 × 1024, JPEG at quality 40, cut
/// into chunks, put back together, decode) against the codec's bare encode and decode of the same
/// 1024 picture, side by side, for a source already at 1024 and for a larger one that must be scaled.
/// Then the encoder's work while a truck drives a minute with an unchanged livery, asked 20 times a
/// second, against encoding every time and comparing sizes.
/// </summary>
public sealed class LiveryBenchmark : IBenchmark
{
    public string Name => "livery";
    public string Description => "livery path (scale, encode, chunks, reassemble, decode) against the bare codec; encoder work with an unchanged livery";

    public int Run(TextWriter output, string[] args)
    {
        int rounds = SideBySide.IntOption(args, "--rounds", 15);
        int failures = 0;
        foreach (int side in new[] { 1024, 2048 })
        {
            var source = LiveryPicture.Pattern(side, seed: 9);
            var travel = LiveryPicture.ToTravelSize(source);
            var result = SideBySide.Run(
                measured: () =>
                {
                    var picture = LiveryPicture.ToTravelSize(source);
                    var chunks = LiveryChunks.Split(JpegCodec.Encode(picture, LiveryChunks.Quality), 0);
                    var decoder = new LiveryDecoder();
                    foreach (var chunk in chunks) decoder.Add(chunk);
                    if (decoder.Picture is not { Width: LiveryChunks.Side }) throw new InvalidOperationException("the livery did not come back");
                },
                baseline: () =>
                {
                    byte[] jpeg = JpegCodec.Encode(travel, LiveryChunks.Quality);
                    if (JpegCodec.Decode(jpeg, out _, out _, out _) == null) throw new InvalidOperationException("no picture");
                },
                operationsPerBatch: 1, warmupRounds: 3, rounds: rounds);
            int bytes = JpegCodec.Encode(travel, LiveryChunks.Quality).Length;
            output.WriteLine($"source {side} x {side}: livery path {result.MeasuredNanoseconds / 1e6:0.0} ms, bare encode + decode {result.BaselineNanoseconds / 1e6:0.0} ms; {bytes} bytes in {(bytes + LiveryChunks.MaxPayloadBytes - 1) / LiveryChunks.MaxPayloadBytes} chunks");
            failures += SideBySide.Verdict(output, $"livery path from {side}", result.Ratio, 1.2);
        }

        // A minute of driving: the encoder is asked 20 times a second about a livery that never changes.
        var livery = LiveryPicture.ToTravelSize(LiveryPicture.Pattern(1024, seed: 3));
        const int polls = 60 * 20;
        var encoder = new LiveryEncoder();
        var watch = Stopwatch.StartNew();
        int sends = 0;
        for (int i = 0; i < polls; i++)
            if (encoder.Poll(livery) != null) sends++;
        double ours = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        int lastLength = -1, reencodes = 0, resends = 0;
        for (int i = 0; i < polls; i++)
        {
            int length = JpegCodec.Encode(livery, LiveryChunks.Quality).Length;
            reencodes++;
            if (lastLength >= 0 && Math.Abs(length - lastLength) < 8) continue;
            lastLength = length;
            resends++;
        }
        double theirs = watch.Elapsed.TotalMilliseconds;
        output.WriteLine($"a minute with an unchanged livery: {encoder.Encodings} encoding, {sends} sent, {(encoder.Encodings - 1) / 60.0:0.0} encodings a second after the first send, {ours:0} ms of work in all");
        output.WriteLine($"  baseline, encoding at every ask and comparing sizes: {reencodes} encodings ({reencodes / 60.0:0} a second), {resends} sent, {theirs:0} ms of work ({theirs / 60.0:0.0} ms a second)");
        bool idle = encoder.Encodings == 1 && sends == 1;
        output.WriteLine($"encoder work after the first send: {(idle ? "none MET" : "some MISSED")}");
        return failures + (idle ? 0 : 1);
    }
}
