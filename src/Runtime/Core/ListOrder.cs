namespace SawdustSummit.Runtime.Core;

/// <summary>Lists kept in an order that members leave and go back into: the frame's call lists in creation order,
/// names and tags in scene order, the settle's bodies in registration order.</summary>
internal static class ListOrder
{
    /// <summary>Inserts <paramref name="item"/> after every entry that <paramref name="order"/> puts before it
    /// (a binary search) and returns its index.</summary>
    public static int InsertInOrder<T>(List<T> list, T item, Comparison<T> order)
    {
        int lo = 0;
        int hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (order(list[mid], item) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, item);
        return lo;
    }
}
