/*
 * Pins the order in which the engine calls behaviours, systems and coroutines through creation,
 * frames, activation, scene changes and destruction. Scenario gives each test a new headless host
 * and an empty Journal; the probes write their callbacks there, and Step and Mark add separators.
 * Most behaviour is covered by a table of named cases whose expected value is the complete
 * journal, so an extra, missing or moved callback fails the case. The separate facts cover frame
 * phases, short frames and lookups after destruction.
 */
using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Hosting;
using Konvoi.Game;

namespace Konvoi.Tests.Engine.Core;

public sealed class LifecycleTests
{
    /// <summary>A fresh host per case; frames default to 0.02 s, so one fixed step each.</summary>
    public sealed class Scenario : IDisposable
    {
        public Scenario()
        {
            // The journal is one list per thread, so entries of an earlier test on this thread
            // would otherwise stay in it. Clearing comes before the host is made, which keeps
            // anything written from then on.
            Journal.Clear();
            Host = new HeadlessHost();
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;

        public void Step(float frameTime = 0.02f)
        {
            // The marker goes in before the frame runs, when FrameCount still holds the number of
            // finished frames; the first call therefore writes |1.
            Journal.Add($"|{Runtime.Clock.FrameCount + 1}");
            Host.Step(frameTime);
        }

        public static void Mark(string what) => Journal.Add(what);

        public GameObject Spawn<T>(string name, Transform? parent = null) where T : Behaviour, new()
        {
            var o = GameObject.Create(name, parent);
            // Outside a scene build or model, AddComponent runs Awake and OnEnable before it
            // returns if the object is active, so hooks assigned to the component afterwards miss
            // them.
            o.AddComponent<T>();
            return o;
        }

        /// <summary>A model of one object with a <see cref="Probe"/>, configured before its Awake.</summary>
        public static Model ProbeModel(string name, Action<Probe>? configure = null) => new(name, rt =>
        {
            var o = new GameObject(rt, name);
            var probe = o.AddComponent<Probe>();
            // Instantiate holds back Awake until the builder has returned, so an OnAwake hook or
            // Enabled = false set here takes effect in time.
            configure?.Invoke(probe);
            return o;
        });

        public static Model QuietModel(string name, Action<QuietProbe>? configure = null) => new(name, rt =>
        {
            var o = new GameObject(rt, name);
            var probe = o.AddComponent<QuietProbe>();
            configure?.Invoke(probe);
            return o;
        });

        public void Dispose() => Host.Dispose();
    }

