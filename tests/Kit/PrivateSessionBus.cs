using System.Diagnostics;
using Konvoi.Platform.Gallery;

namespace Konvoi.Tests.Kit;

/// <summary>
/// A dbus-daemon of the test's own on a private socket, so desktop-service code talks over a real bus
/// without touching the session's. Missing on a developer's machine without dbus-daemon; CI installs it.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    readonly string socket = Path.Combine(Path.GetTempPath(), "konvoi-bus-" + Guid.NewGuid().ToString("N"));
    readonly Process? daemon;

    public PrivateSessionBus()
    {
        string? program = CommandDialog.FindOnPath("dbus-daemon");
        if (program == null) return;
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--session", "--nofork", "--print-address", $"--address=unix:path={socket}" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start);
        daemon?.StandardOutput.ReadLine();
    }

    public string Address => $"unix:path={socket}";

    /// <summary>True on a developer's machine without dbus-daemon; on CI a missing daemon fails the test.</summary>
    public bool Missing()
    {
        if (daemon != null) return false;
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "dbus-daemon is missing on CI");
        return true;
    }

    public void Dispose()
    {
        if (daemon is { HasExited: false }) daemon.Kill();
        daemon?.Dispose();
        File.Delete(socket);
    }
}
