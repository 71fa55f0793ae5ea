namespace Rivetor.Engine;

/// <summary>
/// A set that keeps its items in the order they were added and adds or removes any of them in constant time:
/// a removed item leaves a hole that walks skip, and the holes are closed once they make up half the list.
/// The physics world keeps its bodies and colliders in these, so that a run repeats exactly and switching off
/// thousands of colliders at once costs what it costs for each.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _version;

    public int Count => _index.Count;

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>Adds the item at the end; false when it is already in.</summary>
    public bool Add(T item)
    {
        if (!_index.TryAdd(item, _items.Count)) return false;
        _items.Add(item);
        _version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return false;
        _items[i] = null;
        _version++;
        if (_items.Count - _index.Count > Math.Max(16, _index.Count)) Compact();
        return true;
    }

    private void Compact()
    {
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            _items[n] = item;
            _index[item] = n++;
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
