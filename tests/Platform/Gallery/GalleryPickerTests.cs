/*
 * Drives GalleryPicker with scripted dialogs to pin down how it goes through its list of ways to
 * ask for a picture. A way that is unavailable or throws hands over to the next and finally to
 * Fallback, while a picked path or a cancel ends the question. Answers made on another thread are
 * passed to the game's thread, so the tests step the host before they look at the answers list.
 * The last test covers swapping the picker installed on a runtime.
 */
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Platform.Gallery;
using Konvoi.Tests.Game.Custom;

namespace Konvoi.Tests.Platform.Gallery;

public sealed class GalleryPickerTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Collects what the picker calls back with; null stands for no picture, so an empty list and a
    /// list holding null mean different things.
    /// </summary>
    readonly List<string?> answers = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Ways_that_cannot_run_here_are_skipped_in_order_down_to_the_games_own_browser()
    {
        using var log = Log.Capture();
        var none = new ScriptedDialog(() => DialogAnswer.Unavailable("no such program"));
        var broken = new ScriptedDialog(() => throw new IOException("pipe broke"));
        var browser = new ScriptedDialog(() => DialogAnswer.Picked("/home/p/pictures/truck.png"));
        // The three ways fail differently: one reports itself unavailable, one throws from Open
        // itself, and one has a script that throws. The picker has to survive each of them to
        // reach the browser.
        var picker = new GalleryPicker(host.Runtime, [none, new ThrowingDialog(), broken]) { Fallback = browser };
        picker.PickImage("Select a PNG image", "image/png", answers.Add);
        // Each answer is handed to the game's thread, so each way tried takes a frame.
        host.Step(5);
        Assert.Equal(["/home/p/pictures/truck.png"], answers);
        Assert.Single(browser.Asked);
        // One message for each failed way, and none for the browser, which answered.
        Assert.Equal(3, log.Messages.Count(m => m.StartsWith("picture dialog", StringComparison.Ordinal)));
        Assert.False(picker.IsAsking);
    }

    [Theory]
    [InlineData(DialogOutcome.Cancelled)]
    [InlineData(DialogOutcome.Picked)]
    public void The_first_dialog_that_runs_answers_and_the_rest_are_not_asked(DialogOutcome outcome)
    {
        var first = new ScriptedDialog(() => outcome == DialogOutcome.Picked ? DialogAnswer.Picked("/tmp/a.png") : DialogAnswer.Cancelled);
        var second = new ScriptedDialog(() => DialogAnswer.Picked("/tmp/b.png"));
        var picker = new GalleryPicker(host.Runtime, [first, second]);
        picker.PickImage("t", "image/png", answers.Add);
        host.Step();
        // A cancel is an answer too: it gives null at once instead of moving on to the second
        // dialog.
        Assert.Equal([outcome == DialogOutcome.Picked ? "/tmp/a.png" : null], answers);
        Assert.Empty(second.Asked);
    }

    [Fact]
    public void An_answer_from_a_dialog_thread_arrives_on_the_games_thread_and_one_question_runs_at_a_time()
    {
        var gate = new ManualResetEventSlim();
        // The gate keeps the first question open until the test sets it, so the second PickImage
        // is sure to arrive while the first is unanswered.
        var dialog = new ScriptedDialog(() => { gate.Wait(); return DialogAnswer.Picked("/tmp/x.png"); }, otherThread: true);
        var picker = new GalleryPicker(host.Runtime, [dialog]);
        int gameThread = Environment.CurrentManagedThreadId, answeredOn = -1;
        picker.PickImage("t", "image/png", p => { answers.Add(p); answeredOn = Environment.CurrentManagedThreadId; });
        picker.PickImage("t", "image/png", answers.Add);
        Assert.Single(dialog.Asked);
        gate.Set();
        // The test's thread plays the game's thread, so the answer can arrive only while this loop
        // steps the host.
        Assert.True(Waiting.StepUntil(host, () => answers.Count > 0, 0.02f));
        Assert.Equal(gameThread, answeredOn);
        Assert.Equal(["/tmp/x.png"], answers);
    }

    [Fact]
    public void With_no_way_at_all_the_answer_is_nothing_and_says_so()
    {
        using var log = Log.Capture();
        new GalleryPicker(host.Runtime, []).PickImage("t", "image/png", answers.Add);
        // No frame is stepped here: with no dialogs and no Fallback the null arrives before
        // PickImage returns.
        Assert.Equal([null], answers);
        Assert.Contains("no way to pick a picture on this desktop", log.Errors);
    }

    [Fact]
    public void Installing_the_desktops_picker_keeps_the_browser_a_scene_gave()
    {
        var browser = new ScriptedDialog(() => DialogAnswer.Cancelled);
        // The new picker is created without a Fallback, so the browser found on it afterwards must
        // have been carried over by Use from the picker that For returned here.
        GalleryPicker.For(host.Runtime).Fallback = browser;
        var desktop = GalleryPicker.Use(host.Runtime, new GalleryPicker(host.Runtime, []));
        Assert.Same(browser, desktop.Fallback);
        Assert.Same(desktop, GalleryPicker.For(host.Runtime));
    }

    sealed class ThrowingDialog : IPictureDialog
    {
        public string Description => "throwing";
        public void Open(string title, string mimeType, Action<DialogAnswer> onAnswer) => throw new InvalidOperationException("cannot start");
    }
}
