using System.Collections;

namespace Rivetor.Engine;

/// <summary>
/// The components of an object, read-only. A <c>foreach</c> over it takes the list's own enumerator, so walking the
/// components of every object of a frame allocates nothing.
/// </summary>
public readonly struct ComponentList(List<Component> items) : IReadOnlyList<Component>
{
    public int Count => items.Count;

    public Component this[int index] => items[index];

    public List<Component>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    /// <summary>A copy, for walks that may add or remove components.</summary>
    public Component[] ToArray() => items.ToArray();
}
