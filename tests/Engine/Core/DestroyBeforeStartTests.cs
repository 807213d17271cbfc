/*
 * Pins what becomes of objects and behaviours destroyed before their first Start: teardown
 * callbacks still come, Start and updates do not. Each case pairs an action on a fresh Scenario
 * with the whole journal text expected from it; the theory looks a case up by name, runs it and
 * compares. Entries such as |1 are written by Scenario.Step and show which frame the callbacks
 * after them belong to.
 */
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Scenario = Konvoi.Tests.Engine.Core.LifecycleTests.Scenario;

namespace Konvoi.Tests.Engine.Core;

/// <summary>Whatever is destroyed before its Start has run never starts and never updates.</summary>
public sealed class DestroyBeforeStartTests
{
    /// <summary>Writes every callback; destroys its own object in Awake or OnEnable when told to.</summary>
    sealed class Doomed : Behaviour
    {
        void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

        /// <summary>
        /// Destroy only asks for removal: OnEnable still follows Awake, and OnDisable and OnDestroy
        /// wait for the next stepped frame. The name's suffix picks the callback, so an object
        /// named plain "a" does not destroy itself.
        /// </summary>
        protected override void Awake() { Note("Awake"); if (GameObject.Name.EndsWith("!awake", StringComparison.Ordinal)) Destroy(GameObject); }
        protected override void OnEnable() { Note("OnEnable"); if (GameObject.Name.EndsWith("!enable", StringComparison.Ordinal)) Destroy(GameObject); }
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    static readonly Dictionary<string, (Action<Scenario> Act, string Expected)> cases = new()
    {
        ["an object made between frames that destroys itself in Awake"] = (s =>
        {
            GameObject.Create("a!awake").AddComponent<Doomed>();
            s.Step();
        }, "a!awake.Awake, a!awake.OnEnable, |1, a!awake.OnDisable, a!awake.OnDestroy"),

        ["an object of a scene build that destroys itself in Awake, beside one that lives"] = (s =>
        {
            s.Runtime.Scenes.Register("S", () =>
            {
                GameObject.Create("a!awake").AddComponent<Doomed>();
                GameObject.Create("b").AddComponent<QuietProbe>();
            });
            s.Host.LoadScene("S");
            s.Step();
            // The second frame leaves |2 empty, so the doomed object is not torn down twice and
            // gets no late Start.
            s.Step();
        }, "a!awake.Awake, a!awake.OnEnable, b.Awake, b.OnEnable, |1, b.Start, a!awake.OnDisable, a!awake.OnDestroy, |2"),

        ["a model instantiated between frames that destroys itself in OnEnable"] = (s =>
        {
            s.Runtime.Instantiate(new Model("a!enable", rt =>
            {
                var o = new GameObject(rt, "a!enable");
                o.AddComponent<Doomed>();
                return o;
            }));
            s.Step();
        }, "a!enable.Awake, a!enable.OnEnable, |1, a!enable.OnDisable, a!enable.OnDestroy"),

        ["a child whose parent is destroyed before either starts"] = (s =>
        {
            var parent = GameObject.Create("p");
            GameObject.Create("c", parent.Transform).AddComponent<Doomed>();
            // The parent has no behaviour and writes nothing; the child's teardown entries show
            // that destroying p takes c with it.
            s.Runtime.Destroy(parent);
            s.Step();
        }, "c.Awake, c.OnEnable, |1, c.OnDisable, c.OnDestroy"),

        ["a behaviour destroyed on its own before it starts, on an object that lives on"] = (s =>
        {
            var o = GameObject.Create("a");
            // Both behaviours write under the name "a", so the counts matter: two Awake and
            // OnEnable pairs, but one Start, which is QuietProbe's, and one teardown, which is
            // Doomed's.
            s.Runtime.Destroy(o.AddComponent<Doomed>());
            o.AddComponent<QuietProbe>();
            s.Step();
        }, "a.Awake, a.OnEnable, a.Awake, a.OnEnable, |1, a.Start, a.OnDisable, a.OnDestroy"),

        ["an object destroyed after it started keeps its frame, as before"] = (s =>
        {
            var o = GameObject.Create("a");
            o.AddComponent<Doomed>();
            s.Step();
            // Doomed started in frame 1, so in frame 2 it still gets its three updates before the
            // teardown.
            s.Runtime.Destroy(o);
            s.Step();
        }, "a.Awake, a.OnEnable, |1, a.Start, a.FixedUpdate, a.Update, a.LateUpdate, " +
           "|2, a.FixedUpdate, a.Update, a.LateUpdate, a.OnDisable, a.OnDestroy"),
    };

    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_destroyed_before_its_Start_ever_starts_or_updates(string name)
    {
        using var s = new Scenario();
        var (act, expected) = cases[name];
        act(s);
        Assert.Equal(expected, Journal.Text);
    }
}
