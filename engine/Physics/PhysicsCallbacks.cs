using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Physics;

/// <summary>Two colliders in a fixed order, so that (a, b) and (b, a) are the same pair.</summary>
internal readonly record struct ColliderPair
{
    ColliderPair(Collider a, Collider b)
    {
        A = a;
        B = b;
    }

    public Collider A { get; }
    public Collider B { get; }

    public static ColliderPair Of(Collider a, Collider b) => a.InstanceId <= b.InstanceId ? new(a, b) : new(b, a);

    public bool Involves(Collider c) => A == c || B == c;
}

/// <summary>Calls trigger and collision callbacks the way game code expects them.</summary>
internal static class PhysicsCallbacks
{
    public enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>The objects that hear of a collider's contacts: its own, and its body's when that is another object.</summary>
    public static GameObject? BodyObjectBeside(Collider self)
    {
        var bodyObject = self.Body?.Owner?.GameObject;
        return bodyObject != null && bodyObject != self.GameObject ? bodyObject : null;
    }

    public static void Deliver(Collider self, Collision collision)
    {
        var first = self.GameObject;
        DeliverTo(first, collision);
        var bodyObject = self.Body?.Owner?.GameObject;
        if (bodyObject != null && bodyObject != first) DeliverTo(bodyObject, collision);
    }

    /// <summary>
    /// Calls every awake behaviour on <paramref name="target"/>. Disabled behaviours are called as well:
    /// game code may enable itself in response.
    /// </summary>
    public static void DeliverTo(GameObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || component is Collider || behaviour.IsDestroyed || !behaviour.Awoken) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: behaviour.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: behaviour.OnTriggerStay(other); break;
                    default: behaviour.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{behaviour.GetType().Name}.OnTrigger{phase} on {behaviour.Name}: {e}");
            }
        }
    }

    static void DeliverTo(GameObject target, Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || component is Collider || behaviour.IsDestroyed || !behaviour.Awoken) continue;
            try
            {
                behaviour.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                Log.Error($"{behaviour.GetType().Name}.OnCollisionEnter on {behaviour.Name}: {e}");
            }
        }
    }
}

/// <summary>
/// Finds which colliders overlap which triggers after each step and turns the changes into enter,
/// stay and exit calls. The search starts from the shapes of moving bodies, so a static trigger costs
/// nothing until a body comes near it, and static pairs (which never report) are never looked at.
/// An object hears of another collider once a step however many of its colliders touch it: a body
/// whose root box and trigger child both overlap a zone enters it once, stays once a step, and
/// exits when the last of them leaves.
/// </summary>
internal sealed class TriggerTracker
{
    /// <summary>An object that hears of <see cref="Other"/>.</summary>
    readonly record struct Listener(GameObject Target, Collider Other);

    readonly PhysicsWorld world;
    HashSet<ColliderPair> previous = new();
    HashSet<ColliderPair> current = new();
    // Each listener with one of its colliders that overlaps the other, to tell whether it is still in the world.
    Dictionary<Listener, Collider> listening = new();
    Dictionary<Listener, Collider> heard = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<(Listener Listener, Collider Self, PhysicsCallbacks.TriggerPhase Phase)> events = new();

    public TriggerTracker(PhysicsWorld world) => this.world = world;

    public void Update(List<PhysicsBody> movingBodies, bool anyTriggers)
    {
        current.Clear();
        if (anyTriggers)
        {
            foreach (var body in movingBodies)
                foreach (var collider in body.Colliders)
                    foreach (var shape in collider.Shapes)
                        Collect(body, collider, shape);
        }
        // From the pairs, not kept from the last step: a collider that left the world meanwhile has no pairs.
        Listeners(previous, listening);
        Listeners(current, heard);
        events.Clear();
        foreach (var (listener, self) in listening)
            if (!heard.ContainsKey(listener)) events.Add((listener, self, PhysicsCallbacks.TriggerPhase.Exit));
        foreach (var (listener, self) in heard)
            events.Add((listener, self, listening.ContainsKey(listener) ? PhysicsCallbacks.TriggerPhase.Stay : PhysicsCallbacks.TriggerPhase.Enter));
        (previous, current) = (current, previous);
        current.Clear();
    }

