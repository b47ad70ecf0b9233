using System.Collections;

namespace Ostravane.Game;

/// <summary>
/// A growable array for hot paths: the first <see cref="size"/> slots of <see cref="array"/> are in use.
/// It never shrinks unless trimmed (<see cref="ToArray"/>), removes without keeping order in O(1)
/// (<see cref="RemoveFast"/>, <see cref="RemoveAtFast"/>, <see cref="Pop"/>), and sorts in place.
/// Iterating it with foreach does not allocate.
/// </summary>
public sealed class FastList<T> : IEnumerable<T>
{
    const int MinimumGrowth = 32;

    static readonly EqualityComparer<T> Equality = EqualityComparer<T>.Default;

    /// <summary>Empty, with no storage until the first add.</summary>
    public FastList() { }

    /// <summary>Empty, with <paramref name="capacity"/> slots allocated when it is positive.</summary>
    public FastList(int capacity)
    {
        if (capacity > 0) array = new T[capacity];
    }

    /// <summary>The backing array, absent until first needed. Slots at and past <see cref="size"/> hold stale or empty values.</summary>
    public T[]? array { get; private set; }

    /// <summary>Number of elements in use.</summary>
    public int size { get; private set; }

    public int Count => size;

    /// <summary>Slot <paramref name="i"/> of the backing array. Checked against the array's length only, not against <see cref="size"/>.</summary>
    public T this[int i]
    {
        get => (array ?? System.Array.Empty<T>())[i];
        set => (array ?? System.Array.Empty<T>())[i] = value;
    }

    public void Add(T item)
    {
        if (array == null || size == array.Length) AllocateMore();
        array![size++] = item;
    }

    /// <summary>Adds the item unless an equal one is present. Makes room first either way.</summary>
    public void AddUnique(T item)
    {
        if (array == null || size == array.Length) AllocateMore();
        if (Contains(item)) return;
        array![size++] = item;
    }

    public void AddRange(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    /// <summary>Inserts at <paramref name="index"/>, moving later elements up; at or past the end it appends.</summary>
    public void Insert(int index, T item)
    {
        if (array == null || size == array.Length) AllocateMore();
        if (index >= size)
        {
            array![size++] = item;
            return;
        }
        for (int i = size; i > index; i--) array![i] = array[i - 1];
        array![index] = item;
        size++;
    }

    /// <summary>Removes the first equal element, keeping the order of the rest.</summary>
    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest; nothing for an index outside the list.</summary>
    public void RemoveAt(int index)
    {
        if (array == null || size <= 0 || index < 0 || index >= size) return;
        size--;
        for (int i = index; i < size; i++) array[i] = array[i + 1];
        array[size] = default!;
    }

    /// <summary>Removes the first equal element by moving the last one into its slot (order not kept).</summary>
    public bool RemoveFast(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAtFast(index);
        return true;
    }

    /// <summary>Removes the element at <paramref name="index"/> by moving the last one into its slot; nothing for an index outside the list.</summary>
    public void RemoveAtFast(int index)
    {
        if (array == null || index < 0 || index >= size) return;
        size--;
        array[index] = array[size];
        array[size] = default!;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Position of the first equal element, or -1.</summary>
    public int IndexOf(T item)
    {
        if (array == null) return -1;
        for (int i = 0; i < size; i++)
            if (Equality.Equals(array[i], item)) return i;
        return -1;
    }

    /// <summary>Takes off the last element; the type's empty value when there is none.</summary>
    public T Pop()
    {
        if (array == null || size <= 0) return default!;
        var last = array[--size];
        array[size] = default!;
        return last;
    }

    /// <summary>Trims the storage to the elements and returns it (not a copy); null for an empty list, whose storage is dropped.</summary>
    public T[]? ToArray()
    {
        Trim();
        return array;
    }

    /// <summary>
    /// Stable in-place bubble sort that starts each pass just before where the previous one first had to
    /// swap, so a nearly sorted list costs little. <paramref name="comparer"/> is positive when left goes after right.
    /// </summary>
    public void Sort(Comparison<T> comparer)
    {
        if (array == null) return;
        int start = 0;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = start; i < size - 1; i++)
            {
                if (comparer(array[i], array[i + 1]) > 0)
                {
                    (array[i], array[i + 1]) = (array[i + 1], array[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    /// <summary>Stable in-place insertion sort. <paramref name="comparer"/> is positive when left goes after right.</summary>
    public void InsertionSort(Comparison<T> comparer)
    {
        if (array == null) return;
        for (int j = 1; j < size; j++)
        {
            var item = array[j];
            int i = j - 1;
            while (i >= 0 && comparer(array[i], item) > 0)
            {
                array[i + 1] = array[i];
                i--;
            }
            array[i + 1] = item;
        }
    }

    /// <summary>The first element the predicate accepts; the empty value when there is no predicate or no match.</summary>
    public T Find(Predicate<T>? match)
    {
        if (match == null || array == null) return default!;
        for (int i = 0; i < size; i++)
            if (match(array[i])) return array[i];
        return default!;
    }

    /// <summary>Empties the list; the storage and its old contents stay.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and drops the storage.</summary>
    public void Release()
    {
        Clear();
        array = null;
    }

    /// <summary>Walks the elements in use, reading the size at every step, so elements added meanwhile are seen.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    void AllocateMore()
    {
        var grown = array == null ? new T[MinimumGrowth] : new T[Math.Max(array.Length << 1, MinimumGrowth)];
        if (array != null && size > 0) System.Array.Copy(array, grown, array.Length);
        array = grown;
    }

    void Trim()
    {
        if (size <= 0)
        {
            array = null;
            return;
        }
        var trimmed = new T[size];
        System.Array.Copy(array!, trimmed, size);
        array = trimmed;
    }

    /// <summary>Enumerator over the elements in use; it cannot be reset.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly FastList<T> list;
        int index;
        T current;

        internal Enumerator(FastList<T> list)
        {
            this.list = list;
            index = 0;
            current = default!;
        }

        public readonly T Current => current;

        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            var items = list.array;
            if (items == null || index >= list.size) return false;
            current = items[index++];
            return true;
        }

        public void Reset() => throw new NotSupportedException("a FastList enumerator cannot be reset; ask the list for a new one");

        public readonly void Dispose() { }
    }
}
