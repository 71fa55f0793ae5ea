namespace Rivetor.Engine;

/// <summary>
/// Where an item keeps its own place in one set of a kind (<see cref="OrderedSet{T}"/>, <see cref="ActiveSet{T}"/>):
/// its index plus one, 0 while it is not in.
/// </summary>
internal delegate ref int SlotOf<T>(T item);
