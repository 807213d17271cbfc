/*
 * Covers the ways to pick a picture on a Linux desktop without a real dialog: command-line
 * programs, their detection, the portal's early failures, the user's picture folders and reading a
 * picture's size. Program writes small shell scripts into a temporary folder to play zenity and
 * kdialog, and Ask opens a dialog and blocks until it answers. Each script leaves its arguments in
 * a file next to itself, which the tests read back after the answer. The environment is passed in
 * as a lookup function, so the machine's own settings do not matter.
 */
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Gallery;

namespace Konvoi.Tests.Platform.Gallery;

public sealed class SystemDialogTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "konvoi-dialogs-" + Guid.NewGuid().ToString("N"));

    public SystemDialogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A stand-in dialog program: it records its arguments, prints <paramref name="output"/> and exits with <paramref name="code"/>.</summary>
    string Program(string name, string output, int code)
    {
        string path = Path.Combine(folder, name);
        // The script writes one argument per line, so an argument that was split would show up as
        // several lines. The output is used as printf's format, which turns a written \n into a
        // line end; a percent sign or single quote in it would not come out as given.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{folder}/{name}.args'\nprintf '{output}'\nexit {code}\n");
        // Without the execute bit the script could not be started, and every case would look like
        // a missing program.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static DialogAnswer Ask(IPictureDialog dialog, string title = "Select a PNG image")
    {
        var done = new TaskCompletionSource<DialogAnswer>();
        dialog.Open(title, "image/png", a => done.TrySetResult(a));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)));
        return done.Task.Result;
    }

    /// <summary>
    /// Exit code 0 counts as a pick only when a path was printed; 0 with no output is a cancel,
    /// just like 1. Another code, here 5, means the program failed, so the answer is Unavailable.
    /// The line end after the path is dropped, but the space inside it stays.
    /// </summary>
    [Theory]
    [InlineData("/home/p/My Pictures/truck.png\\n", 0, DialogOutcome.Picked, "/home/p/My Pictures/truck.png")]
    [InlineData("", 1, DialogOutcome.Cancelled, null)]
    [InlineData("", 0, DialogOutcome.Cancelled, null)]
    [InlineData("", 5, DialogOutcome.Unavailable, null)]
    public void A_dialog_program_answers_by_what_it_prints_and_its_exit_code(string output, int code, DialogOutcome outcome, string? path)
    {
        var answer = Ask(CommandDialog.Zenity(Program("zenity", output, code)));
        Assert.Equal(outcome, answer.Outcome);
        Assert.Equal(path, answer.Path);
    }

    [Fact]
    public void A_title_with_shell_characters_reaches_the_program_as_one_plain_argument()
    {
        string zenity = Program("zenity", "", 1);
        Ask(CommandDialog.Zenity(zenity), "Pick $(touch hacked); `id` | a 'picture'");
        var args = File.ReadAllLines(zenity + ".args");
        // The whole title on one line of the file shows that it arrived as a single argument with
        // nothing expanded.
        Assert.Contains("--title=Pick $(touch hacked); `id` | a 'picture'", args);
        Assert.Contains(args, a => a.StartsWith("--file-filter=PNG pictures |", StringComparison.Ordinal));
        // Had a shell run the $(touch hacked) part in the test's working directory, this file
        // would exist.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "hacked")));
        Assert.Equal("--getopenfilename", CommandDialogArgs(Program("kdialog", "", 1))[2]);
    }

    string[] CommandDialogArgs(string kdialog)
    {
        // The answer itself is not needed, but waiting for it ensures that the script has written
        // its arguments before they are read.
        Ask(CommandDialog.Kdialog(kdialog));
        return File.ReadAllLines(kdialog + ".args");
    }

    [Fact]
    public void A_program_that_is_gone_is_unavailable()
    {
        var answer = Ask(CommandDialog.Zenity(Path.Combine(folder, "nothing-here")));
        Assert.Equal(DialogOutcome.Unavailable, answer.Outcome);
    }

    [Fact]
    public void Detection_offers_only_the_programs_on_the_path_kdialog_first_on_KDE()
    {
        Program("zenity", "", 1);
        Program("kdialog", "", 1);
        // Only two variables have a value and the rest read as unset. PATH names just the test's
        // folder, so programs installed on the machine are not found.
        string? Env(string name, string desktop) => name switch { "PATH" => folder, "XDG_CURRENT_DESKTOP" => desktop, _ => null };
        var gnome = DesktopDialogs.Detect(n => Env(n, "GNOME")).Select(d => d.Description).ToArray();
        var kde = DesktopDialogs.Detect(n => Env(n, "KDE")).Select(d => d.Description).ToArray();
        Assert.Equal(["desktop portal", "zenity", "kdialog"], gnome);
        Assert.Equal(["desktop portal", "kdialog", "zenity"], kde);
        // The PATH entry does not exist here, which must leave the portal alone in the list and
        // not throw.
        Assert.Equal(["desktop portal"], DesktopDialogs.Detect(n => n == "PATH" ? Path.Combine(folder, "empty") : null).Select(d => d.Description));
    }

    [Fact]
    public void Without_a_session_bus_the_portal_is_unavailable_at_once()
    {
        Assert.Equal(DialogOutcome.Unavailable, Ask(new PortalDialog("")).Outcome);
        // This address is well formed but its socket does not exist, so it is the connection that
        // fails.
        Assert.Equal(DialogOutcome.Unavailable, Ask(new PortalDialog($"unix:path={folder}/no-bus")).Outcome);
    }

    [Fact]
    public void The_portals_request_path_follows_from_the_callers_bus_name_and_token()
    {
        // The bus name ":1.42" loses its colon and its dot becomes an underscore, giving "1_42";
        // the token follows as the last part.
        Assert.Equal("/org/freedesktop/portal/desktop/request/1_42/konvoiab", PortalDialog.RequestPath(":1.42", "konvoiab"));
    }

    [Fact]
    public void The_users_picture_folders_come_from_the_desktops_folder_list_and_list_pictures_newest_first()
    {
        string home = Path.Combine(folder, "home");
        string pictures = Path.Combine(home, "Bilder");
        Directory.CreateDirectory(pictures);
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // The folder list is a shell-style file, so its comment line must be skipped, the quotes
        // removed and $HOME replaced by the value from the lookup.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by the desktop\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var folders = PictureFolders.All(n => n == "HOME" ? home : null);
        Assert.Equal([pictures, home], folders);

        File.WriteAllText(Path.Combine(pictures, "old.png"), "");
        // Set back two days, so that the order checked below does not hang on two files written
        // almost at the same time.
        File.SetLastWriteTimeUtc(Path.Combine(pictures, "old.png"), DateTime.UtcNow.AddDays(-2));
        File.WriteAllText(Path.Combine(pictures, "new.JPG"), "");
        File.WriteAllText(Path.Combine(pictures, "notes.txt"), "");
        File.WriteAllText(Path.Combine(pictures, ".hidden.png"), "");
        // The upper-case .JPG counts as a picture, while the text file and the name starting with
        // a dot are left out.
        Assert.Equal(["new.JPG", "old.png"], PictureFolders.Pictures(pictures).Select(Path.GetFileName));
        Assert.Empty(PictureFolders.Pictures(Path.Combine(folder, "missing")));
    }

    [Fact]
    public void A_pictures_size_is_read_from_its_header_alone()
    {
        byte[] png = Konvoi.Engine.Assets.Codecs.PngEncoder.Encode(3, 2, new Konvoi.Engine.Mathematics.Color32[6]);
        // In a PNG the width and height end at byte 24: 8 bytes of signature, 8 of chunk length
        // and type, then 4 for each size. No pixel data is needed.
        Assert.True(PictureDecoder.TryReadSize(png[..24], out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        // A JPEG start, an APP0 block, then a baseline frame header of 640 x 480.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0xE0, 0x02, 0x80, 0x03];
        Assert.True(PictureDecoder.TryReadSize(jpeg, out w, out h));
        // A JPEG frame header stores the height before the width, so mixing them up would give 480
        // x 640 here.
        Assert.Equal((640, 480), (w, h));
        Assert.False(PictureDecoder.TryReadSize("GIF89a and so on"u8.ToArray(), out _, out _));
        // Six bytes end inside the first block, before any frame header; the reader must return
        // false and not run past the end.
        Assert.False(PictureDecoder.TryReadSize(jpeg[..6], out _, out _));
    }
}
