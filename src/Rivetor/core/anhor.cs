using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Marks an anchor: an attachment point of a block, whose pose a block placed there takes.</summary>
public sealed class anhor : Component;
