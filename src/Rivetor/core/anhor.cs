using Rivetor.Engine;

namespace Rivetor.Core;

/// <summary>Marks an anchor: an attachment point of a block, whose pose a block placed there takes.</summary>
public sealed class anhor : Component
{
    /// <summary>
    /// Set on the anchors that a creation switched off as it turns into its played form: they still seed the walks
    /// that gather its blocks into bodies, from where they are.
    /// </summary>
    [NotCopied] public bool seeds_assembly;
}
