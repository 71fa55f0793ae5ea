using System.Net.Http.Headers;

namespace Rivetor.Workshop;

/// <summary>The stored rating of a creation with the ETag that a conditional write must quote; <see cref="Value"/> null when absent.</summary>
public readonly record struct RatingRead(int? Value, string ETag);
