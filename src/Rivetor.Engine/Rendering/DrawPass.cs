namespace Rivetor.Engine;

/// <summary>What one view sees of a mask: batches with something in view (their visible parts set), see-through surfaces back to front.</summary>
public sealed class DrawPass
{
    public List<DrawBatch> Batches { get; } = new();
    public List<SeeThroughItem> SeeThrough { get; } = new();
    /// <summary>The box around everything in view; null when nothing is.</summary>
    public Bounds? Seen { get; internal set; }
}
