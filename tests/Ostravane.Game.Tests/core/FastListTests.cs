/*
 * Pins down FastList, a list whose backing array is open to its callers. The tests therefore look
 * at the raw array as well as at the counted items: its length shows when storage grows, and its
 * slots past Count show what a removal clears or leaves behind. Of builds a list and InUse reads
 * back its counted part as text.
 */
namespace Ostravane.Game.Tests;

public class FastListTests
{
    static FastList<string> Of(params string[] items)
    {
        var list = new FastList<string>();
        list.AddRange(items);
        return list;
    }

    static string[] InUse<T>(FastList<T> list)
    {
        var result = new string[list.Count];
        for (int i = 0; i < list.Count; i++) result[i] = list[i]?.ToString() ?? "-";
        return result;
    }

    [Fact]
    public void Storage_grows_to_32_then_doubles_and_is_reused_after_clear()
    {
        var list = new FastList<int>();
        Assert.Null(list.array);
        // The first Add creates 32 slots, so these items fill the array exactly and the 33rd
        // doubles it to 64.
        for (int i = 0; i < 32; i++) list.Add(i);
        Assert.Equal(32, list.array!.Length);
        list.Add(32);
        Assert.Equal(64, list.array.Length);
        Assert.Equal(Enumerable.Range(0, 33), list);

        var storage = list.array;
        list.Clear();
        Assert.Equal(0, list.Count);
        // Clear only resets the count: the old value is still readable at index 5, and the same
        // array is used again.
        Assert.Equal(5, list[5]);
        list.Add(100);
        Assert.Same(storage, list.array);
        Assert.Equal(new[] { 100 }, list);

        var small = new FastList<int>(5);
        Assert.Equal(5, small.array!.Length);
        // The sixth item does not fit in five slots, and growth goes to 32 at once, not to 10.
        for (int i = 0; i < 6; i++) small.Add(i);
        Assert.Equal(32, small.array.Length);
        Assert.Equal(Enumerable.Range(0, 6), small);

        // The indexer checks the storage's length, not the count.
        Assert.Throws<IndexOutOfRangeException>(() => small[32]);
        Assert.Throws<IndexOutOfRangeException>(() => new FastList<int>()[0]);
    }

    [Fact]
    public void Add_unique_makes_room_even_when_the_item_is_present()
    {
        var list = new FastList<int>();
        for (int i = 0; i < 32; i++) list.AddUnique(i);
        // The list is full and 7 is already in it: the count stays 32, yet the array grows to 64,
        // because room is made before the search.
        list.AddUnique(7);
        Assert.Equal(32, list.Count);
        Assert.Equal(64, list.array!.Length);
        list.AddUnique(40);
        Assert.Equal(40, list[32]);
    }

    [Fact]
    public void Insert_shifts_up_and_appends_at_or_past_the_end()
    {
        var list = Of("a", "b", "c");
        list.Insert(1, "x");
        list.Insert(0, "y");
        // The list is now y a x b c, so 5 equals the count and appends; 99 lies past the end and
        // appends too, leaving no gap.
        list.Insert(5, "end");
        list.Insert(99, "far");
        Assert.Equal(new[] { "y", "a", "x", "b", "c", "end", "far" }, InUse(list));
    }

    [Fact]
    public void Ordered_removal_keeps_order_and_clears_the_vacated_slot()
    {
        var list = Of("a", "b", "c", "b");
        // Only the first "b", at index 1, goes. The items after it move down, and slot 3 is set to
        // null so the array no longer holds the string.
        Assert.True(list.Remove("b"));
        Assert.Equal(new[] { "a", "c", "b" }, InUse(list));
        Assert.Null(list.array![3]);
        Assert.False(list.Remove("zz"));
        Assert.False(new FastList<string>().Remove("a"));

        // Index 3 equals the count and -1 is below the range; both are ignored without an
        // exception.
        list.RemoveAt(3);
        list.RemoveAt(-1);
        Assert.Equal(3, list.Count);
        list.RemoveAt(0);
        Assert.Equal(new[] { "c", "b" }, InUse(list));
        Assert.Null(list.array[2]);
    }