    static readonly Dictionary<string, (Action<Scenario> Act, string Expected)> cases = new()
    {
        ["instantiate inside Awake runs the inner creation callbacks first"] = (s =>
        {
            var inner = Scenario.ProbeModel("b");
            // The nested Instantiate finishes b's Awake and OnEnable before a gets its OnEnable.
            // The expected text also fixes that b starts before a, while the updates run a before
            // b.
            s.Runtime.Instantiate(Scenario.ProbeModel("a", p => p.OnAwake = me => me.GameObject.Runtime.Instantiate(inner)));
            Scenario.Mark("returned");
            s.Step();
        }, "a.Awake, b.Awake, b.OnEnable, a.OnEnable, returned, " +
           "|1, b.Start, a.Start, a.FixedUpdate, b.FixedUpdate, a.Update, b.Update, a.LateUpdate, b.LateUpdate"),

        ["a model's tree is complete when its Awake runs"] = (s =>
        {
            var model = new Model("p", rt =>
            {
                var parent = new GameObject(rt, "p");
                // The hook is set before "c" exists, yet must find it: Awake runs only after the
                // builder has returned the whole tree.
                parent.AddComponent<QuietProbe>().OnAwake = me =>
                    Journal.Add(me.Transform.Find("c")?.GetComponent<QuietProbe>() != null ? "p sees c" : "p is blind");
                GameObject.Create("c", parent.Transform).AddComponent<QuietProbe>();
                return parent;
            });
            s.Runtime.Instantiate(model);
        }, "p.Awake, p sees c, p.OnEnable, c.Awake, c.OnEnable"),

        ["an object made in Awake during a scene build is there for every Start"] = (s =>
        {
            var truck = new Model("truck", rt => new GameObject(rt, "truck") { Tag = GameTags.Player });
            s.Runtime.Scenes.Register("Play", () =>
            {
                GameObject.Create("finder").AddComponent<QuietProbe>().OnStart = _ =>
                    Journal.Add("finder found " + (GameObject.FindWithTag(GameTags.Player)?.Name ?? "nothing"));
                // During a scene build Awake waits until the build callback ends, so a hook set
                // after AddComponent still fires. The truck has no behaviour and leaves no entry;
                // only the finder's Start proves it exists, although finder comes before spawner.
                GameObject.Create("spawner").AddComponent<QuietProbe>().OnAwake = me => me.GameObject.Runtime.Instantiate(truck);
            });
            s.Runtime.Scenes.LoadNow("Play");
            s.Step();
        }, "finder.Awake, finder.OnEnable, spawner.Awake, spawner.OnEnable, |1, finder.Start, finder found truck, spawner.Start"),

        ["deactivating a parent disables the child; reactivating restores only active children"] = (s =>
        {
            var parent = s.Spawn<QuietProbe>("p");
            var child = s.Spawn<QuietProbe>("c", parent.Transform);
            s.Step();
            Scenario.Mark("parent off");
            parent.SetActive(false);
            Scenario.Mark("child off");
            // The child is already inactive through its parent, so this writes nothing. It does
            // clear the child's own flag, which is why turning the parent on enables p alone and c
            // waits for its own SetActive(true).
            child.SetActive(false);
            Scenario.Mark("parent on");
            parent.SetActive(true);
            Scenario.Mark("child on");
            child.SetActive(true);
        }, "p.Awake, p.OnEnable, c.Awake, c.OnEnable, |1, p.Start, c.Start, " +
           "parent off, p.OnDisable, c.OnDisable, child off, parent on, p.OnEnable, child on, c.OnEnable"),

        ["a child added under an inactive parent wakes when the parent is activated"] = (s =>
        {
            var parent = s.Spawn<QuietProbe>("p");
            // Switching p off before any frame also postpones its Start: frame 1 is empty, and
            // both p and c start in frame 2. The child's Awake is held back until the parent is
            // activated.
            parent.SetActive(false);
            s.Spawn<QuietProbe>("c", parent.Transform);
            s.Step();
            Scenario.Mark("parent on");
            parent.SetActive(true);
            s.Step();
        }, "p.Awake, p.OnEnable, p.OnDisable, |1, parent on, p.OnEnable, c.Awake, c.OnEnable, |2, p.Start, c.Start"),

        ["an object destroyed during Update finishes the frame, then goes"] = (s =>
        {
            GameObject? victim = null;
            var killer = s.Runtime.Instantiate(Scenario.ProbeModel("k", p => p.OnUpdate = me =>
            {
                // The lambda captures the variable, not its value, so it sees the victim assigned
                // below. The IsAlive check keeps frame 2 from destroying it again. The killer
                // updates first, yet v still gets Update and LateUpdate in frame 1.
                if (GameObject.IsAlive(victim)) me.GameObject.Runtime.Destroy(victim!);
            }));
            victim = s.Runtime.Instantiate(Scenario.ProbeModel("v"));
            Journal.Clear();
            s.Step();
            s.Step();
        }, "|1, k.Start, v.Start, k.FixedUpdate, v.FixedUpdate, k.Update, v.Update, k.LateUpdate, v.LateUpdate, v.OnDisable, v.OnDestroy, " +
           "|2, k.FixedUpdate, k.Update, k.LateUpdate"),

        ["destroying a parent disables the whole tree before destroying it"] = (s =>
        {
            var parent = s.Spawn<QuietProbe>("p");
            s.Spawn<QuietProbe>("c", parent.Transform);
            s.Step();
            // Nothing is torn down at the call, as "asked" comes before the teardown entries. Both
            // OnDisable calls then precede the first OnDestroy.
            s.Runtime.Destroy(parent);
            Scenario.Mark("asked");
            s.Step();
        }, "p.Awake, p.OnEnable, c.Awake, c.OnEnable, |1, p.Start, c.Start, asked, |2, p.OnDisable, c.OnDisable, p.OnDestroy, c.OnDestroy"),

        ["a destroyed behaviour leaves its object in place"] = (s =>
        {
            var o = s.Spawn<QuietProbe>("o");
            o.AddComponent<Probe>();
            s.Step();
            // Both behaviours write as "o", but QuietProbe has no update entries, so the updates
            // and the single teardown in frame 2 belong to Probe. The empty |3 shows that it is
            // gone and that QuietProbe was not torn down.
            s.Runtime.Destroy(o.GetComponent<Probe>()!);
            s.Step();
            s.Step();
        }, "o.Awake, o.OnEnable, o.Awake, o.OnEnable, |1, o.Start, o.Start, o.FixedUpdate, o.Update, o.LateUpdate, " +
           "|2, o.FixedUpdate, o.Update, o.LateUpdate, o.OnDisable, o.OnDestroy, |3"),

        ["a scene change destroys the old scene's objects but not the kept one"] = (s =>
        {
            s.Runtime.Scenes.Register("One", () =>
            {
                GameObject.Create("one").AddComponent<QuietProbe>();
                GameObject.Create("kept").AddComponent<QuietProbe>().OnAwake = me => me.GameObject.Runtime.Scenes.DontDestroyOnLoad(me.GameObject);
            });
            s.Runtime.Scenes.Register("Two", () => GameObject.Create("two").AddComponent<QuietProbe>());
            s.Runtime.Scenes.LoadNow("One");
            s.Step();
            // LoadNow builds the scene during the call, whereas LoadScene leaves the change to the
            // next frame. In frame 2 the old object is destroyed before "two" wakes, and "two"
            // starts only in frame 3.
            s.Runtime.Scenes.LoadScene("Two");
            Scenario.Mark("asked");
            s.Step();
            s.Step();
        }, "one.Awake, one.OnEnable, kept.Awake, kept.OnEnable, |1, one.Start, kept.Start, " +
           "asked, |2, one.OnDisable, one.OnDestroy, two.Awake, two.OnEnable, |3, two.Start"),

        ["a behaviour disabled at creation wakes but starts only once enabled"] = (s =>
        {
            var o = s.Runtime.Instantiate(Scenario.ProbeModel("d", p => p.Enabled = false));
            s.Step();
            Scenario.Mark("enable");
            // Enabling calls OnEnable at once, but Start waits for frame 2. Awake already ran at
            // creation in spite of the disabled state.
            o.GetComponent<Probe>()!.Enabled = true;
            s.Step();
        }, "d.Awake, |1, enable, d.OnEnable, |2, d.Start, d.FixedUpdate, d.Update, d.LateUpdate"),

        ["a behaviour made during Update starts next frame before its first FixedUpdate"] = (s =>
        {
            var late = Scenario.ProbeModel("late");
            s.Runtime.Instantiate(Scenario.ProbeModel("m", p => p.OnUpdate = me =>
            {
                // FrameCount is already 1 while the first frame runs, so only one copy is made. It
                // wakes inside m.Update but gets no LateUpdate in that frame, since it has not
                // started.
                if (me.GameObject.Runtime.Clock.FrameCount == 1) me.GameObject.Runtime.Instantiate(late);
            }));
            Journal.Clear();
            s.Step();
            s.Step();
        }, "|1, m.Start, m.FixedUpdate, m.Update, late.Awake, late.OnEnable, m.LateUpdate, " +
           "|2, late.Start, m.FixedUpdate, late.FixedUpdate, m.Update, late.Update, m.LateUpdate, late.LateUpdate"),

        ["a behaviour with no Start of its own, made during Update, still waits for the next frame's start pass"] = (s =>
        {
            s.Runtime.Instantiate(Scenario.ProbeModel("m", p => p.OnUpdate = me =>
            {
                // With no Start entry to look for, the evidence is the missing plain.Update in
                // frame 1: a behaviour is held back until the start pass even when it does not
                // override Start.
                if (me.GameObject.Runtime.Clock.FrameCount == 1) new GameObject(me.GameObject.Runtime, "plain").AddComponent<NoStart>();
            }));
            Journal.Clear();
            s.Step();
            s.Step();
        }, "|1, m.Start, m.FixedUpdate, m.Update, m.LateUpdate, |2, m.FixedUpdate, plain.FixedUpdate, m.Update, plain.Update, m.LateUpdate"),

        ["a behaviour made during a fixed step starts before Update of the same frame"] = (s =>
        {
            var late = Scenario.ProbeModel("late");
            bool made = false;
            s.Runtime.Instantiate(Scenario.ProbeModel("m", p => p.OnFixedUpdate = me =>
            {
                if (made) return;
                made = true;
                me.GameObject.Runtime.Instantiate(late);
            }));
            Journal.Clear();
            // A frame of 0.04 s holds two fixed steps of 0.02 s. The late object is made in the
            // first, gets no FixedUpdate in the second because it has not started, and starts just
            // before Update. The flag stops the second step from making another copy.
            s.Step(0.04f);
        }, "|1, m.Start, m.FixedUpdate, late.Awake, late.OnEnable, m.FixedUpdate, late.Start, m.Update, late.Update, m.LateUpdate, late.LateUpdate"),

        ["an exception in a callback is logged and the others still run"] = (s =>
        {
            s.Runtime.Instantiate(Scenario.ProbeModel("bad", p => p.OnUpdate = _ => throw new InvalidOperationException("boom")));
            s.Runtime.Instantiate(Scenario.ProbeModel("good"));
            Journal.Clear();
            using var log = Log.Capture();
            s.Step();
            // One log entry must name both the callback with its object and the exception's
            // message. The expected text also has bad.LateUpdate, so a throwing behaviour keeps
            // its later callbacks.
            Journal.Add(log.Errors.Count(e => e.Contains("Probe.Update on bad") && e.Contains("boom")) + " error");
        }, "|1, bad.Start, good.Start, bad.FixedUpdate, good.FixedUpdate, bad.Update, good.Update, bad.LateUpdate, good.LateUpdate, 1 error"),
    };

