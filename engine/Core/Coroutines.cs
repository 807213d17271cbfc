using System.Collections;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Core;

/// <summary>Base of everything a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction;

/// <summary>Waits this many seconds of scaled game time; resumes in the routines' phase of a later frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, unaffected by the time scale; resumes in a later frame.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds: tested when yielded (true goes straight on), then once per frame in the routines' phase.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds: tested when yielded (false goes straight on), then once per frame in the routines' phase.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes at the end of this frame, after rendering (the next frame's end when yielded at the end of a frame).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Resumes after the next physics step, inside the fixed-step phase; waits for a frame that has one.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Something that finishes later (a background scene load); routines can wait for it.</summary>
public abstract class AsyncOperation : YieldInstruction
{
    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }
    public abstract bool IsDone { get; }
}

/// <summary>
/// A running timed routine. It runs up to its first wait inside <c>StartCoroutine</c>, then resumes:
/// <list type="bullet">
/// <item>null (or anything unrecognised): in the routines' phase of the next frame;</item>
/// <item><see cref="WaitForSeconds"/> / <see cref="WaitForSecondsRealtime"/>: in the routines' phase of the
/// first later frame whose game (or real) time has reached the yield time plus the wait;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: at once if already satisfied, else in the first
/// routines' phase that finds it satisfied;</item>
/// <item><see cref="WaitForEndOfFrame"/>: at the end of the frame; <see cref="WaitForFixedUpdate"/>: after the
/// next physics step;</item>
/// <item>another <see cref="Coroutine"/>: the moment that one finishes (at once if it already has; in the next
/// routines' phase if it was stopped instead);</item>
/// <item>an <see cref="AsyncOperation"/>: at once if done, else in the first routines' phase that finds it done;</item>
/// <item>an <see cref="IEnumerator"/>: runs it inline as a nested routine and goes on when it ends.</item>
/// </list>
/// A routine ends when it finishes, is stopped, fails (logged), or its object is deactivated or destroyed.
/// Disabling only the behaviour does not stop it.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal AsyncOperation? Operation;
    internal List<Coroutine>? Waiters;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Stack.Push(routine);
    }

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind
{
    /// <summary>Ready at the next routines' phase, whatever the frame.</summary>
    Ready,
    NextFrame,
    Seconds,
    RealtimeSeconds,
    Until,
    While,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Operation,
}

/// <summary>Advances every routine of one runtime.</summary>
public sealed class CoroutineScheduler
{
    readonly Runtime runtime;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> due = new();

