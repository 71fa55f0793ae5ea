using Rivetor.Records;

namespace Rivetor.Workshop;

/// <summary>What the short-link request carries besides the long link.</summary>
public sealed record ShortLinkOptions(Uri DomainPrefix, string AndroidPackage, string? FallbackLink);
