namespace Rivetor.Records;

/// <summary>What <see cref="RecordValidation"/> changed to make a record usable.</summary>
public sealed class RecordRepairs
{
    /// <summary>Empty slots dropped from lists (blocks, controls, targets, world creations, votes).</summary>
    public int NullsSkipped { get; internal set; }
    /// <summary>Records met a second time in the tree, replaced by copies of their own.</summary>
    public int SharedCopied { get; internal set; }
    /// <summary>Numbers brought back into range: scales, rotations, positions, colours, motor values.</summary>
    public int ValuesClamped { get; internal set; }
    /// <summary>Blocks dropped because too many were piled at one spot (<see cref="RecordLimits.MaxBlocksPerCell"/>).</summary>
    public int PiledUpDropped { get; internal set; }

    public bool Any => NullsSkipped + SharedCopied + ValuesClamped + PiledUpDropped > 0;

    public override string ToString() =>
        $"{NullsSkipped} empty slots skipped, {SharedCopied} shared records copied, {ValuesClamped} values brought into range, {PiledUpDropped} piled-up blocks dropped";
}
