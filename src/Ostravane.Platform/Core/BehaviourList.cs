namespace Ostravane.Platform;

/// <summary>
/// Ordered list of behaviours for one kind of per-frame call. Removal leaves a hole that is closed after
/// the pass, so a pass never skips or repeats an entry; entries added during a pass run in that pass.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    Behaviour?[] items = new Behaviour?[64];
    int count;
    int holes;
    int iterating;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (b.ListSlots[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        b.ListSlots[slot] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int index = b.ListSlots[slot];
        if (index < 0) return;
        items[index] = null;
        b.ListSlots[slot] = -1;
        holes++;
        if (iterating == 0) Compact();
    }

    /// <summary>Number of the current (or last) pass; starts at 1.</summary>
    public int Pass { get; private set; }

    public int Slot => slot;

    public void BeginPass()
    {
        if (iterating++ == 0) Pass++;
    }

    public void EndPass()
    {
        if (--iterating == 0 && holes > 0) Compact();
    }

    /// <summary>Entry i of the current pass, or null for a hole. Read <see cref="RawCount"/> again before each step.</summary>
    public Behaviour? this[int index] => items[index];

    public int RawCount => count;

    void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (b == null) continue;
            b.ListSlots[slot] = write;
            items[write++] = b;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
