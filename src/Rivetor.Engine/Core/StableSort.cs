namespace Rivetor.Engine;

/// <summary>Sorting of the short lists walked every frame (cameras, canvases).</summary>
internal static class StableSort
{
    /// <summary>
    /// Sorts <paramref name="list"/> in place so that no item comes after one it <paramref name="goesAfter"/>; equal
    /// items keep their order. An insertion sort: for a handful of items, sorted every frame, it allocates nothing.
    /// </summary>
    public static void InPlace<T>(List<T> list, Func<T, T, bool> goesAfter)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && goesAfter(list[j], item); j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }
}
