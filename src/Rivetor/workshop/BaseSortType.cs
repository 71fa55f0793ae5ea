namespace Rivetor.Workshop;

/// <summary>The two orders of the workshop listing.</summary>
public enum BaseSortType { data = 0, rating = 1 }