    /// <summary>Updates without a Start of its own, as most of a town's behaviours are.</summary>
    sealed class NoStart : Behaviour
    {
        protected override void FixedUpdate() => Journal.Add($"{GameObject.Name}.FixedUpdate");
        protected override void Update() => Journal.Add($"{GameObject.Name}.Update");
    }

    /// <summary>
    /// Only the names go to the test runner, and the theory fetches action and expected text by
    /// name. Names must be unique, because the indexer initializer lets a later duplicate replace
    /// an earlier case without an error.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_follow_the_lifecycle(string name)
    {
        using var scenario = new Scenario();
        var (act, expected) = cases[name];
        act(scenario);
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var s = new Scenario();
        s.Runtime.AddSystem(new SystemProbe());
        var o = GameObject.Create("o");
        var probe = o.AddComponent<Probe>();
        bool updated = false;
        probe.OnStart = me =>
        {
            // Each coroutine runs to its yield here and writes its label when resumed, so the
            // label's place in the journal shows where in the frame that kind of wait ends.
            me.Run(Waiting(new WaitForFixedUpdate(), "fixed wait"));
            me.Run(Waiting(new WaitUntil(() => updated), "frame wait"));
            me.Run(Waiting(new WaitForEndOfFrame(), "end-of-frame wait"));
        };
        probe.OnUpdate = me =>
        {
            updated = true;
            // The request comes in the middle of the frame, yet LateUpdate, rendering and the
            // end-of-frame wait still run. Teardown falls between that wait and system.EndFrame.
            me.GameObject.Runtime.Destroy(me.GameObject);
        };
        Journal.Clear();

        s.Step();

        Assert.Equal(
            "|1, o.Start, o.FixedUpdate, system.FixedStep, fixed wait, o.Update, frame wait, o.LateUpdate, system.AfterLateUpdate, system.Render, " +
            "end-of-frame wait, o.OnDisable, o.OnDestroy, system.EndFrame",
            Journal.Text);
    }

