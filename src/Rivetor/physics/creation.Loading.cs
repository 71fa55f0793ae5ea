namespace Rivetor.Physics;

// A rebuild that takes several frames (a large record): the blocks made so far wait with their neighbour scans.
public sealed partial class creation
{
    /// <summary>True while a rebuild spread over several frames is still making blocks; their neighbour scans wait for it.</summary>
    public bool rebuilding;

    /// <summary>Counts the rebuilds started on this creation: a rebuild that finds a newer one started stops.</summary>
    public int rebuild_generation;
}
