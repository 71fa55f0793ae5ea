namespace Rivetor.Engine;

/// <summary>
/// An unordered set with O(1) add and remove that can be walked by index. Items that keep their own place in it
/// (<see cref="SlotOf{T}"/>: the renderers, tens of thousands of which come and go when a large creation is played)
/// are found without a map.
/// </summary>
public sealed class ActiveSet<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int>? _index;
    private readonly SlotOf<T>? _slot;

    public ActiveSet() => _index = new(ReferenceEqualityComparer.Instance);

    /// <summary>A set whose items keep their place (index plus one, 0 while out) themselves; an item is in at most one such set.</summary>
    internal ActiveSet(SlotOf<T> slot) => _slot = slot;

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (Contains(item)) return;
        Place(item, _items.Count);
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return;
        if (_slot != null) _slot(item) = 0;
        else _index!.Remove(item);
        int last = _items.Count - 1;
        if (i != last)
        {
            var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
            var moved = items[last];
            items[i] = moved;
            Place(moved, i);
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    private int IndexOf(T item)
    {
        if (_slot != null) return _slot(item) - 1;
        return _index!.TryGetValue(item, out int i) ? i : -1;
    }

    private void Place(T item, int i)
    {
        if (_slot != null) _slot(item) = i + 1;
        else _index![item] = i;
    }
}
