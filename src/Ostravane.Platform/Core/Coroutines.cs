using System.Collections;

namespace Ostravane.Platform;

/// <summary>Handle of a running timed sequence; yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; set; }
    internal IEnumerator Routine { get; set; }
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }

    /// <summary>True once the sequence ended or was stopped.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>Yield from a sequence to wait this many seconds of game time (stands still while paused).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>
/// A timed sequence that its owner keeps and runs again and again without making garbage: a unit's
/// landing, a delayed blast. Where an iterator and its handle are new objects each time they start, a
/// sequence is one object: <see cref="Behaviour.StartSequence"/> runs it (starting it over if it is
/// running), <see cref="Behaviour.StopSequence"/> stops it. Each run calls the steps with their numbers
/// from 0; a step gives the seconds of game time to wait before the next (0: the next frame) or a negative
/// number to end. Like any timed sequence it stops when its object becomes inactive.
/// </summary>
public class Sequence : IEnumerator
{
    readonly Func<int, float>? steps;
    readonly WaitForSeconds wait = new(0f);
    int next;
    object? current;

    /// <summary>A sequence of the given steps (a method of the owner, so that the delegate is made once).</summary>
    public Sequence(Func<int, float> steps) => this.steps = steps;

    /// <summary>For a sequence that overrides <see cref="Step"/>.</summary>
    protected Sequence() { }

    /// <summary>Whether a run has started and not yet ended or been stopped.</summary>
    public bool Running => Handle != null;

    /// <summary>The runner's entry of the current run; null when not running.</summary>
    internal Coroutine? Handle { get; set; }

    /// <summary>Step <paramref name="index"/> of a run: its wait in seconds, or a negative number to end.</summary>
    protected virtual float Step(int index) => steps!(index);

    object? IEnumerator.Current => current;

    bool IEnumerator.MoveNext()
    {
        float seconds = Step(next++);
        if (seconds < 0f) return false;
        if (seconds == 0f) current = null;
        else
        {
            // The runner reads the length when the step yields it: one wait object serves every step.
            wait.Seconds = seconds;
            current = wait;
        }
        return true;
    }

    void IEnumerator.Reset()
    {
        next = 0;
        current = null;
    }
}

/// <summary>Yield from a sequence to wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a sequence to wait until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield from a sequence to wait while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Runs timed sequences written as iterators. Yielding null waits one frame; a <see cref="WaitForSeconds"/>
/// waits on game time; a <see cref="WaitForSecondsRealtime"/> on unscaled time; <see cref="WaitUntil"/> and
/// <see cref="WaitWhile"/> on a condition; another iterator or <see cref="Coroutine"/> until it ends.
/// A sequence ends when its object becomes inactive or its behaviour is destroyed.
/// </summary>
public sealed class CoroutineRunner
{
    readonly List<Coroutine> running = new();
    // The entries of finished sequences' runs, for the next run of any sequence.
    readonly Stack<Coroutine> spare = new();
    readonly World world;

    internal CoroutineRunner(World world) => this.world = world;

    /// <summary>Number of running sequences.</summary>
    public int Count => running.Count;

    internal Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"cannot start a timed sequence on {owner}: its object is inactive");
            return null;
        }
        var coroutine = new Coroutine(owner, routine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    /// <summary>Runs a kept sequence from its first step, stopping its current run first.</summary>
    internal void Start(Behaviour owner, Sequence sequence)
    {
        if (sequence.Handle is { } previous) Finish(previous);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"cannot start a timed sequence on {owner}: its object is inactive");
            return;
        }
        var routine = (IEnumerator)sequence;
        routine.Reset();
        Coroutine entry;
        if (spare.Count > 0)
        {
            entry = spare.Pop();
            entry.Owner = owner;
            entry.Routine = routine;
            entry.Waiting = null;
            entry.WaitUntilTime = 0;
            entry.Finished = false;
        }
        else entry = new Coroutine(owner, routine);
        sequence.Handle = entry;
        running.Add(entry);
        Advance(entry);
    }

    internal void Stop(Sequence sequence)
    {
        if (sequence.Handle is { } entry) Finish(entry);
    }

    internal void Stop(Coroutine coroutine)
    {
        Finish(coroutine);
        if (coroutine.Waiting is Coroutine inner && inner.Owner == coroutine.Owner) Stop(inner);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) Finish(running[i]);
    }

    /// <summary>Stops the sequences of every behaviour on the object (it became inactive or is being destroyed).</summary>
    internal void StopAllOn(GameObject target)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner.GameObject == target) Finish(running[i]);
    }

    // A kept sequence is free to start again the moment its run ends; its entry is reused once it has left the list.
    static void Finish(Coroutine c)
    {
        if (c.Finished) return;
        c.Finished = true;
        if (c.Routine is Sequence sequence && sequence.Handle == c) sequence.Handle = null;
    }

    internal void Run()
    {
        // Sequences started during this pass have already taken their first step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.Finished || !Ready(c)) continue;
            Advance(c);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.Finished) { running[kept++] = c; continue; }
            if (c.Routine is Sequence)
            {
                c.Owner = null!;
                c.Waiting = null;
                spare.Push(c);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    bool Ready(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return world.Time.FrameTimeExact + TimerQueue.DueTolerance >= c.WaitUntilTime;
            case WaitForSecondsRealtime: return world.Time.UnscaledTimeExact + TimerQueue.DueTolerance >= c.WaitUntilTime;
            case WaitUntil until: return world.Guard(c.Owner, until.Condition, true);
            case WaitWhile @while: return !world.Guard(c.Owner, @while.Condition, false);
            case Coroutine inner: return inner.Finished;
            default: return true;
        }
    }

    void Advance(Coroutine c)
    {
        if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy)
        {
            Finish(c);
            return;
        }
        bool more;
        try
        {
            more = c.Routine.MoveNext();
        }
        catch (Exception e)
        {
            world.ReportError(c.Owner, e);
            more = false;
        }
        if (!more)
        {
            Finish(c);
            return;
        }
        var current = c.Routine.Current;
        c.Waiting = current;
        switch (current)
        {
            case WaitForSeconds w: c.WaitUntilTime = world.Time.FrameTimeExact + w.Seconds; break;
            case WaitForSecondsRealtime r: c.WaitUntilTime = world.Time.UnscaledTimeExact + r.Seconds; break;
            case IEnumerator nested:
                var inner = Start(c.Owner, nested);
                c.Waiting = inner;
                if (inner == null || inner.Finished) c.Waiting = null;
                break;
        }
    }
}