    static IEnumerator Waiting(object? wait, string label)
    {
        yield return wait;
        Journal.Add(label);
    }

    [Fact]
    public void A_frame_without_a_fixed_step_still_starts_behaviours_before_Update()
    {
        using var s = new Scenario();
        s.Spawn<Probe>("o");
        Journal.Clear();
        // Half a fixed step: frame 1 has no FixedUpdate but still starts the behaviour, and the
        // second 0.01 s completes 0.02 s, so frame 2 has one.
        s.Step(0.01f);
        s.Step(0.01f);
        Assert.Equal("|1, o.Start, o.Update, o.LateUpdate, |2, o.FixedUpdate, o.Update, o.LateUpdate", Journal.Text);
    }

    [Fact]
    public void A_destroyed_object_is_gone_for_lookups_after_the_frame()
    {
        using var s = new Scenario();
        var o = s.Spawn<QuietProbe>("truck");
        var probe = o.GetComponent<QuietProbe>()!;
        o.Tag = GameTags.Player;
        s.Runtime.Destroy(o);
        // Until the frame is stepped the object can still be found by tag. The probe reference was
        // taken beforehand so that its state can be checked once lookups return null.
        Assert.Same(o, GameObject.FindWithTag(GameTags.Player));
        s.Step();
        Assert.True(o.IsDestroyed);
        Assert.Null(GameObject.FindWithTag(GameTags.Player));
        Assert.Null(GameObject.Find("truck"));
        Assert.True(probe.IsDestroyed);
        Assert.False(Component.IsAlive(probe));
    }
}
