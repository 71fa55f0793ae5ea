namespace Rivetor.Records;

/// <summary>Why stored record data is refused.</summary>
public enum SaveFormatProblem
{
    /// <summary>Truncated, damaged, not a record of the expected kind, or holding numbers that cannot be used.</summary>
    Damaged,
    /// <summary>Readable, but holding more blocks or controls than the game takes (<see cref="RecordLimits"/>).</summary>
    TooManyBlocks,
}

/// <summary>Stored record data that cannot be read: truncated, damaged, too large or not a record of the expected kind.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message, SaveFormatProblem problem = SaveFormatProblem.Damaged) : base(message)
    {
        Problem = problem;
    }

    public SaveFormatException(string message, Exception inner) : base(message, inner)
    {
    }

    public SaveFormatProblem Problem { get; }
}
