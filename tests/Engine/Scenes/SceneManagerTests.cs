/*
 * Runs a headless runtime frame by frame to check how scenes are registered, built, swapped and
 * reported as loaded. Both test classes own a HeadlessHost, register their scenes by name in the
 * constructor, ask for loads through Scenes and then call host.Step, since deferred loads only
 * take effect during a step. Staged scenes are iterators whose yielded floats are build progress;
 * plain scenes are single delegates. Components on the test objects write lifecycle entries to the
 * static Journal, so the tests can assert the order of waking and teardown as text.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Scenes;
using Konvoi.Tests.Engine.Core;
using Konvoi.Game;

namespace Konvoi.Tests.Engine.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SceneManagerTests()
    {
        // The journal is static and outlasts one test instance, so entries left by an earlier test
        // would spoil the exact-text comparisons.
        Journal.Clear();
        Scenes.Register("Menu", () => GameObject.Create("menu").AddComponent<QuietProbe>());
        Scenes.Register("Play", PlayStages);
    }

    public void Dispose() => host.Dispose();

    SceneManager Scenes => host.Runtime.Scenes;

    /// <summary>Built over three frames: a road, then a truck, then the lights.</summary>
    static IEnumerable<float> PlayStages()
    {
        GameObject.Create("road").AddComponent<QuietProbe>();
        yield return 0.25f;
        // The truck gets a tag but no probe, so it is looked up by tag and leaves no entries in
        // the journal.
        GameObject.Create("truck").Tag = GameTags.Player;
        yield return 0.5f;
        GameObject.Create("lights").AddComponent<QuietProbe>();
        yield return 1f;
    }

    [Fact]
    public void A_direct_load_happens_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        // LoadNow finishes inside the call: the menu object can be found straight afterwards
        // without a step.
        Scenes.LoadNow("Menu");
        var kept = GameObject.Create("music");
        Scenes.DontDestroyOnLoad(kept);
        var menu = GameObject.Find("menu")!;
        host.Step();

        Scenes.LoadScene("Play");
        // LoadScene only records the request; the old scene stays active until the step below
        // reaches the end of its frame.
        Assert.Equal("Menu", Scenes.ActiveSceneName);
        host.Step();

        Assert.Equal("Play", Scenes.ActiveSceneName);
        Assert.True(menu.IsDestroyed);
        Assert.Null(GameObject.Find("menu"));
        Assert.Same(kept, GameObject.Find("music"));
        Assert.False(kept.IsDestroyed);
        Assert.Same(Scenes.Persistent, kept.Scene);
        // The lights come from the last stage of Play, so finding them after one step shows that a
        // direct load runs the whole iterator at once instead of one stage per frame.
        Assert.NotNull(GameObject.Find("lights"));
        Assert.Equal(["Menu", "Play"], Scenes.RegisteredNames.Order());
    }

    [Fact]
    public void A_background_load_reports_progress_and_waits_at_nine_tenths_until_allowed()
    {
        Scenes.LoadNow("Menu");
        var operation = Scenes.LoadSceneAsync("Play");
        // Must be switched off before the build completes, because an operation left at its
        // default activates in the same step that finishes building.
        operation.AllowSceneActivation = false;
        var progress = new List<float> { operation.Progress };
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(operation.Progress);
        }

        // One stage runs per step and its value is scaled by 0.9: 0.25 gives 0.225, 0.5 gives 0.45
        // and 1 gives 0.9, where it holds while activation is refused. Rounding hides float error
        // in the products.
        Assert.Equal([0f, 0.225f, 0.45f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 3)));
        Assert.False(operation.IsDone);
        Assert.Equal("Menu", Scenes.ActiveSceneName);
        // The staged objects exist but are neither findable nor awake while the old scene runs.
        Assert.Null(GameObject.Find("road"));
        Assert.Null(GameObject.FindWithTag(GameTags.Player));
        Assert.DoesNotContain("road.Awake", Journal.Entries);
        Assert.NotNull(GameObject.Find("menu"));

        operation.AllowSceneActivation = true;
        // Emptied here so that the journal holds only the swap itself.
        Journal.Clear();
        host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("Play", Scenes.ActiveSceneName);
        // The old scene is torn down completely before a new object wakes, and the new ones wake
        // in creation order, each enabled before the next one's Awake.
        Assert.Equal("menu.OnDisable, menu.OnDestroy, road.Awake, road.OnEnable, lights.Awake, lights.OnEnable", Journal.Text);
        Assert.NotNull(GameObject.FindWithTag(GameTags.Player));
        host.Step();
        // Skips the six swap entries asserted above; what remains shows that Start waits for the
        // frame after activation.
        Assert.Equal("road.Start, lights.Start", string.Join(", ", Journal.Entries.Skip(6)));
    }

    [Fact]
    public void A_background_load_left_allowed_activates_as_soon_as_it_is_built()
    {
        string? loaded = null;
        Scenes.SceneLoaded += name => loaded = name;
        var operation = Scenes.LoadSceneAsync("Play");
        // Three steps match the three yields of Play, so activation may not cost an extra frame.
        host.Step(3);
        Assert.True(operation.IsDone);
        Assert.Equal("Play", loaded);
        Assert.Equal("Play", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Covers both outcomes of the worker's job, because a failure there must be logged without
    /// stopping the scene from loading. The probe's worker blocks until the game thread signals it,
    /// so running the two one after the other would end in a timeout instead of passing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_staged_scene_activates_with_each_systems_work_on_a_worker_beside_the_game_thread_before_it_counts_as_loaded(bool workFails)
    {
        var system = host.Runtime.AddSystem(new ActivationProbe(workFails));
        Scenes.SceneLoaded += name => Journal.Add($"loaded {name}");
        using var log = Log.Capture();
        Scenes.LoadNow("Menu");
        Journal.Clear();
        var operation = Scenes.LoadSceneAsync("Play");
        host.Step(3);

        Assert.True(operation.IsDone);
        Assert.Equal("Play", Scenes.ActiveSceneName);
        // Only the staged activation: the direct load of the menu asked for nothing.
        Assert.Equal(1, system.Asked);
        Assert.NotEqual(Environment.CurrentManagedThreadId, system.WorkThread);
        // The stepping thread is the test's own thread, so the alongside part has to run inside
        // host.Step.
        Assert.Equal(Environment.CurrentManagedThreadId, system.AlongsideThread);
        // After the scene's objects woke, both done before anyone hears it loaded.
        var entries = Journal.Entries.ToList();
        Assert.True(entries.IndexOf("lights.OnEnable") < entries.IndexOf("alongside"));
        // The index plus one demands that the loaded event is the very next entry, with nothing
        // between the alongside part and the announcement.
        Assert.Equal("loaded Play", entries[entries.IndexOf("alongside") + 1]);
        // Compares two booleans, so the successful case also requires that no such error was
        // logged.
        Assert.Equal(workFails, log.Errors.Any(e => e.Contains("ActivationProbe failed") && e.Contains("no room for the colliders")));
    }

    /// <summary>Work for a scene's activation on a worker that waits until the game thread has done its part alongside.</summary>
    sealed class ActivationProbe(bool fails) : IRuntimeSystem
    {
        /// <summary>
        /// Set by the game thread and awaited by the worker; this is what forces the two parts to
        /// overlap.
        /// </summary>
        readonly ManualResetEventSlim alongside = new();
        public int Asked, WorkThread, AlongsideThread;

        public Action? SceneActivationWork()
        {
            // Counts requests for work, not runs of it: the increment happens when the runtime
            // asks, before the returned delegate starts.
            Asked++;
            return () =>
            {
                // Stored before the wait, so the thread is known even when the job later throws.
                WorkThread = Environment.CurrentManagedThreadId;
                // Proves the two overlap: the worker is still running when the game thread does its part.
                if (!alongside.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("nothing ran alongside");
                // Thrown only after the wait, so the failing case overlaps with the game thread
                // just like the successful one.
                if (fails) throw new InvalidOperationException("no room for the colliders");
            };
        }

        public void WhileSceneActivates()
        {
            AlongsideThread = Environment.CurrentManagedThreadId;
            Journal.Add("alongside");
            // Signalled last, so the thread id and the journal entry are in place before the
            // worker may go on.
            alongside.Set();
        }
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_changes_nothing()
    {
        Scenes.LoadNow("Menu");
        var menu = GameObject.Find("menu")!;
        using var log = Log.Capture();

        Scenes.LoadScene("Garage");
        var operation = Scenes.LoadSceneAsync("Garage");
        Scenes.LoadNow("Garage");
        host.Step(2);

        // One error for each of the three ways to ask: direct, background and immediate.
        Assert.Equal(3, log.Errors.Count(e => e.Contains("scene \"Garage\" is not registered")));
        // A failed operation still counts as done, so code waiting on IsDone does not hang but has
        // to look at HasFailed to learn the outcome. Progress stays at 0.
        Assert.True(operation.IsDone);
        Assert.True(operation.HasFailed);
        Assert.Equal(0f, operation.Progress);
        Assert.Equal("Menu", Scenes.ActiveSceneName);
        Assert.False(menu.IsDestroyed);
    }

    [Fact]
    public void A_model_instantiated_while_a_scene_is_built_wakes_with_the_rest_of_the_scene()
    {
        var truck = new Konvoi.Engine.Assets.Model("truck", rt =>
        {
            var o = new GameObject(rt, "truck");
            o.AddComponent<QuietProbe>();
            return o;
        });
        Scenes.Register("Garage", () =>
        {
            host.Runtime.Instantiate(truck);
            // Written between the two objects, this entry marks the moment Instantiate returned.
            // It comes first in the journal, so waking is held back until the whole builder has
            // run.
            Journal.Add("instantiated");
            GameObject.Create("camera").AddComponent<QuietProbe>();
        });
        Scenes.LoadNow("Garage");

        Assert.Equal("instantiated, truck.Awake, truck.OnEnable, camera.Awake, camera.OnEnable", Journal.Text);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_keeps_what_it_made()
    {
        Scenes.Register("Broken", () =>
        {
            GameObject.Create("first").AddComponent<QuietProbe>();
            throw new InvalidOperationException("no town");
        });
        using var log = Log.Capture();
        Scenes.LoadNow("Broken");

        Assert.Contains(log.Errors, e => e.Contains("scene \"Broken\" failed to build") && e.Contains("no town"));
        // The failed scene still becomes the active one, and the object made before the exception
        // wakes as usual.
        Assert.Equal("Broken", Scenes.ActiveSceneName);
        Assert.Contains("first.Awake", Journal.Entries);
    }
}

/// <summary>
/// Checks which request wins when several scene loads compete. The constructor leaves Menu active,
/// so a test can tell a finished switch from no switch at all.
/// </summary>
public sealed class SceneRequestOrderTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Names of the staged scenes whose building really began, in order; a second build of the same
    /// scene would add its name again.
    /// </summary>
    readonly List<string> built = new();

    public SceneRequestOrderTests()
    {
        Journal.Clear();
        Scenes.Register("Menu", () => GameObject.Create("menu").AddComponent<QuietProbe>());
        // A slow scene (four stages) and a quick one (one stage): the quick one would finish first.
        Scenes.Register("Slow", () => Stages("slow", 4));
        Scenes.Register("Quick", () => Stages("quick", 1));
        Scenes.LoadNow("Menu");
    }

    public void Dispose() => host.Dispose();

    SceneManager Scenes => host.Runtime.Scenes;

    IEnumerable<float> Stages(string name, int count)
    {
        // An iterator body runs only once it is advanced, so the name is recorded when the first
        // stage is built and not when the scene is requested.
        built.Add(name);
        for (int i = 1; i <= count; i++)
        {
            GameObject.Create($"{name}{i}").AddComponent<QuietProbe>();
            // Progress is the share of stages done: four stages give 0.25, 0.5, 0.75 and 1, a
            // single stage gives 1 at once.
            yield return i / (float)count;
        }
    }

    [Theory]
    [InlineData("Quick", "Slow", "Slow")]
    [InlineData("Slow", "Quick", "Quick")]
    public void The_last_background_request_wins_whichever_finishes_building_first(string first, string second, string expected)
    {
        var one = Scenes.LoadSceneAsync(first);
        var two = Scenes.LoadSceneAsync(second);
        // More steps than the four stages of Slow, so either scene has time to finish.
        host.Step(6);

        Assert.Equal(expected, Scenes.ActiveSceneName);
        Assert.True(one.WasSuperseded);
        // A superseded operation is also reported as done, so whoever waits on it is released.
        Assert.True(one.IsDone);
        Assert.False(two.HasFailed);
        Assert.True(two.IsDone);
        // The dropped scene's objects never woke and are gone.
        Assert.DoesNotContain(Journal.Entries, entry => entry.StartsWith(first.ToLowerInvariant(), StringComparison.Ordinal));
        // Steps on to show that the dropped scene does not activate late.
        host.Step(6);
        Assert.Equal(expected, Scenes.ActiveSceneName);
    }

    [Fact]
    public void Asking_twice_in_one_frame_for_the_scene_being_loaded_builds_and_activates_it_once()
    {
        int activations = 0;
        Scenes.SceneLoaded += _ => activations++;
        var first = Scenes.LoadSceneAsync("Slow");
        var again = Scenes.LoadSceneAsync("Slow");
        // A direct request for the scene already loading joins that load too: the counts below
        // allow one build and one activation for all three calls.
        Scenes.LoadScene("Slow");
        host.Step(6);

        Assert.Same(first, again);
        Assert.Equal(["slow"], built);
        Assert.Equal(1, activations);
        Assert.Equal(1, Journal.Entries.Count(entry => entry == "slow1.Awake"));
    }

    [Fact]
    public void A_direct_request_after_a_background_one_wins_and_the_reverse_too()
    {
        var background = Scenes.LoadSceneAsync("Slow");
        // Lets Slow build its first stage, so the direct request interrupts a load that is already
        // under way.
        host.Step();
        Scenes.LoadScene("Quick");
        host.Step(6);
        Assert.Equal("Quick", Scenes.ActiveSceneName);
        Assert.True(background.WasSuperseded);

        Scenes.LoadScene("Menu");
        // Follows the request for Menu within the same frame, so the later background request
        // replaces a direct one that has not happened yet.
        var later = Scenes.LoadSceneAsync("Slow");
        host.Step(6);
        Assert.Equal("Slow", Scenes.ActiveSceneName);
        Assert.True(later.IsDone);
        // Menu already woke once in the constructor, so only entries from quick1.Start onwards
        // count; a menu.Awake there would mean the replaced request was still carried out.
        Assert.DoesNotContain(Journal.Entries.SkipWhile(entry => entry != "quick1.Start"), entry => entry == "menu.Awake");
    }
}
