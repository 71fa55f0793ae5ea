namespace Rivetor.Records;

/// <summary>Stored record data that cannot be read: truncated, damaged, too large or not a record of the expected kind.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message)
    {
    }

    public SaveFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