    static void Listeners(HashSet<ColliderPair> pairs, Dictionary<Listener, Collider> into)
    {
        into.Clear();
        foreach (var pair in pairs)
        {
            Listen(pair.A, pair.B, into);
            Listen(pair.B, pair.A, into);
        }
    }

    static void Listen(Collider self, Collider other, Dictionary<Listener, Collider> into)
    {
        into.TryAdd(new Listener(self.GameObject, other), self);
        var bodyObject = PhysicsCallbacks.BodyObjectBeside(self);
        if (bodyObject != null) into.TryAdd(new Listener(bodyObject, other), self);
    }

    void Collect(PhysicsBody body, Collider collider, RigidBodyShape shape)
    {
        candidates.Clear();
        world.Jitter.DynamicTree.Query(candidates, shape.WorldBoundingBox);
        var jitter = body.Jitter;
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape otherShape || proxy is not RigidBodyShape otherRigid) continue;
            var other = otherShape.Owner;
            if (other == collider || other.Body == body) continue;
            if (!collider.IsTrigger && !other.IsTrigger) continue;
            if (!world.LayersCollide(collider.GameObject.Layer, other.GameObject.Layer)) continue;
            var pair = ColliderPair.Of(collider, other);
            if (current.Contains(pair)) continue;
            var otherBody = otherRigid.RigidBody;
            if (!NarrowPhase.Overlap(shape, otherRigid, jitter.Orientation, otherBody.Orientation, jitter.Position, otherBody.Position)) continue;
            current.Add(pair);
        }
        candidates.Clear();
    }

    public void Dispatch()
    {
        foreach (var (listener, self, phase) in events)
        {
            // A callback earlier in the list may have taken either collider out of the world.
            if (self.Body == null || listener.Other.Body == null) continue;
            PhysicsCallbacks.DeliverTo(listener.Target, listener.Other, phase);
        }
        events.Clear();
    }

    /// <summary>A collider left the world: its pairs end without an exit call.</summary>
    public void Forget(Collider collider)
    {
        previous.RemoveWhere(p => p.Involves(collider));
    }
}

/// <summary>
/// Turns Jitter2's arbiters into collision-enter calls. An arbiter is born when two shapes come within
/// reach; the pair counts as touching from the first step its contacts push. One call per collider pair
/// until every arbiter between the two is gone, with the approach velocity from before that step.
/// </summary>
internal sealed class ContactTracker
{
    sealed class Entry
    {
        public required Collider A;
        public required Collider B;
        public bool Touching;
    }

    readonly record struct Enter(Collider A, Collider B, Vector3 Point, Vector3 NormalTowardA);

    readonly PhysicsWorld world;
    readonly Dictionary<Arbiter, Entry> entries = new();
    readonly List<Arbiter> pending = new();
    readonly Dictionary<ColliderPair, int> touching = new();
    readonly List<Enter> enters = new();

    public ContactTracker(PhysicsWorld world) => this.world = world;

    public void Begin(PhysicsBody self, Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = world.ColliderOf(data.Key.Key1);
        var b = world.ColliderOf(data.Key.Key2);
        if (entries.TryGetValue(arbiter, out var known))
        {
            // Both bodies hear of each arbiter; the second call finds it already known.
            if (known.A == a && known.B == b && !known.Touching)
            {
                if (!pending.Contains(arbiter)) pending.Add(arbiter);
                return;
            }
            Release(known);
            entries.Remove(arbiter);
        }
        if (a == null || b == null) return;
        entries[arbiter] = new Entry { A = a, B = b };
        pending.Add(arbiter);
    }

    public void End(Arbiter arbiter)
    {
        if (entries.Remove(arbiter, out var entry)) Release(entry);
    }

    void Release(Entry entry)
    {
        if (!entry.Touching) return;
        entry.Touching = false;
        var pair = ColliderPair.Of(entry.A, entry.B);
        if (touching.TryGetValue(pair, out int count))
        {
            if (count <= 1) touching.Remove(pair);
            else touching[pair] = count - 1;
        }
    }

