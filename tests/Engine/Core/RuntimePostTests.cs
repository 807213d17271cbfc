/*
 * Checks Runtime.Post, which hands actions from any thread to the game thread to be run inside a
 * later frame. The tests cover many threads posting while frames run, the place of posted actions
 * before Update, posting from within a posted action, and a failing action. Each test steps its
 * own host by hand, so the test's thread is the game thread.
 */
using System.Collections.Concurrent;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Core;

public sealed class RuntimePostTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Actions_posted_from_many_threads_run_on_the_game_thread_inside_a_frame_in_order_per_thread()
    {
        const int threads = 8, perThread = 500;
        int gameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index, int RunOn, bool InFrame, int Frame)>();
        // Holds the posters until all eight are running, so that their posts overlap.
        using var go = new Barrier(threads);
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // The loop variable is shared by the closures of all rounds; without this copy, an
                // action run later would record a newer index.
                int index = i;
                host.Runtime.Post(() => seen.Add((t, index, Environment.CurrentManagedThreadId, host.Runtime.InFrame, Time.FrameCount)));
            }
        })).ToArray();
        foreach (var thread in posters) thread.Start();
        // Frames go on while the posters post, so actions land in many frames.
        while (posters.Any(thread => thread.IsAlive))
        {
            host.Step();
            Assert.All(seen, entry => Assert.Equal(gameThread, entry.RunOn));
        }
        foreach (var thread in posters) thread.Join();
        // Picks up actions posted after the loop's last frame; without it the count could fall
        // short of 4000.
        host.Step();

        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, entry => Assert.True(entry.InFrame));
        // Order is checked within each thread only, as posts from different threads may interleave
        // freely.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(entry => entry.Thread == t).Select(entry => entry.Index));
    }

    [Fact]
    public void A_posted_action_waits_for_the_next_frame_and_runs_before_that_frames_updates()
    {
        var order = new List<string>();
        var probe = GameObject.Create("o").AddComponent<Probe>();
        probe.OnUpdate = _ => order.Add($"update {Time.FrameCount}");
        host.Step();
        host.Runtime.Post(() => order.Add($"posted {Time.FrameCount}"));
        Assert.DoesNotContain(order, entry => entry.StartsWith("posted", StringComparison.Ordinal));
        host.Step();
        Assert.Equal(["update 1", "posted 2", "update 2"], order);
    }

    [Fact]
    public void An_action_posted_by_a_posted_action_runs_a_frame_later_and_a_failing_one_is_logged()
    {
        using var log = Log.Capture();
        var frames = new List<int>();
        // The outer action runs in frame 1 and its inner one in frame 2, so the list is 1, 2
        // although this was posted first. The last action's 1 also shows that the throwing one
        // before it does not stop the queue.
        host.Runtime.Post(() => host.Runtime.Post(() => frames.Add(Time.FrameCount)));
        host.Runtime.Post(() => throw new InvalidOperationException("boom"));
        host.Runtime.Post(() => frames.Add(Time.FrameCount));
        host.Step();
        host.Step();
        Assert.Equal([1, 2], frames);
        Assert.Contains(log.Errors, line => line.Contains("boom", StringComparison.Ordinal));
    }
}
