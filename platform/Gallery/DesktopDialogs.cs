/*
 * Builds the list that GalleryPicker walks from the front, moving on whenever a dialog reports
 * itself unavailable.
 */
namespace Konvoi.Platform.Gallery;

/// <summary>Which system file dialogs this desktop has, in the order a player of it expects them.</summary>
public static class DesktopDialogs
{
    public static IReadOnlyList<IPictureDialog> Detect(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var dialogs = new List<IPictureDialog>();
        // On Linux the portal is listed even with no bus address, so PortalDialog may be given
        // null.
        if (!string.IsNullOrEmpty(environment("DBUS_SESSION_BUS_ADDRESS")) || OperatingSystem.IsLinux())
            dialogs.Add(new PortalDialog(environment("DBUS_SESSION_BUS_ADDRESS")));
        string? path = environment("PATH");
        // A null path makes FindOnPath read the process's own PATH, even when a substitute
        // environment was passed in.
        var zenity = CommandDialog.FindOnPath("zenity", path) is { } z ? CommandDialog.Zenity(z) : null;
        var kdialog = CommandDialog.FindOnPath("kdialog", path) is { } k ? CommandDialog.Kdialog(k) : null;
        // Matches part of the value, so "ubuntu:KDE" counts and puts kdialog before zenity.
        bool kde = (environment("XDG_CURRENT_DESKTOP") ?? "").Contains("KDE", StringComparison.OrdinalIgnoreCase);
        foreach (var dialog in kde ? new[] { kdialog, zenity } : [zenity, kdialog])
            if (dialog != null) dialogs.Add(dialog);
        return dialogs;
    }
}