    internal CoroutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) return null;
        if (!Behaviour.IsAlive(owner) || !owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed)
        {
            Log.Error($"coroutine on {owner.Name} was not started: its object is inactive or destroyed");
            return null;
        }
        var coroutine = new Coroutine(owner, routine);
        (owner.Coroutines ??= new List<Coroutine>()).Add(coroutine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    internal void Stop(Coroutine coroutine) => Finish(coroutine, resumeWaiters: false);

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        if (owner.Coroutines == null) return;
        foreach (var coroutine in owner.Coroutines.ToArray())
            if (ReferenceEquals(coroutine.Root, routine)) Finish(coroutine, resumeWaiters: false);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.Coroutines == null || owner.Coroutines.Count == 0) return;
        foreach (var coroutine in owner.Coroutines.ToArray()) Finish(coroutine, resumeWaiters: false);
    }

    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var component in gameObject.ComponentList)
            if (component is Behaviour behaviour) StopAll(behaviour);
    }

    /// <summary>The routines' phase after Update: next-frame, time, condition and async waits.</summary>
    internal void RunFramePhase() => RunWhere(Phase.Frame);

    /// <summary>After each physics step.</summary>
    internal void RunFixedPhase() => RunWhere(Phase.Fixed);

    /// <summary>After rendering.</summary>
    internal void RunEndOfFramePhase() => RunWhere(Phase.EndOfFrame);

    enum Phase { Frame, Fixed, EndOfFrame }

    void RunWhere(Phase phase)
    {
        if (running.Count == 0) return;
        // Collect first: a resumed routine may start or stop others, and one that waits again is
        // not resumed twice in the same pass.
        due.Clear();
        int frame = runtime.Clock.FrameCount;
        // Conditions are game code and may start routines: those join at the end, after this pass.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (!c.IsFinished && IsDue(c, phase, frame)) due.Add(c);
        }
        foreach (var c in due)
            if (!c.IsFinished) Advance(c);
        due.Clear();
        running.RemoveAll(static c => c.IsFinished);
    }

    bool IsDue(Coroutine c, Phase phase, int frame)
    {
        var clock = runtime.Clock;
        return phase switch
        {
            Phase.Fixed => c.Kind == WaitKind.FixedUpdate,
            Phase.EndOfFrame => c.Kind == WaitKind.EndOfFrame,
            _ => c.Kind switch
            {
                WaitKind.Ready => true,
                WaitKind.NextFrame => frame > c.YieldFrame,
                // The tolerance keeps sums of float frame times from missing an exact boundary.
                WaitKind.Seconds => frame > c.YieldFrame && clock.TimeDouble + 1e-6 >= c.ResumeAt,
                WaitKind.RealtimeSeconds => frame > c.YieldFrame && clock.UnscaledTimeDouble + 1e-6 >= c.ResumeAt,
                WaitKind.Until => SafeCondition(c, c.Condition!, expected: true),
                WaitKind.While => SafeCondition(c, c.Condition!, expected: false),
                WaitKind.Operation => c.Operation!.IsDone,
                _ => false,
            },
        };
    }

    static bool SafeCondition(Coroutine c, Func<bool> condition, bool expected)
    {
        try { return condition() == expected; }
        catch (Exception e)
        {
            // A broken condition would otherwise hold the routine forever.
            Log.Error($"coroutine condition on {c.Owner.Name} failed: {e.Message}");
            return true;
        }
    }

    void Advance(Coroutine c)
    {
        c.Condition = null;
        c.Operation = null;
        while (!c.IsFinished)
        {
            if (!Behaviour.IsAlive(c.Owner) || !c.Owner.GameObject.ActiveInHierarchy || c.Owner.GameObject.IsDestroyed)
            {
                Finish(c, resumeWaiters: false);
                return;
            }
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"coroutine on {c.Owner.Name} ({c.Owner.GetType().Name}) failed: {e}");
                Finish(c, resumeWaiters: true);
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { Finish(c, resumeWaiters: true); return; }
                continue;
            }
            c.YieldFrame = runtime.Clock.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    c.Kind = WaitKind.Seconds;
                    c.ResumeAt = runtime.Clock.TimeDouble + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime real:
                    c.Kind = WaitKind.RealtimeSeconds;
                    c.ResumeAt = runtime.Clock.UnscaledTimeDouble + real.Seconds;
                    return;
                case Coroutine other when other == c:
                    Log.Error($"coroutine on {c.Owner.Name} waits on itself; it waits one frame instead");
                    c.Kind = WaitKind.NextFrame;
                    return;
                case Coroutine other:
                    if (other.IsFinished) continue;
                    c.Kind = WaitKind.Routine;
                    (other.Waiters ??= new List<Coroutine>()).Add(c);
                    return;
                case WaitUntil until:
                    if (SafeCondition(c, until.Condition, expected: true)) continue;
                    c.Kind = WaitKind.Until;
                    c.Condition = until.Condition;
                    return;
                case WaitWhile whileCondition:
                    if (SafeCondition(c, whileCondition.Condition, expected: false)) continue;
                    c.Kind = WaitKind.While;
                    c.Condition = whileCondition.Condition;
                    return;
                case AsyncOperation operation:
                    if (operation.IsDone) continue;
                    c.Kind = WaitKind.Operation;
                    c.Operation = operation;
                    return;
                case WaitForEndOfFrame:
                    c.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    c.Kind = WaitKind.FixedUpdate;
                    return;
                default:
                    c.Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    void Finish(Coroutine c, bool resumeWaiters)
    {
        if (c.IsFinished) return;
        c.IsFinished = true;
        c.Condition = null;
        c.Operation = null;
        c.Owner.Coroutines?.Remove(c);
        var waiters = c.Waiters;
        c.Waiters = null;
        if (waiters == null) return;
        foreach (var waiter in waiters)
        {
            if (waiter.IsFinished || waiter.Kind != WaitKind.Routine) continue;
            // A stopped routine releases its waiters on the next pass instead of leaving them hanging.
            waiter.Kind = WaitKind.Ready;
            if (resumeWaiters) Advance(waiter);
        }
    }
}
