using System.Diagnostics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Links;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false (logged) when it is not a web address or nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>
/// The system's URL handler: xdg-open on Linux, open on macOS, the shell on Windows. Only http and
/// https addresses are handed over, as one argument and never through a shell, so a setting cannot
/// make it run something else.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"not a web address: {url}");
            return false;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not open {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

/// <summary>The URL opener of a running game.</summary>
public static class UrlOpener
{
    public static IUrlOpener For(Runtime runtime) => runtime.Services.GetOrAdd<IUrlOpener>(static () => new SystemUrlOpener());

    public static void Use(Runtime runtime, IUrlOpener opener) => runtime.Services.Set(opener);
}

/// <summary>The game's own web addresses, each a setting with a default.</summary>
public static class GameLinks
{
    /// <summary>Overrides the livery page.</summary>
    public const string LiveryPageVariable = "KONVOI_LIVERY_URL";
    public const string DefaultLiveryPage = "https://konvoi.game/liveries";

    /// <summary>Where players find liveries to download: <c>KONVOI_LIVERY_URL</c> when it is a web address, else the game's page.</summary>
    public static string LiveryPage(Func<string, string?>? environment = null)
    {
        string? set = (environment ?? Environment.GetEnvironmentVariable)(LiveryPageVariable);
        return SystemUrlOpener.IsWebAddress(set) ? set! : DefaultLiveryPage;
    }
}
