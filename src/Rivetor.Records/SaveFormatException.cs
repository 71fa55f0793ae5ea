namespace Rivetor.Records;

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
