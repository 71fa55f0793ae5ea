namespace Rivetor.Records;

/// <summary>Why stored record data is refused.</summary>
public enum SaveFormatProblem
{
    /// <summary>Truncated, damaged, not a record of the expected kind, or holding numbers that cannot be used.</summary>
    Damaged,
    /// <summary>Readable, but holding more blocks or controls than the game takes (<see cref="RecordLimits"/>).</summary>
    TooManyBlocks,
}
