/*
 * Runs each relay server in a child process, loads it with bots from this process and compares CPU
 * time, throughput and delay. Run has three ways in: with --serve it becomes a server, without the
 * gen-0 variable it starts itself again with that variable set, and otherwise it measures. RunOnce
 * measures one server: it waits for the child's "ready" line, runs the bots on their threads,
 * reads the child's CPU time around a fixed window and closes the child's input to end it. Run
 * takes medians over the rounds and turns missed limits into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Konvoi.Bench.Engine;
using Konvoi.Server.Rooms;

namespace Konvoi.Bench.Online;

/// <summary>
/// 125 rooms of 16 bots, each streaming a truck-sized state at 20 Hz on loopback, through the room
/// server and through a bare LiteNetLib relay that forwards the same traffic. Each server runs in a
/// child process of its own so its CPU time is its own; the bots run here on a few threads.
/// Alternating rounds; medians of CPU per second, delivered messages per second and relay delay.
/// </summary>
public sealed class RoomRelayBenchmark : IBenchmark
{
    /// <summary>
    /// RunWithRoomyGen0 and StartChild pass this same word first when they start the program again,
    /// so the three must agree.
    /// </summary>
    public string Name => "rooms";
    public string Description => "125 rooms x 16 bots streaming at 20 Hz: room server vs a bare LiteNetLib relay (CPU, msgs/s, p99 delay)";

    /// <summary>
    /// CpuPerSecond is CPU seconds per second of wall time: 0.5 is half a core, and a server on
    /// several threads can pass 1. P50 and P99 are in milliseconds.
    /// </summary>
    sealed record Figures(double CpuPerSecond, double MessagesPerSecond, double P50, double P99);

    public int Run(TextWriter output, string[] args)
    {
        int threads = SideBySide.IntOption(args, "--threads", ServerOptions.DefaultNetworkThreads);
        // This must come before the variable check: StartChild removes the variable from a
        // server's environment, so a server would otherwise go into RunWithRoomyGen0 and never
        // serve.
        if (SideBySide.TextOption(args, "--serve") is { } serve) return Serve(serve, SideBySide.IntOption(args, "--port", 0), threads);
        if (Environment.GetEnvironmentVariable(BotsGen0Variable) == null) return RunWithRoomyGen0(output, args);
        int rooms = SideBySide.IntOption(args, "--rooms", 125);
        int bots = SideBySide.IntOption(args, "--bots", 16);
        int seconds = SideBySide.IntOption(args, "--seconds", 8);
        int rounds = SideBySide.IntOption(args, "--rounds", 2);
        output.WriteLine($"{rooms} rooms x {bots} bots, {RelayBot.PayloadBytes}-byte states at 20 Hz, {seconds} s measured per run, {rounds} rounds, "
            + $"{threads} socket(s) with their threads on each server's port");

        var konvoi = new List<Figures>();
        var bare = new List<Figures>();
        for (int round = 0; round < rounds; round++)
        {
            // Even rounds start with the room server and odd ones with the bare relay, so a
            // machine that slows down over the run does not always hit the same side.
            foreach (string mode in round % 2 == 0 ? new[] { "konvoi", "bare" } : ["bare", "konvoi"])
            {
                var figures = RunOnce(mode, rooms, bots, seconds, threads);
                output.WriteLine($"  round {round + 1} {mode,-6}: CPU {figures.CpuPerSecond * 100:0.0} % of a core (all its threads), {figures.MessagesPerSecond:N0} msgs/s, delay p50 {figures.P50:0.00} ms, p99 {figures.P99:0.00} ms");
                (mode == "konvoi" ? konvoi : bare).Add(figures);
            }
        }
        var k = Median(konvoi);
        var b = Median(bare);
        output.WriteLine($"room server : CPU {k.CpuPerSecond * 100:0.0} % of a core, {k.MessagesPerSecond:N0} msgs/s, p50 {k.P50:0.00} ms, p99 {k.P99:0.00} ms");
        output.WriteLine($"bare relay  : CPU {b.CpuPerSecond * 100:0.0} % of a core, {b.MessagesPerSecond:N0} msgs/s, p50 {b.P50:0.00} ms, p99 {b.P99:0.00} ms");
        int status = SideBySide.Verdict(output, "room server CPU against the bare relay", k.CpuPerSecond / b.CpuPerSecond, 1.5);
        // A NaN p99, from runs that delivered nothing, compares false and so counts as missed.
        bool delayMet = k.P99 < 10;
        output.WriteLine($"room server p99 relay delay: {k.P99:0.00} ms (target under 10 ms) {(delayMet ? "MET" : "MISSED")}");
        // Each state goes to the others in its room: 125 × 16 × 15 × 20 = 600,000 messages a
        // second by default.
        double expected = rooms * bots * (bots - 1) * 20.0;
        output.WriteLine($"delivered {k.MessagesPerSecond / expected * 100:0.0} % of the {expected:N0} msgs/s the bots send (bare relay {b.MessagesPerSecond / expected * 100:0.0} %)");
        return status | (delayMet ? 0 : 1);
    }

    /// <summary>
    /// Takes the median of each figure by itself, so the result can mix rounds. An even count
    /// averages the two middle values, which for the default two rounds is their mean. It needs at
    /// least one run.
    /// </summary>
    static Figures Median(List<Figures> runs)
    {
        static double M(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        return new Figures(M(runs.Select(r => r.CpuPerSecond)), M(runs.Select(r => r.MessagesPerSecond)), M(runs.Select(r => r.P50)), M(runs.Select(r => r.P99)));
    }

    /// <summary>The child's side: serve until the parent closes our input.</summary>
    static int Serve(string mode, int port, int threads)
    {
        bool running = true;
        // Blocks until standard input ends, when RunOnce closes the pipe or the parent goes away.
        // A background thread cannot keep the process alive.
        var watcher = new Thread(() =>
        {
            while (Console.In.ReadLine() != null) { }
            running = false;
        }) { IsBackground = true };
        if (mode == "konvoi")
        {
            using var server = new RoomServer(new ServerOptions { Port = port, Address = IPAddress.Loopback, DisconnectTimeoutMs = 15000, NetworkThreads = threads }).Start();
            // StartChild waits for exactly this line, so it follows Start.
            Console.WriteLine("ready");
            watcher.Start();
            while (running) Thread.Sleep(50);
        }
        else
        {
            var relay = new BareRelay(port, threads);
            Console.WriteLine("ready");
            watcher.Start();
            relay.Run(() => running);
        }
        return 0;
    }

    static Figures RunOnce(string mode, int rooms, int botsPerRoom, int seconds, int sockets)
    {
        int port = FreePort();
        using var child = StartChild(mode, port, sockets);
        // Three fewer than the processors, held to 2 to 12: 8 processors give 5 bot threads, 4
        // give 2 and 32 give 12.
        int threadCount = Math.Clamp(Environment.ProcessorCount - 3, 2, 12);
        var metrics = Enumerable.Range(0, threadCount).Select(_ => new RelayMetrics()).ToArray();
        var roomMade = new bool[rooms];
        var bots = new List<RelayBot>[threadCount];
        for (int t = 0; t < threadCount; t++) bots[t] = new List<RelayBot>();
        int total = rooms * botsPerRoom;
        for (int i = 0; i < total; i++)
        {
            // Bots go round the threads one by one but fill rooms in blocks: with 12 threads and
            // 16 bots a room, bot 17 is on thread 5 in room 1. Bots on one thread share that
            // thread's RelayMetrics, which has no lock.
            int t = i % threadCount, room = i / botsPerRoom;
            bots[t].Add(mode == "konvoi"
                ? new KonvoiBot(metrics[t], port, room, leader: i % botsPerRoom == 0, roomMade)
                : new BareBot(metrics[t], port, room));
        }
        bool running = true;
        var sweeps = new long[threadCount];
        var sweepTicks = new long[threadCount];
        // Gaps between a thread's sweeps over 10 ms: its bots heard nothing that long (the machine, or a collection).
        var stalls = new long[threadCount];
        var threads = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            long previous = Stopwatch.GetTimestamp();
            while (Volatile.Read(ref running))
            {
                long start = Stopwatch.GetTimestamp();
                // Measured from start to start, so a gap holds the previous sweep as well as the
                // sleep: a 9 ms sweep and a 2 ms sleep make a stall.
                if (Stopwatch.GetElapsedTime(previous, start).TotalMilliseconds > 10) stalls[t]++;
                previous = start;
                double now = start / (double)Stopwatch.Frequency;
                foreach (var bot in bots[t]) bot.Turn(now);
                sweepTicks[t] += Stopwatch.GetTimestamp() - start;
                sweeps[t]++;
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = $"bots {t}" }).ToArray();
        foreach (var thread in threads) thread.Start();

        var setup = Stopwatch.StartNew();
        while (bots.Sum(list => list.Count(b => b.Ready)) < total)
        {
            if (setup.Elapsed.TotalSeconds > 90) throw new TimeoutException($"{mode}: only {bots.Sum(list => list.Count(b => b.Ready))} of {total} bots ready");
            Thread.Sleep(50);
        }
        // Lets the traffic settle after the last bot is ready, before the counters are cleared, so
        // that joining stays out of the figures.
        Thread.Sleep(3000);
        foreach (var m in metrics) m.Clear();
        Array.Clear(stalls);
        var paused0 = GC.GetTotalPauseDuration();
        int collections0 = GC.CollectionCount(0);
        // Refresh drops what Process has cached, so the CPU time is read anew here and at the
        // window's end.
        child.Refresh();
        var cpu0 = child.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        child.Refresh();
        var cpu1 = child.TotalProcessorTime;
        double elapsed = clock.Elapsed.TotalSeconds;
        var figures = new Figures((cpu1 - cpu0).TotalSeconds / elapsed, metrics.Sum(m => m.Messages) / elapsed,
            RelayMetrics.Percentile(metrics, 0.50), RelayMetrics.Percentile(metrics, 0.99));

        // The sweep time is a mean since the threads started, setup included; stalls, pauses and
        // collections are for the window only.
        Console.WriteLine($"    ({mode}: {threadCount} bot threads, a sweep over {total / threadCount} bots takes {sweepTicks.Sum() * 1000.0 / Stopwatch.Frequency / Math.Max(1, sweeps.Sum()):0.00} ms; "
            + $"{stalls.Sum()} sweep gaps over 10 ms; the bots' process paused {(GC.GetTotalPauseDuration() - paused0).TotalMilliseconds:0} ms in {GC.CollectionCount(0) - collections0} collections)");
        // The threads must end before their bots are stopped, or a Turn could still be running.
        // Closing the input then ends the server's loop, and a child still there after 10 s is
        // killed.
        Volatile.Write(ref running, false);
        foreach (var thread in threads) thread.Join();
        foreach (var list in bots)
            foreach (var bot in list) bot.Stop();
        child.StandardInput.Close();
        if (!child.WaitForExit(10000)) child.Kill();
        return figures;
    }

    /// <summary>
    /// Two thousand clients in one process make garbage fast enough for a young collection every few
    /// hundred milliseconds, each stopping every bot for milliseconds; the bots' process runs again with
    /// room for a second or more of it, so what is measured is the relay, not those stops.
    /// </summary>
    const string BotsGen0Variable = "DOTNET_GCgen0size";

    /// <summary>
    /// Runs the benchmark again with a gen-0 budget of 512 MiB, written in hex as the runtime reads
    /// it. The runtime takes the setting at process start, hence the new process; the variable also
    /// tells the child's Run to measure instead of starting another.
    /// </summary>
    static int RunWithRoomyGen0(TextWriter output, string[] args)
    {
        var info = Self(["rooms", .. args]);
        info.RedirectStandardOutput = true;
        info.Environment[BotsGen0Variable] = "0x20000000";
        using var bots = Process.Start(info)!;
        // The harness heads the output once, here.
        while (bots.StandardOutput.ReadLine() is { } line)
            if (!line.StartsWith("== ", StringComparison.Ordinal)) output.WriteLine(line);
        // The output is read to its end first, since a child blocked on a full pipe would never
        // exit.
        bots.WaitForExit();
        return bots.ExitCode;
    }

    /// <summary>
    /// Under the dotnet host the running executable is dotnet itself, which needs the assembly's
    /// path before the benchmark's own arguments.
    /// </summary>
    static ProcessStartInfo Self(IEnumerable<string> args)
    {
        string host = Environment.ProcessPath!;
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(RoomRelayBenchmark).Assembly.Location);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return info;
    }

    static Process StartChild(string mode, int port, int sockets)
    {
        var info = Self(["rooms", "--serve", mode, "--port", port.ToString(CultureInfo.InvariantCulture), "--threads", sockets.ToString(CultureInfo.InvariantCulture)]);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        // Each server runs with the runtime's own collector settings, as a deployed one does.
        info.Environment.Remove(BotsGen0Variable);
        var child = Process.Start(info)!;
        // The harness prints the benchmark's heading first.
        string? line;
        // Skips other lines and stops at "ready", or at null when the child's output ended without
        // it.
        do line = child.StandardOutput.ReadLine();
        while (line != null && line != "ready");
        if (line == null) throw new InvalidOperationException($"the {mode} server did not start");
        return child;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused UDP port; the socket closes on return, so
    /// that the server can bind the number.
    /// </summary>
    static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
