using System.Runtime.InteropServices;

namespace Konvoi.Server;

/// <summary>
/// Blocks a service's main thread until Ctrl+C or SIGTERM. SIGTERM is caught here too: a hosted
/// Orleans client or silo in the process takes that signal for its own shutdown, and the process
/// would otherwise wait forever.
/// </summary>
public static class StopSignal
{
    public static void Wait()
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        stop.Wait();
    }
}
