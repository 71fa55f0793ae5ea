using System.Net.Http.Headers;

namespace Rivetor.Workshop;

/// <summary>A workshop request that failed: no answer, a refusal, a reply too large, or a reply that makes no sense.</summary>
public sealed class WorkshopException(string message, Exception? inner = null) : Exception(message, inner);
