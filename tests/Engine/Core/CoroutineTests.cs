/*
 * Pins down in which frame, and in which phase of it, a coroutine resumes after each kind of wait,
 * and what ends a coroutine early. Routines run on Probe or QuietProbe behaviours and stamp labels
 * with the current frame number into the static Journal; the tests step the host and compare the
 * entries. The probes also log their own lifecycle calls there, so most checks filter the entries
 * first. A routine runs up to its first wait as soon as Run is called, so routines started before
 * any step stamp frame 0.
 */
using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Scenes;

namespace Konvoi.Tests.Engine.Core;

public sealed class CoroutineTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The journal is static and outlives a test instance, so entries left by an earlier test have
    /// to go first.
    /// </summary>
    public CoroutineTests() => Journal.Clear();

    public void Dispose() => host.Dispose();

    Runtime Runtime => host.Runtime;

    /// <summary>
    /// Writes entries like "resumed@4", the form that FrameOf and the filters on '@' rely on.
    /// </summary>
    static void Stamp(string label) => Journal.Add($"{label}@{Time.FrameCount}");

    /// <summary>A behaviour that starts <paramref name="routine"/> in its Start (frame 1).</summary>
    Probe StartInFirstFrame(Func<Probe, IEnumerator> routine, string name = "o")
    {
        var probe = GameObject.Create(name).AddComponent<Probe>();
        // Start runs during the first step, so the routine begins at frame 1 and not at the time
        // of this call.
        probe.OnStart = me => me.Run(routine(me));
        return probe;
    }

    /// <summary>Steps frames of <paramref name="frameTime"/> and returns the first frame that wrote <paramref name="label"/>, or -1.</summary>
    int FrameOf(string label, float frameTime, int frames)
    {
        // Stops stepping at the first match, so the host may have run fewer frames than asked.
        for (int i = 0; i < frames; i++)
        {
            host.Step(frameTime);
            // The '@' is part of the match, so a label that merely begins another one isn't
            // mistaken for it. The digits after it are the frame number.
            foreach (string entry in Journal.Entries)
                if (entry.StartsWith(label + "@", StringComparison.Ordinal)) return int.Parse(entry[(label.Length + 1)..]);
        }
        return -1;
    }

    // Started in Start of frame 1 with 0.1 s frames, so at game time 0.1 (0.05 at half speed).
    [Theory]
    [InlineData("null", 0f, 1f, 2)]
    [InlineData("seconds", 0.3f, 1f, 4)]
    [InlineData("seconds", 0.25f, 1f, 4)]
    [InlineData("seconds", 0f, 1f, 2)]
    [InlineData("seconds", 0.3f, 0.5f, 7)]
    [InlineData("seconds", 0.3f, 0f, -1)]
    [InlineData("realtime", 0.3f, 1f, 4)]
    [InlineData("realtime", 0.3f, 0.5f, 4)]
    [InlineData("realtime", 0.3f, 0f, 4)]
    public void Timed_waits_resume_in_the_first_frame_that_reaches_them(string kind, float seconds, float timeScale, int expectedFrame)
    {
        // Set before the first step, so frame 1 already runs at this speed.
        Runtime.Clock.TimeScale = timeScale;
        StartInFirstFrame(_ => Wait(kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(seconds),
            _ => new WaitForSecondsRealtime(seconds),
        }));

        // A 0.3 s wait from 0.1 is due at 0.4, frame 4; 0.25 is due at 0.35 and also has to wait
        // for frame 4. At half speed 0.05 + 0.3 = 0.35 is reached in frame 7, and at zero speed
        // never, hence -1. Realtime waits ignore the scale. Null and a zero wait still cost one
        // frame.
        Assert.Equal(expectedFrame, FrameOf("resumed", 0.1f, 20));

        static IEnumerator Wait(object? wait)
        {
            yield return wait;
            Stamp("resumed");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Condition_waits_resume_in_the_routines_phase_of_the_frame_that_satisfies_them(bool useWhile)
    {
        bool ready = false;
        var probe = StartInFirstFrame(_ => Wait());
        probe.OnUpdate = me =>
        {
            // The condition changes during Update of frame 3. Routines are polled after Update, so
            // the resume falls in the same frame, not the next.
            if (Time.FrameCount != 3) return;
            ready = true;
            Stamp("ready");
        };
        host.Step(5, 0.1f);

        // The probe's own lifecycle entries start with "o." and are left out.
        Assert.Equal(["ready@3", "resumed@3"], Journal.Entries.Where(e => !e.StartsWith("o.", StringComparison.Ordinal)));

        IEnumerator Wait()
        {
            yield return useWhile ? new WaitWhile(() => !ready) : new WaitUntil(() => ready);
            Stamp("resumed");
        }
    }

    [Fact]
    public void Satisfied_conditions_done_operations_and_finished_routines_go_straight_on()
    {
        // No frame is stepped in this test: everything happens inside the Run calls, so the stamps
        // carry frame 0.
        var probe = GameObject.Create("o").AddComponent<QuietProbe>();
        // An empty routine ends within Run, yet a handle is still returned, already finished.
        var finished = probe.Run(Empty());
        Assert.True(finished!.IsFinished);

        probe.Run(Straight(finished));

        Assert.Equal(["until@0", "while@0", "routine@0"], Journal.Entries.Where(e => e.Contains('@')));

        static IEnumerator Empty() { yield break; }

        static IEnumerator Straight(Coroutine done)
        {
            yield return new WaitUntil(() => true);
            Stamp("until");
            yield return new WaitWhile(() => false);
            Stamp("while");
            yield return done;
            Stamp("routine");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_of_the_same_frame()
    {
        Runtime.AddSystem(new SystemProbe());
        var probe = GameObject.Create("o").AddComponent<Probe>();
        probe.OnUpdate = me =>
        {
            // Starts the routine during Update, well before rendering, so its first wait can still
            // be met in frame 1.
            if (Time.FrameCount == 1) me.Run(Twice());
        };
        // Drops what creating the probe has logged, so that the text below covers just the two
        // frames.
        Journal.Clear();
        // A 0.02 s frame holds exactly one physics step, which gives each frame the same sequence.
        host.Step(2, 0.02f);

        Assert.Equal(
            "o.Start, o.FixedUpdate, system.FixedStep, o.Update, o.LateUpdate, system.AfterLateUpdate, system.Render, end@1, system.EndFrame, " +
            "o.FixedUpdate, system.FixedStep, o.Update, o.LateUpdate, system.AfterLateUpdate, system.Render, end@2, system.EndFrame",
            Journal.Text);

        static IEnumerator Twice()
        {
            // Resumes between Render and EndFrame. The second wait begins inside that phase and is
            // held until frame 2 instead of being met again at once.
            yield return new WaitForEndOfFrame();
            Stamp("end");
            yield return new WaitForEndOfFrame();
            Stamp("end");
        }
    }

    [Fact]
    public void Fixed_waits_resume_after_each_physics_step_and_skip_frames_without_one()
    {
        StartInFirstFrame(_ => Loop());
        // Physics advances in steps of 0.02 s, so the first four frames step in frames 2 and 4 and
        // reach 0.04. The fifth adds 0.04 s and steps at 0.06 and 0.08.
        host.Step(4, 0.01f);
        host.Step(0.04f);

        // 0.01 s frames step physics every other frame; a 0.04 s frame steps twice.
        Assert.Equal(["fixed@2 t=0.02", "fixed@4 t=0.04", "fixed@5 t=0.06", "fixed@5 t=0.08"],
            Journal.Entries.Where(e => e.StartsWith("fixed", StringComparison.Ordinal)));

        static IEnumerator Loop()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                // Inside a physics step the clock shows that step's own time, which is why the two
                // entries of frame 5 differ.
                Journal.Add($"fixed@{Time.FrameCount} t={Time.TimeSinceStart:0.00}");
            }
        }
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_the_moment_it_finishes()
    {
        StartInFirstFrame(me => Outer(me));
        host.Step(4, 0.1f);

        // The inner wait runs from 0.1 to 0.3, so frame 3; the outer routine continues in that
        // frame without losing another one.
        Assert.Equal(["inner done@3", "outer resumed@3"], Journal.Entries.Where(e => e.Contains('@')));

        static IEnumerator Outer(Probe me)
        {
            yield return me.Run(Inner());
            Stamp("outer resumed");
        }

        static IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.2f);
            Stamp("inner done");
        }
    }

    [Fact]
    public void A_stopped_routine_releases_its_waiter_in_the_next_routines_phase()
    {
        Coroutine? inner = null;
        var probe = StartInFirstFrame(me => Outer(me));
        probe.OnUpdate = me =>
        {
            // Stops the inner routine during Update of frame 2. The waiter isn't resumed inside
            // this call but when routines are run later in that frame.
            if (Time.FrameCount == 2) me.StopCoroutine(inner);
        };
        host.Step(4, 0.1f);

        Assert.Equal(["outer resumed@2"], Journal.Entries.Where(e => e.Contains('@')));

        IEnumerator Outer(Probe me)
        {
            // Kept in the captured variable so that the Update callback has a handle to stop.
            inner = me.Run(Forever());
            yield return inner;
            Stamp("outer resumed");
        }

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Nested_enumerators_run_inline()
    {
        StartInFirstFrame(_ => Outer());
        host.Step(4, 0.1f);

        // The nested enumerator starts at once in frame 1, and its two null waits take it to frame
        // 3. Handing control back to the outer routine costs no frame.
        Assert.Equal(["inner start@1", "inner end@3", "outer end@3"], Journal.Entries.Where(e => e.Contains('@')));

        static IEnumerator Outer()
        {
            yield return Inner();
            Stamp("outer end");
        }

        static IEnumerator Inner()
        {
            Stamp("inner start");
            yield return null;
            yield return null;
            Stamp("inner end");
        }
    }

    [Fact]
    public void An_async_operation_resumes_its_waiter_in_the_frame_after_it_completes()
    {
        // The scene is registered as a list of stages, each yielding the progress reached so far.
        Runtime.Scenes.Register("Next", Stages);
        SceneLoadOperation? operation = null;
        var probe = StartInFirstFrame(me => Load(me));
        // Activating the new scene clears out the old one. Without this the probe would go with it
        // and its routine would never report the load.
        Runtime.Scenes.DontDestroyOnLoad(probe.GameObject);
        host.Step(5, 0.1f);

        // Stage one at the end of frame 1, stage two (reporting 1) and activation at the end of frame 2.
        Assert.Equal(["progress 0.00@1", "loaded Next 1.00@3"], Journal.Entries.Where(e => e.Contains('@')));
        Assert.True(operation!.IsDone);

        static IEnumerable<float> Stages()
        {
            yield return 0.5f;
            yield return 1f;
        }

        IEnumerator Load(Probe me)
        {
            operation = me.GameObject.Runtime.Scenes.LoadSceneAsync("Next");
            // Reads 0.00 because no stage has run yet when LoadSceneAsync returns.
            Stamp($"progress {operation.Progress:0.00}");
            yield return operation;
            Stamp($"loaded {Runtime.Scenes.ActiveSceneName} {operation.Progress:0.00}");
        }
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_deactivating_the_object_stops_them()
    {
        var probe = StartInFirstFrame(_ => Ticks());
        host.Step(0.1f);
        // A disabled behaviour still ticks in frames 2 and 3; it is deactivating the object after
        // frame 3 that ends the routine.
        probe.Enabled = false;
        host.Step(2, 0.1f);
        probe.GameObject.SetActive(false);
        host.Step(2, 0.1f);
        // Reactivation must not revive the routine, so no tick follows and the count of live
        // routines is 0.
        probe.GameObject.SetActive(true);
        host.Step(2, 0.1f);

        Assert.Equal(["tick@1", "tick@2", "tick@3"], Journal.Entries.Where(e => e.StartsWith("tick", StringComparison.Ordinal)));
        Assert.Equal(0, Runtime.Coroutines.Count);

        static IEnumerator Ticks()
        {
            while (true)
            {
                Stamp("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines_and_an_inactive_object_cannot_start_one()
    {
        var probe = GameObject.Create("o").AddComponent<QuietProbe>();
        var routine = probe.Run(Forever());
        host.Step(0.1f);
        Runtime.Destroy(probe.GameObject);
        // A step follows Destroy before the handle is checked, so the test doesn't require the
        // routine to end within the Destroy call.
        host.Step(0.1f);
        Assert.True(routine!.IsFinished);

        var sleeper = GameObject.Create("sleeper").AddComponent<QuietProbe>();
        sleeper.GameObject.SetActive(false);
        using var log = Log.Capture();
        // An inactive object gets null instead of a handle, and the error names the object.
        Assert.Null(sleeper.Run(Forever()));
        Assert.Contains(log.Errors, e => e.Contains("sleeper") && e.Contains("inactive"));

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_its_waiter_goes_on()
    {
        using var log = Log.Capture();
        StartInFirstFrame(me => Outer(me));
        host.Step(3, 0.1f);

        // The error gives the object's name and the exception message; the exception itself
        // doesn't escape from Step.
        Assert.Contains(log.Errors, e => e.Contains("coroutine on o") && e.Contains("broken"));
        // The inner routine throws in frame 2, and its waiter goes on in that frame as if it had
        // finished normally.
        Assert.Equal(["outer resumed@2"], Journal.Entries.Where(e => e.Contains('@')));

        static IEnumerator Outer(Probe me)
        {
            yield return me.Run(Failing());
            Stamp("outer resumed");
        }

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void Routines_stop_by_handle_by_enumerator_or_all_at_once_and_Invoke_waits_game_time()
    {
        var probe = GameObject.Create("o").AddComponent<QuietProbe>();
        var byHandle = probe.Run(Count("a"));
        // The enumerator is kept because stopping works by instance: a second Count("b") would be
        // a different object and match nothing.
        var enumerator = Count("b");
        probe.Run(enumerator);
        probe.Run(Count("c"));
        probe.Invoke(() => Stamp("invoked"), 0.25f);
        host.Step(0.1f);
        probe.StopCoroutine(byHandle);
        probe.StopCoroutine(enumerator);
        host.Step(0.1f);
        // Ends "c" after its frame 2 entry and also cancels the pending Invoke, which would have
        // been due at 0.25 s, in frame 3.
        probe.StopAllCoroutines();
        host.Step(3, 0.1f);

        // Three characters fit one letter, '@' and one digit, which picks out the counters. The
        // frame 0 entries come from Run itself.
        Assert.Equal(["a@0", "b@0", "c@0", "a@1", "b@1", "c@1", "c@2"], Journal.Entries.Where(e => e.Length == 3));
        Assert.DoesNotContain("invoked@3", Journal.Entries);

        var timer = GameObject.Create("timer").AddComponent<QuietProbe>();
        // Five frames have passed, so the game time is 0.5 s. The call is due at 0.75 and runs in
        // frame 8, the first to reach it.
        timer.Invoke(() => Stamp("invoked"), 0.25f);
        host.Step(3, 0.1f);
        Assert.Contains("invoked@8", Journal.Entries);

        static IEnumerator Count(string label)
        {
            while (true)
            {
                Stamp(label);
                yield return null;
            }
        }
    }
}