    [Fact]
    public void Fast_removal_moves_the_last_element_into_the_gap()
    {
        var list = Of("a", "b", "c", "d");
        // "d" moves from slot 3 into slot 1, so the order changes but nothing else is shifted.
        Assert.True(list.RemoveFast("b"));
        Assert.Equal(new[] { "a", "d", "c" }, InUse(list));
        Assert.Null(list.array![3]);
        // Index 2 is the last item, so it is dropped with nothing to move. The same call again is
        // then past the end and does nothing.
        list.RemoveAtFast(2);
        Assert.Equal(new[] { "a", "d" }, InUse(list));
        list.RemoveAtFast(2);
        list.RemoveAtFast(-1);
        Assert.False(list.RemoveFast("zz"));
        Assert.Equal(2, list.Count);

        var single = Of("only");
        Assert.True(single.RemoveFast("only"));
        Assert.Equal(0, single.Count);
        Assert.Null(single.array![0]);
    }

    [Fact]
    public void Pop_find_and_search_on_full_and_empty_lists()
    {
        var list = Of("a", "b", "c");
        Assert.Equal("c", list.Pop());
        Assert.Null(list.array![2]);
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.IndexOf("b"));
        Assert.Equal(-1, list.IndexOf("c"));
        Assert.True(list.Contains("a"));
        Assert.Equal("b", list.Find(s => s.StartsWith('b')));
        Assert.Null(list.Find(null));
        Assert.Null(list.Find(s => s == "zz"));

        // With no items, Pop and Find return the type's default, here 0, which a caller can't tell
        // from a stored 0.
        var empty = new FastList<int>();
        Assert.Equal(0, empty.Pop());
        Assert.Equal(-1, empty.IndexOf(0));
        Assert.False(empty.Contains(0));
        Assert.Equal(0, empty.Find(_ => true));
    }

    [Fact]
    public void To_array_trims_and_hands_out_the_storage_itself()
    {
        var list = Of("a", "b");
        var array = list.ToArray();
        Assert.Equal(new[] { "a", "b" }, array);
        // ToArray cuts the storage down to two slots and returns that array, so a caller writing
        // to it writes to the list. The next Add finds it full and moves to a new array of 32.
        Assert.Same(array, list.array);
        list.Add("c");
        Assert.Equal(32, list.array!.Length);

        list.Clear();
        // An empty list gives null, not an empty array, and drops its storage.
        Assert.Null(list.ToArray());
        Assert.Null(list.array);

        var released = Of("x");
        released.Release();
        Assert.Null(released.array);
        Assert.Equal(0, released.Count);
    }

    [Fact]
    public void Enumeration_reads_the_count_at_every_step_and_cannot_reset()
    {
        var list = new FastList<int>();
        foreach (var _ in list) Assert.Fail("an empty list yields nothing");

        list.Add(1);
        var seen = new List<int>();
        // Each item below 40 appends the next one during the loop. Adding 33 replaces the 32-slot
        // array, so the enumerator must read the list's current storage and not one it kept.
        foreach (var item in list)
        {
            seen.Add(item);
            if (item < 40) list.Add(item + 1);
        }
        Assert.Equal(Enumerable.Range(1, 40), seen);

        IEnumerator<int> e = ((IEnumerable<int>)list).GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Sort_of_three_gives_ascending_order()
    {
        var list = new FastList<int>();
        list.AddRange(new[] { 3, 1, 2 });
        list.Sort((l, r) => l.CompareTo(r));
        Assert.Equal(new[] { 1, 2, 3 }, list);
    }

    [Fact]
    public void Both_sorts_order_any_list_stably()
    {
        // The fixed seed makes every run sort the same lists.
        var random = new Random(4);
        for (int round = 0; round < 300; round++)
        {
            var items = new (int Key, int Seq)[random.Next(0, 50)];
            // Every third round draws keys from 0 to 3 only, which forces many ties. Seq tells
            // tied items apart, so a swap among them shows up.
            for (int i = 0; i < items.Length; i++) items[i] = (random.Next(0, round % 3 == 0 ? 4 : 100), i);
            // Nearly sorted input takes the restart path of the bubble sort hardest.
            if (round % 5 == 0) Array.Sort(items, (a, b) => a.Key.CompareTo(b.Key));
            if (round % 5 == 0 && items.Length > 3) (items[1], items[^2]) = (items[^2], items[1]);
            // OrderBy is stable, so it gives the one correct order for ties; the comparers below
            // see only Key.
            var expected = items.OrderBy(p => p.Key).ToArray();

            var bubble = new FastList<(int Key, int Seq)>();
            var insertion = new FastList<(int Key, int Seq)>();
            bubble.AddRange(items);
            insertion.AddRange(items);
            bubble.Sort((l, r) => l.Key.CompareTo(r.Key));
            insertion.InsertionSort((l, r) => l.Key.CompareTo(r.Key));
            Assert.Equal(expected, bubble);
            Assert.Equal(expected, insertion);
        }
    }
}
