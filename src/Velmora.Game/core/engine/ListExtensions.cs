namespace Qel;

/// <summary>List and array helpers; they touch only their arguments, so any thread may use them.</summary>
public static class ListExtensions
{
    /// <summary>Sorts in place, largest key first; not stable.</summary>
    public static void SortByDescending<T, TKey>(this List<T> list, Func<T, TKey> keySelector) where TKey : IComparable<TKey>
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keySelector);
        list.Sort((a, b) => keySelector(b).CompareTo(keySelector(a)));
    }

    /// <summary>Shuffles in place with a generator seeded from the clock, and returns the array.</summary>
    public static T[] Shuffle<T>(this T[] array) => Shuffle(array, new Random(Environment.TickCount));

    /// <summary>Shuffles in place with <paramref name="random"/>, and returns the array.</summary>
    public static T[] Shuffle<T>(this T[] array, Random random)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var n = array.Length; n > 1; n--)
        {
            var k = random.Next(n);
            (array[k], array[n - 1]) = (array[n - 1], array[k]);
        }
        return array;
    }

    /// <summary>Lazy chunks of <paramref name="chunkSize"/> items (the last holds the rest); every enumeration starts again.</summary>
    public static IEnumerable<T[]> ChunkArray<T>(this T[] array, int chunkSize)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        return Chunks(array, chunkSize);
    }

    private static IEnumerable<T[]> Chunks<T>(T[] array, int chunkSize)
    {
        for (var i = 0; i < array.Length; i += chunkSize)
            yield return array[i..Math.Min(array.Length, i + chunkSize)];
    }
}
