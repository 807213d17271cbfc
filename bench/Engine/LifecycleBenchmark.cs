using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Bench.Engine;

/// <summary>
/// Frame dispatch of many behaviours through <see cref="Runtime.Step"/> (0.02 s frames, so one fixed
/// step each: FixedUpdate then Update per behaviour, with everything else a frame does) against a
/// bare loop making the same two virtual calls on the same objects.
/// </summary>
public sealed class LifecycleBenchmark : IBenchmark
{
    public string Name => "lifecycle";
    public string Description => "Runtime.Step over 10,000 behaviours vs a bare virtual-call loop (target <= 2x)";

    /// <summary>A behaviour with the two per-frame callbacks and a little work in each, so neither can be skipped.</summary>
    sealed class Ticker : Behaviour
    {
        public long Fixed, Frames;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Frames++;
    }

    public int Run(TextWriter output, string[] args)
    {
        int count = SideBySide.IntOption(args, "--count", 10_000);
        int framesPerBatch = SideBySide.IntOption(args, "--frames", 200);
        int rounds = SideBySide.IntOption(args, "--rounds", 15);

        bool console = Log.ToConsole;
        Log.ToConsole = false;
        using var runtime = new Runtime();
        var tickers = new Behaviour[count];
        for (int i = 0; i < count; i++) tickers[i] = new GameObject(runtime, $"t{i}").AddComponent<Ticker>();
        runtime.Step(0.02f); // Starts

        void Stepped()
        {
            for (int f = 0; f < framesPerBatch; f++) runtime.Step(0.02f);
        }

        void Bare()
        {
            for (int f = 0; f < framesPerBatch; f++)
            {
                foreach (var t in tickers) t.InvokeFixedUpdate();
                foreach (var t in tickers) t.InvokeUpdate();
            }
        }

        var result = SideBySide.Run(Stepped, Bare, framesPerBatch, warmupRounds: 3, rounds);
        Log.ToConsole = console;

        var sample = (Ticker)tickers[count / 2];
        if (sample.Fixed != sample.Frames)
        {
            output.WriteLine($"a behaviour saw {sample.Fixed} fixed steps but {sample.Frames} frames; expected one of each per frame");
            return 1;
        }
        output.WriteLine($"{count} behaviours, {framesPerBatch} frames a batch, {rounds} rounds (median)");
        output.WriteLine($"  Runtime.Step      {result.MeasuredNanoseconds / 1000:0.0} us a frame  ({result.MeasuredNanoseconds / count / 2:0.00} ns a callback)");
        output.WriteLine($"  bare virtual loop {result.BaselineNanoseconds / 1000:0.0} us a frame  ({result.BaselineNanoseconds / count / 2:0.00} ns a callback)");
        return SideBySide.Verdict(output, "lifecycle", result.Ratio, 2.0);
    }
}
