/*
 * Lets callers use arrays, lists, sets and dictionaries without a null test first: a null
 * collection mostly acts as an empty one. Arrays have a fixed length, so adding or removing an
 * element gives a new array that the caller must store, while lists and sets are changed in place.
 * Contains rests on IndexOf and Find on FindIndex, where -1 stands for no match. RemoveElement and
 * Shuffle are stricter and need a real list.
 */
using System.Globalization;

namespace Qel.Core;

/// <summary>Null-tolerant helpers for arrays, lists, sets and dictionaries.</summary>
public static class EnumerableUtils
{
    /// <summary>
    /// The input array is left as it was: [1, 2] and 3 give a new [1, 2, 3], so a caller that
    /// ignores the result loses the element.
    /// </summary>
    public static T[] Add<T>(T[]? array, T element)
    {
        if (array == null || array.Length == 0)
            return [element];
        var result = new T[array.Length + 1];
        Array.Copy(array, result, array.Length);
        result[array.Length] = element;
        return result;
    }

    /// <summary>A new array without <paramref name="index"/>; an index outside the array returns the array itself.</summary>
    public static T[]? RemoveAt<T>(T[]? array, int index)
    {
        if (array == null || index < 0 || index >= array.Length)
            return array;
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        // Closes the gap: for four elements and index 1, one element is copied before it, then 4 -
        // 1 - 1 = 2 from position 2 to position 1.
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    /// <summary>Index of the first element that is <paramref name="value"/> (identity for references).</summary>
    public static int IndexOf<T>(T[]? array, T value)
    {
        if (array == null)
            return -1;
        // Two separate string objects with the same text do not match here; value types, nullable
        // ones included, compare by equality.
        bool byReference = !typeof(T).IsValueType;
        for (int i = 0; i < array.Length; i++)
        {
            if (byReference ? ReferenceEquals(array[i], value) : EqualityComparer<T>.Default.Equals(array[i], value))
                return i;
        }
        return -1;
    }

    public static bool Contains<T>(T[]? array, T value) => IndexOf(array, value) >= 0;

    public static int Count<T>(T[]? array, Predicate<T> predicate)
    {
        if (array == null)
            return 0;
        int n = 0;
        foreach (var item in array)
        {
            if (predicate(item))
                n++;
        }
        return n;
    }

    /// <summary>
    /// Goes through Count, so the predicate runs on the whole array even after a match; FindIndex
    /// stops at the first.
    /// </summary>
    public static bool Exists<T>(T[]? array, Predicate<T> predicate) => Count(array, predicate) > 0;

    public static int FindIndex<T>(T[]? array, Predicate<T> predicate)
    {
        if (array == null)
            return -1;
        for (int i = 0; i < array.Length; i++)
        {
            if (predicate(array[i]))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A default result can also be a real match, such as a found 0; use FindIndex where the
    /// difference matters.
    /// </summary>
    public static T? Find<T>(T[]? array, Predicate<T> predicate)
    {
        int i = FindIndex(array, predicate);
        return i >= 0 ? array![i] : default;
    }

    public static T[]? ForEach<T>(T[]? array, Action<T>? action)
    {
        if (array != null && action != null)
        {
            foreach (var item in array)
                action(item);
        }
        return array;
    }

    /// <summary>
    /// The sequence is walked here and then returned, so a lazy one runs again when the caller
    /// enumerates the result.
    /// </summary>
    public static IEnumerable<T>? ForEach<T>(IEnumerable<T>? sequence, Action<T>? action)
    {
        if (sequence != null && action != null)
        {
            foreach (var item in sequence)
                action(item);
        }
        return sequence;
    }

    public static T GetOrDefault<T>(T[]? array, int index, T defaultValue) =>
        array != null && index >= 0 && index < array.Length ? array[index] : defaultValue;

    public static T GetOrDefault<T>(List<T>? list, int index, T defaultValue) =>
        list != null && index >= 0 && index < list.Count ? list[index] : defaultValue;

    /// <summary>
    /// The default stands in for a missing key only; a null stored under the key comes back as
    /// null.
    /// </summary>
    public static TValue GetOrDefault<TKey, TValue>(Dictionary<TKey, TValue>? dictionary, TKey key, TValue defaultValue) where TKey : notnull =>
        dictionary != null && dictionary.TryGetValue(key, out var v) ? v : defaultValue;

    public static T LastOrDefault<T>(T[]? array, T defaultValue) =>
        array != null && array.Length > 0 ? array[^1] : defaultValue;

    public static T LastOrDefault<T>(List<T>? list, T defaultValue) =>
        list != null && list.Count > 0 ? list[^1] : defaultValue;

    /// <summary>
    /// The item is read before the removal shifts later elements down. A null list or an index out
    /// of range throws, with the list unchanged.
    /// </summary>
    public static T RemoveElement<T>(List<T> list, int index)
    {
        T item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static T? RemoveLast<T>(List<T>? list)
    {
        if (list == null || list.Count == 0)
            return default;
        return RemoveElement(list, list.Count - 1);
    }

    /// <summary>
    /// Unlike Contains above, this finds equal elements and not just identical ones, so a string
    /// with the same text matches.
    /// </summary>
    public static bool SafeContains<T>(IEnumerable<T>? sequence, T value) => sequence != null && sequence.Contains(value);

    public static int SafeCount<T>(List<T>? list) => list?.Count ?? 0;

    public static int SafeCount<T>(HashSet<T>? set) => set?.Count ?? 0;

    public static int SafeLength<T>(T[]? array) => array?.Length ?? 0;

    public static bool IsEmpty<T>(HashSet<T>? set) => set == null || set.Count == 0;

    public static void AddOrRemove<T>(HashSet<T>? set, T value, bool add)
    {
        if (set == null)
            return;
        if (add)
            set.Add(value);
        else
            set.Remove(value);
    }

    public static void AddRange<T>(HashSet<T>? set, IEnumerable<T>? values)
    {
        if (set == null || values == null)
            return;
        foreach (var v in values)
            set.Add(v);
    }

    /// <summary>Fisher–Yates from the back; the same generator state gives the same order.</summary>
    public static void Shuffle<T>(List<T> list, Random rng)
    {
        int n = list.Count;
        while (n > 1)
        {
            // Drawn before n drops, so k can be the last open slot itself and an element may stay
            // in place. With three elements, k is 0 to 2 and slot 2 is filled first.
            int k = rng.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    /// <summary>All values of the enumeration, ordered by their numeric value taken as unsigned.</summary>
    public static T[] GetEnumValues<T>()
    {
        var type = typeof(T);
        var values = Enum.GetValues(type);
        // Each kind needs its own conversion: ToInt64 throws on unsigned values above the signed
        // range, and ToUInt64 throws on negative ones. Signed values are reinterpreted, so -1
        // becomes the largest ulong and -1, 0, 1 come out as 0, 1, -1.
        bool unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
        return values.Cast<object>()
            .OrderBy(v => unsigned ? Convert.ToUInt64(v, CultureInfo.InvariantCulture) : unchecked((ulong)Convert.ToInt64(v, CultureInfo.InvariantCulture)))
            .Select(v => (T)v)
            .ToArray();
    }

    /// <summary>"{a, b}" with <see cref="StringUtils.SafeToString"/> for each element; "null" for a null sequence.</summary>
    public static string ToStringEnumerable<T>(IEnumerable<T>? sequence, string separator)
    {
        if (sequence == null)
            return "null";
        using var scope = CollectionCache.AcquireStringBuilderScoped();
        var sb = scope.Value;
        sb.Append('{');
        bool first = true;
        foreach (var item in sequence)
        {
            if (!first)
                sb.Append(separator);
            first = false;
            sb.Append(StringUtils.SafeToString(item));
        }
        sb.Append('}');
        // The text is copied out before the scope ends and gives up the builder. An empty sequence
        // gives "{}".
        return sb.ToString();
    }
}
