using System.Collections;
using Konvoi.Engine.Diagnostics;

namespace Konvoi.Engine.Core;

/// <summary>Base of everything a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction;

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame in the routines' phase.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; checked once per frame in the routines' phase.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Resumes after the next physics step, inside the fixed-step phase.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Something that finishes later (a background scene load); routines can wait for it.</summary>
public abstract class AsyncOperation : YieldInstruction
{
    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }
    public abstract bool IsDone { get; }
}

/// <summary>
/// A running timed routine. A routine is advanced once per frame after Update (or in the phase its
/// wait names), runs its nested enumerators inline, and ends when it finishes, is stopped, or its
/// object is deactivated or destroyed. Waiting on another routine resumes as soon as that one ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal object? Wait;
    internal double ResumeAt;
    internal List<Coroutine>? Waiters;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsFinished { get; internal set; }
}

/// <summary>Advances every routine of one runtime.</summary>
public sealed class CoroutineScheduler
{
    readonly Runtime runtime;
    readonly List<Coroutine> running = new();

    internal CoroutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) return null;
        if (!Behaviour.IsAlive(owner) || !owner.GameObject.ActiveInHierarchy)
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

    internal void StopAll(Behaviour owner)
    {
        if (owner.Coroutines == null) return;
        foreach (var coroutine in owner.Coroutines.ToArray()) Finish(coroutine, resumeWaiters: false);
    }

    internal void StopAllOn(GameObject gameObject)
    {
        foreach (var component in gameObject.ComponentList)
            if (component is Behaviour behaviour) StopAll(behaviour);
    }

    /// <summary>The routines' phase after Update: time, condition, frame and async waits.</summary>
    internal void RunFramePhase() => RunWhere(static (c, rt) => c.Wait switch
    {
        null => true,
        WaitForSeconds => rt.Clock.TimeDouble + 1e-6 >= c.ResumeAt,
        WaitForSecondsRealtime => rt.Clock.UnscaledTimeDouble + 1e-6 >= c.ResumeAt,
        WaitUntil until => SafeCondition(c, until.Condition, expected: true),
        WaitWhile whileCondition => SafeCondition(c, whileCondition.Condition, expected: false),
        AsyncOperation operation => operation.IsDone,
        _ => false,
    });

    internal void RunFixedPhase() => RunWhere(static (c, _) => c.Wait is WaitForFixedUpdate);

    internal void RunEndOfFramePhase() => RunWhere(static (c, _) => c.Wait is WaitForEndOfFrame);

    void RunWhere(Func<Coroutine, Runtime, bool> ready)
    {
        int count = running.Count;
        // Collect first: a resumed routine may start or stop others.
        var due = new List<Coroutine>();
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsFinished || c.Wait is Coroutine) continue;
            if (c.Wait is Frame frame)
            {
                // Started this frame: its "next frame" is the following one.
                if (frame.Number >= runtime.Clock.FrameCount) continue;
                c.Wait = null;
            }
            if (ready(c, runtime)) due.Add(c);
        }
        foreach (var c in due)
            if (!c.IsFinished) Advance(c);
        running.RemoveAll(static c => c.IsFinished);
    }

    static bool SafeCondition(Coroutine c, Func<bool> condition, bool expected)
    {
        try { return condition() == expected; }
        catch (Exception e)
        {
            Log.Error($"coroutine condition on {c.Owner.Name} failed: {e.Message}");
            return true;
        }
    }

    /// <summary>Marks a wait for "next frame" made during frame n, so the same frame's phase does not resume it.</summary>
    sealed class Frame(int number)
    {
        public int Number { get; } = number;
    }

    void Advance(Coroutine c)
    {
        while (!c.IsFinished)
        {
            if (!Behaviour.IsAlive(c.Owner) || !c.Owner.GameObject.ActiveInHierarchy)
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
            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case null:
                    c.Wait = new Frame(runtime.Clock.FrameCount);
                    return;
                case WaitForSeconds seconds:
                    c.Wait = seconds;
                    c.ResumeAt = runtime.Clock.TimeDouble + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime real:
                    c.Wait = real;
                    c.ResumeAt = runtime.Clock.UnscaledTimeDouble + real.Seconds;
                    return;
                case Coroutine other:
                    if (other.IsFinished) continue;
                    c.Wait = other;
                    (other.Waiters ??= new List<Coroutine>()).Add(c);
                    return;
                case WaitUntil until when SafeCondition(c, until.Condition, expected: true):
                    continue;
                case WaitWhile whileCondition when SafeCondition(c, whileCondition.Condition, expected: false):
                    continue;
                case AsyncOperation { IsDone: true }:
                    continue;
                default:
                    c.Wait = yielded is YieldInstruction ? yielded : new Frame(runtime.Clock.FrameCount);
                    return;
            }
        }
    }

    void Finish(Coroutine c, bool resumeWaiters)
    {
        if (c.IsFinished) return;
        c.IsFinished = true;
        c.Owner.Coroutines?.Remove(c);
        var waiters = c.Waiters;
        c.Waiters = null;
        if (waiters == null) return;
        foreach (var waiter in waiters)
        {
            if (waiter.IsFinished) continue;
            // A stopped routine releases its waiters on the next pass instead of leaving them hanging.
            waiter.Wait = null;
            if (resumeWaiters) Advance(waiter);
        }
    }
}
