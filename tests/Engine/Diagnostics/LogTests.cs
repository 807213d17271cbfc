/*
 * Exercises the static Log through its two outlets, an in-memory capture and a file. A capture
 * collects the lines written on the thread that opened it until it is disposed. The file test
 * works in a temporary folder and puts the shared console setting back, since Log's state outlives
 * a single test.
 */
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Tests.Engine.Diagnostics;

public sealed class LogTests
{
    [Fact]
    public void A_capture_sees_every_level_written_on_its_thread_until_disposed()
    {
        var capture = Log.Capture();
        Log.Info("engine started");
        Log.Warning("resource not found: Rims/Rim99");
        Log.Error("scene \"Garage\" is not registered");
        // Disposed by hand, not with using, so that a line can be written after the capture has
        // ended.
        capture.Dispose();
        Log.Info("after the capture");

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], capture.Lines.Select(l => l.Level));
        Assert.Equal(["resource not found: Rims/Rim99"], capture.Warnings);
        Assert.Equal(["scene \"Garage\" is not registered"], capture.Errors);
        Assert.True(capture.Contains("engine started"));
        Assert.False(capture.Contains("after the capture"));
    }

    [Fact]
    public void Another_threads_lines_stay_out_of_a_capture()
    {
        using var capture = Log.Capture();
        var other = new Thread(() => Log.Error("from elsewhere"));
        other.Start();
        // Waiting for the thread makes sure its line has been written before the capture is
        // checked.
        other.Join();
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Lines_go_to_a_file_in_the_given_folder_and_the_previous_run_is_kept()
    {
        string folder = Directory.CreateTempSubdirectory("konvoi-log-").FullName;
        bool console = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            Log.OpenFile(folder);
            Log.Warning("first run");
            // Opening the same folder again stands for a new run: the current file becomes
            // konvoi.previous.log and an empty konvoi.log takes its place.
            Log.OpenFile(folder);
            Log.Error("second run");
            Log.CloseFile();

            string current = File.ReadAllText(Path.Combine(folder, "konvoi.log"));
            string previous = File.ReadAllText(Path.Combine(folder, "konvoi.previous.log"));
            Assert.Contains("[ERROR] second run", current);
            Assert.DoesNotContain("first run", current);
            Assert.Contains("[WARNING] first run", previous);
            Assert.Null(Log.FilePath);
        }
        finally
        {
            // After a passing run the file is already closed, so CloseFile must accept that. After
            // a failure it frees the file before the folder is deleted.
            Log.CloseFile();
            Log.ToConsole = console;
            Directory.Delete(folder, recursive: true);
        }
    }
}
