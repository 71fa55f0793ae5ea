using Rivetor.Core;
using Rivetor.Engine;

namespace Rivetor.Physics;

// What undo and redo keep of a creation. The history lives as long as the creation: it goes when the creation is removed.
public sealed partial class creation
{
    /// <summary>The states of the record since it was first edited; null until then.</summary>
    [NotCopied] public RecordHistory? history;
    /// <summary>An edit has been reported and waits to become a step.</summary>
    [NotCopied] public bool history_commit_waiting;
    /// <summary>The last rebuild (by <see cref="rebuild_generation"/>) whose blocks are all placed.</summary>
    public int rebuilt_generation;
}
