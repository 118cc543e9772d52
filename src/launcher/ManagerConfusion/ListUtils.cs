namespace ManagerConfusion;

/// <summary>Constant-time removals that move the last element into the hole; the order is not kept.</summary>
public static class ListUtils
{
    public static void RemoveAtIndexInTheEnd<T>(List<T>? list, int idx)
    {
        if (list is null || list.Count == 0) return;
        int last = list.Count - 1;
        if ((uint)idx > (uint)last) throw new ArgumentOutOfRangeException(nameof(idx), idx, $"the list has {list.Count} elements");
        if (idx != last) (list[idx], list[last]) = (list[last], list[idx]);
        list.RemoveAt(last);
    }

    /// <summary>Removes the first element equal to <paramref name="t"/>; absent elements equal only an absent target.</summary>
    public static void RemoveTargetInTheEnd<T>(List<T>? list, T t)
    {
        if (list is null || list.Count == 0) return;
        if (list.Count == 1)
        {
            list.Remove(t);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            bool equal = item is null ? t is null : item.Equals(t);
            if (!equal) continue;
            int last = list.Count - 1;
            list[i] = list[last];
            list[last] = item;
            list.RemoveAt(last);
            return;
        }
    }
}
