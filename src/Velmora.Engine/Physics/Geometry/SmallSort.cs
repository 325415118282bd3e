namespace Velmora.Engine.Physics;

/// <summary>Orders two values; a struct so sorting calls it directly, without boxing or a delegate.</summary>
internal interface IOrder<T>
{
    bool Before(in T x, in T y);
}

/// <summary>
/// Insertion sort for the short, nearly ordered lists of one step (candidates of one body, this step's
/// pairs, mostly made in order already). Stable, allocation-free, and quadratic only on lists that are
/// long and shuffled, which these are not.
/// </summary>
internal static class SmallSort
{
    public static void Sort<T, TOrder>(Span<T> items, TOrder order)
        where TOrder : struct, IOrder<T>
    {
        for (var i = 1; i < items.Length; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && order.Before(x, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}
