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

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }

    /// <summary>True once the sequence ended or was stopped.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>Yield from a sequence to wait this many seconds of game time (stands still while paused).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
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

    internal void Stop(Coroutine coroutine)
    {
        coroutine.Finished = true;
        if (coroutine.Waiting is Coroutine inner && inner.Owner == coroutine.Owner) Stop(inner);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].Finished = true;
    }

    /// <summary>Stops the sequences of every behaviour on the object (it became inactive or is being destroyed).</summary>
    internal void StopAllOn(GameObject target)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner.GameObject == target) running[i].Finished = true;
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
        running.RemoveAll(static c => c.Finished);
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
            c.Finished = true;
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
            c.Finished = true;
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