    public void Update()
    {
        enters.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var arbiter = pending[i];
            if (!entries.TryGetValue(arbiter, out var entry) || entry.Touching)
            {
                pending.RemoveAt(i);
                continue;
            }
            if (arbiter.Handle.IsZero)
            {
                entries.Remove(arbiter);
                pending.RemoveAt(i);
                continue;
            }
            ref var data = ref arbiter.Handle.Data;
            if (!Pushing(ref data, out var contact)) continue;
            pending.RemoveAt(i);
            entry.Touching = true;
            var pair = ColliderPair.Of(entry.A, entry.B);
            touching.TryGetValue(pair, out int count);
            touching[pair] = count + 1;
            if (count > 0) continue;
            var body1 = arbiter.Body1;
            var point = body1.Position.ToNumerics() + contact.RelativePosition1.ToNumerics();
            // Jitter2's normal points from Body1 toward Body2.
            var normal = contact.Normal.ToNumerics();
            bool aIsBody1 = entry.A.Body?.Jitter == body1;
            enters.Add(new Enter(entry.A, entry.B, point, aIsBody1 ? -normal : normal));
        }
    }

    /// <summary>A contact slot the last solve used (bits 4–7 of the usage mask) and that pushed.</summary>
    static bool Pushing(ref ContactData data, out ContactData.Contact contact)
    {
        uint solved = data.UsageMask >> 4;
        contact = data.Contact0;
        if ((solved & ContactData.MaskContact0) != 0 && data.Contact0.Impulse > 0f) { contact = data.Contact0; return true; }
        if ((solved & ContactData.MaskContact1) != 0 && data.Contact1.Impulse > 0f) { contact = data.Contact1; return true; }
        if ((solved & ContactData.MaskContact2) != 0 && data.Contact2.Impulse > 0f) { contact = data.Contact2; return true; }
        if ((solved & ContactData.MaskContact3) != 0 && data.Contact3.Impulse > 0f) { contact = data.Contact3; return true; }
        return false;
    }

    public void Dispatch()
    {
        foreach (var enter in enters)
        {
            var bodyA = enter.A.Body;
            var bodyB = enter.B.Body;
            if (bodyA == null || bodyB == null) continue;
            // The faster approach of the last two steps: continuous collision detection may have stopped the bodies already.
            var va = bodyA.PreStepPointVelocity(enter.Point);
            var vb = bodyB.PreStepPointVelocity(enter.Point);
            var earlierA = bodyA.EarlierPointVelocity(enter.Point);
            var earlierB = bodyB.EarlierPointVelocity(enter.Point);
            if (Vector3.Dot(earlierB - earlierA, enter.NormalTowardA) > Vector3.Dot(vb - va, enter.NormalTowardA))
            {
                va = earlierA;
                vb = earlierB;
            }
            PhysicsCallbacks.Deliver(enter.A, new Collision(enter.B, vb - va, enter.Point, enter.NormalTowardA));
            if (enter.A.Body == null || enter.B.Body == null) continue;
            PhysicsCallbacks.Deliver(enter.B, new Collision(enter.A, va - vb, enter.Point, -enter.NormalTowardA));
        }
        enters.Clear();
    }

    /// <summary>Jitter2 drops arbiters silently when shapes or bodies go; so do we.</summary>
    public void Forget(Collider collider)
    {
        if (entries.Count == 0 && touching.Count == 0) return;
        List<Arbiter>? gone = null;
        foreach (var (arbiter, entry) in entries)
            if (entry.A == collider || entry.B == collider) (gone ??= new()).Add(arbiter);
        if (gone != null)
            foreach (var arbiter in gone) entries.Remove(arbiter);
        List<ColliderPair>? pairs = null;
        foreach (var pair in touching.Keys)
            if (pair.Involves(collider)) (pairs ??= new()).Add(pair);
        if (pairs != null)
            foreach (var pair in pairs) touching.Remove(pair);
    }

    public void Forget(PhysicsBody body)
    {
        foreach (var collider in body.Colliders) Forget(collider);
    }
}
