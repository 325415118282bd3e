/*
 * Checks a deque, a heap, a set of null-tolerant enumerable helpers and a string-valued
 * dictionary. The tests build their own instances and share no state, so they can run in any
 * order. Two small doubles expose choices that would otherwise be hidden: Tagged lets equal heap
 * elements be told apart, and Fixed feeds the shuffle a scripted run of numbers. Within a test the
 * expected values depend on the exact calls before them, so a step added in the middle shifts
 * later results.
 */
using Qel.Core;

namespace Velmora.Core.Tests.core.Collections;

public class CollectionTests
{
    [Fact]
    public void Deque_grows_keeps_order_and_wraps()
    {
        var d = new ArrayDeque<int>(2);
        d.AddBack(1);
        d.AddBack(2);
        d.AddBack(3);
        Assert.Equal(4, d.Capacity);
        Assert.Equal([1, 2, 3], d);
        Assert.Equal(1, d.RemoveFront());
        // Two elements remain in four slots, so 4 and 5 fill the deque without growth, the last
        // one reusing the slot freed at the front.
        d.AddBack(4);
        d.AddBack(5);
        Assert.Equal(4, d.Capacity);
        Assert.Equal([2, 3, 4, 5], d);
        // Indexes wrap at both ends: -1 is the last element and Count is the first again.
        Assert.Equal(5, d[-1]);
        Assert.Equal(2, d[d.Count]);
        // Growing now starts from a wrapped layout, so the elements must be copied in logical
        // order, not slot order.
        d.AddBack(6);
        Assert.Equal([2, 3, 4, 5, 6], d);
        d.Clear();
        Assert.True(d.IsEmpty);
        var ex = Assert.Throws<InvalidOperationException>(() => d[0]);
        Assert.Equal("ArrayDeque is empty!", ex.Message);
        Assert.Throws<InvalidOperationException>(() => d.RemoveFront());

        var zero = new ArrayDeque<string>(0);
        zero.AddBack("a");
        Assert.Equal(1, zero.Capacity);
    }

    /// <summary>
    /// Compares by Key alone, so two values with equal keys tie in the heap while Id still shows
    /// which one came out.
    /// </summary>
    private readonly record struct Tagged(int Key, int Id) : IComparable<Tagged>
    {
        public int CompareTo(Tagged other) => Key.CompareTo(other.Key);
    }

    [Fact]
    public void Heap_pops_greatest_first_and_right_equal_child_rises()
    {
        var h = new BinaryHeap<int>();
        h.Push(3);
        h.Push(1);
        h.Push(2);
        Assert.Equal([3, 2, 1], new[] { h.Pop(), h.Pop(), h.Pop() });
        var ex = Assert.Throws<InvalidOperationException>(() => h.Pop());
        Assert.Equal("The binary heap is empty.", ex.Message);

        var t = new BinaryHeap<Tagged>();
        t.Push(new Tagged(9, 0));
        t.Push(new Tagged(5, 1));
        t.Push(new Tagged(5, 2));
        t.Push(new Tagged(1, 3));
        Assert.Equal(0, t.Pop().Id);
        // 1 moved to the top; of the equal children (ids 1 and 2) the right one rises.
        Assert.Equal(2, t.Pop().Id);
        Assert.Equal(1, t.Pop().Id);
    }

    /// <summary>
    /// Replays the given numbers, reduced modulo the requested bound. Dequeue throws once they run
    /// out, so a shuffle that draws more often than expected fails the test.
    /// </summary>
    private sealed class Fixed : Random
    {
        private readonly Queue<int> _values;
        public Fixed(params int[] values) => _values = new Queue<int>(values);
        public override int Next(int maxValue) => _values.Dequeue() % maxValue;
    }

    private enum Signed : sbyte { Minus = -1, Zero = 0, Two = 2 }

    [Fact]
    public void Enumerable_helpers_tolerate_null_and_keep_identity()
    {
        var arr = new[] { "a", "b", "c" };
        Assert.Same(arr, EnumerableUtils.RemoveAt(arr, 5));
        Assert.Equal(["a", "c"], EnumerableUtils.RemoveAt(arr, 1)!);
        Assert.Equal(["x"], EnumerableUtils.Add<string>(null, "x"));
        // The lookup is by reference: a newly built "a" equals the element but is another object,
        // so it is not found.
        Assert.Equal(-1, EnumerableUtils.IndexOf(arr, new string('a', 1)));
        Assert.Equal(0, EnumerableUtils.IndexOf(arr, arr[0]));
        Assert.Equal("{1, 2, 3}", EnumerableUtils.ToStringEnumerable([1, 2, 3], ", "));
        Assert.Equal("{}", EnumerableUtils.ToStringEnumerable(Array.Empty<int>(), ", "));
        Assert.Equal("null", EnumerableUtils.ToStringEnumerable<int>(null, ", "));
        Assert.Equal("{a, null}", EnumerableUtils.ToStringEnumerable(new[] { "a", null }, ", "));
        Assert.Equal(0, EnumerableUtils.SafeCount<int>((List<int>?)null));
        Assert.Equal(7, EnumerableUtils.GetOrDefault<string, int>(null, "k", 7));
        Assert.Equal("z", EnumerableUtils.LastOrDefault(new List<string>(), "z"));
        Assert.Null(EnumerableUtils.RemoveLast<string>(null));
        Assert.False(EnumerableUtils.SafeContains<int>(null, 1));
        // The order is that of the unsigned bit patterns: -1 as an sbyte is 0xFF, so Minus comes
        // after Two.
        Assert.Equal([Signed.Zero, Signed.Two, Signed.Minus], EnumerableUtils.GetEnumValues<Signed>());
        Assert.Throws<ArgumentException>(() => EnumerableUtils.GetEnumValues<int>());

        var list = new List<int> { 1, 2, 3, 4 };
        EnumerableUtils.Shuffle(list, new Fixed(0, 0, 0));
        // n=4,k=0: swap 3,0 → 4 2 3 1; n=3,k=0: swap 2,0 → 3 2 4 1; n=2,k=0: swap 1,0 → 2 3 4 1.
        Assert.Equal([2, 3, 4, 1], list);
        // Equal seeds must give equal orders, which requires Shuffle to take its randomness only
        // from the generator passed in.
        var seeded = new List<int> { 1, 2, 3, 4, 5 };
        var again = new List<int>(seeded);
        EnumerableUtils.Shuffle(seeded, new Random(7));
        EnumerableUtils.Shuffle(again, new Random(7));
        Assert.Equal(seeded, again);
    }

    [Fact]
    public void String_dictionary_typed_accessors()
    {
        var source = new Dictionary<string, string> { ["n"] = "12a", ["b"] = " TRUE ", ["i"] = " -42 " };
        var d = new StringDictionary(source);
        source["n"] = "changed";
        // Neither "12a" nor "changed" is a number, so the fallback 5 comes back and no leading
        // digits are salvaged. Surrounding spaces, and the case of a flag, are tolerated below.
        Assert.Equal(5, d.GetInt("n", 5));
        Assert.Equal(-42, d.GetInt("i", 0));
        Assert.True(d.GetBool("b", false));
        Assert.False(d.GetBool("missing", false));
        d.SetBool("k", true);
        d.SetInt("j", -7);
        Assert.Equal("True", d.GetString("k", null));
        Assert.Equal("-7", d.RawData["j"]);
        Assert.True(new StringDictionary(null).RawData.Count == 0);
    }
}
