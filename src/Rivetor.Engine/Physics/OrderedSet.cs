namespace Rivetor.Engine;

/// <summary>
/// A set that keeps its items in the order they were added and adds or removes any of them in constant time:
/// a removed item leaves a hole that walks skip, and the holes are closed once they make up half the list. Each item
/// keeps its own place (<see cref="SlotOf{T}"/>), so an item is in at most one set of a kind.
/// The physics world keeps its bodies and colliders in these, so that a run repeats exactly and switching off
/// thousands of colliders at once costs what it costs for each.
/// </summary>
internal sealed class OrderedSet<T>(SlotOf<T> slot) where T : class
{
    private readonly List<T?> _items = new();
    private int _count;
    private int _version;

    public int Count => _count;

    public bool Contains(T item) => slot(item) > 0;

    /// <summary>Adds the item at the end; false when it is already in.</summary>
    public bool Add(T item)
    {
        ref int place = ref slot(item);
        if (place > 0) return false;
        _items.Add(item);
        place = _items.Count;
        _count++;
        _version++;
        return true;
    }

    public bool Remove(T item)
    {
        ref int place = ref slot(item);
        if (place <= 0) return false;
        _items[place - 1] = null;
        place = 0;
        _count--;
        _version++;
        if (_items.Count - _count > Math.Max(16, _count)) Compact();
        return true;
    }

    private void Compact()
    {
        // Through a span: a store into it needs no check of the array's element type (the list's own indexer does).
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        int n = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null) continue;
            items[n++] = item;
            slot(item) = n;
        }
        _items.RemoveRange(n, _items.Count - n);
    }

    /// <summary>Walks the items in order; changing the set during the walk throws, as a list's walk does.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(OrderedSet<T> set)
    {
        private readonly int _version = set._version;
        private int _i = -1;

        public readonly T Current => set._items[_i]!;

        public bool MoveNext()
        {
            if (_version != set._version) throw new InvalidOperationException("The set changed during the walk.");
            var items = set._items;
            while (++_i < items.Count)
                if (items[_i] != null) return true;
            return false;
        }
    }
}
