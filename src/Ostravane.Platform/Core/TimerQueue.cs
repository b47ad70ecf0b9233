namespace Ostravane.Platform;

/// <summary>
/// Delayed and repeating calls by name on game time. A call runs once per frame at most, after the
/// frame's updates, in the order the calls fell due. Calls of a destroyed behaviour are dropped; calls of
/// an inactive object still run, so a timed switch-back can re-enable its own object.
/// </summary>
public sealed class TimerQueue
{
    sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Frame times are sums of float frame lengths, so 10 frames of 0.02 s land a hair below 0.2 s; a call
    /// due within this many seconds of now counts as due, or it would fire a frame late.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    // Room for the reloads and switch-backs of a full field before either grows.
    readonly List<Entry> entries = new(64);
    readonly Stack<Entry> spare = new(64);
    readonly World world;
    bool running;

    internal TimerQueue(World world)
    {
        this.world = world;
        // Entries for a full field's reloads from the start: the first busy moment makes none.
        for (int i = 0; i < 32; i++) spare.Push(new Entry());
    }

    /// <summary>Number of pending calls.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < entries.Count; i++) if (!entries[i].Cancelled) n++;
            return n;
        }
    }

    internal void Add(Behaviour owner, string name, Action action, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        var entry = spare.Count > 0 ? spare.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Action = action;
        entry.Due = world.Time.FrameTimeExact + MathF.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Cancelled = false;
        entries.Add(entry);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        }
        if (!running) Compact();
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    internal void CancelAll(Behaviour owner) => Cancel(owner, null);

    internal void Run()
    {
        double now = world.Time.FrameTimeExact + DueTolerance;
        running = true;
        try
        {
            // Calls added while running wait for the next frame: only entries present now are looked at.
            int count = entries.Count;
            while (true)
            {
                // Earliest due entry first, so two calls due in the same frame keep their order.
                int next = -1;
                for (int i = 0; i < count; i++)
                {
                    var e = entries[i];
                    if (e.Cancelled || e.Due > now || e.Owner.IsDestroyed) continue;
                    if (next < 0 || e.Due < entries[next].Due) next = i;
                }
                if (next < 0) break;
                var entry = entries[next];
                // A repeating call runs at most once per frame; after a long frame it catches up one call per frame.
                if (entry.Repeat > 0) entry.Due = Math.Max(entry.Due + entry.Repeat, now + 1e-9);
                else entry.Cancelled = true;
                world.Guard(entry.Owner, entry.Action);
            }
        }
        finally
        {
            running = false;
            Compact();
        }
    }

    void Compact()
    {
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            var e = entries[read];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                e.Owner = null!;
                e.Action = null!;
                spare.Push(e);
                continue;
            }
            entries[write++] = e;
        }
        entries.RemoveRange(write, entries.Count - write);
    }
}
